namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Solves a symmetric positive definite system in place by Cholesky factoring, a panel of columns at a time:
/// the rows below a panel are updated and then finished in parallel, the inner products vectorised.
/// </summary>
internal static class DenseCholesky
{
    const int Panel = 48;

    /// <summary>Overwrites the lower triangle of the row-major n×n matrix with its factor and b with the solution; false when not positive definite.</summary>
    public static bool Solve(double[] a, double[] b, int n, ParallelOptions parallel)
    {
        for (var j0 = 0; j0 < n; j0 += Panel)
        {
            var j1 = Math.Min(n, j0 + Panel);
            var start = j0;
            var end = j1;
            // Everything left of the panel is final: bring the panel's columns up to date in every row below.
            if (j0 > 0)
                Parallel.For(j0, n, parallel, i =>
                {
                    var row = a.AsSpan(i * n, start);
                    for (var j = start; j < Math.Min(end, i + 1); j++)
                        a[i * n + j] -= SpanMath.Dot<double>(row, a.AsSpan(j * n, start));
                });
            // The panel's own square, then the rows below it against that square.
            for (var j = j0; j < j1; j++)
            {
                var diagonal = a[j * n + j] - SpanMath.Dot<double>(a.AsSpan(j * n + j0, j - j0), a.AsSpan(j * n + j0, j - j0));
                if (!(diagonal > 0)) return false;
                a[j * n + j] = Math.Sqrt(diagonal);
                for (var i = j + 1; i < j1; i++)
                    a[i * n + j] = (a[i * n + j] - SpanMath.Dot<double>(a.AsSpan(i * n + j0, j - j0), a.AsSpan(j * n + j0, j - j0))) / a[j * n + j];
            }
            Parallel.For(j1, n, parallel, i =>
            {
                for (var j = start; j < end; j++)
                    a[i * n + j] = (a[i * n + j] - SpanMath.Dot<double>(a.AsSpan(i * n + start, j - start), a.AsSpan(j * n + start, j - start))) / a[j * n + j];
            });
        }
        for (var i = 0; i < n; i++)
            b[i] = (b[i] - SpanMath.Dot<double>(a.AsSpan(i * n, i), b.AsSpan(0, i))) / a[i * n + i];
        for (var i = n - 1; i >= 0; i--)
        {
            var sum = b[i];
            for (var k = i + 1; k < n; k++) sum -= a[k * n + i] * b[k];
            b[i] = sum / a[i * n + i];
        }
        return true;
    }
}
