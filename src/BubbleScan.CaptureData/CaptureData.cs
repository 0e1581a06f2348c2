using System.Numerics;

namespace BubbleScan.CaptureData;

/// <summary>
/// What the phone knew when it took one photo: the tracked pose, the pinhole intrinsics, the tracking
/// state, and the guide sphere and plane of the scan. Nothing of the simulated room belongs here.
/// </summary>
/// <remarks>
/// A world point P has camera coordinates c = conj(Rotation) · (P − Position) · Rotation, with c.x to the
/// image's right, c.y to its top and c.z forward (c.z &gt; 0 in front); it lands at
/// u = Cx + Fx · c.x / c.z, v = Cy − Fy · c.y / c.z, in pixels from the image's top-left corner, whose
/// pixel centre is (0.5, 0.5).
/// </remarks>
public sealed record CaptureData
{
    public const int CurrentVersion = 1;
    public const string Tracking = "tracking";

    public int Version { get; init; } = CurrentVersion;
    public int Width { get; init; }
    public int Height { get; init; }
    public float Fx { get; init; }
    public float Fy { get; init; }
    public float Cx { get; init; }
    public float Cy { get; init; }
    /// <summary>The device camera's position in the AR world frame, metres, +Y up.</summary>
    public Vector3 Position { get; init; }
    /// <summary>Turns camera axes into world axes.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>"tracking", or the not-tracking reason's name.</summary>
    public string TrackingState { get; init; } = Tracking;
    public Vector3? SphereCenter { get; init; }
    public float? SphereRadius { get; init; }
    public Vector3? PlanePoint { get; init; }
    public Vector3? PlaneNormal { get; init; }
    /// <summary>Photos taken in this scan scene before this one.</summary>
    public int Shot { get; init; }
    /// <summary>Shell builds in this scan scene so far (0 before the first).</summary>
    public int Build { get; init; }

    public bool IsTracking => TrackingState == Tracking;

    /// <summary>The world point in this camera's frame (x right, y up, z forward).</summary>
    public Vector3 ToCamera(Vector3 world)
    {
        var q = Quaternion.Inverse(Rotation);
        return Vector3.Transform(world - Position, q);
    }

    /// <summary>The camera-frame point in world coordinates.</summary>
    public Vector3 ToWorld(Vector3 camera) => Vector3.Transform(camera, Rotation) + Position;

    /// <summary>
    /// Where a world point lands in the image (pixels from the top-left corner) and its depth along the
    /// view; false when it lies behind the camera.
    /// </summary>
    public bool Project(Vector3 world, out Vector2 pixel, out float depth)
    {
        var c = ToCamera(world);
        depth = c.Z;
        if (c.Z <= 0) { pixel = default; return false; }
        pixel = new Vector2(Cx + Fx * c.X / c.Z, Cy - Fy * c.Y / c.Z);
        return true;
    }

    /// <summary>The direction in world axes of the ray through a pixel position (top-left origin).</summary>
    public Vector3 RayDirection(Vector2 pixel)
    {
        var c = new Vector3((pixel.X - Cx) / Fx, (Cy - pixel.Y) / Fy, 1f);
        return Vector3.Normalize(Vector3.Transform(c, Rotation));
    }
}
