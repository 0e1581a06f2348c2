using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// PNG decoder: every colour type and bit depth, palettes and tRNS transparency, Adam7 interlacing.
/// The result is RGB8, or RGBA8 when the file has alpha or transparency, bottom row first like every
/// <see cref="Image"/>; 16-bit samples keep their high byte. A damaged file (bad signature, CRC,
/// header, zlib data, filter or palette index, or data that ends early) raises
/// <see cref="PngFormatException"/>; nothing else escapes and nothing loops on bad input.
/// </summary>
public static class PngDecoder
{
    // Deflate cannot expand data by more than about 1032:1; a header that claims more pixels than
    // its compressed data could hold is rejected before any pixel memory is allocated.
    private const long MaxInflateRatio = 1040;

    public static Image Decode(byte[] png) => Decode(png.AsMemory());

    public static Image Decode(ReadOnlyMemory<byte> png) => Decode(png, int.MaxValue);

    /// <summary>
    /// Decodes an image whose longer side is at most <paramref name="maxSide"/>: a bigger one is shrunk
    /// row by row while it is decoded, keeping its aspect, so its full size is never held in memory.
    /// </summary>
    public static Image Decode(ReadOnlyMemory<byte> png, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        var file = PngFile.Parse(png.Span);
        var h = file.Header;
        var (width, height) = PngRowScaler.FittedSize(h.Width, h.Height, maxSide);
        if ((long)width * height * (int)file.OutputFormat > Array.MaxLength)
            throw new PngFormatException($"image too large ({h.Width}x{h.Height})");
        var image = new Image(width, height, file.OutputFormat);
        var scaler = width == h.Width && height == h.Height ? null : new PngRowScaler(h.Width, h.Height, image);
        DecodePixels(png, file, image, scaler);
        return image;
    }

    /// <summary>Decodes into <paramref name="target"/>, resizing it to the file's image (its buffer is reused when the size matches).</summary>
    public static void DecodeInto(ReadOnlyMemory<byte> png, Image target)
    {
        var file = PngFile.Parse(png.Span);
        if ((long)file.Header.Width * file.Header.Height * (int)file.OutputFormat > Array.MaxLength)
            throw new PngFormatException($"image too large ({file.Header.Width}x{file.Header.Height})");
        target.Reinitialize(file.Header.Width, file.Header.Height, file.OutputFormat);
        DecodePixels(png, file, target, null);
    }

    public static Image DecodeFile(string path, int maxSide = int.MaxValue) => Decode(File.ReadAllBytes(path), maxSide);

    public static bool TryDecode(ReadOnlyMemory<byte> png, [NotNullWhen(true)] out Image? image, [NotNullWhen(false)] out string? error)
    {
        try
        {
            image = Decode(png);
            error = null;
            return true;
        }
        catch (PngFormatException e)
        {
            image = null;
            error = e.Message;
            return false;
        }
    }

    private static void DecodePixels(ReadOnlyMemory<byte> png, PngFile file, Image image, PngRowScaler? scaler)
    {
        var h = file.Header;
        long needed = h.Interlaced ? Adam7FilteredLength(h) : (h.RowBytes(h.Width) + 1) * h.Height;
        if (needed > file.CompressedLength * MaxInflateRatio + 1024)
            throw new PngFormatException("image data is too short for the image size");

        var segments = new List<ReadOnlyMemory<byte>>(file.IdatRanges.Count);
        foreach (var (offset, length) in file.IdatRanges) segments.Add(png.Slice(offset, length));
        try
        {
            using var inflate = new ZLibStream(new PngIdatStream(segments), CompressionMode.Decompress);
            // Reading past the end makes zlib check the stream's Adler-32; trailing bytes are ignored.
            void CheckTrailer() => _ = inflate.Read(new byte[1]);
            var rows = new PngRowReader(inflate, file, image, scaler);
            if (h.Interlaced)
            {
                rows.ReadAdam7();
                CheckTrailer();
            }
            else rows.ReadSequential(CheckTrailer);
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException("image data is damaged: " + e.Message, e);
        }
    }

    private static long Adam7FilteredLength(in PngHeader h)
    {
        long total = 0;
        foreach (var pass in Adam7.Passes)
        {
            int w = pass.Columns(h.Width), rows = pass.Rows(h.Height);
            if (w > 0 && rows > 0) total += (h.RowBytes(w) + 1) * rows;
        }
        return total;
    }
}

internal readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
{
    public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
    public int BitsPerPixel => Channels * BitDepth;

    /// <summary>Byte distance between a byte and the one it is predicted from (at least 1).</summary>
    public int FilterStride => Math.Max(1, BitsPerPixel / 8);

    public long RowBytes(int columns) => ((long)columns * BitsPerPixel + 7) / 8;
}

