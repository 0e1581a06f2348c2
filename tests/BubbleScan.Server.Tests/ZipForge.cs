using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace BubbleScan.Server.Tests;

/// <summary>
/// Writes zip files byte by byte, so a test can make the ones no honest packer makes: sizes that lie,
/// padding no entry points to, junk before the archive, more entries than a classic directory holds.
/// </summary>
public sealed class ZipForge
{
    sealed record Entry(byte[] Name, ushort Method, uint Crc, byte[] Packed, long DeclaredSize, long PaddingBefore);

    readonly List<Entry> entries = new();
    long pendingPadding;

    /// <summary>Deflates the content; <paramref name="declaredSize"/> states another unpacked size than the real one.</summary>
    public ZipForge Add(string name, byte[] content, long? declaredSize = null) =>
        AddPacked(name, Deflate(content), Crc32.HashToUInt32(content), declaredSize ?? content.Length);

    /// <summary>An entry whose deflated bytes are made once and reused, as a bomb repeats one entry.</summary>
    public ZipForge AddPacked(string name, byte[] packed, uint crc, long size)
    {
        entries.Add(new Entry(Encoding.UTF8.GetBytes(name), 8, crc, packed, size, pendingPadding));
        pendingPadding = 0;
        return this;
    }

    /// <summary>Bytes of zeros before the next entry, which no directory record points to.</summary>
    public ZipForge Pad(long bytes)
    {
        pendingPadding += bytes;
        return this;
    }

    public static byte[] Deflate(byte[] content)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(content);
        return packed.ToArray();
    }

    public byte[] ToArray(byte[]? junkBefore = null)
    {
        using var stream = new MemoryStream();
        WriteTo(stream, junkBefore);
        return stream.ToArray();
    }

    /// <summary>Writes the archive; offsets count from the archive's own start, so junk before it shifts every one.</summary>
    public void WriteTo(Stream stream, byte[]? junkBefore = null)
    {
        if (junkBefore is not null) stream.Write(junkBefore);
        var start = stream.Position;
        var offsets = new List<long>();
        foreach (var e in entries)
        {
            // Seeking past the end leaves a hole the file system need not store: padding costs no disk.
            if (e.PaddingBefore > 0) stream.Seek(e.PaddingBefore, SeekOrigin.Current);
            offsets.Add(stream.Position - start);
            var header = new byte[30];
            Put32(header, 0, 0x04034b50);
            Put16(header, 4, 20);
            Put16(header, 6, 0x800);
            Put16(header, 8, e.Method);
            Put32(header, 14, e.Crc);
            Put32(header, 18, (uint)e.Packed.Length);
            Put32(header, 22, (uint)e.DeclaredSize);
            Put16(header, 26, (ushort)e.Name.Length);
            stream.Write(header);
            stream.Write(e.Name);
            stream.Write(e.Packed);
        }
        if (pendingPadding > 0) stream.Seek(pendingPadding, SeekOrigin.Current);
        var directoryStart = stream.Position - start;
        var record = new byte[46];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            Array.Clear(record);
            Put32(record, 0, 0x02014b50);
            Put16(record, 4, 20);
            Put16(record, 6, 20);
            Put16(record, 8, 0x800);
            Put16(record, 10, e.Method);
            Put32(record, 16, e.Crc);
            Put32(record, 20, (uint)e.Packed.Length);
            Put32(record, 24, (uint)e.DeclaredSize);
            Put16(record, 28, (ushort)e.Name.Length);
            Put32(record, 42, (uint)offsets[i]);
            stream.Write(record);
            stream.Write(e.Name);
        }
        var directorySize = stream.Position - start - directoryStart;
        if (entries.Count >= ushort.MaxValue) WriteZip64End(stream, start, entries.Count, directorySize, directoryStart);
        var end = new byte[22];
        Put32(end, 0, 0x06054b50);
        Put16(end, 8, (ushort)Math.Min(entries.Count, ushort.MaxValue));
        Put16(end, 10, (ushort)Math.Min(entries.Count, ushort.MaxValue));
        Put32(end, 12, (uint)directorySize);
        Put32(end, 16, (uint)directoryStart);
        stream.Write(end);
    }

    static void WriteZip64End(Stream stream, long start, long count, long directorySize, long directoryStart)
    {
        var recordAt = stream.Position - start;
        var record = new byte[56];
        Put32(record, 0, 0x06064b50);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(4), 44);
        Put16(record, 12, 45);
        Put16(record, 14, 45);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(24), count);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(32), count);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(40), directorySize);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(48), directoryStart);
        stream.Write(record);
        var locator = new byte[20];
        Put32(locator, 0, 0x07064b50);
        BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), recordAt);
        Put32(locator, 16, 1);
        stream.Write(locator);
    }

    static void Put16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
    static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
}
