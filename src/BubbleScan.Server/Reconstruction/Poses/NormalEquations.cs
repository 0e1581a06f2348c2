using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// One linearisation of the bundle adjustment: each observation's Jacobian blocks, residual and loss weight,
/// and each pose's prior. Solving eliminates the points one by one, each a 3×3 block, and solves the remaining
/// system of the poses densely.
/// </summary>
internal sealed class NormalEquations(int cameras, int points, int[] pointStart, int[] cameraOf)
{
    /// <summary>Per observation, d(u, v)/d(turn, position): two rows of six.</summary>
    public readonly float[] Jc = new float[12 * cameraOf.Length];
    /// <summary>Per observation, d(u, v)/d(point): two rows of three.</summary>
    public readonly float[] Jp = new float[6 * cameraOf.Length];
    public readonly float[] R = new float[2 * cameraOf.Length];
    public readonly float[] W = new float[cameraOf.Length];
    readonly double[] priorDiagonal = new double[6 * cameras];
    // The observations of each camera (those of camera j are observationsOf[observationStart[j]..observationStart[j + 1]]) and each observation's point.
    readonly int[] observationStart = CountedStarts(cameraOf, cameras);
    readonly int[] observationsOf = Enumerable.Range(0, cameraOf.Length).OrderBy(o => cameraOf[o]).ToArray();
    readonly int[] pointOf = Enumerable.Range(0, points).SelectMany(i => Enumerable.Repeat(i, pointStart[i + 1] - pointStart[i])).ToArray();

    static int[] CountedStarts(int[] keys, int count)
    {
        var starts = new int[count + 1];
        foreach (var k in keys) starts[k + 1]++;
        for (var k = 0; k < count; k++) starts[k + 1] += starts[k];
        return starts;
    }
    readonly double[] priorGradient = new double[6 * cameras];

    public void AddPrior(int camera, Vector3 turn, Vector3 shift, float turnWeight, float shiftWeight)
    {
        for (var k = 0; k < 3; k++)
        {
            priorDiagonal[6 * camera + k] = turnWeight * turnWeight;
            priorDiagonal[6 * camera + 3 + k] = shiftWeight * shiftWeight;
        }
        priorGradient[6 * camera] = -turnWeight * turn.X;
        priorGradient[6 * camera + 1] = -turnWeight * turn.Y;
        priorGradient[6 * camera + 2] = -turnWeight * turn.Z;
        priorGradient[6 * camera + 3] = -shiftWeight * shift.X;
        priorGradient[6 * camera + 4] = -shiftWeight * shift.Y;
        priorGradient[6 * camera + 5] = -shiftWeight * shift.Z;
    }

