using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Shrinks a PNG's pixels into a smaller image as its rows arrive, so the full-size image is never held:
/// rows in file order are averaged over boxes (output pixel (x, y) covers source columns
/// [⌈x·W/w⌉, ⌈(x+1)·W/w⌉) and the same for rows); interlaced pixels, which arrive scattered over
/// the image, are point-sampled at the first source pixel of each box.
/// </summary>
internal sealed class PngRowScaler
{
    readonly Image target;
    readonly int sourceHeight, bpp;
    readonly int[] columnStart, rowStart;
    readonly ulong[] sums;
    int boxRow = -1, rowsInBox;

    public PngRowScaler(int sourceWidth, int sourceHeight, Image target)
    {
        this.target = target;
        this.sourceHeight = sourceHeight;
        bpp = target.BytesPerPixel;
        columnStart = BoxStarts(sourceWidth, target.Width);
        rowStart = BoxStarts(sourceHeight, target.Height);
        sums = new ulong[target.Width * bpp];
    }

    /// <summary>The size whose longer side is <paramref name="maxSide"/>, keeping the aspect; the image's own size when it fits.</summary>
    public static (int Width, int Height) FittedSize(int width, int height, int maxSide)
    {
        int longest = Math.Max(width, height);
        if (longest <= maxSide) return (width, height);
        return ((int)Math.Max(1, (long)width * maxSide / longest), (int)Math.Max(1, (long)height * maxSide / longest));
    }

    static int[] BoxStarts(int source, int output)
    {
        var starts = new int[output + 1];
        for (int i = 0; i <= output; i++) starts[i] = (int)(((long)i * source + output - 1) / output);
        return starts;
    }

    static int BoxOf(int index, int source, int output) => (int)((long)index * output / source);

    /// <summary>Adds source row <paramref name="y"/> (top first, in order) of full-width output pixels.</summary>
    public void AddRow(int y, ReadOnlySpan<byte> pixels)
    {
        int box = BoxOf(y, sourceHeight, target.Height);
        if (box != boxRow) Flush();
        boxRow = box;
        // One pass along the row: each source pixel adds into its box's sums (the hot loop of a shrink).
        var sum = sums.AsSpan();
        int i = 0;
        for (int x = 0; x < target.Width; x++)
        {
            int o = x * bpp, end = columnStart[x + 1] * bpp;
            if (bpp == 3)
                for (; i < end; i += 3)
                {
                    sum[o] += pixels[i];
                    sum[o + 1] += pixels[i + 1];
                    sum[o + 2] += pixels[i + 2];
                }
            else
                for (; i < end; i += 4)
                {
                    sum[o] += pixels[i];
                    sum[o + 1] += pixels[i + 1];
                    sum[o + 2] += pixels[i + 2];
                    sum[o + 3] += pixels[i + 3];
                }
        }
        rowsInBox++;
        if (y == sourceHeight - 1) Flush();
    }

    void Flush()
    {
        if (rowsInBox == 0) return;
        var row = target.Row(target.Height - 1 - boxRow);
        for (int x = 0; x < target.Width; x++)
        {
            ulong count = (ulong)(rowsInBox * (columnStart[x + 1] - columnStart[x]));
            for (int c = 0; c < bpp; c++) row[x * bpp + c] = (byte)((sums[x * bpp + c] + count / 2) / count);
        }
        sums.AsSpan().Clear();
        rowsInBox = 0;
    }

    /// <summary>The output row that source row <paramref name="y"/> samples, or an empty span when it samples none.</summary>
    public Span<byte> SampledRow(int y)
    {
        int box = BoxOf(y, sourceHeight, target.Height);
        return rowStart[box] == y ? target.Row(target.Height - 1 - box) : default;
    }

    /// <summary>The output column that source column <paramref name="x"/> samples, or -1.</summary>
    public int SampledColumn(int x)
    {
        int box = BoxOf(x, columnStart[^1], target.Width);
        return columnStart[box] == x ? box : -1;
    }
}
