using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>Small numeric kernels shared by the matching and the solver.</summary>
internal static class SpanMath
{
    /// <summary>The inner product, a vector's width at a time.</summary>
    public static T Dot<T>(ReadOnlySpan<T> x, ReadOnlySpan<T> y) where T : struct, INumber<T>
    {
        var sum = Vector<T>.Zero;
        var i = 0;
        for (; i <= x.Length - Vector<T>.Count; i += Vector<T>.Count)
            sum += new Vector<T>(x[i..]) * new Vector<T>(y[i..]);
        var total = Vector.Sum(sum);
        for (; i < x.Length; i++) total += x[i] * y[i];
        return total;
    }

    /// <summary>The inverse of a 3×3 matrix (row-major) by cofactors; false, and zeros, when it is (nearly) singular.</summary>
    public static bool Invert3(ReadOnlySpan<double> m, Span<double> inverse, double minDeterminant = 1e-18)
    {
        var c00 = m[4] * m[8] - m[5] * m[7];
        var c01 = m[5] * m[6] - m[3] * m[8];
        var c02 = m[3] * m[7] - m[4] * m[6];
        var det = m[0] * c00 + m[1] * c01 + m[2] * c02;
        if (Math.Abs(det) < minDeterminant) { inverse.Clear(); return false; }
        var f = 1 / det;
        inverse[0] = c00 * f;
        inverse[1] = (m[2] * m[7] - m[1] * m[8]) * f;
        inverse[2] = (m[1] * m[5] - m[2] * m[4]) * f;
        inverse[3] = c01 * f;
        inverse[4] = (m[0] * m[8] - m[2] * m[6]) * f;
        inverse[5] = (m[2] * m[3] - m[0] * m[5]) * f;
        inverse[6] = c02 * f;
        inverse[7] = (m[1] * m[6] - m[0] * m[7]) * f;
        inverse[8] = (m[0] * m[4] - m[1] * m[3]) * f;
        return true;
    }
}
