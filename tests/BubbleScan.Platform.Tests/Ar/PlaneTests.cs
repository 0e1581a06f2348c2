/*
 * Checks when the plane manager finds horizontal surfaces and how the found planes behave
 * afterwards. Each test points the phone with Hold or Follow, lets simulated time pass, and reads
 * the manager's trackables. Detection needs both a tracking session and time in view, so the ticks
 * between a move and its assertion matter.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;

namespace BubbleScan.Platform.Tests.Ar;

public class PlaneTests
{
    static readonly Vector3 TableCentre = new(0, 0.75f, 0.4f);

    [Fact]
    public void PlaneCount_GrowsAsSurfacesComeIntoView()
    {
        using var ar = new ArFixture();
        // Facing the landscape on the north wall, a little upwards: wall, picture and ceiling only.
        ar.Hold(new Vector3(1.0f, 1.2f, 1.0f), new Vector3(1.1f, 1.6f, 2.5f));
        ar.UntilTracking();
        ar.TickSeconds(1.5f);
        // Walls, pictures and the ceiling must not count as planes, however long they are in view.
        Assert.Equal(0, ar.Planes.TrackableCount);

        // The floor near the door, turned away from the table.
        ar.Hold(new Vector3(1.5f, 1.5f, -1.5f), new Vector3(1.5f, 0, -2.3f));
        ar.TickSeconds(1.5f);
        Assert.Equal(1, ar.Planes.TrackableCount);
        Assert.Equal(0f, ar.Planes.Trackables[0].Center.Y, 3);

        // Then the table top from above.
        ar.Hold(new Vector3(0, 1.4f, 0.2f), TableCentre + new Vector3(0.3f, 0, 0));
        ar.TickSeconds(1.5f);
        Assert.Equal(2, ar.Planes.TrackableCount);
        // The table comes second because the floor, found earlier, keeps its place in the list.
        Assert.Equal(0.75f, ar.Planes.Trackables[1].Center.Y, 3);
    }

    [Fact]
    public void Plane_IsFoundOnlyAfterAMomentInView_AndItsPolygonGrowsWithWhatIsSeen()
    {
        using var ar = new ArFixture();
        ar.Hold(new Vector3(1.5f, 1.5f, -1.5f), new Vector3(1.5f, 0, -2.3f));
        ar.UntilTracking();
        ar.TickSeconds(0.3f);
        Assert.Equal(0, ar.Planes.TrackableCount);
        // That makes 0.8 s in view altogether: 0.3 s was too short, this is enough.
        ar.TickSeconds(0.5f);
        Assert.Equal(1, ar.Planes.TrackableCount);
        var floor = ar.Planes.Trackables[0];
        // The number is stored because the plane object is live and its area changes during the
        // sweep.
        float first = floor.Area;
        Assert.True(first > 0.05f, $"area {first}");
        Assert.True(floor.Entity.Get<BubbleScan.Platform.Graphics.Renderer>()!.Mesh!.TriangleCount >= 3);

        // Sweep the view along the floor: more of it is seen, none of the old part is lost.
        var device = ar.Platform.Device;
        // Over three seconds the phone moves from x 1.5 to 0.6 while the point it looks at goes
        // from (1.5, -2.3) to (-1.2, -0.5) in x and z. Returning null ends the script, and the 3.2
        // s of ticks below outlast it.
        device.Follow(t => t < 3f ? DevicePose.LookingAt(new Vector3(1.5f - t * 0.3f, 1.5f, -1.5f), new Vector3(1.5f - t * 0.9f, 0, -2.3f + t * 0.6f)) : null);
        ar.TickSeconds(3.2f);
        Assert.True(floor.Area > first * 1.5f, $"area {first} -> {floor.Area}");
        Assert.Same(floor, ar.Planes.Trackables[0]);
    }

    [Fact]
    public void DisabledPlaneTracker_FindsNothingNew_AndHidingKeepsPlanesTracked()
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        ar.TickSeconds(1.5f);
        int found = ar.Planes.TrackableCount;
        // Assert.All passes on an empty list, so without a plane here the checks below would prove
        // nothing.
        Assert.True(found >= 1);

        ar.Planes.SetTrackablesActive(false);
        ar.Planes.Enabled = false;
        ar.Hold(new Vector3(1.5f, 1.5f, -1.5f), new Vector3(1.5f, 0, -2.3f));
        ar.TickSeconds(1.5f);
        Assert.Equal(found, ar.Planes.TrackableCount);
        Assert.All(ar.Planes.Trackables, p => Assert.False(p.Entity.ActiveSelf));

        ar.Planes.Enabled = true;
        ar.Planes.SetTrackablesActive(true);
        ar.Tick();
        // ActiveInHierarchy also needs every parent to be active, so this asks for more than the
        // planes' own flags.
        Assert.All(ar.Planes.Trackables, p => Assert.True(p.Entity.ActiveInHierarchy));
    }
}
