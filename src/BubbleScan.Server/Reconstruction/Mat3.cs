using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>A 3×3 matrix acting on column vectors, for the homographies of the plane sweep.</summary>
internal readonly record struct Mat3(float M00, float M01, float M02, float M10, float M11, float M12, float M20, float M21, float M22)
{
    /// <summary>The matrix of a linear map, from the images of the three axes.</summary>
    public static Mat3 Of(Func<Vector3, Vector3> map)
    {
        var x = map(Vector3.UnitX);
        var y = map(Vector3.UnitY);
        var z = map(Vector3.UnitZ);
        return new(x.X, y.X, z.X, x.Y, y.Y, z.Y, x.Z, y.Z, z.Z);
    }

    public Vector3 Apply(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public static Mat3 operator *(Mat3 a, Mat3 b) => Of(v => a.Apply(b.Apply(v)));

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.M00 + b.M00, a.M01 + b.M01, a.M02 + b.M02,
        a.M10 + b.M10, a.M11 + b.M11, a.M12 + b.M12, a.M20 + b.M20, a.M21 + b.M21, a.M22 + b.M22);

    public static Mat3 operator *(float s, Mat3 a) => new(s * a.M00, s * a.M01, s * a.M02,
        s * a.M10, s * a.M11, s * a.M12, s * a.M20, s * a.M21, s * a.M22);
}
