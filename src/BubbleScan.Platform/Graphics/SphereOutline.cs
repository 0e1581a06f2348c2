using System.Numerics;
using System.Runtime.CompilerServices;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The one triangle, in view space, that just encloses a sphere's outline, so a renderer can trace the
/// sphere per pixel inside it. The window's batch and the headless rasteriser place it alike, so both
/// draw the same pixels of every bubble.
/// </summary>
public static class SphereOutline
{
    static readonly float Sin60 = MathF.Sqrt(3) / 2;

    /// <summary>
    /// The corners for a sphere of view-space centre <paramref name="centre"/>; false when the sphere holds
    /// the eye (a mesh seen from inside would not show) or lies wholly behind it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enclose(Vector3 centre, float radius, float near, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        float d2 = centre.LengthSquared();
        if (d2 <= radius * radius * 1.0001f || centre.Z < -radius)
        {
            a = b = c = default;
            return false;
        }
        float d = MathF.Sqrt(d2);
        var axis = centre / d;
        var up = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(up, axis));
        up = Vector3.Cross(axis, right);
        // The plane through the sphere's nearest point, facing the eye; the outline's cone cuts it
        // in a circle, which the triangle encloses (its corners lie at twice that circle's radius).
        float q = MathF.Max(d - radius, near * 1.001f);
        float reach = 2 * q * radius / MathF.Sqrt(d2 - radius * radius);
        var middle = axis * q;
        a = middle + up * reach;
        b = middle + (-right * Sin60 - up * 0.5f) * reach;
        c = middle + (right * Sin60 - up * 0.5f) * reach;
        return true;
    }
}
