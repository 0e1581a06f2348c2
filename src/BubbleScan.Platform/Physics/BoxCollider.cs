/*
 * Answers point and ray queries on a box from the world centre, axes and half sizes that
 * UpdateWorldShape derives from the entity's transform. ToLocal carries a world point into the
 * box's own frame, where the queries need only per-axis comparisons. They read the stored fields,
 * not the transform, so UpdateWorldShape has to run first after a move or resize.
 */
using System.Numerics;

namespace BubbleScan.Platform.Physics;

/// <summary>An oriented box: the entity's rotation turns it, its scale stretches it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal Vector3 WorldCenter;
    internal Vector3 HalfExtents;
    internal Vector3 AxisX, AxisY, AxisZ;
    Vector3 appliedSize;

    internal override bool ShapeChanged => base.ShapeChanged || Size != appliedSize;

    internal override void UpdateWorldShape()
    {
        AppliedCenter = Center;
        appliedSize = Size;
        WorldCenter = Transform.TransformPoint(Center);
        var rotation = Transform.Rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // Abs keeps the half sizes non-negative under a mirroring scale, as the clamp and range
        // checks need: size 2 at scale -3 gives 3.
        HalfExtents = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        // A cube of half size 1 turned 45 degrees about Z reaches 0.71 + 0.71 = 1.41 along world
        // X.
        var extent = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        Bounds = new Aabb(WorldCenter - extent, WorldCenter + extent);
    }

    internal Vector3 ToLocal(Vector3 point)
    {
        var d = point - WorldCenter;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    internal Vector3 ClosestPoint(Vector3 point)
    {
        var local = Vector3.Clamp(ToLocal(point), -HalfExtents, HalfExtents);
        return WorldCenter + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    }

    internal override bool Contains(Vector3 point)
    {
        var local = Vector3.Abs(ToLocal(point));
        return local.X <= HalfExtents.X && local.Y <= HalfExtents.Y && local.Z <= HalfExtents.Z;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        // Starting at 0 rejects a box behind the ray and gives distance 0 for a start inside it.
        float tMin = 0, tMax = float.MaxValue;
        distance = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = HalfExtents[axis];
            // A ray parallel to this pair of faces can't be divided by its direction; it can hit
            // only if it starts between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }
}
