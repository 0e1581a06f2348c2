using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Maps a pixel of one camera, seen at a given depth along its view, to the other camera's pixel: for a
/// plane parallel to the first image this is a homography, p' ~ K'(d·A·K⁻¹ + b·e₃ᵀ)·p.
/// </summary>
internal readonly struct PlaneHomography
{
    readonly Mat3 intrinsics;
    readonly Mat3 rotated;
    readonly Mat3 offset;

    public PlaneHomography(PinholeCamera from, PinholeCamera to)
    {
        // Pixel (u, v, 1) to the camera ray with z = 1, and camera axes back to pixels (scaled by depth).
        var inverseIntrinsics = new Mat3(1 / from.Fx, 0, -from.Cx / from.Fx, 0, -1 / from.Fy, from.Cy / from.Fy, 0, 0, 1);
        intrinsics = new Mat3(to.Fx, 0, to.Cx, 0, -to.Fy, to.Cy, 0, 0, 1);
        var toWorld = from.ToWorldAxes;
        var toCamera = to.ToCameraAxes;
        var rotation = Mat3.Of(e => Vector3.Transform(Vector3.Transform(e, toWorld), toCamera));
        rotated = rotation * inverseIntrinsics;
        var b = Vector3.Transform(from.Position - to.Position, toCamera);
        offset = new Mat3(0, 0, b.X, 0, 0, b.Y, 0, 0, b.Z);
    }

    public Mat3 At(float depth) => intrinsics * (depth * rotated + offset);
}
