using System.Numerics;
using BubbleScan.Platform.Ar.Room;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>
/// Finds the room's horizontal surfaces as a phone does: a surface becomes a tracked plane after it
/// has been in view for a moment while tracking, and its polygon is the convex hull of the parts
/// seen so far, so it grows as the user looks around.
/// </summary>
public sealed class PlaneDetector
{
    public const float Interval = 0.1f;
    public const float DetectionTime = 0.5f;
    public const float MaxDistance = 4f;
    /// <summary>Views flatter than this (sine of the angle to the surface) see too little of it.</summary>
    public const float MinElevation = 0.2f;

    readonly SimulatedRoom room;
    readonly List<DetectedPlane> planes = new();
    readonly List<DetectedPlane> tracked = new();
    float sinceUpdate;
    ulong nextId = 1;

    public PlaneDetector(SimulatedRoom room)
    {
        this.room = room;
        foreach (var s in room.HorizontalSurfaces) planes.Add(new DetectedPlane(s));
    }

    /// <summary>The planes found so far, in the order they were found.</summary>
    public IReadOnlyList<DetectedPlane> Tracked => tracked;

    public void Update(PhoneView view, float dt)
    {
        sinceUpdate += dt;
        if (sinceUpdate < Interval) return;
        // After a pause (tracking lost, tracker off) a surface has not been in view all that time.
        float elapsed = MathF.Min(sinceUpdate, 2 * Interval);
        sinceUpdate = 0;
        foreach (var plane in planes)
        {
            int inView = Look(plane, view);
            if (inView < plane.MinCells) continue;
            plane.InViewTime += elapsed;
            if (!plane.IsTracked && plane.InViewTime >= DetectionTime && plane.SeenCount >= plane.MinCells)
            {
                plane.Id = nextId++;
                tracked.Add(plane);
            }
            if (plane.IsTracked && plane.HullDirty) plane.RebuildPolygon();
        }
    }

    // Marks the cells the camera sees now; returns how many it sees.
    int Look(DetectedPlane plane, PhoneView view)
    {
        var s = plane.Surface;
        if (view.Position.Y < s.Height + 0.15f) return 0;
        int inView = 0;
        for (int j = 0; j < plane.CellsZ; j++)
            for (int i = 0; i < plane.CellsX; i++)
            {
                var centre = plane.CellCentre(i, j);
                if (!view.Sees(centre, MaxDistance, 0.05f)) continue;
                var toCamera = view.Position - centre;
                if (toCamera.Y < MinElevation * toCamera.Length()) continue;
                if (room.Blocked(view.Position, centre)) continue;
                inView++;
                plane.See(i, j);
            }
        return inView;
    }
}

/// <summary>One horizontal surface as detection knows it: the cells seen and, once tracked, its polygon.</summary>
public sealed class DetectedPlane
{
    readonly bool[] seen;
    readonly List<Vector2> polygon = new();

    internal DetectedPlane(RoomSurface surface)
    {
        Surface = surface;
        CellsX = Math.Max(1, (int)MathF.Round((surface.Max.X - surface.Min.X) / surface.CellSize));
        CellsZ = Math.Max(1, (int)MathF.Round((surface.Max.Y - surface.Min.Y) / surface.CellSize));
        seen = new bool[CellsX * CellsZ];
        // About 0.02 m² must be seen: a few cells of the floor, more of the finer table grid.
        MinCells = Math.Max(4, (int)MathF.Ceiling(0.02f / (surface.CellSize * surface.CellSize)));
    }

    public RoomSurface Surface { get; }
    public ulong Id { get; internal set; }
    public bool IsTracked => Id != 0;
    public int SeenCount { get; private set; }
    public float InViewTime { get; internal set; }
    internal int CellsX { get; }
    internal int CellsZ { get; }
    internal int MinCells { get; }
    internal bool HullDirty { get; private set; }

    /// <summary>Bumped whenever the polygon changes.</summary>
    public int Version { get; private set; }

    public Vector3 Normal => Vector3.UnitY;

    /// <summary>The polygon's centre in the room.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Boundary corners counter-clockwise seen from above, in (x, z) relative to Center.</summary>
    public IReadOnlyList<Vector2> Boundary => polygon;

    public float Area => Polygon.Area(polygon);

    float CellWidth => (Surface.Max.X - Surface.Min.X) / CellsX;
    float CellDepth => (Surface.Max.Y - Surface.Min.Y) / CellsZ;

    internal Vector3 CellCentre(int i, int j) =>
        new(Surface.Min.X + (i + 0.5f) * CellWidth, Surface.Height + 0.01f, Surface.Min.Y + (j + 0.5f) * CellDepth);

    internal void See(int i, int j)
    {
        ref bool cell = ref seen[j * CellsX + i];
        if (cell) return;
        cell = true;
        SeenCount++;
        HullDirty = true;
    }

    /// <summary>Whether a room point, dropped onto the plane, lies inside the polygon.</summary>
    public bool Contains(Vector3 point) => polygon.Count >= 3 && Polygon.Contains(polygon, new Vector2(point.X - Center.X, point.Z - Center.Z));

    internal void RebuildPolygon()
    {
        HullDirty = false;
        var corners = new List<Vector2>();
        for (int j = 0; j < CellsZ; j++)
            for (int i = 0; i < CellsX; i++)
            {
                if (!seen[j * CellsX + i]) continue;
                float x0 = Surface.Min.X + i * CellWidth, z0 = Surface.Min.Y + j * CellDepth;
                corners.Add(new(x0, z0));
                corners.Add(new(x0 + CellWidth, z0));
                corners.Add(new(x0, z0 + CellDepth));
                corners.Add(new(x0 + CellWidth, z0 + CellDepth));
            }
        var hull = Polygon.ConvexHull(corners);
        var centre = Polygon.Centroid(hull);
        Center = new Vector3(centre.X, Surface.Height, centre.Y);
        polygon.Clear();
        foreach (var p in hull) polygon.Add(p - centre);
        Version++;
    }
}
