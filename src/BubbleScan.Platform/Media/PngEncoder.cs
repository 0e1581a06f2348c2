using System.Buffers;
using System.Buffers.Binary;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media.Checksums;
using BubbleScan.Platform.Media.Deflate;

namespace BubbleScan.Platform.Media;

/// <summary>
/// PNG encoder for RGB8 and RGBA8 pixels, built for photos. The rows are cut into bands that are
/// filtered and deflated in parallel (with <see cref="RunDeflate"/>, made for photo residuals); each
/// band ends on a byte boundary after an empty stored block, so the bands concatenate into one
/// ordinary zlib stream (one final empty block and the Adler-32 of the whole close it) that any
/// decoder reads. Each band goes out as its own IDAT chunk, so its CRC is computed in parallel too.
/// </summary>
public static class PngEncoder
{
    // Bands below this many filtered bytes are not worth a thread of their own.
    private const int MinBandBytes = 96 * 1024;

    public static byte[] Encode(Image image) =>
        Encode(image.Pixels, image.Width, image.Height, image.Format, bottomRowFirst: true);

    public static void Encode(Image image, Stream output) =>
        Encode(image.Pixels, image.Width, image.Height, image.Format, bottomRowFirst: true, output);

    /// <summary>Encodes raw pixels, rows packed without padding.</summary>
    /// <param name="bottomRowFirst">True for the engine's order (as in <see cref="Image"/>); false for top row first.</param>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format, bool bottomRowFirst)
    {
        var output = new MemoryStream();
        Encode(pixels, width, height, format, bottomRowFirst, output);
        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    public static void Encode(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format, bool bottomRowFirst, Stream output) =>
        Encode(pixels, width, height, format, bottomRowFirst, output, []);

    /// <summary>
    /// Encodes with one iTXt chunk placed right after the header, before the image data, so that a
    /// reader finds it without inflating anything.
    /// </summary>
    /// <param name="itxtData">The chunk's data (keyword, NUL, flags, language, translated keyword, text); empty for none.</param>
    public static void Encode(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format, bool bottomRowFirst, Stream output,
        ReadOnlySpan<byte> itxtData) =>
        Encode(pixels, width, height, format, bottomRowFirst, output, itxtData, maxThreads: -1);

    /// <param name="maxThreads">Threads the bands may use at once, -1 for as many as there are cores.
    /// The bands and so the file stay the same; one thread shows the encode's whole CPU cost.</param>
    internal static unsafe void Encode(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format,
        bool bottomRowFirst, Stream output, ReadOnlySpan<byte> itxtData, int maxThreads)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (format is not (PixelFormat.Rgb8 or PixelFormat.Rgba8)) throw new ArgumentOutOfRangeException(nameof(format));
        int bpp = (int)format;
        long strideLong = (long)width * bpp;
        if (strideLong * 5 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "row too long"); // five row buffers per band
        int stride = (int)strideLong;
        if (pixels.Length != (long)stride * height)
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));

        long filteredTotal = (long)(stride + 1) * height;
        int bandCount = (int)Math.Clamp(filteredTotal / MinBandBytes, 1, Math.Min(height, Environment.ProcessorCount * 2L));
        var bands = new Band[bandCount];

        WriteHeader(output, width, height, format);
        if (!itxtData.IsEmpty) WriteChunk(output, PngChunks.Itxt, itxtData);
        try
        {
            fixed (byte* basePtr = pixels)
            {
                var job = new Job((nint)basePtr, stride, height, bpp, bottomRowFirst, bandCount);
                if (bandCount == 1) bands[0] = job.Run(0);
                else Parallel.For(0, bandCount, new ParallelOptions { MaxDegreeOfParallelism = maxThreads }, i => bands[i] = job.Run(i));
            }

            uint adler = bands[0].Adler;
            for (int i = 1; i < bandCount; i++) adler = Adler32.Combine(adler, bands[i].Adler, bands[i].FilteredLength);
            foreach (var band in bands) output.Write(band.Chunk, 0, band.ChunkLength);
            WriteTrailer(output, adler);
        }
        finally
        {
            foreach (var band in bands)
                if (band.Chunk is not null) ArrayPool<byte>.Shared.Return(band.Chunk);
        }
    }

    private static void WriteHeader(Stream output, int width, int height, PixelFormat format)
    {
        Span<byte> head = stackalloc byte[8 + PngChunks.Overhead + 13];
        PngChunks.Signature.CopyTo(head);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                                          // bit depth
        ihdr[9] = format == PixelFormat.Rgba8 ? (byte)6 : (byte)2; // colour type
        // compression, filter method and interlace stay 0
        PngChunks.Write(head[8..], PngChunks.Ihdr, ihdr);
        output.Write(head);
    }

    private static void WriteChunk(Stream output, uint type, ReadOnlySpan<byte> data)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(PngChunks.Overhead + data.Length);
        try { output.Write(chunk, 0, PngChunks.Write(chunk, type, data)); }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
    }

    private static void WriteTrailer(Stream output, uint adler)
    {
        // A final empty fixed-code block closes the deflate stream, then the zlib checksum.
        Span<byte> data = [0x03, 0x00, 0, 0, 0, 0];
        BinaryPrimitives.WriteUInt32BigEndian(data[2..], adler);
        Span<byte> tail = stackalloc byte[2 * PngChunks.Overhead + 6];
        int n = PngChunks.Write(tail, PngChunks.Idat, data);
        PngChunks.Write(tail[n..], PngChunks.Iend, []);
        output.Write(tail);
    }

    private readonly record struct Band(byte[] Chunk, int ChunkLength, uint Adler, long FilteredLength);

    /// <summary>One encode's shared, read-only inputs; each band works on its own rows.</summary>
    private sealed class Job(nint pixels, int stride, int height, int bpp, bool bottomRowFirst, int bandCount)
    {
        private unsafe ReadOnlySpan<byte> PngRow(int pngRow)
        {
            int source = bottomRowFirst ? height - 1 - pngRow : pngRow;
            return new ReadOnlySpan<byte>((byte*)pixels + (long)source * stride, stride);
        }

        public Band Run(int index)
        {
            int first = (int)((long)height * index / bandCount);
            int end = (int)((long)height * (index + 1) / bandCount);
            int rows = end - first;
            int filteredLength = rows * (stride + 1);

            byte[] filtered = ArrayPool<byte>.Shared.Rent(filteredLength);
            byte[] scratch = ArrayPool<byte>.Shared.Rent(stride * 5);
            try
            {
                Span<byte> zeros = scratch.AsSpan(stride * 4, stride);
                zeros.Clear();
                for (int r = 0; r < rows; r++)
                {
                    int pngRow = first + r;
                    ReadOnlySpan<byte> prior = pngRow == 0 ? zeros : PngRow(pngRow - 1);
                    PngFilters.FilterAdaptive(PngRow(pngRow), prior, bpp,
                        filtered.AsSpan(r * (stride + 1), stride + 1), scratch.AsSpan(0, stride * 4));
                }
                ReadOnlySpan<byte> data = filtered.AsSpan(0, filteredLength);
                uint adler = Adler32.Compute(data);
                var (chunk, length) = Compress(data, index == 0);
                return new Band(chunk, length, adler, filteredLength);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(filtered);
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }

        /// <summary>Deflates one band into a complete IDAT chunk (length, type, data, CRC).</summary>
        private static (byte[] Chunk, int Length) Compress(ReadOnlySpan<byte> data, bool first)
        {
            const int head = 8 + 2; // chunk length and type, then the zlib header in the first band
            byte[] buffer = ArrayPool<byte>.Shared.Rent(head + RunDeflate.MaxOutput(data.Length) + 4);
            int at = 8;
            // zlib header: deflate with a 32 KiB window, "fastest" level hint.
            if (first) { buffer[at++] = 0x78; buffer[at++] = 0x01; }
            at += RunDeflate.Compress(data, buffer.AsSpan(at, buffer.Length - at - 4));
            int dataLength = at - 8;
            BinaryPrimitives.WriteInt32BigEndian(buffer, dataLength);
            BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(0, 8)[4..], PngChunks.Idat);
            BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(at), PngChunks.Crc(buffer.AsSpan(4, 4 + dataLength)));
            return (buffer, at + 4);
        }
    }
}