/// <summary>The chunk structure of a file, checked: header, palette, transparency and where the image data lies.</summary>
internal sealed class PngFile
{
    public PngHeader Header { get; private init; }
    public byte[]? Palette { get; private set; }      // RGB triples
    public byte[]? Transparency { get; private set; } // raw tRNS data
    public List<(int Offset, int Length)> IdatRanges { get; } = [];
    public long CompressedLength { get; private set; }

    public PixelFormat OutputFormat =>
        Header.ColourType is 4 or 6 || Transparency is not null ? PixelFormat.Rgba8 : PixelFormat.Rgb8;

    public static PngFile Parse(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(PngChunks.Signature))
            throw new PngFormatException("not a PNG file (bad signature)");

        PngFile? file = null;
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            if (png.Length - pos < PngChunks.Overhead) throw new PngFormatException("file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || length > png.Length - pos - PngChunks.Overhead)
                throw new PngFormatException("file ends inside a chunk");
            int len = (int)length;
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 4)..]);
            ReadOnlySpan<byte> data = png.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            if (crc != PngChunks.Crc(png.Slice(pos + 4, 4 + len)))
                throw new PngFormatException($"CRC mismatch in chunk {TypeName(type)}");

            if (file is null)
            {
                if (type != PngChunks.Ihdr) throw new PngFormatException("the first chunk is not IHDR");
                file = new PngFile { Header = ParseHeader(data) };
            }
            else switch (type)
            {
                case PngChunks.Ihdr: throw new PngFormatException("second IHDR chunk");
                case PngChunks.Plte: file.SetPalette(data); break;
                case PngChunks.Trns: file.SetTransparency(data); break;
                case PngChunks.Idat:
                    file.IdatRanges.Add((pos + 8, len));
                    file.CompressedLength += len;
                    break;
                case PngChunks.Iend: ended = true; break;
                default:
                    // Bit 5 of the first letter clear (upper case) marks a chunk a decoder must understand.
                    if ((type & 0x20000000) == 0) throw new PngFormatException($"unknown critical chunk {TypeName(type)}");
                    break;
            }
            pos += PngChunks.Overhead + len;
        }

        if (file!.IdatRanges.Count == 0) throw new PngFormatException("no image data (IDAT)");
        if (file.Header.ColourType == 3 && file.Palette is null) throw new PngFormatException("palette image without PLTE");
        return file;
    }

    private static PngHeader ParseHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new PngFormatException("IHDR has the wrong length");
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data), height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int depth = data[8], colour = data[9];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
            throw new PngFormatException($"invalid image size {width}x{height}");
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthOk) throw new PngFormatException($"invalid colour type {colour} with bit depth {depth}");
        if (data[10] != 0) throw new PngFormatException("unknown compression method");
        if (data[11] != 0) throw new PngFormatException("unknown filter method");
        if (data[12] > 1) throw new PngFormatException("unknown interlace method");
        var header = new PngHeader((int)width, (int)height, depth, colour, data[12] == 1);
        // Rows are decoded one at a time, at most four bytes a pixel; the whole image is judged by the caller's size.
        if (header.RowBytes(header.Width) + 1 > Array.MaxLength / 8)
            throw new PngFormatException($"image too large ({width}x{height})");
        return header;
    }

    private void SetPalette(ReadOnlySpan<byte> data)
    {
        if (Palette is not null) throw new PngFormatException("second PLTE chunk");
        if (IdatRanges.Count > 0) throw new PngFormatException("PLTE after image data");
        if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3)
            throw new PngFormatException("PLTE has an invalid length");
        // Only palette images use it; for others it is merely a suggestion.
        if (Header.ColourType == 3)
        {
            if (data.Length / 3 > 1 << Header.BitDepth) throw new PngFormatException("PLTE has more entries than the bit depth allows");
            Palette = data.ToArray();
        }
    }

    private void SetTransparency(ReadOnlySpan<byte> data)
    {
        if (Transparency is not null) throw new PngFormatException("second tRNS chunk");
        switch (Header.ColourType)
        {
            case 0 when data.Length != 2:
            case 2 when data.Length != 6:
                throw new PngFormatException("tRNS has the wrong length");
            case 3:
                if (Palette is null) throw new PngFormatException("tRNS before PLTE");
                if (data.Length > Palette.Length / 3) throw new PngFormatException("tRNS has more entries than the palette");
                break;
            case 4 or 6:
                return; // images with an alpha channel ignore it
        }
        Transparency = data.ToArray();
    }

    private static string TypeName(uint type)
    {
        Span<char> s = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((type >> (24 - 8 * i)) & 0xFF);
            s[i] = char.IsAsciiLetter(c) ? c : '?';
        }
        return new string(s);
    }
}
