using System.Numerics;

namespace BubbleScan.Platform.Core;

/// <summary>Degrees about x, y and z, applied about z first, then x, then y.</summary>
public static class EulerAngles
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Angles in [0, 360), as a phone engine reports them.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry * Rx * Rz (column-vector form).
        float m22 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        float m31 = 2 * (q.X * q.Z - q.W * q.Y);
        float m33 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float m13 = 2 * (q.X * q.Z + q.W * q.Y);
        float m11 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        float m21 = 2 * (q.X * q.Y + q.W * q.Z);
        float m23 = 2 * (q.Y * q.Z - q.W * q.X);

        float sinX = Math.Clamp(-m23, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m13, m33);
            z = MathF.Atan2(m21, m22);
        }
        else
        {
            // Gimbal lock: put the whole turn into y.
            y = MathF.Atan2(-m31, m11);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0;
        return d;
    }
}