    /// <summary>The step for a damping λ (the diagonal grows by λ times itself); null when the system is singular.</summary>
    public (double[] Cameras, Vector3[] Points)? Solve(double lambda, ParallelOptions parallel)
    {
        var n = 6 * cameras;
        var s = new double[n * n];
        var rhs = new double[n];

        // Each point's 3×3 block inverted, and W = Jcᵀ w Jp kept per observation.
        var inverses = new double[9 * points];
        var pointGradients = new double[3 * points];
        var wBlocks = new double[18 * cameraOf.Length];
        Parallel.For(0, points, parallel, i =>
        {
            Span<double> v = stackalloc double[9];
            for (var o = pointStart[i]; o < pointStart[i + 1]; o++)
            {
                var w = W[o];
                for (var p = 0; p < 3; p++)
                {
                    double a = Jp[6 * o + p], b = Jp[6 * o + 3 + p];
                    pointGradients[3 * i + p] -= w * (a * R[2 * o] + b * R[2 * o + 1]);
                    for (var q = 0; q < 3; q++) v[3 * p + q] += w * (a * Jp[6 * o + q] + b * Jp[6 * o + 3 + q]);
                    for (var q = 0; q < 6; q++) wBlocks[18 * o + 3 * q + p] = w * (Jc[12 * o + q] * a + Jc[12 * o + 6 + q] * b);
                }
            }
            for (var p = 0; p < 3; p++) v[4 * p] *= 1 + lambda;
            SpanMath.Invert3(v, inverses.AsSpan(9 * i, 9));
        });

        // The rows of one pose at a time, so threads never share a row: its own block, damped, then each of its
        // points eliminated (S −= W V⁻¹ Wᵀ, rhs −= W V⁻¹ g).
        Parallel.For(0, cameras, parallel, j =>
        {
            Span<double> y = stackalloc double[18];
            for (var p = 0; p < 6; p++)
            {
                s[(6 * j + p) * n + 6 * j + p] = priorDiagonal[6 * j + p];
                rhs[6 * j + p] = priorGradient[6 * j + p];
            }
            for (var c = observationStart[j]; c < observationStart[j + 1]; c++)
            {
                var o = observationsOf[c];
                var w = W[o];
                for (var p = 0; p < 6; p++)
                {
                    double a = Jc[12 * o + p], b = Jc[12 * o + 6 + p];
                    rhs[6 * j + p] -= w * (a * R[2 * o] + b * R[2 * o + 1]);
                    for (var q = 0; q < 6; q++)
                        s[(6 * j + p) * n + 6 * j + q] += w * (a * Jc[12 * o + q] + b * Jc[12 * o + 6 + q]);
                }
            }
            for (var p = 0; p < 6; p++) s[(6 * j + p) * n + 6 * j + p] *= 1 + lambda;

            for (var c = observationStart[j]; c < observationStart[j + 1]; c++)
            {
                var o = observationsOf[c];
                var i = pointOf[o];
                var inverse = inverses.AsSpan(9 * i, 9);
                var g = pointGradients.AsSpan(3 * i, 3);
                var wo = wBlocks.AsSpan(18 * o, 18);
                // Y = W V⁻¹ (6×3).
                for (var q = 0; q < 6; q++)
                for (var p = 0; p < 3; p++)
                    y[3 * q + p] = wo[3 * q] * inverse[p] + wo[3 * q + 1] * inverse[3 + p] + wo[3 * q + 2] * inverse[6 + p];
                for (var q = 0; q < 6; q++) rhs[6 * j + q] -= y[3 * q] * g[0] + y[3 * q + 1] * g[1] + y[3 * q + 2] * g[2];
                for (var o2 = pointStart[i]; o2 < pointStart[i + 1]; o2++)
                {
                    var k = cameraOf[o2];
                    var w2 = wBlocks.AsSpan(18 * o2, 18);
                    for (var q = 0; q < 6; q++)
                    {
                        var row = (6 * j + q) * n + 6 * k;
                        double y0 = y[3 * q], y1 = y[3 * q + 1], y2 = y[3 * q + 2];
                        for (var p = 0; p < 6; p++) s[row + p] -= y0 * w2[3 * p] + y1 * w2[3 * p + 1] + y2 * w2[3 * p + 2];
                    }
                }
            }
        });

        if (!DenseCholesky.Solve(s, rhs, n, parallel)) return null;

        var pointSteps = new Vector3[points];
        Parallel.For(0, points, parallel, i =>
        {
            Span<double> g = stackalloc double[3];
            for (var p = 0; p < 3; p++) g[p] = pointGradients[3 * i + p];
            for (var o = pointStart[i]; o < pointStart[i + 1]; o++)
            {
                var j = cameraOf[o];
                for (var p = 0; p < 3; p++)
                for (var q = 0; q < 6; q++)
                    g[p] -= wBlocks[18 * o + 3 * q + p] * rhs[6 * j + q];
            }
            var inverse = inverses.AsSpan(9 * i, 9);
            pointSteps[i] = new Vector3(
                (float)(inverse[0] * g[0] + inverse[1] * g[1] + inverse[2] * g[2]),
                (float)(inverse[3] * g[0] + inverse[4] * g[1] + inverse[5] * g[2]),
                (float)(inverse[6] * g[0] + inverse[7] * g[1] + inverse[8] * g[2]));
        });
        return (rhs, pointSteps);
    }
}
