using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Tests.Ar;

public class RoomCollisionTests
{
    // Nearest distance from a point to the room object's mesh as it stands on the table.
    static float GapToObject(SimulatedRoom room, Vector3 p) =>
        room.ScanObject.Mesh.Positions.Min(v => Vector3.Distance(p, v + room.ScanObjectBase));

    static float GapToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    // Walking on for four seconds, the phone stops at the surface in front of it, no more than 2 cm
    // off it; the vase is met at its belly and at its slender neck alike.
    [Theory]
    [InlineData("vase belly", 0f, 0.88f, -0.6f, 0f, 0.88f, 1f)]
    [InlineData("vase neck", 0f, 0.99f, -0.6f, 0f, 0.99f, 1f)]
    [InlineData("table edge", 0.3f, 0.73f, -0.6f, 0.3f, 0.73f, 1f)]
    [InlineData("bookcase", -1.5f, 1.1f, 1.2f, -1.5f, 1.1f, 3f)]
    [InlineData("cabinet", 1.2f, 0.5f, 1.8f, 3f, 0.5f, 1.8f)]
    public void WalkingIntoFurnitureOrTheObject_StopsThePhoneWithinTwoCentimetres(string what, float x, float y, float z, float tx, float ty, float tz)
    {
        using var ar = new ArFixture();
        var room = ar.Platform.Room;
        var start = new Vector3(x, y, z);
        ar.Platform.Device.Teleport(DevicePose.LookingAt(start, new Vector3(tx, ty, tz)));
        ar.Tick();
        ar.Test.Input.KeyDown(Key.W);
        var path = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            ar.Tick();
            path.Add(ar.Platform.Device.Pose.Position);
        }
        var end = path[^1];

        float gap = what.StartsWith("vase")
            ? GapToObject(room, end)
            : room.Occluders.Where(b => b.Name != SimulatedRoom.ScanObjectPartName).Min(b => GapToBox(end, b.Min, b.Max));
        Assert.InRange(gap, 0.012f, 0.021f);
        // It got there and stopped: the last second moved it by less than a millimetre.
        Assert.True(Vector3.Distance(path[^60], end) < 1e-3f, $"{what}: still moving at {end}");
        Assert.True(Vector3.Distance(start, end) > 0.3f, $"{what}: stopped early at {end}");
    }

    [Fact]
    public void Autopilot_GivesUpATargetInsideTheTableAndKeepsOutOfTheFurnitureOnItsWay()
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        var device = ar.Platform.Device;
        var aim = new Vector3(0, 0.91f, 0.4f);
        var inTable = new Vector3(0.3f, 0.73f, 0.5f);
        Vector3[] targets = [new(0.45f, 1.1f, 0.4f), inTable, new(-0.45f, 1.1f, 0.4f), new(0, 1.1f, -0.05f)];
        device.StartAutopilot(targets, aim);
        float nearest = float.MaxValue;
        ar.Test.TickUntil(() =>
        {
            var p = device.Pose.Position;
            nearest = MathF.Min(nearest, MathF.Min(GapToObject(ar.Platform.Room, p), GapToBox(p, new Vector3(-0.6f, 0.71f, 0), new Vector3(0.6f, 0.75f, 0.8f))));
            Assert.False(device.Collision.Blocked(p, 0.019f), $"inside something at {p}");
            return !device.Autopilot.Running;
        }, 60 * 60);

        Assert.Equal([inTable], device.Autopilot.GivenUp);
        Assert.Equal(3, device.Autopilot.Reached.Count);
        Assert.True(nearest > 0.015f, $"came {nearest} m near");
    }
}
