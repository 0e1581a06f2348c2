using Microsoft.Win32.SafeHandles;

namespace BubbleScan.Server.Uploads;

/// <summary>An archive on disk read at given offsets, counting every byte read (what a check costs, and where it stopped).</summary>
internal sealed class ArchiveFile : IDisposable
{
    readonly SafeFileHandle handle;
    long bytesRead;

    public ArchiveFile(string path)
    {
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        Length = RandomAccess.GetLength(handle);
    }

    public long Length { get; }

    public long BytesRead => Interlocked.Read(ref bytesRead);

    /// <summary>Reads until <paramref name="target"/> is full or the file ends; returns the count read.</summary>
    public int ReadAt(long offset, Span<byte> target)
    {
        var total = 0;
        while (total < target.Length)
        {
            var read = RandomAccess.Read(handle, target[total..], offset + total);
            if (read == 0) break;
            total += read;
        }
        Interlocked.Add(ref bytesRead, total);
        return total;
    }

    public void Dispose() => handle.Dispose();
}
