using System.Buffers;
using System.Buffers.Binary;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

public enum JpegSubsampling
{
    /// <summary>Chroma at half resolution in both directions (the usual photo setting).</summary>
    Ratio420,
    /// <summary>Chroma at full resolution.</summary>
    Ratio444,
}

/// <summary>
/// Baseline JFIF encoder: YCbCr, the standard example tables scaled for the quality the way the IJG
/// library scales them, and the standard Huffman codes. Transforms and entropy coding run in parallel
/// over rows of blocks, the coded rows joined by restart markers.
/// </summary>
public static class JpegEncoder
{
    public const int DefaultQuality = 75;

    public static byte[] Encode(Image image, int quality = DefaultQuality, JpegSubsampling subsampling = JpegSubsampling.Ratio420)
    {
        var ms = new MemoryStream();
        Encode(image, ms, quality, subsampling);
        return ms.ToArray();
    }

    /// <summary>The longest text a COM segment holds (its length field counts itself).</summary>
    public const int MaxCommentLength = 65533;

    public static void Encode(Image image, Stream output, int quality = DefaultQuality, JpegSubsampling subsampling = JpegSubsampling.Ratio420) =>
        Encode(image, output, [], quality, subsampling);

    /// <summary>Encodes with a COM segment holding <paramref name="comment"/> right after the JFIF header; empty for none.</summary>
    public static void Encode(Image image, Stream output, ReadOnlySpan<byte> comment, int quality = DefaultQuality,
        JpegSubsampling subsampling = JpegSubsampling.Ratio420)
    {
        if (image.Width > 65535 || image.Height > 65535) throw new ArgumentException("JPEG images are at most 65535 pixels wide and high", nameof(image));
        if (comment.Length > MaxCommentLength) throw new ArgumentException($"a JPEG comment holds at most {MaxCommentLength} bytes", nameof(comment));
        byte[] lumaTable = JpegTables.Scaled(JpegTables.LuminanceQuant, quality);
        byte[] chromaTable = JpegTables.Scaled(JpegTables.ChrominanceQuant, quality);
        int factor = subsampling == JpegSubsampling.Ratio420 ? 2 : 1;

        WriteHeaders(output, image.Width, image.Height, lumaTable, chromaTable, factor, comment);

        var planes = new JpegPlanes(image, factor);
        try
        {
            var dct = new JpegDct();
            short[] y = planes.Quantise(0, dct, JpegDct.Reciprocals(lumaTable));
            short[] cb = planes.Quantise(1, dct, JpegDct.Reciprocals(chromaTable));
            short[] cr = planes.Quantise(2, dct, JpegDct.Reciprocals(chromaTable));
            WriteScan(output, planes, factor, y, cb, cr);
        }
        finally { planes.Dispose(); }

        output.Write([0xFF, 0xD9]); // EOI
    }

