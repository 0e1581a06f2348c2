namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>Solves a symmetric positive definite system in place, row by row, the inner products vectorised (a few hundred unknowns take milliseconds).</summary>
internal static class DenseCholesky
{
    /// <summary>Overwrites the lower triangle of the row-major n×n matrix with its factor and b with the solution; false when not positive definite.</summary>
    public static bool Solve(double[] a, double[] b, int n)
    {
        for (var j = 0; j < n; j++)
        {
            var rowJ = a.AsSpan(j * n, j);
            var diagonal = a[j * n + j] - SpanMath.Dot<double>(rowJ, rowJ);
            if (!(diagonal > 0)) return false;
            var pivot = Math.Sqrt(diagonal);
            a[j * n + j] = pivot;
            for (var i = j + 1; i < n; i++)
                a[i * n + j] = (a[i * n + j] - SpanMath.Dot<double>(a.AsSpan(i * n, j), a.AsSpan(j * n, j))) / pivot;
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
