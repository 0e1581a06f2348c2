using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Levels the colour steps at the seams between charts taken from different photos: each chart gets one gain
/// per channel, chosen so that, where two charts meet, both photos give the same colour. The gains are solved
/// in logarithms by least squares over every seam, with a light pull towards 1 so that the overall brightness stays
/// the photos'. Photos of one scene differ mostly in exposure and in light that changes with the view, both of
/// which a gain per chart takes out.
/// </summary>
internal static class SeamLevelling
{
    const int Iterations = 60;
    // The pull towards a gain of 1, as a share of a chart's seam samples.
    const float Pull = 0.05f;
    const float MaxLogGain = 0.4f;

    /// <summary>
    /// The gain of each chart (red, green, blue; 1 for charts with no labelled neighbour), and the mean colour step
    /// across the seams before and after (levels of 255, the channels' mean, weighted by the seams' lengths).
    /// </summary>
    public static (Vector3[] Gains, float StepBefore, float StepAfter) Gains(TriangleMesh mesh, IReadOnlyList<ScanView> views,
        IReadOnlyList<int> chartLabels, int[] faceChart)
    {
        var neighbours = MeshAdjacency.FaceNeighbours(mesh);
        // For each pair of charts that meet: the colours both photos give along their seam, summed.
        var seams = new Dictionary<(int, int), (Vector3 First, Vector3 Second, int Count)>();
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            var c = faceChart[f];
            if (chartLabels[c] < 0) continue;
            foreach (var g in neighbours[f])
            {
                var d = faceChart[g];
                if (d <= c || chartLabels[d] < 0) continue;
                var seam = (Centre(mesh, f) + Centre(mesh, g)) / 2;
                if (!Colour(views[chartLabels[c]], seam, out var first) || !Colour(views[chartLabels[d]], seam, out var second)) continue;
                var sum = seams.GetValueOrDefault((c, d));
                seams[(c, d)] = (sum.First + first, sum.Second + second, sum.Count + 1);
            }
        }

        var links = new List<(int Other, Vector3 Step, int Weight)>[chartLabels.Count];
        for (var c = 0; c < links.Length; c++) links[c] = [];
        foreach (var ((c, d), (first, second, count)) in seams)
        {
            // log(gain c) − log(gain d) should make up the step from c's photo to d's.
            var step = Log(second / count) - Log(first / count);
            links[c].Add((d, step, count));
            links[d].Add((c, -step, count));
        }

        var logGain = new Vector3[chartLabels.Count];
        for (var iteration = 0; iteration < Iterations; iteration++)
            for (var c = 0; c < logGain.Length; c++)
            {
                if (links[c].Count == 0) continue;
                Vector3 sum = Vector3.Zero;
                float weight = 0;
                foreach (var (other, step, w) in links[c])
                {
                    sum += w * (logGain[other] + step);
                    weight += w;
                }
                logGain[c] = Vector3.Clamp(sum / (weight * (1 + Pull)), new Vector3(-MaxLogGain), new Vector3(MaxLogGain));
            }
        var gains = logGain.Select(g => new Vector3(MathF.Exp(g.X), MathF.Exp(g.Y), MathF.Exp(g.Z))).ToArray();

        double before = 0, after = 0, samples = 0;
        foreach (var ((c, d), (first, second, count)) in seams)
        {
            before += Mean(Vector3.Abs(first - second));
            after += Mean(Vector3.Abs(first * gains[c] - second * gains[d]));
            samples += count;
        }
        return samples == 0 ? (gains, 0, 0) : (gains, (float)(before / samples), (float)(after / samples));
    }

    static float Mean(Vector3 v) => (v.X + v.Y + v.Z) / 3;

    static Vector3 Centre(TriangleMesh mesh, int f) =>
        (mesh.Positions[mesh.Triangles[3 * f]] + mesh.Positions[mesh.Triangles[3 * f + 1]] + mesh.Positions[mesh.Triangles[3 * f + 2]]) / 3;

    static bool Colour(ScanView view, Vector3 point, out Vector3 colour)
    {
        colour = default;
        var camera = view.ColorCamera;
        if (!camera.Project(point, out var u, out var v, out _) || !camera.Inside(u, v, 2)) return false;
        var (r, g, b) = view.SampleColor(u, v);
        colour = new Vector3(r, g, b);
        return true;
    }

    // One level of 255 added keeps a black seam's logarithm finite.
    static Vector3 Log(Vector3 mean) => new(MathF.Log(mean.X + 1), MathF.Log(mean.Y + 1), MathF.Log(mean.Z + 1));
}
