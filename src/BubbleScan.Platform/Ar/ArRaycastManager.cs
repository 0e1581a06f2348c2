using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The AR raycaster on the origin: a screen point against the tracked planes, as the AR camera sees
/// them. Hits come nearest first, each with a pose whose up is the plane's normal.
/// </summary>
public sealed class ArRaycastManager : Component
{
    /// <summary>
    /// Fills hits with the planes under a screen point (pixels from the bottom-left corner); with
    /// <see cref="TrackableType.PlaneWithinPolygon"/> only hits inside a plane's polygon count.
    /// Returns whether anything was hit.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneWithinPolygon)
    {
        var platform = ArPlatform.Of(World);
        var camera = Get<ArSessionOrigin>()?.Camera;
        var ray = camera != null && camera.Entity.ActiveInHierarchy
            ? camera.RayThrough(screenPoint)
            : platform.TrackedView.RayThrough(screenPoint, World.ScreenSize);
        return Raycast(ray, hits, trackableTypes);
    }

    /// <summary>The same for a ray in session space.</summary>
    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        if (trackableTypes == TrackableType.None) return false;
        ArPlatform.Of(World).Raycast(ray, hits, withinPolygon: !trackableTypes.HasFlag(TrackableType.PlaneWithinInfinity));
        return hits.Count > 0;
    }
}
