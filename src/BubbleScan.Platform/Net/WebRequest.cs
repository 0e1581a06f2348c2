using System.Buffers;
using System.Text;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Net;

/// <summary>
/// One GET, started at once and polled from the main thread, once per frame, through <see cref="IsDone"/>.
/// The transfer runs on the thread pool and publishes its outcome in one step, so every property is
/// safe to read at any time. A failure carries one of the fixed <see cref="WebErrors"/> texts. A body
/// is taken up to its cap (<see cref="AnswerLimits"/>) and no further.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>A body streamed to a file is also kept as text when it is no longer than this.</summary>
    public const int SmallBodyLimit = 64 * 1024;

    sealed record Outcome(int StatusCode, string? Error, byte[]? Bytes, string? TempFile, long Length);

    readonly CancellationTokenSource cancel = new();
    readonly Log log;
    readonly long maxBytes;
    Outcome? outcome;
    string? text;
    int disposed;
    bool moved;

    WebRequest(Log log, string? destination, long maxBytes)
    {
        this.log = log;
        this.maxBytes = maxBytes;
        Destination = destination;
    }

    /// <summary>Starts a GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url, HttpFacility web) => web.Get(url);

    /// <summary>Starts a GET whose body streams to a temporary file beside <paramref name="path"/>; see <see cref="MoveIntoPlace"/>.</summary>
    public static WebRequest GetToFile(string url, string path, HttpFacility web) => web.GetToFile(url, path);

    internal static WebRequest Start(HttpClient client, string url, string? destination, long maxBytes, Log log)
    {
        var request = new WebRequest(log, destination, maxBytes);
        request.Finished = Task.Run(() => request.TransferAsync(client, url));
        return request;
    }

    /// <summary>Completes when the outcome is published; for tests that wait rather than poll.</summary>
    internal Task Finished { get; private set; } = Task.CompletedTask;

    Outcome? Current => Volatile.Read(ref outcome);

    public bool IsDone => Current != null;

    /// <summary>True once done without a usable answer: no connection, a refused certificate or an HTTP error status.</summary>
    public bool Failed => Current?.Error != null;

    /// <summary>The error description of a failed request, otherwise null.</summary>
    public string? Error => Current?.Error;

    /// <summary>The answer's status code; 0 while running or when no answer came.</summary>
    public int StatusCode => Current?.StatusCode ?? 0;

    /// <summary>The body of a successful in-memory request, or of a file download no longer than <see cref="SmallBodyLimit"/>; otherwise null.</summary>
    public byte[]? Bytes => Current is { Error: null } o ? o.Bytes : null;

    /// <summary>The body as UTF-8 text: of a successful in-memory request, or of a file download no longer than <see cref="SmallBodyLimit"/>.</summary>
    public string? Text
    {
        get
        {
            if (Bytes is not { } bytes) return null;
            return text ??= Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>Length of the received body in bytes.</summary>
    public long Length => Current is { Error: null } o ? o.Length : 0;

    /// <summary>Where a file download goes when moved into place; null for an in-memory request.</summary>
    public string? Destination { get; }

    /// <summary>The body's bytes received so far, and its announced length (-1 when none came), while it arrives.</summary>
    public TransferProgress Progress { get; } = new();

    /// <summary>
    /// Renames a finished file download into <see cref="Destination"/>, replacing what was there.
    /// Until then the body sits under a temporary name, so an unwanted answer never touches the destination.
    /// </summary>
    public void MoveIntoPlace()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (Current is not { Error: null, TempFile: { } temp } || moved)
            throw new InvalidOperationException("Only a finished, successful file download can be moved into place.");
        File.Move(temp, Destination!, overwrite: true);
        moved = true;
    }

    /// <summary>Stops a running transfer and removes a file download that was not moved into place.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        cancel.Cancel();
        if (!moved) DeleteTemp(Current);
    }

    async Task TransferAsync(HttpClient client, string url)
    {
        Outcome result;
        bool answered = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            answered = true;
            Progress.SetTotal(response.Content.Headers.ContentLength ?? -1);
            int code = (int)response.StatusCode;
            if (code >= 400)
                result = new Outcome(code, WebErrors.ForStatus(code), null, null, 0);
            else if (response.Content.Headers.ContentLength > maxBytes)
                result = TooLong(code);
            else if (Destination is null)
                result = await ReceiveToMemoryAsync(response, code);
            else
                result = await ReceiveToFileAsync(response, code);
        }
        catch (Exception e)
        {
            if (!cancel.IsCancellationRequested) log.Exception(e, "web request");
            // Once the status line has come, a transfer that breaks is an answer that did not finish.
            result = new Outcome(0, answered ? WebErrors.AnswerCutOff : WebErrors.ForTransfer(e), null, null, 0);
        }
        Volatile.Write(ref outcome, result);
        // Disposed while the body was arriving: nobody will move or remove the file.
        if (Volatile.Read(ref disposed) != 0) DeleteTemp(result);
    }

    static Outcome TooLong(int code) => new(code, WebErrors.AnswerTooLong, null, null, 0);

    async Task<Outcome> ReceiveToMemoryAsync(HttpResponseMessage response, int code)
    {
        long? announced = response.Content.Headers.ContentLength;
        using var body = new MemoryStream(announced is { } n ? (int)Math.Min(n, Array.MaxLength) : 0);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16384);
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token);
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel.Token)) > 0)
            {
                // An answer without a length is judged as it arrives, and never held past the cap.
                if (body.Length + read > maxBytes) return TooLong(code);
                body.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new Outcome(code, null, body.ToArray(), null, body.Length);
    }

    async Task<Outcome> ReceiveToFileAsync(HttpResponseMessage response, int code)
    {
        string destination = Path.GetFullPath(Destination!);
        // Hidden and suffixed, so a download cut short by a crash is never taken for the finished file.
        string temp = Path.Combine(Path.GetDirectoryName(destination)!, $".{Path.GetFileName(destination)}.{Guid.NewGuid():N}.part");
        var small = new MemoryStream();
        long length = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(81920);
        FileStream? file = null;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
            try
            {
                PrivateFiles.CreateMissingFolders(Path.GetDirectoryName(destination)!);
                file = PrivateFiles.Open(temp, FileMode.CreateNew, FileShare.None, 1, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Exception(e, "web request file");
                return new Outcome(code, WebErrors.CouldNotWriteFile, null, null, 0);
            }

            int read;
            while ((read = await body.ReadAsync(buffer, cancel.Token)) > 0)
            {
                if (length + read > maxBytes)
                {
                    // Not a byte past the cap reaches the disk.
                    await DropAsync(file, temp);
                    file = null;
                    return TooLong(code);
                }
                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel.Token);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Exception(e, "web request file");
                    await DropAsync(file, temp);
                    file = null;
                    return new Outcome(code, WebErrors.CouldNotWriteFile, null, null, 0);
                }
                if (length + read <= SmallBodyLimit) small.Write(buffer, 0, read);
                length += read;
                Progress.Set(length);
            }
            await file.DisposeAsync();
            file = null;
            byte[]? head = length <= SmallBodyLimit ? small.ToArray() : null;
            return new Outcome(code, null, head, temp, length);
        }
        catch
        {
            if (file != null) await DropAsync(file, temp);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static async Task DropAsync(FileStream file, string temp)
    {
        await file.DisposeAsync();
        File.Delete(temp);
    }

    void DeleteTemp(Outcome? o)
    {
        if (o?.TempFile is not { } temp) return;
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Exception(e, "web request file"); }
    }
}
