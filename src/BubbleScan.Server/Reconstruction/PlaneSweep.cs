using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Depth for one view by sweeping planes parallel to its image through the guide sphere: at each depth the
/// neighbours are warped onto the view and compared over a small window by normalised cross-correlation;
/// a pixel takes the depth where the best two neighbours agree most, refined between planes by a parabola.
/// Taking the best two of several neighbours keeps a pixel that one neighbour sees occluded.
/// </summary>
internal static class PlaneSweep
{
    // A window whose brightness varies less than this carries no texture to match.
    const float MinVariance = 1e-4f;

    public static DepthMap Compute(ScanView reference, IReadOnlyList<ScanView> neighbours, ScanBounds bounds, ReconstructionSettings settings)
    {
        var camera = reference.DepthCamera;
        int width = camera.Width, height = camera.Height;
        var map = new DepthMap(width, height);
        if (neighbours.Count == 0) return map;

        // The depths each pixel's ray spends inside the sphere, and the box of pixels whose ray meets it.
        var near = new float[width * height];
        var far = new float[width * height];
        int x0 = width, x1 = -1, y0 = height, y1 = -1;
        float dMin = float.MaxValue, dMax = 0;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var ray = Vector3.Transform(camera.CameraRay(x + 0.5f, y + 0.5f), camera.ToWorldAxes);
            if (!bounds.SphereSpan(camera.Position, ray, out var n, out var f)) continue;
            n = Math.Max(n, 1e-3f);
            if (f <= n) continue;
            near[y * width + x] = n;
            far[y * width + x] = f;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            dMin = Math.Min(dMin, n); dMax = Math.Max(dMax, f);
        }
        var r = settings.WindowRadius;
        if (x1 - x0 < 2 * r + 1 || y1 - y0 < 2 * r + 1) return map;

        // Work on the box grown by the window, so every window of a box pixel lies inside it.
        int rx0 = Math.Max(0, x0 - r), ry0 = Math.Max(0, y0 - r), rx1 = Math.Min(width - 1, x1 + r), ry1 = Math.Min(height - 1, y1 + r);
        var region = new Region(rx0, ry0, rx1 - rx0 + 1, ry1 - ry0 + 1);
        var refValues = new float[region.Count];
        for (var y = 0; y < region.Height; y++)
            Array.Copy(reference.Gray, (ry0 + y) * width + rx0, refValues, y * region.Width, region.Width);
        var sumI = region.Integral(refValues, null);
        var sumII = region.Integral(refValues, refValues);

        var planes = settings.DepthPlanes;
        var step = (dMax - dMin) / planes;
        var scoreCount = region.Count;
        var best = new float[scoreCount];
        var bestPlane = new int[scoreCount];
        var bestBefore = new float[scoreCount];
        var bestAfter = new float[scoreCount];
        var previous = new float[scoreCount];
        Array.Fill(best, -2f);
        Array.Fill(bestPlane, -1);
        Array.Fill(previous, -1f);

        var warped = new float[region.Count];
        var valid = new float[region.Count];
        var correlations = new float[neighbours.Count][];
        for (var i = 0; i < neighbours.Count; i++) correlations[i] = new float[region.Count];
        var homographies = neighbours.Select(n => new PlaneHomography(camera, n.DepthCamera)).ToArray();

