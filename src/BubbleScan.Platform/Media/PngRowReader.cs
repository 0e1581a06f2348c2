/*
 * Decodes the rows of one PNG through one of two entry points: ReadSequential takes rows in file
 * order, ReadAdam7 takes the passes of an interlaced image. A row is read with its leading filter
 * byte, unfiltered against the row before it, widened by Expand unless it already has the output
 * layout, and then stored in the image or passed to the scaler. The inflated stream is only read
 * forwards, so an instance serves one such call. Short data, an unknown filter or a bad palette
 * index ends the decode with PngFormatException.
 */
using System.Buffers;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Turns the inflated image data into pixels: undoes each row's filter and widens the samples to
/// RGB8 or RGBA8, writing rows bottom first, or handing them to a <see cref="PngRowScaler"/> that
/// shrinks them into the image.
/// </summary>
internal sealed class PngRowReader(Stream inflated, PngFile file, Image image, PngRowScaler? scaler = null)
{
    private readonly PngHeader _h = file.Header;
    private readonly int _outBpp = image.BytesPerPixel;

    /// <summary>
    /// The span is only good until the next call, since both sources reuse their buffers;
    /// UnfilterRows finishes with a row before asking for another.
    /// </summary>
    private delegate ReadOnlySpan<byte> RowSource();

    /// <param name="trailer">Runs once the last row has been read (the checksum probe).</param>
    public void ReadSequential(Action trailer)
    {
        int rowBytes = (int)_h.RowBytes(_h.Width);
        // The extra byte per row is the filter type. An 8-bit RGB image 2000 pixels wide has 6001
        // bytes per row, so it reaches the 4 MiB limit at 699 rows. The product is taken as long
        // so that a large image cannot overflow it.
        if ((long)(rowBytes + 1) * _h.Height >= PngInflatePipeline.MinPipelinedBytes)
        {
            using var pipeline = new PngInflatePipeline(inflated, rowBytes + 1, _h.Height, trailer);
            UnfilterRows(pipeline.NextRow);
            // The trailer runs on the producer thread, so its failure only surfaces here, after
            // the rows are done. If UnfilterRows throws first, disposing the pipeline stops the
            // producer.
            pipeline.Finish();
            return;
        }
        byte[] filtered = ArrayPool<byte>.Shared.Rent(rowBytes + 1);
        try
        {
            UnfilterRows(() =>
            {
                Span<byte> row = filtered.AsSpan(0, rowBytes + 1);
                ReadExactly(row);
                return row;
            });
            trailer();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(filtered);
        }
    }

