namespace BubbleScan.Platform.Net;

/// <summary>
/// Bytes moved so far of a transfer running on another thread, read from the main thread once per frame.
/// <see cref="Total"/> is -1 while the size is not known.
/// </summary>
public sealed class TransferProgress
{
    long done;
    long total = -1;

    public long Done => Volatile.Read(ref done);
    public long Total => Volatile.Read(ref total);

    internal void SetTotal(long bytes) => Volatile.Write(ref total, bytes);
    internal void Add(long bytes) => Interlocked.Add(ref done, bytes);
    internal void Set(long bytes) => Volatile.Write(ref done, bytes);
}

/// <summary>A read-only view of a stream that counts what is read from it into a <see cref="TransferProgress"/>.</summary>
sealed class CountingReadStream(Stream inner, TransferProgress progress) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));
    public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Counted(await inner.ReadAsync(buffer, cancellationToken));
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    int Counted(int read)
    {
        progress.Add(read);
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
