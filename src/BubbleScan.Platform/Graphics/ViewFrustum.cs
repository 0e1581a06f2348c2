using System.Numerics;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The four sides and the far end of a perspective view (see <see cref="CameraView.Perspective"/>),
/// to leave out spheres that cannot show before any drawing work is spent on them. The near end is
/// left to the drawing: a sphere cut by it still shows its far part.
/// </summary>
public readonly struct ViewFrustum
{
    readonly float xSlope, ySlope, xNorm, yNorm, far;

    public ViewFrustum(Matrix4x4 projection, float far)
    {
        // A point shows while |x| M11 <= z and |y| M22 <= z; the planes' normals are (M11, 0, -1) and (0, M22, -1).
        xSlope = MathF.Abs(projection.M11);
        ySlope = MathF.Abs(projection.M22);
        xNorm = MathF.Sqrt(xSlope * xSlope + 1);
        yNorm = MathF.Sqrt(ySlope * ySlope + 1);
        this.far = far;
    }

    /// <summary>Whether any of the sphere (view-space centre) may lie inside; false only when it surely does not.</summary>
    public bool MayShow(Vector3 centre, float radius) =>
        MathF.Abs(centre.X) * xSlope - centre.Z <= radius * xNorm &&
        MathF.Abs(centre.Y) * ySlope - centre.Z <= radius * yNorm &&
        centre.Z - radius <= far;
}
