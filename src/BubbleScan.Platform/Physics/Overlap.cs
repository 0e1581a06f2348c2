/*
 * Decides whether two colliders' world shapes meet, with Test picking the routine by the two shape
 * types in either order. It reads centres, radii, axes and half sizes as last stored, so both
 * shapes must be refreshed beforehand. Shapes that only touch count as overlapping, and a pair of
 * types without a case gives false.
 */
using System.Numerics;

namespace BubbleScan.Platform.Physics;

/// <summary>Exact overlap tests between the collider shapes.</summary>
internal static class Overlap
{
    public static bool Test(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, SphereCollider t) => Spheres(s, t),
        (SphereCollider s, BoxCollider box) => SphereBox(s, box),
        (BoxCollider box, SphereCollider s) => SphereBox(s, box),
        (BoxCollider p, BoxCollider q) => Boxes(p, q),
        _ => false,
    };

    static bool Spheres(SphereCollider a, SphereCollider b)
    {
        float r = a.WorldRadius + b.WorldRadius;
        return Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
    }

    /// <summary>
    /// A sphere centre inside the box is its own closest point, so the distance is about 0 and the
    /// test passes.
    /// </summary>
    static bool SphereBox(SphereCollider s, BoxCollider box) =>
        Vector3.DistanceSquared(box.ClosestPoint(s.WorldCenter), s.WorldCenter) <= s.WorldRadius * s.WorldRadius;

    // Separating-axis test of two oriented boxes.
    static bool Boxes(BoxCollider a, BoxCollider b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var t = b.WorldCenter - a.WorldCenter;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, a, b)) return false;
            if (Separated(axesB[i], t, a, b)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Edge-against-edge gaps show only on these axes; parallel edges give a near-zero
                // cross product that names no direction, so it is skipped.
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, a, b)) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis need not have unit length: the centre distance and both projected radii scale with
    /// it alike.
    /// </summary>
    static bool Separated(Vector3 axis, Vector3 t, BoxCollider a, BoxCollider b)
    {
        float ra = Project(a, axis), rb = Project(b, axis);
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    static float Project(BoxCollider box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
}
