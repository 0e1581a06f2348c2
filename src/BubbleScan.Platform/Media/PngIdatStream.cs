/*
 * Walks a list of memory segments forward once, so a caller such as a decompressor sees one run of
 * bytes. The fields _segment and _offset mark the next unread byte, and nothing rewinds them.
 */
namespace BubbleScan.Platform.Media;

/// <summary>Reads the data of a file's IDAT chunks, in order, as one stream without copying them together.</summary>
internal sealed class PngIdatStream(List<ReadOnlyMemory<byte>> segments) : Stream
{
    private int _segment;
    private int _offset;

    public override int Read(Span<byte> buffer)
    {
        while (_segment < segments.Count)
        {
            ReadOnlySpan<byte> rest = segments[_segment].Span[_offset..];
            // A used-up or empty segment is stepped over here, because returning 0 would tell the
            // caller the stream has ended. Segments of 3, 0 and 5 bytes read with an 8-byte buffer
            // give 3, 5, then 0.
            if (rest.Length == 0) { _segment++; _offset = 0; continue; }
            int n = Math.Min(rest.Length, buffer.Length);
            rest[..n].CopyTo(buffer);
            _offset += n;
            return n;
        }
        return 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
