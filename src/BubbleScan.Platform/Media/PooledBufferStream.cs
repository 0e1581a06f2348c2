/*
 * Collects written bytes in a rented array that is swapped for a larger one when it fills up.
 * Callers read the result through Written, can cut it back with Truncate, and must dispose the
 * stream to return the array to the pool.
 */
using System.Buffers;

namespace BubbleScan.Platform.Media;

/// <summary>Write-only stream into a pooled array; the owner hands the array back with <see cref="Dispose(bool)"/>.</summary>
internal sealed class PooledBufferStream : Stream
{
    byte[] buffer;
    int length;

    public PooledBufferStream(int capacity) => buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 256));

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Dispose, either of
    /// which may give the array back to the pool.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>Drops everything written after the first <paramref name="newLength"/> bytes.</summary>
    public void Truncate(int newLength)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(newLength, length);
        length = newLength;
    }

    public override void Write(ReadOnlySpan<byte> data)
    {
        if (length + data.Length > buffer.Length)
        {
            // At least doubling keeps repeated small writes from copying each time. With 250 of
            // 256 bytes used, adding 600 requests max(512, 850) = 850. A size beyond int throws
            // OverflowException.
            var bigger = ArrayPool<byte>.Shared.Rent(checked(Math.Max(buffer.Length * 2, length + data.Length)));
            buffer.AsSpan(0, length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = bigger;
        }
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));
    public override void WriteByte(byte value) => Write([value]);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => length;
    public override long Position { get => length; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] data, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
        // The empty array makes a second Dispose skip the return, so the pool never gets the same
        // array twice.
        buffer = [];
        length = 0;
        base.Dispose(disposing);
    }
}