        for (var k = 0; k < planes; k++)
        {
            var depth = dMin + (k + 0.5f) * step;
            for (var i = 0; i < neighbours.Count; i++)
            {
                var h = homographies[i].At(depth);
                var neighbour = neighbours[i];
                for (var y = 0; y < region.Height; y++)
                {
                    var v = ry0 + y + 0.5f;
                    for (var x = 0; x < region.Width; x++)
                    {
                        var u = rx0 + x + 0.5f;
                        var p = h.Apply(new Vector3(u, v, 1));
                        var g = p.Z > 1e-6f ? neighbour.SampleGray(p.X / p.Z, p.Y / p.Z) : float.NaN;
                        var at = y * region.Width + x;
                        if (float.IsNaN(g)) { warped[at] = 0; valid[at] = 0; }
                        else { warped[at] = g; valid[at] = 1; }
                    }
                }
                var sumW = region.Integral(warped, null);
                var sumWW = region.Integral(warped, warped);
                var sumIW = region.Integral(refValues, warped);
                var sumV = region.Integral(valid, null);
                var correlation = correlations[i];
                var windowCount = (2 * r + 1) * (2 * r + 1);
                for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var at = (y - ry0) * region.Width + (x - rx0);
                    var pixel = y * width + x;
                    if (far[pixel] == 0 || depth < near[pixel] || depth > far[pixel] || x - r < rx0 || x + r > rx1 || y - r < ry0 || y + r > ry1)
                    {
                        correlation[at] = float.NaN;
                        continue;
                    }
                    int wx0 = x - rx0 - r, wy0 = y - ry0 - r, wx1 = wx0 + 2 * r + 1, wy1 = wy0 + 2 * r + 1;
                    if (region.Box(sumV, wx0, wy0, wx1, wy1) < windowCount - 0.5) { correlation[at] = float.NaN; continue; }
                    var mi = region.Box(sumI, wx0, wy0, wx1, wy1) / windowCount;
                    var mw = region.Box(sumW, wx0, wy0, wx1, wy1) / windowCount;
                    var vi = region.Box(sumII, wx0, wy0, wx1, wy1) / windowCount - mi * mi;
                    var vw = region.Box(sumWW, wx0, wy0, wx1, wy1) / windowCount - mw * mw;
                    if (vi < MinVariance || vw < MinVariance) { correlation[at] = float.NaN; continue; }
                    var cov = region.Box(sumIW, wx0, wy0, wx1, wy1) / windowCount - mi * mw;
                    correlation[at] = (float)(cov / Math.Sqrt(vi * vw));
                }
            }

            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var at = (y - ry0) * region.Width + (x - rx0);
                var score = BestTwoMean(correlations, at);
                if (score > best[at])
                {
                    best[at] = score;
                    bestPlane[at] = k;
                    bestBefore[at] = previous[at];
                    bestAfter[at] = -1;
                }
                else if (bestPlane[at] == k - 1) bestAfter[at] = score;
                previous[at] = score;
            }
        }

        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var at = (y - ry0) * region.Width + (x - rx0);
            if (best[at] < settings.MinScore || bestPlane[at] < 0) continue;
            float before = bestBefore[at], after = bestAfter[at], peak = best[at];
            var curvature = before - 2 * peak + after;
            var offset = curvature < -1e-6f ? Math.Clamp(0.5f * (before - after) / curvature, -0.5f, 0.5f) : 0f;
            map.Depth[y * width + x] = dMin + (bestPlane[at] + 0.5f + offset) * step;
            map.Score[y * width + x] = peak;
        }
        return map;
    }

    /// <summary>The mean of the two highest correlations at a pixel; −1 when fewer than two neighbours see it.</summary>
    static float BestTwoMean(float[][] correlations, int at)
    {
        float first = float.NegativeInfinity, second = float.NegativeInfinity;
        foreach (var c in correlations)
        {
            var value = c[at];
            if (float.IsNaN(value)) continue;
            if (value > first) { second = first; first = value; }
            else if (value > second) second = value;
        }
        return float.IsNegativeInfinity(second) ? -1f : 0.5f * (first + second);
    }

    /// <summary>A rectangle of pixels and its summed-area tables.</summary>
    readonly record struct Region(int X, int Y, int Width, int Height)
    {
        public int Count => Width * Height;

        /// <summary>Sums of a·b (or of a alone) over every top-left rectangle; one row and column larger than the region.</summary>
        public double[] Integral(float[] a, float[]? b)
        {
            var stride = Width + 1;
            var sums = new double[stride * (Height + 1)];
            for (var y = 0; y < Height; y++)
            {
                double row = 0;
                for (var x = 0; x < Width; x++)
                {
                    var i = y * Width + x;
                    row += b is null ? a[i] : a[i] * b[i];
                    sums[(y + 1) * stride + x + 1] = sums[y * stride + x + 1] + row;
                }
            }
            return sums;
        }

        /// <summary>The sum over columns x0 to x1−1 and rows y0 to y1−1.</summary>
        public double Box(double[] sums, int x0, int y0, int x1, int y1)
        {
            var stride = Width + 1;
            return sums[y1 * stride + x1] - sums[y0 * stride + x1] - sums[y1 * stride + x0] + sums[y0 * stride + x0];
        }
    }
}
