/*
 * Checks that AR raycasts hit the planes detected so far and not the simulated room itself. Each
 * test aims the phone, waits for tracking and then for detection, and casts through the
 * ArRaycastManager on the origin entity, either from a screen point or with a world ray. What can
 * be hit thus depends on how long and where the phone has looked.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Platform.Tests.Ar;

public class RaycastTests
{
    static readonly Vector3 TableCentre = new(0, 0.75f, 0.4f);

    /// <summary>
    /// Projects a world point to the screen and drops the third component. Casting back through the
    /// result should return to the same point, which lets the test compare the hit with a known
    /// target.
    /// </summary>
    static Vector2 ScreenPointOf(ArFixture ar, Vector3 world)
    {
        var p = ar.Camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ScreenPoint_OnADetectedPlane_HitsInsideItsPolygon_FacingUp()
    {
        using var ar = new ArFixture();
        ar.Hold(new Vector3(0.3f, 1.3f, -0.5f), TableCentre);
        ar.UntilTracking();
        ar.TickSeconds(1.5f);
        // Single makes the test fail if the table was found as two planes, or not at all.
        var table = ar.Planes.Trackables.Single(p => MathF.Abs(p.Center.Y - 0.75f) < 0.01f);
        var target = TableCentre + new Vector3(0.25f, 0, -0.2f);
        // Guards the set-up: the polygon grows with what is seen, so it must already cover the
        // target for the cast to have something to hit.
        Assert.True(table.Contains(target));

        var hits = new List<ArRaycastHit>();
        var raycaster = ar.Rig.Origin.Get<ArRaycastManager>()!;
        Assert.True(raycaster.Raycast(ScreenPointOf(ar, target), hits));
        Assert.Equal(table.TrackableId, hits[0].TrackableId);
        Assert.True(Vector3.Distance(target, hits[0].Pose.Position) < 0.005f);
        Assert.True(Vector3.Dot(hits[0].Pose.Up, Vector3.UnitY) > 0.9999f);
        // Hits come nearest first; the floor under the table, if it is hit too, comes after.
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
    }

    [Fact]
    public void RayOutsideThePolygon_Misses_ThoughTheInfinitePlaneIsHit()
    {
        using var ar = new ArFixture();
        // Only the floor near the door has been seen.
        ar.Hold(new Vector3(1.5f, 1.5f, -1.5f), new Vector3(1.5f, 0, -2.3f));
        ar.UntilTracking();
        ar.TickSeconds(1.5f);
        var floor = Assert.Single(ar.Planes.Trackables);
        var unseen = new Vector3(-2f, 0, 2f);
        Assert.False(floor.Contains(unseen));

        // The direction is (0, -1.5, 0.5) and is not of unit length; the ray meets floor height
        // exactly at the unseen point.
        var ray = new Ray(new Vector3(-2f, 1.5f, 1.5f), unseen - new Vector3(-2f, 1.5f, 1.5f));
        var raycaster = ar.Rig.Origin.Get<ArRaycastManager>()!;
        var hits = new List<ArRaycastHit>();
        Assert.False(raycaster.Raycast(ray, hits));
        // The same ray now hits, because this type extends the plane beyond its polygon. The miss
        // above is therefore due to the polygon's edge and not to the ray's aim.
        Assert.True(raycaster.Raycast(ray, hits, TrackableType.PlaneWithinInfinity));
        Assert.Equal(0f, hits[0].Pose.Position.Y, 4);
    }

    [Fact]
    public void PlaneNotYetDetected_IsNotHit()
    {
        using var ar = new ArFixture();
        ar.Hold(new Vector3(0.3f, 1.3f, -0.5f), TableCentre);
        ar.UntilTracking();
        // Tracking, but the table has not been in view long enough to be found.
        var hits = new List<ArRaycastHit>();
        var raycaster = ar.Rig.Origin.Get<ArRaycastManager>()!;
        // Tracking alone must not have produced a plane yet, or the miss below would not be
        // testing detection.
        Assert.Equal(0, ar.Planes.TrackableCount);
        Assert.False(raycaster.Raycast(ScreenPointOf(ar, TableCentre), hits));

        ar.TickSeconds(1.5f);
        // Phone and target are unchanged; only the time in view differs from the cast that missed.
        Assert.True(raycaster.Raycast(ScreenPointOf(ar, TableCentre), hits));
        Assert.Equal(0.75f, hits[0].Pose.Position.Y, 3);
    }
}
