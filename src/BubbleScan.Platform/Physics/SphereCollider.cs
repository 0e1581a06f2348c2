/*
 * Caches a sphere's world centre and radius in UpdateWorldShape; Contains and IntersectRay read
 * only that cache, so they answer for the shape as last updated.
 */
using System.Numerics;

namespace BubbleScan.Platform.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal Vector3 WorldCenter;
    internal float WorldRadius;
    float appliedRadius;

    internal override bool ShapeChanged => base.ShapeChanged || Radius != appliedRadius;

    internal override void UpdateWorldShape()
    {
        AppliedCenter = Center;
        appliedRadius = Radius;
        WorldCenter = Transform.TransformPoint(Center);
        var s = Vector3.Abs(Transform.LossyScale);
        // The largest absolute axis scale wins, keeping the shape round: radius 0.5 at scale (1,
        // -3, 2) gives 1.5.
        WorldRadius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var r = new Vector3(WorldRadius);
        Bounds = new Aabb(WorldCenter - r, WorldCenter + r);
    }

    internal override bool Contains(Vector3 point) => Vector3.DistanceSquared(point, WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        var oc = origin - WorldCenter;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - WorldRadius * WorldRadius;
        float disc = b * b - c;
        distance = 0;
        if (disc < 0) return false;
        // Nearer root, which needs a unit direction: aimed at a centre 5 away with radius 1, b =
        // -5, c = 24, disc = 1, t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return false; // behind, or the ray starts inside
        distance = t;
        return true;
    }
}
