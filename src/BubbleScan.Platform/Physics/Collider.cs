using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Physics;

/// <summary>
/// A volume on an entity: a trigger reports overlaps, a solid one only blocks rays. The entity's
/// tag is the collider's tag. It follows the entity's world placement at every physics step.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;

    public string Tag => Entity.Tag;

    internal int Id = -1;
    internal int ListIndex = -1;
    internal int CachedStamp = int.MinValue;
    internal Aabb Bounds;
    internal CellRange Cells;
    internal bool InGrid;
    internal bool HasListener;

    // The shape's own fields as the world shape last took them: changing one refreshes the shape at
    // the next step, as moving the entity does.
    internal Vector3 AppliedCenter;
    internal virtual bool ShapeChanged => Center != AppliedCenter;

    internal abstract void UpdateWorldShape();
    internal abstract bool Contains(Vector3 point);
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, out float distance);

    protected override void OnActivate() => World.Physics.Add(this);
    protected override void OnDeactivate() => World.Physics.Remove(this);
}

internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

internal readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
{
    public long Volume => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);
}
