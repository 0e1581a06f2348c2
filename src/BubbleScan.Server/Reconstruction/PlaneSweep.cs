using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Depth for one view by sweeping planes parallel to its image through the guide sphere: at each depth the
/// neighbours are warped onto the view and compared over a small window by normalised cross-correlation;
/// a pixel takes the depth where the best two neighbours agree most, refined between planes by a parabola.
/// Taking the best two of several neighbours keeps a pixel that one neighbour sees occluded.
/// </summary>
/// <remarks>
/// Shaped for speed: at each depth only the pixels whose ray is inside the sphere there are compared (a
/// disc, one span per row), the warp steps along a row by adding the homography's first column, and the
/// window sums are sliding row sums added up over the window's rows.
/// </remarks>
internal static class PlaneSweep
{
    // A window whose brightness varies less than this (standard deviation, 0 to 1) carries no texture to match.
    const float MinDeviation = 0.005f;

    public static DepthMap Compute(ScanView reference, IReadOnlyList<ScanView> neighbours, SearchVolume volume, int planes, ReconstructionSettings settings)
    {
        var camera = reference.DepthCamera;
        int width = camera.Width, height = camera.Height, r = settings.WindowRadius;
        var map = new DepthMap(width, height);
        if (neighbours.Count < 2) return map;

        // The depths each pixel's ray spends inside the sphere; pixels too near the border for a window never count.
        var near = new float[width * height];
        var far = new float[width * height];
        float dMin = float.MaxValue, dMax = 0;
        int y0 = height, y1 = -1;
        for (var y = r; y < height - r; y++)
        for (var x = r; x < width - r; x++)
        {
            var ray = Vector3.Transform(camera.CameraRay(x + 0.5f, y + 0.5f), camera.ToWorldAxes);
            if (!volume.Span(camera.Position, ray, out var n, out var f)) continue;
            n = Math.Max(n, 1e-3f);
            if (f <= n) continue;
            near[y * width + x] = n;
            far[y * width + x] = f;
            dMin = Math.Min(dMin, n); dMax = Math.Max(dMax, f);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        if (y1 < y0) return map;

        var (meanI, deviationI) = WindowStatistics(reference.Gray, width, height, r, near);
        var step = (dMax - dMin) / planes;
        map.Step = step;
        var size = width * height;
        var best = new float[size];
        var bestPlane = new int[size];
        var bestBefore = new float[size];
        var bestAfter = new float[size];
        var previous = new float[size];
        var first = new float[size];
        var second = new float[size];
        Array.Fill(best, -2f);
        Array.Fill(bestPlane, -1);
        Array.Fill(previous, -1f);
        var rowSums = new RowSums(width, height);
        var spanStart = new int[height];
        var spanEnd = new int[height];
        var homographies = neighbours.Select(n => new PlaneHomography(camera, n.DepthCamera)).ToArray();
        var windowCount = (2 * r + 1) * (2 * r + 1);

        for (var k = 0; k < planes; k++)
        {
            var depth = dMin + (k + 0.5f) * step;
            // Each row's span of pixels whose ray is inside the sphere at this depth.
            for (var y = 0; y < height; y++)
            {
                spanStart[y] = width;
                spanEnd[y] = -1;
                if (y < y0 || y > y1) continue;
                for (var x = r; x < width - r; x++)
                {
                    var i = y * width + x;
                    if (far[i] == 0 || depth < near[i] || depth > far[i]) continue;
                    if (spanStart[y] == width) spanStart[y] = x;
                    spanEnd[y] = x;
                    first[i] = second[i] = float.NegativeInfinity;
                }
            }

            for (var n = 0; n < neighbours.Count; n++)
            {
                var h = homographies[n].At(depth);
                var neighbour = neighbours[n];
                for (var y = Math.Max(0, y0 - r); y <= Math.Min(height - 1, y1 + r); y++)
                {
                    // Rows within a window of a span need warping over that span grown by the window.
                    int lo = width, hi = -1;
                    for (var dy = -r; dy <= r; dy++)
                    {
                        var row = y + dy;
                        if (row < 0 || row >= height || spanEnd[row] < 0) continue;
                        lo = Math.Min(lo, spanStart[row]);
                        hi = Math.Max(hi, spanEnd[row]);
                    }
                    if (hi < lo) continue;
                    rowSums.Warp(y, lo - r, hi + r, h, neighbour, reference.Gray, r);
                }
                for (var y = y0; y <= y1; y++)
                for (var x = spanStart[y]; x <= spanEnd[y]; x++)
                {
                    var i = y * width + x;
                    if (depth < near[i] || depth > far[i] || deviationI[i] < MinDeviation) continue;
                    var (sw, sww, siw, sv) = rowSums.Window(x, y, r);
                    if (sv < windowCount - 0.5f) continue;
                    var mw = sw / windowCount;
                    var vw = sww / windowCount - mw * mw;
                    if (vw < MinDeviation * MinDeviation) continue;
                    var c = (siw / windowCount - meanI[i] * mw) / (deviationI[i] * MathF.Sqrt(vw));
                    if (c > first[i]) { second[i] = first[i]; first[i] = c; }
                    else if (c > second[i]) second[i] = c;
                }
            }

            for (var y = y0; y <= y1; y++)
            for (var x = spanStart[y]; x <= spanEnd[y]; x++)
            {
                var i = y * width + x;
                if (depth < near[i] || depth > far[i]) continue;
                var score = float.IsNegativeInfinity(second[i]) ? -1f : 0.5f * (first[i] + second[i]);
                if (score > best[i])
                {
                    best[i] = score;
                    bestPlane[i] = k;
                    bestBefore[i] = previous[i];
                    bestAfter[i] = -1;
                }
                else if (bestPlane[i] == k - 1) bestAfter[i] = score;
                previous[i] = score;
            }
        }

        for (var i = 0; i < size; i++)
        {
            if (best[i] < settings.MinScore || bestPlane[i] < 0) continue;
            float before = bestBefore[i], after = bestAfter[i], peak = best[i];
            var curvature = before - 2 * peak + after;
            var offset = curvature < -1e-6f ? Math.Clamp(0.5f * (before - after) / curvature, -0.5f, 0.5f) : 0f;
            map.Depth[i] = dMin + (bestPlane[i] + 0.5f + offset) * step;
        }
        return map;
    }

    /// <summary>The mean and standard deviation of the reference image over each pixel's window (where its ray meets the sphere).</summary>
    static (float[] Mean, float[] Deviation) WindowStatistics(float[] gray, int width, int height, int r, float[] far)
    {
        var mean = new float[gray.Length];
        var deviation = new float[gray.Length];
        var n = (2 * r + 1) * (2 * r + 1);
        for (var y = r; y < height - r; y++)
        for (var x = r; x < width - r; x++)
        {
            if (far[y * width + x] == 0) continue;
            double s = 0, ss = 0;
            for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                double g = gray[(y + dy) * width + x + dx];
                s += g;
                ss += g * g;
            }
            var m = s / n;
            mean[y * width + x] = (float)m;
            deviation[y * width + x] = (float)Math.Sqrt(Math.Max(0, ss / n - m * m));
        }
        return (mean, deviation);
    }

