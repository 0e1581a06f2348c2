using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Harris corners of one photo, at most one per grid cell so they spread over the whole frame, each placed to a
/// fraction of a pixel and described by a normalised patch of the blurred image round it. Positions are in the
/// pixels of the photo's colour camera.
/// </summary>
internal sealed class CornerFeatures
{
    /// <summary>Samples along each side of a descriptor patch.</summary>
    public const int PatchSide = 8;
    public const int DescriptorLength = PatchSide * PatchSide;
    /// <summary>Pixels between patch samples: a wide patch tells more corners apart than a fine one.</summary>
    const float PatchStep = 2f;
    const int Cell = 16;
    const float HarrisK = 0.05f;
    /// <summary>Weakest corner response kept, for grey values 0 to 1; below it a corner is noise on a plain surface.</summary>
    const float MinResponse = 2e-7f;

    public Vector2[] Positions { get; }
    /// <summary>Zero-mean, unit-length patches, <see cref="DescriptorLength"/> values each, one after another.</summary>
    public float[] Descriptors { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The features of each cell of side <see cref="IndexCell"/>: cell c holds IndexItems[IndexStart[c]..IndexStart[c + 1]].</summary>
    public int IndexCell { get; }
    public int IndexColumns { get; }
    public int IndexRows { get; }
    public int[] IndexStart { get; }
    public int[] IndexItems { get; }

    /// <summary>The blurred image in 16 bits, kept for turned patches: half the floats' memory, and bytes would lose faint texture.</summary>
    readonly ushort[] smooth;

    CornerFeatures(Vector2[] positions, float[] descriptors, ushort[] smooth, int width, int height, int indexCell)
    {
        this.smooth = smooth;
        Positions = positions;
        Descriptors = descriptors;
        Width = width;
        Height = height;
        IndexCell = indexCell;
        IndexColumns = (width + indexCell - 1) / indexCell;
        IndexRows = (height + indexCell - 1) / indexCell;
        var cellOf = positions.Select(CellOf).ToArray();
        IndexStart = new int[IndexColumns * IndexRows + 1];
        foreach (var c in cellOf) IndexStart[c + 1]++;
        for (var c = 0; c < IndexColumns * IndexRows; c++) IndexStart[c + 1] += IndexStart[c];
        IndexItems = new int[positions.Length];
        var fill = IndexStart[..^1].ToArray();
        for (var i = 0; i < positions.Length; i++) IndexItems[fill[cellOf[i]]++] = i;
    }

    public int Count => Positions.Length;

    public ReadOnlySpan<float> Descriptor(int i) => Descriptors.AsSpan(i * DescriptorLength, DescriptorLength);

    int CellOf(Vector2 p) =>
        Math.Clamp((int)(p.Y / IndexCell), 0, IndexRows - 1) * IndexColumns + Math.Clamp((int)(p.X / IndexCell), 0, IndexColumns - 1);

    /// <param name="rgb">RGB bytes, row by row from the top.</param>
    /// <param name="indexCell">The side of the cells the features are filed under for searching.</param>
    public static CornerFeatures Detect(byte[] rgb, int width, int height, int indexCell)
    {
        var gray = new float[width * height];
        for (var i = 0; i < gray.Length; i++)
            gray[i] = (0.299f * rgb[3 * i] + 0.587f * rgb[3 * i + 1] + 0.114f * rgb[3 * i + 2]) / 255f;
        var smooth = Blur(gray, width, height);
        var response = HarrisResponse(smooth, width, height);

        var positions = new List<Vector2>();
        // A turned patch reaches out to its corners.
        var margin = (int)MathF.Ceiling(PatchStep * PatchSide * 0.71f) + 2;
        for (var cy = 0; cy < height; cy += Cell)
        for (var cx = 0; cx < width; cx += Cell)
        {
            // The cell's strongest local maximum.
            int bestX = -1, bestY = -1;
            var best = MinResponse;
            for (var y = Math.Max(cy, margin); y < Math.Min(cy + Cell, height - margin); y++)
            for (var x = Math.Max(cx, margin); x < Math.Min(cx + Cell, width - margin); x++)
            {
                var r = response[y * width + x];
                if (r > best && IsLocalMaximum(response, width, x, y)) { best = r; bestX = x; bestY = y; }
            }
            if (bestX >= 0) positions.Add(Refine(response, width, bestX, bestY));
        }

        var descriptors = new float[positions.Count * DescriptorLength];
        var levels = new ushort[smooth.Length];
        for (var i = 0; i < smooth.Length; i++) levels[i] = (ushort)Math.Clamp(MathF.Round(smooth[i] * ushort.MaxValue), 0, ushort.MaxValue);
        for (var i = 0; i < positions.Count; i++)
            Describe(levels, width, height, positions[i], 0, descriptors.AsSpan(i * DescriptorLength, DescriptorLength));
        return new CornerFeatures([.. positions], descriptors, levels, width, height, indexCell);
    }

    /// <summary>A 5-tap binomial blur each way, so gradients and patches see the image, not its pixel noise.</summary>
    static float[] Blur(float[] image, int w, int h)
    {
        var rows = new float[image.Length];
        for (var y = 0; y < h; y++)
        {
            var row = image.AsSpan(y * w, w);
            var output = rows.AsSpan(y * w, w);
            for (var x = 0; x < w; x++)
            {
                if (x >= 2 && x < w - 2)
                    output[x] = (row[x - 2] + 4 * row[x - 1] + 6 * row[x] + 4 * row[x + 1] + row[x + 2]) * (1 / 16f);
                else
                    output[x] = (row[Math.Max(x - 2, 0)] + 4 * row[Math.Max(x - 1, 0)] + 6 * row[x] + 4 * row[Math.Min(x + 1, w - 1)]
                        + row[Math.Min(x + 2, w - 1)]) * (1 / 16f);
            }
        }
        var result = new float[image.Length];
        for (var y = 0; y < h; y++)
        {
            var above2 = rows.AsSpan(Math.Max(y - 2, 0) * w, w);
            var above = rows.AsSpan(Math.Max(y - 1, 0) * w, w);
            var centre = rows.AsSpan(y * w, w);
            var below = rows.AsSpan(Math.Min(y + 1, h - 1) * w, w);
            var below2 = rows.AsSpan(Math.Min(y + 2, h - 1) * w, w);
            var output = result.AsSpan(y * w, w);
            for (var x = 0; x < w; x++)
                output[x] = (above2[x] + 4 * above[x] + 6 * centre[x] + 4 * below[x] + below2[x]) * (1 / 16f);
        }
        return result;
    }

    /// <summary>det − k·trace² of the gradients' structure tensor, summed over a blurred window.</summary>
    static float[] HarrisResponse(float[] image, int w, int h)
    {
        var xx = new float[image.Length];
        var yy = new float[image.Length];
        var xy = new float[image.Length];
        for (var y = 1; y < h - 1; y++)
        for (var x = 1; x < w - 1; x++)
        {
            var i = y * w + x;
            var gx = 0.5f * (image[i + 1] - image[i - 1]);
            var gy = 0.5f * (image[i + w] - image[i - w]);
            xx[i] = gx * gx;
            yy[i] = gy * gy;
            xy[i] = gx * gy;
        }
        xx = Blur(xx, w, h);
        yy = Blur(yy, w, h);
        xy = Blur(xy, w, h);
        var response = new float[image.Length];
        for (var i = 0; i < response.Length; i++)
        {
            var trace = xx[i] + yy[i];
            response[i] = (xx[i] * yy[i] - xy[i] * xy[i] - HarrisK * trace * trace) * 1000f;
        }
        return response;
    }

    static bool IsLocalMaximum(float[] response, int w, int x, int y)
    {
        var r = response[y * w + x];
        for (var dy = -2; dy <= 2; dy++)
        for (var dx = -2; dx <= 2; dx++)
            if ((dx != 0 || dy != 0) && response[(y + dy) * w + x + dx] > r) return false;
        return true;
    }

    /// <summary>The peak of a parabola through the response and its neighbours, each way.</summary>
    static Vector2 Refine(float[] response, int w, int x, int y)
    {
        static float Offset(float minus, float centre, float plus)
        {
            var curvature = minus - 2 * centre + plus;
            return curvature < 0 ? Math.Clamp(0.5f * (minus - plus) / curvature, -0.5f, 0.5f) : 0;
        }
        var i = y * w + x;
        return new Vector2(x + 0.5f + Offset(response[i - 1], response[i], response[i + 1]),
            y + 0.5f + Offset(response[i - w], response[i], response[i + w]));
    }

    /// <summary>
    /// Feature i's patch sampled on a grid turned by an angle (radians, in pixel axes), so that it compares with the
    /// unturned patches of a photo whose image is turned by that angle against this one.
    /// </summary>
    public void DescribeTurned(int i, float angle, Span<float> descriptor) => Describe(smooth, Width, Height, Positions[i], angle, descriptor);

    static void Describe(ushort[] image, int w, int h, Vector2 at, float angle, Span<float> descriptor)
    {
        var (sin, cos) = MathF.SinCos(-angle);
        var k = 0;
        for (var sy = 0; sy < PatchSide; sy++)
        for (var sx = 0; sx < PatchSide; sx++)
        {
            float gx = (sx - (PatchSide - 1) / 2f) * PatchStep, gy = (sy - (PatchSide - 1) / 2f) * PatchStep;
            var x = at.X - 0.5f + cos * gx - sin * gy;
            var y = at.Y - 0.5f + sin * gx + cos * gy;
            int x0 = Math.Clamp((int)MathF.Floor(x), 0, w - 2), y0 = Math.Clamp((int)MathF.Floor(y), 0, h - 2);
            float fx = Math.Clamp(x - x0, 0, 1), fy = Math.Clamp(y - y0, 0, 1);
            var i = y0 * w + x0;
            var top = image[i] + (image[i + 1] - image[i]) * fx;
            var bottom = image[i + w] + (image[i + w + 1] - image[i + w]) * fx;
            descriptor[k++] = top + (bottom - top) * fy;
        }
        var mean = 0f;
        foreach (var v in descriptor) mean += v;
        mean /= descriptor.Length;
        var norm = 0f;
        for (var j = 0; j < descriptor.Length; j++)
        {
            descriptor[j] -= mean;
            norm += descriptor[j] * descriptor[j];
        }
        var scale = norm > 1e-12f ? 1 / MathF.Sqrt(norm) : 0;
        for (var j = 0; j < descriptor.Length; j++) descriptor[j] *= scale;
    }
}
