/*
 * Drives the simulated phone by autopilot and by key presses, then reads back its pose, its help
 * and the room's lights. Each test builds its own ArFixture, so no pose, held key or dimmer
 * setting carries over to the next. Key events go in through Test.Input and are followed by a tick
 * before anything is asserted. Speeds are measured over 60 ticks, which the fixture counts as one
 * second.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Tests.Ar;

public class DeviceRigTests
{
    [Fact]
    public void Autopilot_ReachesEveryTarget_WithTheAimPointAtTheViewsCentre()
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        // The point lies 16 cm above the table top, over the table's centre. The ring targets sit
        // 0.45 m out from it and 0.35 * 0.45, about 0.16 m, higher.
        var aim = new Vector3(0, 0.91f, 0.4f);
        // A ring of targets round the vase and two above it, as a bubble shell would give.
        var targets = Enumerable.Range(0, 10)
            .Select(i => aim + new Vector3(MathF.Cos(i * MathF.Tau / 10), 0.35f, MathF.Sin(i * MathF.Tau / 10)) * 0.45f)
            .Append(aim + new Vector3(0.1f, 0.5f, 0)).Append(aim + new Vector3(-0.1f, 0.5f, 0.05f)).ToList();
        var device = ar.Platform.Device;
        var seenAtTarget = new List<(Vector3 Target, float Miss, float CameraMiss)>();
        device.StartAutopilot(targets, aim);

        var remaining = new HashSet<Vector3>(targets);
        bool lostTracking = false;
        ar.Test.TickUntil(() =>
        {
            // The flag latches, so a loss of a single frame still fails the test even if tracking
            // is back by the end.
            lostTracking |= ar.Session.State != ArSessionState.Tracking;
            var pose = device.Pose;
            // Looping over a copy lets the body remove targets from the set. Each target is
            // therefore measured once, on the first frame the phone is within 1 mm of it.
            foreach (var t in remaining.ToList())
            {
                if (Vector3.Distance(pose.Position, t) > 1e-3f) continue;
                remaining.Remove(t);
                // The centre ray of the AR camera, as the photo trigger casts it.
                var ray = ar.Camera.RayThrough(ar.Test.World.ScreenSize / 2);
                seenAtTarget.Add((t, MissDistance(pose.Position, pose.Forward, aim), MissDistance(ray.Origin, ray.Direction, aim)));
            }
            return !device.Autopilot.Running;
        }, 60 * 60);

        Assert.Empty(remaining);
        Assert.Equal(targets.Count, device.Autopilot.Reached.Count);
        Assert.All(seenAtTarget, s => Assert.True(s.Miss < 0.002f && s.CameraMiss < 0.01f, $"{s.Target}: {s.Miss} {s.CameraMiss}"));
        Assert.False(lostTracking);
    }

    /// <summary>
    /// Takes away from the vector to the point its part along the direction; the length of what is
    /// left is the distance to the line. With origin 0, direction (0, 0, 2) and point (0.3, 0, 5),
    /// the direction becomes (0, 0, 1) and 0.3 remains. Without normalising, the projection would
    /// be scaled wrongly. A point behind the origin is measured the same way.
    /// </summary>
    static float MissDistance(Vector3 origin, Vector3 direction, Vector3 point)
    {
        var d = Vector3.Normalize(direction);
        var to = point - origin;
        return (to - d * Vector3.Dot(to, d)).Length();
    }

    /// <summary>
    /// Shift gives a quarter of the pace: 0.8 becomes 0.2 m/s, and 90 becomes 22.5 degrees a
    /// second. K and V must leave the phone where it is.
    /// </summary>
    [Theory]
    [InlineData(Key.W, false, 0.8f, 0f)]
    [InlineData(Key.W, true, 0.2f, 0f)]
    [InlineData(Key.D, false, 0.8f, 0f)]
    [InlineData(Key.E, false, 0.5f, 0f)]
    [InlineData(Key.Right, false, 0f, 90f)]
    [InlineData(Key.Left, true, 0f, 22.5f)]
    [InlineData(Key.K, false, 0f, 0f)]
    [InlineData(Key.V, false, 0f, 0f)]
    public void HeldKey_MovesThePhoneAtAPersonsPace(Key key, bool fine, float metresPerSecond, float degreesPerSecond)
    {
        using var ar = new ArFixture();
        // At 1.4 m the path runs above the table and the vase, so two seconds of walking, at most
        // 1.6 m, is not cut short by a collision.
        ar.Platform.Device.Teleport(DevicePose.LookingAt(new Vector3(0, 1.4f, -1.5f), new Vector3(0, 1.4f, 1)));
        ar.Tick();
        if (fine) ar.Test.Input.KeyDown(Key.LeftShift);
        ar.Test.Input.KeyDown(key);
        // The hand takes a moment to get going; then a second at full pace.
        ar.Tick(60);
        var before = ar.Platform.Device.Pose;
        ar.Tick(60);
        var after = ar.Platform.Device.Pose;
        Assert.Equal(metresPerSecond, Vector3.Distance(before.Position, after.Position), 2);
        Assert.Equal(degreesPerSecond, DevicePose.AngleBetween(before.Rotation, after.Rotation), 0);
    }

    [Fact]
    public void KeysGoingToAnInputField_DoNotMoveThePhone()
    {
        using var ar = new ArFixture();
        bool captured = true;
        // The delegate reads the local variable, so changing the variable later releases the
        // keyboard without assigning a new delegate.
        ar.Platform.Device.KeyboardCaptured = () => captured;
        var before = ar.Platform.Device.Pose;
        ar.Test.Input.KeyDown(Key.W);
        ar.Test.Input.Press(Key.Minus);
        ar.Tick(30);
        Assert.Equal(before, ar.Platform.Device.Pose);
        Assert.Equal(1f, ar.Platform.Room.Lights.Dimmer);

        // W is still down from before, so the phone must start moving without a new key press.
        captured = false;
        ar.Tick(30);
        Assert.NotEqual(before, ar.Platform.Device.Pose);
    }

    [Fact]
    public void F1_TogglesTheHelp_WhichListsEveryKeyButNoPhoneKeyOnThePhotoKeys()
    {
        using var ar = new ArFixture();
        var help = ar.Platform.Device.Help;
        Assert.False(help.Visible);
        ar.Test.Input.Press(Key.F1);
        ar.Tick();
        Assert.True(help.Visible);
        ar.Test.Input.Press(Key.F1);
        ar.Tick();
        Assert.False(help.Visible);

        var keys = string.Join(" ", help.Lines.Select(l => l.Key));
        foreach (var k in new[] { "W", "S", "A", "D", "E", "Q", "Shift", "Ctrl", "Home", "K", "V", "F1" }) Assert.Contains(k, keys);
        // Single also fails if K is listed twice, so the photo action must be its one entry.
        Assert.Equal("take a photo", help.Lines.Single(l => l.Key == "K").Action);
    }

    [Fact]
    public void DimmerKeys_StepTheLights()
    {
        using var ar = new ArFixture();
        // A tick after each press lets every press count as its own step: 1.0, 0.9, 0.8, 0.7.
        for (int i = 0; i < 3; i++) { ar.Test.Input.Press(Key.Minus); ar.Tick(); }
        Assert.Equal(0.7f, ar.Platform.Room.Lights.Dimmer, 3);
        ar.Test.Input.Press(Key.Equal);
        ar.Tick();
        Assert.Equal(0.8f, ar.Platform.Room.Lights.Dimmer, 3);
    }
}