    /// <summary>
    /// The warped neighbour along rows and its horizontal window sums (w, w², i·w and the count of warped
    /// pixels), so a window's sums are the sums of its rows.
    /// </summary>
    sealed class RowSums(int width, int height)
    {
        readonly float[] warped = new float[width];
        readonly float[] valid = new float[width];
        readonly float[] w = new float[width * height];
        readonly float[] ww = new float[width * height];
        readonly float[] iw = new float[width * height];
        readonly float[] v = new float[width * height];

        public void Warp(int y, int from, int to, Mat3 h, ScanView neighbour, float[] reference, int r)
        {
            from = Math.Max(0, from);
            to = Math.Min(width - 1, to);
            var camera = neighbour.DepthCamera;
            var gray = neighbour.Gray;
            int nw = camera.Width, nh = camera.Height;
            var p = h.Apply(new Vector3(from + 0.5f, y + 0.5f, 1));
            var column = new Vector3(h.M00, h.M10, h.M20);
            for (var x = from; x <= to; x++, p += column)
            {
                warped[x] = 0;
                valid[x] = 0;
                if (p.Z <= 1e-6f) continue;
                var fx = p.X / p.Z - 0.5f;
                var fy = p.Y / p.Z - 0.5f;
                if (fx < 0 || fy < 0 || fx >= nw - 1 || fy >= nh - 1) continue;
                int ix = (int)fx, iy = (int)fy;
                float ax = fx - ix, ay = fy - iy;
                var at = iy * nw + ix;
                var top = gray[at] + (gray[at + 1] - gray[at]) * ax;
                var bottom = gray[at + nw] + (gray[at + nw + 1] - gray[at + nw]) * ax;
                warped[x] = top + (bottom - top) * ay;
                valid[x] = 1;
            }
            var row = y * width;
            float sw = 0, sww = 0, siw = 0, sv = 0;
            for (var x = from; x <= to; x++)
            {
                var g = warped[x];
                sw += g; sww += g * g; siw += g * reference[row + x]; sv += valid[x];
                var drop = x - 2 * r - 1;
                if (drop >= from)
                {
                    var d = warped[drop];
                    sw -= d; sww -= d * d; siw -= d * reference[row + drop]; sv -= valid[drop];
                }
                if (x - 2 * r < from) continue;
                var centre = row + x - r;
                w[centre] = sw; ww[centre] = sww; iw[centre] = siw; v[centre] = sv;
            }
        }

        public (float W, float WW, float IW, float V) Window(int x, int y, int r)
        {
            float sw = 0, sww = 0, siw = 0, sv = 0;
            for (var dy = -r; dy <= r; dy++)
            {
                var at = (y + dy) * width + x;
                sw += w[at]; sww += ww[at]; siw += iw[at]; sv += v[at];
            }
            return (sw, sww, siw, sv);
        }
    }
}