    /// <summary>
    /// Entropy-codes the scan. Each row of MCUs is a restart interval of its own, so the rows are coded
    /// in parallel (a restart resets the DC predictions) and joined with RST markers in order.
    /// </summary>
    private static void WriteScan(Stream output, JpegPlanes planes, int factor, short[] y, short[] cb, short[] cr)
    {
        var dcLuma = new JpegHuffmanTable(JpegTables.DcLuminanceBits, JpegTables.DcValues);
        var acLuma = new JpegHuffmanTable(JpegTables.AcLuminanceBits, JpegTables.AcLuminanceValues);
        var dcChroma = new JpegHuffmanTable(JpegTables.DcChrominanceBits, JpegTables.DcValues);
        var acChroma = new JpegHuffmanTable(JpegTables.AcChrominanceBits, JpegTables.AcChrominanceValues);
        int lumaBlocksWide = planes.BlocksWide(0), chromaBlocksWide = planes.BlocksWide(1);
        int mcusWide = chromaBlocksWide, mcusHigh = planes.BlocksHigh(1);
        var rows = new MemoryStream[mcusHigh];
        Parallel.For(0, mcusHigh, my =>
        {
            var stream = new MemoryStream();
            var bits = new JpegBitWriter(stream);
            int dcY = 0, dcCb = 0, dcCr = 0;
            for (int mx = 0; mx < mcusWide; mx++)
            {
                // An MCU holds factor × factor luma blocks in row order, then one block of each chroma plane.
                for (int by = 0; by < factor; by++)
                    for (int bx = 0; bx < factor; bx++)
                    {
                        int block = (my * factor + by) * lumaBlocksWide + mx * factor + bx;
                        bits.WriteBlock(y.AsSpan(block * 64, 64), ref dcY, dcLuma, acLuma);
                    }
                int c = my * chromaBlocksWide + mx;
                bits.WriteBlock(cb.AsSpan(c * 64, 64), ref dcCb, dcChroma, acChroma);
                bits.WriteBlock(cr.AsSpan(c * 64, 64), ref dcCr, dcChroma, acChroma);
            }
            bits.Finish();
            rows[my] = stream;
        });
        for (int my = 0; my < mcusHigh; my++)
        {
            rows[my].WriteTo(output);
            if (my + 1 < mcusHigh) output.Write([0xFF, (byte)(0xD0 + my % 8)]); // RSTn
        }
    }

