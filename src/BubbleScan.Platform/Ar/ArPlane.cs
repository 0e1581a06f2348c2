using System.Numerics;
using BubbleScan.Platform.Ar.Tracking;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ar;

public enum PlaneAlignment { HorizontalUp, HorizontalDown, Vertical }

public enum TrackingState { None, Limited, Tracking }

/// <summary>
/// A tracked plane on its own entity under the AR origin, placed at the polygon's centre. The
/// boundary lists the polygon's corners in the plane's own (x, z), counter-clockwise from above.
/// </summary>
public sealed class ArPlane : Component
{
    readonly List<Vector2> boundary = new();

    public ulong TrackableId { get; internal set; }
    public PlaneAlignment Alignment => PlaneAlignment.HorizontalUp;
    public TrackingState TrackingState { get; internal set; } = TrackingState.Tracking;
    public Vector3 Center => Transform.Position;
    public Vector3 Normal => Transform.Up;
    public IReadOnlyList<Vector2> Boundary => boundary;
    public float Area => Polygon.Area(boundary);

    /// <summary>Raised after the boundary changed.</summary>
    public event Action<ArPlane>? BoundaryChanged;

    internal int Version = -1;

    internal void Refresh(DetectedPlane plane)
    {
        Version = plane.Version;
        Transform.Position = plane.Center;
        boundary.Clear();
        boundary.AddRange(plane.Boundary);
        BoundaryChanged?.Invoke(this);
    }

    /// <summary>Whether a world point, dropped onto the plane, lies inside its polygon.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = worldPoint - Center;
        return boundary.Count >= 3 && Polygon.Contains(boundary, new Vector2(local.X, local.Z));
    }
}

/// <summary>
/// The plane tracker: while enabled it runs plane detection and keeps one entity with an
/// <see cref="ArPlane"/> and its visual per plane found.
/// </summary>
public sealed class ArPlaneManager : ArTrackableManager
{
    readonly List<ArPlane> trackables = new();
    readonly Dictionary<ulong, ArPlane> byId = new();
    bool visualsShown = true;

    public Graphics.Color FillColor = new(0.85f, 0.95f, 1f, 0.22f);
    public Graphics.Color OutlineColor = new(0.2f, 0.75f, 1f);

    public IReadOnlyList<ArPlane> Trackables => trackables;
    public override int TrackableCount => trackables.Count;

    public ArPlane? GetPlane(ulong trackableId) => byId.GetValueOrDefault(trackableId);

    /// <summary>Raised when a plane is first found.</summary>
    public event Action<ArPlane>? PlaneAdded;

    public override void SetTrackablesActive(bool active)
    {
        visualsShown = active;
        foreach (var plane in trackables) plane.Entity.SetActive(active);
    }

    protected override void OnFrame()
    {
        if (Leaving) return;
        var platform = ArPlatform.Of(World);
        platform.Advance();
        platform.DetectPlanes();
        var state = platform.Tracking.State == ArSessionState.Tracking ? TrackingState.Tracking : TrackingState.Limited;
        foreach (var detected in platform.Planes.Tracked)
        {
            if (!byId.TryGetValue(detected.Id, out var plane)) plane = Add(detected);
            if (plane.Version != detected.Version) plane.Refresh(detected);
        }
        foreach (var plane in trackables) plane.TrackingState = state;
    }

    ArPlane Add(DetectedPlane detected)
    {
        var parent = Get<ArSessionOrigin>()?.TrackablesParent?.Transform ?? Transform;
        var entity = World.CreateEntity($"ARPlane {detected.Id}", parent);
        var plane = entity.Add<ArPlane>();
        plane.TrackableId = detected.Id;
        entity.Add<ArPlaneVisual>(v => { v.FillColor = FillColor; v.OutlineColor = OutlineColor; });
        trackables.Add(plane);
        byId[detected.Id] = plane;
        plane.Refresh(detected);
        if (!visualsShown) entity.SetActive(false);
        PlaneAdded?.Invoke(plane);
        return plane;
    }
}
