/*
 * Assembles PNG files from a layout and a function that supplies samples. Build writes the chunks
 * in file order and gets the image data from FilteredData, which walks the passes, packs each row
 * with PackRow, filters it against the row before and leaves compression to Zlib. Chunks and
 * FixCrc work on a finished file: the first finds a chunk, the second makes its checksum match
 * again after its bytes were edited.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>
/// A deliberately plain PNG writer for building test files the encoder never makes: any colour type
/// and bit depth, palettes, tRNS, chosen row filters, Adam7. Written from the format's rules alone and
/// kept independent of the production code.
/// </summary>
public static class PngTestFiles
{
    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Sample value of channel c at (x, y), top row first, in the range of the bit depth.</summary>
    public delegate int SampleAt(int x, int y, int c);

    public sealed record Layout(int Width, int Height, int ColourType, int BitDepth, bool Interlaced = false)
    {
        /// <summary>
        /// Colour types other than 0, 2, 3 and 4 count as four channels, which covers RGBA (6) and
        /// also lets an undefined type be built.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        /// <summary>
        /// Palette and Transparency hold raw chunk contents, written as given; null leaves the
        /// chunk out.
        /// </summary>
        public byte[]? Palette { get; init; }
        public byte[]? Transparency { get; init; }
        /// <summary>Filter type for the n-th row written; cycles through all five by default.</summary>
        public Func<int, byte> FilterFor { get; init; } = n => (byte)(n % 5);
    }

    public static byte[] Build(Layout layout, SampleAt sample)
    {
        var ms = new MemoryStream();
        ms.Write(Signature);
        // Bytes 10 and 11, the compression and filter methods, stay zero, the only value the
        // format defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, layout.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), layout.Height);
        ihdr[8] = (byte)layout.BitDepth; ihdr[9] = (byte)layout.ColourType; ihdr[12] = layout.Interlaced ? (byte)1 : (byte)0;
        WriteChunk(ms, "IHDR", ihdr);
        // The format wants the palette before the transparency, and both before the image data.
        if (layout.Palette is not null) WriteChunk(ms, "PLTE", layout.Palette);
        if (layout.Transparency is not null) WriteChunk(ms, "tRNS", layout.Transparency);
        WriteChunk(ms, "IDAT", Zlib(FilteredData(layout, sample)));
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] FilteredData(Layout layout, SampleAt sample)
    {
        var output = new MemoryStream();
        // Counts rows across all passes, so the filter cycle carries on from one pass into the
        // next.
        int rowNumber = 0;
        // Each tuple is first x, first y, step x, step y. A plain picture is a single pass that
        // takes every pixel.
        var passes = layout.Interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (sx, sy, dx, dy) in passes)
        {
            var xs = Enumerable.Range(0, layout.Width).Where(x => x >= sx && (x - sx) % dx == 0).ToArray();
            var ys = Enumerable.Range(0, layout.Height).Where(y => y >= sy && (y - sy) % dy == 0).ToArray();
            // A pass without pixels adds nothing, not even filter bytes: in a picture one pixel
            // wide, the second pass starts at x = 4 and is skipped.
            if (xs.Length == 0 || ys.Length == 0) continue;
            // Filtering starts afresh in each pass, whose first row sees a row of zeros above it.
            byte[]? prior = null;
            foreach (int y in ys)
            {
                byte[] raw = PackRow(layout, xs, y, sample);
                byte filter = layout.FilterFor(rowNumber++);
                output.WriteByte(filter);
                // The distance to the left neighbour is in whole bytes and at least 1: 16-bit RGB
                // gives 6, while 1-bit grey gives 0 and is raised to 1.
                output.Write(Filter(filter, raw, prior ?? new byte[raw.Length], Math.Max(1, layout.Channels * layout.BitDepth / 8)));
                prior = raw;
            }
        }
        return output.ToArray();
    }

    private static byte[] PackRow(Layout layout, int[] xs, int y, SampleAt sample)
    {
        int bits = layout.Channels * layout.BitDepth;
        // Rounds up to whole bytes: five 2-bit pixels are 10 bits and take 2 bytes. The unused low
        // bits stay zero.
        var row = new byte[(xs.Length * bits + 7) / 8];
        int bit = 0;
        foreach (int x in xs)
            for (int c = 0; c < layout.Channels; c++)
            {
                int v = sample(x, y, c);
                // Samples of 16 bits go high byte first. Smaller ones fill each byte from the top:
                // at depth 2 the third sample has bit = 4 and shifts left by 2. The sample must
                // fit its depth, or it spills into its neighbours' bits.
                if (layout.BitDepth == 16) { row[bit / 8] = (byte)(v >> 8); row[bit / 8 + 1] = (byte)v; }
                else if (layout.BitDepth == 8) row[bit / 8] = (byte)v;
                else row[bit / 8] |= (byte)(v << (8 - layout.BitDepth - bit % 8));
                bit += layout.BitDepth;
            }
        return row;
    }

    public static byte[] Filter(byte type, byte[] raw, byte[] prior, int bpp)
    {
        var o = new byte[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            // Neighbours are left, above and above left, taken from unfiltered bytes; those
            // outside the row count as zero.
            int a = i >= bpp ? raw[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            int pred = type switch
            {
                0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0, // an invalid type keeps the raw bytes; the file is meant to be rejected
            };
            // The difference wraps modulo 256: raw 10 with prediction 20 is stored as 246, and
            // adding 20 again gives 10.
            o[i] = (byte)(raw[i] - pred);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, then above left; a decoder must choose alike. With a = 10,
        // b = 20, c = 15 the distances are 5, 5 and 0, so c is taken.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before the bytes are taken, since that writes the last block
        // and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    public static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        // The checksum covers type and data but not the length field, so both are joined first.
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc32.HashToUInt32(typeAndData));
        s.Write(b4);
    }

    /// <summary>The chunks of a file as (offset of the length field, type, data length).</summary>
    public static List<(int Offset, string Type, int Length)> Chunks(byte[] png)
    {
        var list = new List<(int, string, int)>();
        // Starts after the 8-byte signature. Each chunk adds 12 bytes to its data: length, type
        // and checksum.
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            list.Add((pos, Encoding.ASCII.GetString(png, pos + 4, 4), len));
            pos += 12 + len;
        }
        return list;
    }

    /// <summary>Recomputes the CRC of the chunk whose length field is at <paramref name="offset"/>.</summary>
    public static void FixCrc(byte[] png, int offset)
    {
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
        // For a header chunk at offset 8 with 13 data bytes, this hashes 17 bytes from 12 and
        // writes at 29. Call it after the edit, with the length field correct.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(offset + 8 + len), Crc32.HashToUInt32(png.AsSpan(offset + 4, 4 + len)));
    }
}
