using System.Numerics;

namespace BubbleScan.Platform.Ar;

/// <summary>What a raycast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinInfinity = 2,
    Planes = PlaneWithinPolygon | PlaneWithinInfinity,
}

/// <summary>A position and rotation in session space.</summary>
public readonly record struct HitPose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>One hit of an AR raycast: the plane hit, where, and how far along the ray.</summary>
public readonly record struct ArRaycastHit(ulong TrackableId, HitPose Pose, float Distance, TrackableType HitType);
