using System.Net.Http.Headers;
using System.Text;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Net;

/// <summary>How an upload ended: the answer's status code, or the error text when no answer came.</summary>
public readonly record struct PostResult(int StatusCode, string? Error)
{
    /// <summary>The service answered, whatever the status.</summary>
    public bool Answered => Error is null;
}

/// <summary>
/// Sends a file as a one-part multipart/form-data POST in the background and hands the completion to the
/// main thread. The file streams from disk with a Content-Length, so big archives never sit in memory.
/// </summary>
public sealed class AsyncHttpClient
{
    public const string PartName = "thisFile";
    public const string PartContentType = "application/x-tar";

    readonly TlsTrust trust;
    readonly MainThreadQueue mainThread;
    readonly Log log;

    public AsyncHttpClient(TlsTrust trust, MainThreadQueue mainThread, Log log)
    {
        this.trust = trust;
        this.mainThread = mainThread;
        this.log = log;
    }

    /// <summary>
    /// Starts the upload and returns at once. <paramref name="onComplete"/> runs on the main thread, from
    /// <see cref="MainThreadQueue.RunPending"/>, once the answer has arrived or the send has failed.
    /// </summary>
    /// <param name="progress">When given, counts the file's bytes as they are handed to the connection.</param>
    public Task PostFile(string url, string filePath, Action<PostResult> onComplete, TransferProgress? progress = null) =>
        Task.Run(async () =>
        {
            var result = await SendAsync(url, filePath, progress);
            mainThread.Post(() => onComplete(result));
        });

    async Task<PostResult> SendAsync(string url, string filePath, TransferProgress? progress)
    {
        FileStream file;
        try
        {
            file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Exception(e, "upload file");
            return new PostResult(0, WebErrors.CouldNotReadFile);
        }

        // One client per upload, released when it completes.
        using var client = trust.CreateClient();
        try
        {
            progress?.SetTotal(file.Length);
            Stream body = progress is null ? file : new CountingReadStream(file, progress);
            await using (body)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildBody(body, Path.GetFileName(filePath)) };
                request.Headers.TryAddWithoutValidation("accept", "application/json");
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                return new PostResult((int)response.StatusCode, null);
            }
        }
        catch (Exception e)
        {
            log.Exception(e, "upload");
            return new PostResult(0, WebErrors.ForTransfer(e));
        }
    }

    /// <summary>The body: one part "thisFile" with the file's own name, its length known so the request is never chunked.</summary>
    internal static MultipartContent BuildBody(Stream file, string fileName, string? boundary = null)
    {
        boundary ??= "BubbleScan-" + Guid.NewGuid().ToString("N");
        var body = new MultipartContent("form-data", boundary)
        {
            // File names may hold any letter; part headers go out as UTF-8, as browsers send them.
            HeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        // The constructor quotes the boundary; a plain token is what every form reader accepts.
        body.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data") { Parameters = { new NameValueHeaderValue("boundary", boundary) } };

        var part = new StreamContent(file, 81920);
        part.Headers.TryAddWithoutValidation("Content-Disposition", $"form-data; name=\"{PartName}\"; filename=\"{EscapeQuoted(fileName)}\"");
        part.Headers.TryAddWithoutValidation("Content-Type", PartContentType);
        body.Add(part);
        return body;
    }

    /// <summary>Quotes, CR and LF percent-encoded inside a quoted file name, as form senders do.</summary>
    static string EscapeQuoted(string name) =>
        name.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
}
