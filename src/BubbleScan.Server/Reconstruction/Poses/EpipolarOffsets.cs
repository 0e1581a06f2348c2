using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Keeps the matches of a pair of photos whose distances from their predicted epipolar lines follow one smooth
/// pattern. Small pose errors shift a line by a turn's part, smooth across the image, plus a move's part that
/// also scales with inverse depth, so the distance is modelled as (a + b·x + c·y) + (d + e·x + f·y)/z, fitted
/// by random samples; a wrong match lands off it.
/// </summary>
internal static class EpipolarOffsets
{
    const int Unknowns = 6;
    const int Samples = 200;

    /// <param name="tolerance">Pixels a match may lie off the fitted pattern.</param>
    public static List<EpipolarMatching.Match> Consistent(List<EpipolarMatching.Match> matches, CornerFeatures b, PinholeCamera cameraB,
        float tolerance, int seed)
    {
        if (matches.Count < 2 * Unknowns) return [];
        var rows = matches.Select(m =>
        {
            var p = b.Positions[m.B];
            float x = (p.X - cameraB.Cx) / cameraB.Fx, y = (p.Y - cameraB.Cy) / cameraB.Fy, iz = m.InverseDepth;
            return (Terms: new[] { 1, x, y, iz, x * iz, y * iz }, m.Offset);
        }).ToArray();

        var random = new Random(seed);
        var best = Array.Empty<int>();
        var sample = new int[Unknowns];
        for (var s = 0; s < Samples; s++)
        {
            for (var k = 0; k < Unknowns; k++) sample[k] = random.Next(rows.Length);
            if (Fit(rows, sample) is not { } model) continue;
            var inliers = Inliers(rows, model, tolerance);
            if (inliers.Length > best.Length) best = inliers;
        }
        // Refitted to all its inliers, the best pattern decides.
        if (best.Length < 2 * Unknowns || Fit(rows, best) is not { } final) return [];
        return Inliers(rows, final, tolerance).Select(i => matches[i]).ToList();
    }

    static int[] Inliers((float[] Terms, float Offset)[] rows, double[] model, float tolerance) =>
        Enumerable.Range(0, rows.Length).Where(i => Math.Abs(Predict(rows[i].Terms, model) - rows[i].Offset) <= tolerance).ToArray();

    static double Predict(float[] terms, double[] model)
    {
        var sum = 0.0;
        for (var k = 0; k < Unknowns; k++) sum += terms[k] * model[k];
        return sum;
    }

    /// <summary>Least squares through the chosen rows; null when they do not fix all six unknowns.</summary>
    static double[]? Fit((float[] Terms, float Offset)[] rows, int[] chosen)
    {
        var a = new double[Unknowns, Unknowns + 1];
        foreach (var i in chosen)
        {
            var (terms, offset) = rows[i];
            for (var r = 0; r < Unknowns; r++)
            {
                for (var c = 0; c < Unknowns; c++) a[r, c] += terms[r] * terms[c];
                a[r, Unknowns] += terms[r] * offset;
            }
        }
        for (var r = 0; r < Unknowns; r++) a[r, r] += 1e-9;
        // Gaussian elimination with partial pivoting.
        for (var c = 0; c < Unknowns; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < Unknowns; r++) if (Math.Abs(a[r, c]) > Math.Abs(a[pivot, c])) pivot = r;
            if (Math.Abs(a[pivot, c]) < 1e-9) return null;
            for (var k = 0; k <= Unknowns; k++) (a[c, k], a[pivot, k]) = (a[pivot, k], a[c, k]);
            for (var r = 0; r < Unknowns; r++)
            {
                if (r == c) continue;
                var f = a[r, c] / a[c, c];
                for (var k = c; k <= Unknowns; k++) a[r, k] -= f * a[c, k];
            }
        }
        var model = new double[Unknowns];
        for (var r = 0; r < Unknowns; r++) model[r] = a[r, Unknowns] / a[r, r];
        return model;
    }
}
