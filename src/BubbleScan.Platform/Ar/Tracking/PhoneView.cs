using System.Numerics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>
/// The phone camera's view from one pose: forward is +Z, up +Y, right +X, screen pixels counted from
/// the bottom-left corner. Tracking uses it to decide what the camera sees.
/// </summary>
public readonly struct PhoneView
{
    public readonly Vector3 Position;
    public readonly Vector3 Forward, Up, Right;
    readonly float tanHalfV, tanHalfH;

    public PhoneView(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        tanHalfV = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        tanHalfH = tanHalfV * aspect;
    }

    public PhoneView(DevicePose pose, float verticalFovDegrees, float aspect)
        : this(pose.Position, pose.Rotation, verticalFovDegrees, aspect) { }

    /// <summary>
    /// Normalised screen coordinates (-1 to 1 across the view) and depth along the view direction;
    /// false behind the camera.
    /// </summary>
    public bool Project(Vector3 point, out Vector2 ndc, out float depth)
    {
        var d = point - Position;
        depth = Vector3.Dot(d, Forward);
        if (depth <= 1e-4f)
        {
            ndc = default;
            return false;
        }
        ndc = new Vector2(Vector3.Dot(d, Right) / (depth * tanHalfH), Vector3.Dot(d, Up) / (depth * tanHalfV));
        return true;
    }

    /// <summary>Inside the view, leaving a margin (as a fraction of the half-size) at the edges.</summary>
    public bool Sees(Vector3 point, float maxDistance, float margin = 0f)
    {
        if (!Project(point, out var ndc, out float depth) || depth > maxDistance) return false;
        float limit = 1f - margin;
        return MathF.Abs(ndc.X) <= limit && MathF.Abs(ndc.Y) <= limit;
    }

    /// <summary>The ray from the camera through a screen pixel of a screen of the given size.</summary>
    public Ray RayThrough(Vector2 screenPoint, Vector2 screenSize)
    {
        float nx = screenPoint.X / screenSize.X * 2f - 1f;
        float ny = screenPoint.Y / screenSize.Y * 2f - 1f;
        var direction = Forward + Right * (nx * tanHalfH) + Up * (ny * tanHalfV);
        return new Ray(Position, Vector3.Normalize(direction));
    }
}
