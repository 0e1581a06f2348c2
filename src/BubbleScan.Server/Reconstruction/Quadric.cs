using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>A sum of squared distances to planes, as the symmetric 4×4 matrix [A b; bᵀ c] in doubles.</summary>
internal struct Quadric
{
    double a11, a12, a13, a22, a23, a33, b1, b2, b3, c;

    /// <summary>The squared distance to the plane n·p + d = 0 (n of unit length), times a weight.</summary>
    public static Quadric Plane(Vector3 n, float d, double weight) => new()
    {
        a11 = weight * n.X * n.X, a12 = weight * n.X * n.Y, a13 = weight * n.X * n.Z,
        a22 = weight * n.Y * n.Y, a23 = weight * n.Y * n.Z, a33 = weight * n.Z * n.Z,
        b1 = weight * n.X * d, b2 = weight * n.Y * d, b3 = weight * n.Z * d, c = weight * d * d,
    };

    public static Quadric operator +(Quadric p, Quadric q) => new()
    {
        a11 = p.a11 + q.a11, a12 = p.a12 + q.a12, a13 = p.a13 + q.a13, a22 = p.a22 + q.a22, a23 = p.a23 + q.a23,
        a33 = p.a33 + q.a33, b1 = p.b1 + q.b1, b2 = p.b2 + q.b2, b3 = p.b3 + q.b3, c = p.c + q.c,
    };

    public readonly double Error(Vector3 p)
    {
        double x = p.X, y = p.Y, z = p.Z;
        return a11 * x * x + 2 * a12 * x * y + 2 * a13 * x * z + a22 * y * y + 2 * a23 * y * z + a33 * z * z
            + 2 * (b1 * x + b2 * y + b3 * z) + c;
    }

    /// <summary>The point of least error, when the planes pin one down (A is well conditioned).</summary>
    public readonly bool TryMinimum(out Vector3 point)
    {
        var det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        var scale = a11 + a22 + a33;
        if (scale <= 0 || Math.Abs(det) < 1e-9 * scale * scale * scale) { point = default; return false; }
        // Cramer's rule for A·p = −b.
        double r1 = -b1, r2 = -b2, r3 = -b3;
        var x = (r1 * (a22 * a33 - a23 * a23) - a12 * (r2 * a33 - a23 * r3) + a13 * (r2 * a23 - a22 * r3)) / det;
        var y = (a11 * (r2 * a33 - a23 * r3) - r1 * (a12 * a33 - a23 * a13) + a13 * (a12 * r3 - r2 * a13)) / det;
        var z = (a11 * (a22 * r3 - r2 * a23) - a12 * (a12 * r3 - r2 * a13) + r1 * (a12 * a23 - a22 * a13)) / det;
        point = new Vector3((float)x, (float)y, (float)z);
        return true;
    }
}