    private static void WriteHeaders(Stream output, int width, int height, byte[] lumaTable, byte[] chromaTable, int factor,
        ReadOnlySpan<byte> comment)
    {
        var ms = new MemoryStream();
        ms.Write([0xFF, 0xD8]); // SOI
        // JFIF 1.01, no units, 1:1 pixel aspect, no thumbnail.
        Segment(ms, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The comment follows the JFIF header, which must come first.
        if (!comment.IsEmpty) Segment(ms, 0xFE, comment);

        var dqt = new byte[2 * 65];
        ReadOnlySpan<byte> zigzag = JpegTables.ZigZag;
        dqt[0] = 0; dqt[65] = 1;
        for (int k = 0; k < 64; k++) { dqt[1 + k] = lumaTable[zigzag[k]]; dqt[66 + k] = chromaTable[zigzag[k]]; }
        Segment(ms, 0xDB, dqt);

        var sof = new byte[15];
        sof[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(sof.AsSpan(1), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(sof.AsSpan(3), (ushort)width);
        sof[5] = 3;
        byte lumaSampling = (byte)(factor << 4 | factor);
        sof[6] = 1; sof[7] = lumaSampling; sof[8] = 0;
        sof[9] = 2; sof[10] = 0x11; sof[11] = 1;
        sof[12] = 3; sof[13] = 0x11; sof[14] = 1;
        Segment(ms, 0xC0, sof);

        var dht = new MemoryStream();
        HuffmanTable(dht, 0x00, JpegTables.DcLuminanceBits, JpegTables.DcValues);
        HuffmanTable(dht, 0x10, JpegTables.AcLuminanceBits, JpegTables.AcLuminanceValues);
        HuffmanTable(dht, 0x01, JpegTables.DcChrominanceBits, JpegTables.DcValues);
        HuffmanTable(dht, 0x11, JpegTables.AcChrominanceBits, JpegTables.AcChrominanceValues);
        Segment(ms, 0xC4, dht.ToArray());

        // A restart interval of one row of MCUs lets the rows be coded in parallel.
        int mcusWide = (width + 8 * factor - 1) / (8 * factor);
        Segment(ms, 0xDD, [(byte)(mcusWide >> 8), (byte)mcusWide]);

        // One interleaved scan of all three components, full spectral range.
        Segment(ms, 0xDA, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
        ms.WriteTo(output);
    }

    private static void HuffmanTable(Stream s, byte classAndId, ReadOnlySpan<byte> bits, ReadOnlySpan<byte> values)
    {
        s.WriteByte(classAndId);
        s.Write(bits);
        s.Write(values);
    }

    private static void Segment(Stream s, byte marker, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = [0xFF, marker, 0, 0];
        BinaryPrimitives.WriteUInt16BigEndian(head[2..], (ushort)(payload.Length + 2));
        s.Write(head);
        s.Write(payload);
    }
}

/// <summary>
/// The image as three level-shifted planes (Y, Cb, Cr), top row first, padded by repeating the edge
/// pixels to whole MCUs; the chroma planes are averaged down when subsampling.
/// </summary>
internal sealed class JpegPlanes : IDisposable
{
    private readonly float[][] _planes = new float[3][];
    private readonly int[] _width = new int[3], _height = new int[3];

    public JpegPlanes(Image image, int factor)
    {
        int mcu = 8 * factor;
        int w = (image.Width + mcu - 1) / mcu * mcu, h = (image.Height + mcu - 1) / mcu * mcu;
        for (int c = 0; c < 3; c++)
        {
            int d = c == 0 ? 1 : factor;
            _width[c] = w / d; _height[c] = h / d;
            _planes[c] = ArrayPool<float>.Shared.Rent(_width[c] * _height[c]);
        }
        float[] fullCb = factor == 1 ? _planes[1] : ArrayPool<float>.Shared.Rent(w * h);
        float[] fullCr = factor == 1 ? _planes[2] : ArrayPool<float>.Shared.Rent(w * h);
        try
        {
            int bpp = image.BytesPerPixel;
            Parallel.For(0, h, y =>
            {
                // JPEG rows run top first; the image's rows bottom first. Padding repeats the last row and column.
                ReadOnlySpan<byte> src = image.Row(image.Height - 1 - Math.Min(y, image.Height - 1));
                Span<float> yRow = _planes[0].AsSpan(y * w, w), cbRow = fullCb.AsSpan(y * w, w), crRow = fullCr.AsSpan(y * w, w);
                for (int x = 0; x < w; x++)
                {
                    int s = Math.Min(x, image.Width - 1) * bpp;
                    float r = src[s], g = src[s + 1], b = src[s + 2];
                    yRow[x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                    cbRow[x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                    crRow[x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                }
            });
            if (factor == 2)
            {
                Downsample(fullCb, w, _planes[1], _width[1], _height[1]);
                Downsample(fullCr, w, _planes[2], _width[2], _height[2]);
            }
        }
        finally
        {
            if (factor != 1) { ArrayPool<float>.Shared.Return(fullCb); ArrayPool<float>.Shared.Return(fullCr); }
        }
    }

    public int BlocksWide(int plane) => _width[plane] / 8;
    public int BlocksHigh(int plane) => _height[plane] / 8;

    /// <summary>Quantised coefficients of every block of a plane, in row order, 64 per block in zig-zag order.</summary>
    public short[] Quantise(int plane, JpegDct dct, float[] reciprocals)
    {
        int wide = BlocksWide(plane), high = BlocksHigh(plane), stride = _width[plane];
        float[] data = _planes[plane];
        var coefficients = new short[wide * high * 64];
        Parallel.For(0, high, by =>
        {
            Span<float> block = stackalloc float[64];
            for (int bx = 0; bx < wide; bx++)
            {
                for (int r = 0; r < 8; r++)
                    data.AsSpan((by * 8 + r) * stride + bx * 8, 8).CopyTo(block[(r * 8)..]);
                dct.Transform(block, reciprocals, coefficients.AsSpan((by * wide + bx) * 64, 64));
            }
        });
        return coefficients;
    }

    private static void Downsample(float[] full, int fullWidth, float[] half, int width, int height) =>
        Parallel.For(0, height, y =>
        {
            ReadOnlySpan<float> a = full.AsSpan(2 * y * fullWidth, fullWidth), b = full.AsSpan((2 * y + 1) * fullWidth, fullWidth);
            Span<float> o = half.AsSpan(y * width, width);
            for (int x = 0; x < width; x++) o[x] = (a[2 * x] + a[2 * x + 1] + b[2 * x] + b[2 * x + 1]) * 0.25f;
        });

    public void Dispose()
    {
        foreach (var p in _planes) if (p is not null) ArrayPool<float>.Shared.Return(p);
    }
}
