using System.Collections.Concurrent;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Storage;
using BubbleScan.CaptureData;
using CaptureRecord = BubbleScan.CaptureData.CaptureData;

namespace BubbleScan.App.Capture;

/// <summary>
/// Encodes and writes photos off the main thread, one worker per photo. Each photo owns its copy of
/// the pixels. Photos are written to a scratch file and renamed into place, and the renames of one
/// file name happen in the order the photos were taken: the later photo wins whole, and a reader
/// never sees a file made of two photos or half of one. One per world.
/// </summary>
public sealed class PhotoFileWriter
{
    // Kept for reuse while the V key makes a photo a frame; more would only hold memory.
    const int PooledBuffers = 8;

    readonly Log log;
    readonly object gate = new();
    readonly Dictionary<string, Task> lastCommit = new(StringComparer.Ordinal);
    readonly HashSet<Task> inFlight = new();
    readonly ConcurrentBag<byte[]> buffers = new();
    long sequence;

    PhotoFileWriter(Log log) => this.log = log;

    public static PhotoFileWriter Of(World world)
    {
        if (world.Single<PhotoFileWriter>() is { } existing) return existing;
        var made = new PhotoFileWriter(world.Log);
        world.SetSingle(made);
        return made;
    }

    /// <summary>A pixel buffer of exactly that length for <see cref="Write"/>, from the pool when one is free.</summary>
    public byte[] RentPixels(int length)
    {
        while (buffers.TryTake(out var buffer))
            if (buffer.Length == length) return buffer;
        return new byte[length];
    }

    /// <summary>
    /// Hands a photo to a worker: encode RGB8 pixels (bottom row first) by format, write them to the
    /// path, log "Wrote screenshot {path} of size {data bytes}". The pixels belong to the writer from now on.
    /// PNG and JPEG files carry the capture data when there is one; PPM and RAW files are pixels alone.
    /// </summary>
    public Task Write(string path, byte[] pixels, int width, int height, TakePhotos.Format format, string scratchFolder,
        CaptureRecord? capture = null)
    {
        string scratch = Path.Combine(scratchFolder, $".photo-{Interlocked.Increment(ref sequence)}-{Environment.ProcessId}.part");
        var encoded = Task.Run(() => EncodeToScratch(scratch, pixels, width, height, format, capture));
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            lastCommit.TryGetValue(path, out var previous);
            lastCommit[path] = done.Task;
            inFlight.Add(done.Task);
            var ready = previous == null ? encoded : Task.WhenAll(encoded, previous);
            ready.ContinueWith(_ => Commit(path, scratch, encoded, done), System.Threading.Tasks.TaskScheduler.Default);
        }
        return done.Task;
    }

    /// <summary>Waits until every photo handed over so far is on disk (or has failed); false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task[] pending;
        lock (gate) pending = inFlight.ToArray();
        return Task.WaitAll(pending, timeout);
    }

    long EncodeToScratch(string scratch, byte[] pixels, int width, int height, TakePhotos.Format format, CaptureRecord? capture)
    {
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(scratch)!);
            using var file = PrivateFiles.Open(scratch, FileMode.Create, FileShare.None, 1 << 16);
            switch (format)
            {
                case TakePhotos.Format.PNG:
                    PngEncoder.Encode(pixels, width, height, PixelFormat.Rgb8, bottomRowFirst: true, file,
                        capture == null ? [] : CaptureDataInImages.PngChunkData(capture));
                    return file.Length;
                case TakePhotos.Format.JPG:
                    JpegEncoder.Encode(new Image(width, height, PixelFormat.Rgb8, pixels), file,
                        capture == null ? [] : CaptureDataInImages.JpegCommentData(capture), 75);
                    return file.Length;
                case TakePhotos.Format.RAW:
                    file.Write(pixels);
                    return pixels.Length;
                default:
                    file.Write(PpmWriter.Header(width, height));
                    file.Write(pixels);
                    return pixels.Length;
            }
        }
        finally
        {
            if (buffers.Count < PooledBuffers) buffers.Add(pixels);
        }
    }

    void Commit(string path, string scratch, Task<long> encoded, TaskCompletionSource done)
    {
        try
        {
            if (encoded.IsCompletedSuccessfully)
            {
                File.Move(scratch, path, overwrite: true);
                log.Info($"Wrote screenshot {path} of size {encoded.Result}");
            }
            else
            {
                // A failed write is not the user's concern; the capture goes on.
                log.Exception(encoded.Exception!.InnerException ?? encoded.Exception, "Photo write");
                TryDelete(scratch);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Exception(e, "Photo write");
            TryDelete(scratch);
        }
        finally
        {
            lock (gate)
            {
                if (lastCommit.TryGetValue(path, out var last) && last == done.Task) lastCommit.Remove(path);
                inFlight.Remove(done.Task);
            }
            done.SetResult();
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
