using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ar;

/// <summary>Where the phone is in the room and where its rear camera points (forward = +Z).</summary>
public readonly record struct DevicePose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The phone held upright at a spot, its camera aimed at a point.</summary>
    public static DevicePose LookingAt(Vector3 position, Vector3 target) =>
        new(position, Transform.LookRotation(target - position, Vector3.UnitY));

    /// <summary>The angle in degrees between two orientations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Clamp(dot, 0f, 1f)) * 180f / MathF.PI;
    }
}