    private void UnfilterRows(RowSource next)
    {
        int rowBytes = (int)_h.RowBytes(_h.Width);
        int stride = _h.FilterStride;
        // 8-bit RGB and RGBA rows already have the output layout: unfilter straight into the image.
        bool sameLayout = _h.BitDepth == 8 && (_h.ColourType == 6 || (_h.ColourType == 2 && file.Transparency is null));
        // Without a scaler such rows need neither Expand nor a work row. Transparency rules out
        // RGB above because the output then needs a fourth byte for alpha.
        bool direct = scaler is null && sameLayout;
        byte[] cur = ArrayPool<byte>.Shared.Rent(rowBytes);
        byte[] prev = ArrayPool<byte>.Shared.Rent(rowBytes);
        byte[]? fullRow = scaler is null ? null : ArrayPool<byte>.Shared.Rent(_h.Width * _outBpp);
        try
        {
            // The first row is unfiltered against a row of zeros, and a rented array may still
            // hold old data.
            prev.AsSpan(0, rowBytes).Clear();
            for (int r = 0; r < _h.Height; r++)
            {
                ReadOnlySpan<byte> row = next();
                // With a scaler the image is smaller than the source, so a full-width work row
                // takes the widened pixels instead.
                Span<byte> outRow = fullRow is null ? image.Row(_h.Height - 1 - r) : fullRow.AsSpan(0, _h.Width * _outBpp);
                if (direct)
                {
                    // Rows are stored bottom first, so the row decoded before this one lies one
                    // higher in the image: with height 10, r = 3 writes image row 6 and reads row
                    // 7. For r = 0 that index would be past the end, hence the zeroed buffer.
                    ReadOnlySpan<byte> prior = r == 0 ? prev.AsSpan(0, rowBytes) : image.Row(_h.Height - r);
                    Unfilter(row, outRow, prior, stride);
                }
                else
                {
                    // Filters refer to the raw samples of the row before, not to widened pixels,
                    // so cur is kept and becomes prev through the swap below.
                    Unfilter(row, cur.AsSpan(0, rowBytes), prev.AsSpan(0, rowBytes), stride);
                    // A shrink of rows already in the output layout reads them where they were unfiltered.
                    if (scaler != null && sameLayout) scaler.AddRow(r, cur.AsSpan(0, rowBytes));
                    else
                    {
                        Expand(cur.AsSpan(0, rowBytes), _h.Width, outRow);
                        scaler?.AddRow(r, outRow);
                    }
                    (cur, prev) = (prev, cur);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cur);
            ArrayPool<byte>.Shared.Return(prev);
            if (fullRow != null) ArrayPool<byte>.Shared.Return(fullRow);
        }
    }

    public void ReadAdam7()
    {
        int fullRowBytes = (int)_h.RowBytes(_h.Width);
        // Full-width buffers serve all passes, as no pass has more columns than the image.
        byte[] filtered = ArrayPool<byte>.Shared.Rent(fullRowBytes + 1);
        byte[] cur = ArrayPool<byte>.Shared.Rent(fullRowBytes);
        byte[] prev = ArrayPool<byte>.Shared.Rent(fullRowBytes);
        byte[] pixels = ArrayPool<byte>.Shared.Rent(_h.Width * _outBpp);
        try
        {
            foreach (var pass in Adam7.Passes)
            {
                int columns = pass.Columns(_h.Width), rows = pass.Rows(_h.Height);
                if (columns == 0 || rows == 0) continue; // an empty pass has no rows, not even filter bytes
                int rowBytes = (int)_h.RowBytes(columns);
                // Each pass is filtered as an image of its own, so its first row must not see the
                // last row of the pass before.
                prev.AsSpan(0, rowBytes).Clear();
                for (int j = 0; j < rows; j++)
                {
                    Span<byte> row = filtered.AsSpan(0, rowBytes + 1);
                    ReadExactly(row);
                    Unfilter(row, cur.AsSpan(0, rowBytes), prev.AsSpan(0, rowBytes), _h.FilterStride);
                    Span<byte> passPixels = pixels.AsSpan(0, columns * _outBpp);
                    Expand(cur.AsSpan(0, rowBytes), columns, passPixels);
                    // A pass with StartY 4 and StepY 8 puts its row j = 2 at source row 20,
                    // counted from the top.
                    int y = pass.StartY + j * pass.StepY;
                    if (scaler is null)
                    {
                        Span<byte> outRow = image.Row(_h.Height - 1 - y);
                        for (int i = 0; i < columns; i++)
                            passPixels.Slice(i * _outBpp, _outBpp).CopyTo(outRow[((pass.StartX + i * pass.StepX) * _outBpp)..]);
                    }
                    else if (scaler.SampledRow(y) is { IsEmpty: false } sampled)
                    {
                        // Only pixels that start a box are kept. Shrinking 10 columns to 4 keeps
                        // source columns 0, 3, 5 and 8 as outputs 0 to 3; the others give -1.
                        for (int i = 0; i < columns; i++)
                            if (scaler.SampledColumn(pass.StartX + i * pass.StepX) is >= 0 and var x)
                                passPixels.Slice(i * _outBpp, _outBpp).CopyTo(sampled[(x * _outBpp)..]);
                    }
                    (cur, prev) = (prev, cur);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(filtered);
            ArrayPool<byte>.Shared.Return(cur);
            ArrayPool<byte>.Shared.Return(prev);
            ArrayPool<byte>.Shared.Return(pixels);
        }
    }

    private void ReadExactly(Span<byte> buffer)
    {
        // ReadAtLeast repeats short reads until the buffer is full, so a smaller total means the
        // data has ended.
        if (inflated.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw new PngFormatException("image data ends early");
    }

    private static void Unfilter(ReadOnlySpan<byte> row, Span<byte> dst, ReadOnlySpan<byte> prior, int stride)
    {
        if (!PngFilters.Unfilter(row[0], row[1..], dst, prior, stride))
            throw new PngFormatException($"unknown row filter type {row[0]}");
    }

    /// <summary>Widens <paramref name="count"/> pixels of raw samples into output pixels.</summary>
    private void Expand(ReadOnlySpan<byte> raw, int count, Span<byte> dst)
    {
        int depth = _h.BitDepth;
        byte[]? trns = file.Transparency;
        switch (_h.ColourType)
        {
            case 0:
            {
                // Without transparency the key is -1, which no sample can equal. The two bytes are
                // high byte first: 1 and 44 make 300.
                int key = trns is null ? -1 : (trns[0] << 8 | trns[1]);
                for (int i = 0; i < count; i++)
                {
                    int sample = Sample(raw, i, depth);
                    byte v = ToByte(sample, depth);
                    int o = i * _outBpp;
                    dst[o] = dst[o + 1] = dst[o + 2] = v;
                    // The full sample is compared, not v: 0x1234 and 0x1235 both narrow to 0x12,
                    // yet only an exact match becomes transparent.
                    if (_outBpp == 4) dst[o + 3] = sample == key ? (byte)0 : (byte)255;
                }
                break;
            }
            case 2:
            {
                int step = depth / 8; // bytes per sample
                for (int i = 0; i < count; i++)
                {
                    int s = i * 3 * step, o = i * _outBpp;
                    // 16-bit samples store the high byte first, so taking the first byte of each
                    // keeps the top 8 bits.
                    dst[o] = raw[s]; dst[o + 1] = raw[s + step]; dst[o + 2] = raw[s + 2 * step];
                    if (_outBpp == 4)
                        dst[o + 3] = raw.Slice(s, 3 * step).SequenceEqual(TransparentColour(trns!, step)) ? (byte)0 : (byte)255;
                }
                break;
            }
            case 3:
            {
                byte[] palette = file.Palette!;
                int entries = palette.Length / 3;
                for (int i = 0; i < count; i++)
                {
                    int index = Sample(raw, i, depth);
                    // The bit depth can allow more indexes than the palette has: with 4 bits and
                    // 10 entries, index 12 stops here.
                    if (index >= entries) throw new PngFormatException($"palette index {index} out of range");
                    int o = i * _outBpp;
                    dst[o] = palette[index * 3]; dst[o + 1] = palette[index * 3 + 1]; dst[o + 2] = palette[index * 3 + 2];
                    // The transparency table may be shorter than the palette; entries past its end
                    // are opaque.
                    if (_outBpp == 4) dst[o + 3] = index < trns!.Length ? trns[index] : (byte)255;
                }
                break;
            }
            case 4:
            {
                int step = depth / 8;
                for (int i = 0; i < count; i++)
                {
                    int s = i * 2 * step, o = i * 4;
                    dst[o] = dst[o + 1] = dst[o + 2] = raw[s];
                    dst[o + 3] = raw[s + step];
                }
                break;
            }
            default:
            {
                int step = depth / 8;
                // Reached for 8-bit RGBA from ReadAdam7 only, as UnfilterRows skips Expand for
                // that layout.
                if (step == 1) { raw[..(count * 4)].CopyTo(dst); break; }
                for (int i = 0; i < count * 4; i++) dst[i] = raw[i * 2];
                break;
            }
        }
    }

    /// <summary>The tRNS colour in the file's own sample layout (8-bit samples keep the low byte).</summary>
    private static ReadOnlySpan<byte> TransparentColour(byte[] trns, int step) =>
        step == 2 ? trns : [trns[1], trns[3], trns[5]];

    /// <summary>
    /// Below 8 bits, samples are packed from the high bits down. At depth 2, index 5 starts at bit
    /// 10: byte 1, shifted right by 4 and masked with 3, so 0x30 yields 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> raw, int index, int depth) => depth switch
    {
        8 => raw[index],
        16 => raw[index * 2] << 8 | raw[index * 2 + 1],
        _ => (raw[index * depth >> 3] >> (8 - depth - (index * depth & 7))) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Low depths are stretched so that the largest sample becomes 255: at depth 4, 5 becomes 5 *
    /// 255 / 15 = 85.
    /// </summary>
    private static byte ToByte(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };
}
