/*
 * Keeps the colliders in a hash grid of cells and uses it to find overlapping pairs at each step.
 * Advance turns frame time into calls of Step, which refreshes shapes and grid, rebuilds the
 * listener list if it is stale, collects the pairs and only then reports them. Ray queries refresh
 * in the same way but walk the whole collider list instead of the grid. An id and a list index
 * stored on each collider tie it to the lists and the visit marks, so Add and Remove must keep
 * both in step.
 */
using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Physics;

/// <summary>
/// Trigger overlaps at a fixed step and ray queries. A uniform hash grid keeps a step cheap with
/// thousands of colliders: only colliders that moved are re-sorted, and only pairs with a side that
/// listens for overlaps are tested.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    // A frame longer than this does not owe more steps: the app would only fall further behind.
    const float MaxOwed = 0.34f;
    const float CellSize = 0.25f;
    const long MaxCellsPerCollider = 512;

    readonly World world;
    readonly List<Collider> colliders = new();
    /// <summary>
    /// Holds no empty lists: Unlink drops a cell's list along with its last collider.
    /// </summary>
    readonly Dictionary<long, List<Collider>> grid = new();
    /// <summary>
    /// Colliders covering more than MaxCellsPerCollider cells; they are in no cell, so each grid
    /// lookup has to check this list too.
    /// </summary>
    readonly List<Collider> large = new();
    readonly List<Collider> listeners = new();
    readonly List<(Collider A, Collider B)> pairs = new();
    readonly HashSet<long> reportedPairs = new();
    readonly List<int> freeIds = new();
    /// <summary>
    /// Indexed by collider id: the stamp of the last query that visited it, so a collider found in
    /// several cells is visited once without clearing the array per query.
    /// </summary>
    int[] visitMarks = new int[64];
    int visitStamp;
    bool listenersDirty;
    float owed;

    internal PhysicsWorld(World world) => this.world = world;

    public int ColliderCount => colliders.Count;
    public int StepCount { get; private set; }

    internal void Add(Collider c)
    {
        if (c.Id >= 0) return;
        // Reusing ids keeps them small, which keeps visitMarks short. With none free, the ids in
        // use are 0 to Count - 1, so Count is the next new one.
        if (freeIds.Count > 0) { c.Id = freeIds[^1]; freeIds.RemoveAt(freeIds.Count - 1); }
        else c.Id = colliders.Count + freeIds.Count;
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        c.CachedStamp = int.MinValue;
        listenersDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Id < 0) return;
        // Must come before the id is given up, while the stored cells still tell where the
        // collider is linked.
        if (c.InGrid) Unlink(c);
        // Swap-remove keeps tearing down thousands of bubbles linear.
        var last = colliders[^1];
        colliders[c.ListIndex] = last;
        last.ListIndex = c.ListIndex;
        colliders.RemoveAt(colliders.Count - 1);
        // Set only after the swap: when the collider is itself the last one, the swap has just
        // written its old index back.
        c.ListIndex = -1;
        freeIds.Add(c.Id);
        c.Id = -1;
        listenersDirty = true;
    }

    internal void ListenersChanged(Entity _) => listenersDirty = true;

    /// <summary>Runs as many fixed steps as the elapsed time owes: none, one or several.</summary>
    internal void Advance(float deltaTime)
    {
        // With 0.05 owed, two steps run and 0.01 carries over to the next frame; a one-second
        // frame is cut to 0.34, about 17 steps.
        owed = MathF.Min(owed + deltaTime, MaxOwed);
        // The small tolerance keeps float rounding from putting off a step that is due.
        while (owed >= FixedStep - 1e-6f)
        {
            owed -= FixedStep;
            Step();
        }
    }

    /// <summary>One fixed step: refresh moved colliders, then report every overlapping pair with a trigger side.</summary>
    public void Step()
    {
        StepCount++;
        Refresh();
        if (listenersDirty) RebuildListeners();
        pairs.Clear();
        reportedPairs.Clear();
        foreach (var a in listeners)
        {
            if (a.Id < 0) continue;
            ForEachCandidate(a.Bounds, b =>
            {
                if (b == a || (!a.IsTrigger && !b.IsTrigger)) return;
                // The smaller id goes in the high half, so (3, 7) and (7, 3) give one key. Two
                // listeners find each other twice, and this lets the pair through once.
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                if (!reportedPairs.Add(key)) return;
                if (Overlap.Test(a, b)) pairs.Add((a, b));
            });
        }
        // Reporting waits until the search is over, because a handler may add, remove or move
        // colliders while the lists are being walked.
        foreach (var (a, b) in pairs)
        {
            Report(a, b);
            Report(b, a);
        }
    }

    void Report(Collider self, Collider other)
    {
        // Checked for each report, since an earlier handler in the same step may have switched off
        // either side.
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        // Walks a copy, so a handler may change the entity's components.
        foreach (var c in self.Entity.Components.ToArray())
            if (c.IsActiveAndEnabled && ComponentTypeInfo.Of(c).HasOverlap)
                world.GuardOverlap(c, other);
    }

    /// <summary>
    /// Listening belongs to the entity: one active component with an overlap handler makes every
    /// collider on that entity a listener.
    /// </summary>
    void RebuildListeners()
    {
        listenersDirty = false;
        listeners.Clear();
        foreach (var c in colliders)
        {
            c.HasListener = false;
            foreach (var component in c.Entity.Components)
                if (component.IsActiveAndEnabled && ComponentTypeInfo.Of(component).HasOverlap) { c.HasListener = true; break; }
            if (c.HasListener) listeners.Add(c);
        }
    }

    void Refresh()
    {
        foreach (var c in colliders)
        {
            // A collider not yet linked gets past this check whatever its stamp says, so a new one
            // is always placed.
            if (c.CachedStamp == c.Transform.Stamp && c.InGrid && !c.ShapeChanged) continue;
            c.UpdateWorldShape();
            c.CachedStamp = c.Transform.Stamp;
            var cells = CellsOf(c.Bounds);
            // Movement inside the same cells needs only the new bounds, not a relink.
            if (c.InGrid && cells == c.Cells) continue;
            if (c.InGrid) Unlink(c);
            Link(c, cells);
        }
    }

    static CellRange CellsOf(in Aabb b) => new(
        Cell(b.Min.X), Cell(b.Min.Y), Cell(b.Min.Z), Cell(b.Max.X), Cell(b.Max.Y), Cell(b.Max.Z));

    /// <summary>
    /// Floor, not truncation, keeps cells even across zero: -0.1 falls in cell -1 and 0.6 in cell
    /// 2. The clamp holds the result within 4,000,000 either way, which fits an int.
    /// </summary>
    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    /// <summary>
    /// Packs 21 bits per axis, so cells 2,097,152 apart share a key. That only adds candidates,
    /// which the bounds check in Visit drops.
    /// </summary>
    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    void Link(Collider c, CellRange cells)
    {
        c.Cells = cells;
        c.InGrid = true;
        // A range of 8 x 8 x 8 is 512 cells and still goes in the grid; 9 x 8 x 8 is 576 and goes
        // to the large list.
        if (cells.Volume > MaxCellsPerCollider) { large.Add(c); return; }
        for (int x = cells.X0; x <= cells.X1; x++)
            for (int y = cells.Y0; y <= cells.Y1; y++)
                for (int z = cells.Z0; z <= cells.Z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<Collider>(4);
                    list.Add(c);
                }
    }

    void Unlink(Collider c)
    {
        c.InGrid = false;
        // Uses the range stored by Link, not the present bounds, which Refresh has already moved
        // on.
        var cells = c.Cells;
        if (cells.Volume > MaxCellsPerCollider) { large.Remove(c); return; }
        for (int x = cells.X0; x <= cells.X1; x++)
            for (int y = cells.Y0; y <= cells.Y1; y++)
                for (int z = cells.Z0; z <= cells.Z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!grid.TryGetValue(key, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0) grid.Remove(key);
                }
    }

    void ForEachCandidate(in Aabb bounds, Action<Collider> visit)
    {
        // Before the stamp can overflow, the marks return to 0 and the stamp to 1, so no old mark
        // matches.
        if (++visitStamp == int.MaxValue) { Array.Clear(visitMarks); visitStamp = 1; }
        var cells = CellsOf(bounds);
        // For bounds this big, walking all colliders replaces looking up a great number of cells.
        if (cells.Volume > MaxCellsPerCollider)
        {
            foreach (var c in colliders.ToArray()) Visit(c, bounds, visit);
            return;
        }
        for (int x = cells.X0; x <= cells.X1; x++)
            for (int y = cells.Y0; y <= cells.Y1; y++)
                for (int z = cells.Z0; z <= cells.Z1; z++)
                    if (grid.TryGetValue(Key(x, y, z), out var list))
                        foreach (var c in list) Visit(c, bounds, visit);
        foreach (var c in large) Visit(c, bounds, visit);
    }

    void Visit(Collider c, in Aabb bounds, Action<Collider> visit)
    {
        if (c.Id >= visitMarks.Length) Array.Resize(ref visitMarks, Math.Max(c.Id + 1, visitMarks.Length * 2));
        if (visitMarks[c.Id] == visitStamp) return;
        visitMarks[c.Id] = visitStamp;
        if (c.Bounds.Overlaps(bounds)) visit(c);
    }

    /// <summary>The nearest collider the ray crosses within the length; never one that holds the ray's start.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var all = RaycastAll(ray, maxDistance);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>Every collider the ray crosses within the length, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        // Picks up moves made since the last step, so a ray meets the present placement.
        Refresh();
        var hits = new List<RaycastHit>();
        // A direction of almost no length can't be normalized, so it hits nothing. Normalizing the
        // others makes the distances world units, comparable with maxDistance.
        if (ray.Direction.LengthSquared() < 1e-20f) return hits;
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var c in colliders)
        {
            if (!SlabHit(c.Bounds, ray.Origin, dir, maxDistance)) continue;
            if (c.Contains(ray.Origin)) continue;
            if (c.IntersectRay(ray.Origin, dir, out float distance) && distance <= maxDistance)
                hits.Add(new RaycastHit(c, ray.Origin + dir * distance, distance));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// Cheap rejection on the world bounds before the exact shape test. With bounds from 2 to 3 on
    /// X, a ray from 0 along +X and a length of 1, tMin becomes 2, passes tMax and the box is
    /// refused.
    /// </summary>
    static bool SlabHit(in Aabb b, Vector3 origin, Vector3 dir, float maxDistance)
    {
        float tMin = 0, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = b.Min[axis], hi = b.Max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }
}
