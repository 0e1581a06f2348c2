using System.Numerics;
using BubbleScan.CaptureData;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// One photo's camera at some image scale: the capture data's projection rule (x right, y up, z forward,
/// pixels from the top-left corner) with its rotation kept as matrices, since every stage projects millions of points.
/// </summary>
internal readonly struct PinholeCamera
{
    public readonly int Width, Height;
    public readonly float Fx, Fy, Cx, Cy;
    public readonly Vector3 Position;
    /// <summary>Row vectors turning world offsets into camera axes: c = Vector3.Transform(p − Position, ToCameraAxes).</summary>
    public readonly Matrix4x4 ToCameraAxes;
    /// <summary>Turns camera axes into world axes.</summary>
    public readonly Matrix4x4 ToWorldAxes;

    public PinholeCamera(CaptureData.CaptureData data, float scale)
    {
        Width = Math.Max(1, (int)MathF.Round(data.Width * scale));
        Height = Math.Max(1, (int)MathF.Round(data.Height * scale));
        var sx = (float)Width / data.Width;
        var sy = (float)Height / data.Height;
        Fx = data.Fx * sx;
        Fy = data.Fy * sy;
        Cx = data.Cx * sx;
        Cy = data.Cy * sy;
        Position = data.Position;
        var rotation = Quaternion.Normalize(data.Rotation);
        ToWorldAxes = Matrix4x4.CreateFromQuaternion(rotation);
        ToCameraAxes = Matrix4x4.Transpose(ToWorldAxes);
    }

    /// <summary>The camera's viewing direction in world axes.</summary>
    public Vector3 Forward => new(ToWorldAxes.M31, ToWorldAxes.M32, ToWorldAxes.M33);

    public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Position, ToCameraAxes);

    /// <summary>Pixel position (top-left origin) and depth along the view; false behind the camera.</summary>
    public bool Project(Vector3 world, out float u, out float v, out float depth)
    {
        var c = ToCamera(world);
        depth = c.Z;
        if (c.Z <= 1e-6f) { u = v = 0; return false; }
        u = Cx + Fx * c.X / c.Z;
        v = Cy - Fy * c.Y / c.Z;
        return true;
    }

    /// <summary>The camera-frame ray through a pixel, scaled so that its z is 1 (a point at depth d is d times it).</summary>
    public Vector3 CameraRay(float u, float v) => new((u - Cx) / Fx, (Cy - v) / Fy, 1f);

    /// <summary>The world point seen at a pixel at the given depth along the view.</summary>
    public Vector3 Unproject(float u, float v, float depth) =>
        Vector3.Transform(CameraRay(u, v) * depth, ToWorldAxes) + Position;

    public bool Inside(float u, float v, float margin) =>
        u >= margin && v >= margin && u <= Width - margin && v <= Height - margin;
}
