/*
 * Follows the AR session through its states: None, Initializing, Tracking, and back to
 * Initializing when tracking is lost. The tests create a condition through the phone, the lights
 * or the Supported switch, tick the world, and read State together with NotTrackingReason. The
 * reason tells a first start from a loss and from relocalising, which all share the Initializing
 * state.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Tracking;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Tests.Ar;

public class SessionStateTests
{
    [Fact]
    public void StandingStill_InitialisesForASecond_ThenTracks()
    {
        using var ar = new ArFixture();
        var states = new List<ArSessionState>();
        // Subscribed before the first tick, so the change to Initializing is recorded too. None is
        // where the session starts, not a change, and so is missing from the list checked at the
        // end.
        ar.Session.StateChanged += e => states.Add(e.State);
        Assert.Equal(ArSessionState.None, ar.Session.State);

        ar.Tick();
        Assert.Equal(ArSessionState.Initializing, ar.Session.State);
        Assert.Equal(NotTrackingReason.Initializing, ar.Session.NotTrackingReason);

        int frames = ar.Test.TickUntil(() => ar.Session.State == ArSessionState.Tracking, 120);
        // One frame has already passed, so about 59 remain of the second; the range leaves a
        // little room on both sides.
        Assert.InRange(frames, 55, 62);
        Assert.Equal(NotTrackingReason.None, ar.Session.NotTrackingReason);
        Assert.Equal([ArSessionState.Initializing, ArSessionState.Tracking], states);
    }

    [Fact]
    public void MovingALittle_TracksBeforeTheSecondIsOut()
    {
        using var ar = new ArFixture();
        ar.Tick();
        // At the full pace of 0.8 m/s, 5 cm takes about 4 frames; the upper bound of 15 allows for
        // the slow start.
        ar.Test.Input.KeyDown(Key.D);
        int frames = ar.Test.TickUntil(() => ar.Session.State == ArSessionState.Tracking, 120);
        // 5 cm at walking pace, the hand getting going first: a few frames, well inside the second.
        Assert.InRange(frames, 3, 15);
    }

    /// <summary>
    /// The names select the branch of the switch in the test below. A name without a branch would
    /// disturb nothing, and its case would fail because tracking is never lost.
    /// </summary>
    public static TheoryData<string, NotTrackingReason> Causes => new()
    {
        { "fast motion", NotTrackingReason.ExcessiveMotion },
        { "fast turn", NotTrackingReason.ExcessiveMotion },
        { "darkness", NotTrackingReason.InsufficientLight },
        { "bare wall", NotTrackingReason.InsufficientFeatures },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void EachCause_LosesTrackingWithItsReason_AndRecoversThroughRelocalising(string cause, NotTrackingReason expected)
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        var reasons = new List<NotTrackingReason>();
        var device = ar.Platform.Device;
        var start = device.Pose;
        switch (cause)
        {
            case "fast motion": // 3 m/s sideways for a third of a second
                // The move covers about 1 m. Returning null ends the script and leaves the cause
                // over without further help.
                device.Follow(t => t < 0.33f ? start with { Position = start.Position + Vector3.UnitX * (3f * t) } : null);
                break;
            case "fast turn": // 300 degrees a second for half a second
                // The yaw stands on the left of the product, so it is applied after the starting
                // rotation and turns the phone about the world's vertical axis, by 150 degrees in
                // all.
                device.Follow(t => t < 0.5f ? start with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 300f * t * MathF.PI / 180f) * start.Rotation } : null);
                break;
            case "darkness":
                ar.Platform.Room.Lights.Dimmer = 0.1f;
                break;
            case "bare wall": // 30 cm from the plain west wall, looking at it
                device.Teleport(DevicePose.LookingAt(new Vector3(-2.2f, 1.5f, -0.5f), new Vector3(-2.5f, 1.5f, -0.5f)));
                break;
        }

        // Stops on the first frame without tracking, so that the reason read next is the cause
        // itself and not the relocalising that follows. After 60 frames it gives up and the
        // assertion fails.
        for (int i = 0; i < 60 && ar.Session.State == ArSessionState.Tracking; i++)
            ar.Tick();
        Assert.Equal(ArSessionState.Initializing, ar.Session.State);
        Assert.Equal(expected, ar.Session.NotTrackingReason);

        // Take the cause away; the session must relocalise and track again.
        ar.Platform.Room.Lights.Dimmer = 1f;
        // Only this case needs undoing here: the motion scripts end by themselves, and the dimmer
        // is reset in every case.
        if (cause == "bare wall") device.Teleport(start);
        ar.Test.TickUntil(() =>
        {
            // Adds a reason only when it differs from the last one, so a long stretch counts once.
            // The list may still begin with the cause, which is why only its last two entries are
            // checked.
            if (reasons.Count == 0 || reasons[^1] != ar.Session.NotTrackingReason) reasons.Add(ar.Session.NotTrackingReason);
            return ar.Session.State == ArSessionState.Tracking;
        }, 240);
        Assert.Equal(NotTrackingReason.None, reasons[^1]);
        Assert.Equal(NotTrackingReason.Relocalizing, reasons[^2]);
    }

    [Fact]
    public void WhileLost_TheArCameraHoldsItsLastTrackedPose()
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        ar.Tick();
        var before = ar.Rig.Camera.Transform.Position;
        ar.Platform.Room.Lights.Dimmer = 0f;
        // Half a second of darkness comes before the walk, so that tracking is gone by the time
        // the phone moves.
        ar.TickSeconds(0.5f);
        ar.Test.Input.KeyDown(Key.W);
        ar.TickSeconds(0.5f);
        Assert.NotEqual(ArSessionState.Tracking, ar.Session.State);
        // Half a second at 0.8 m/s is at most 0.4 m, less the slow start. The phone must really
        // have moved for the still camera below to mean anything.
        Assert.True(Vector3.Distance(ar.Platform.Device.Pose.Position, before) > 0.3f);
        Assert.True(Vector3.Distance(ar.Rig.Camera.Transform.Position, before) < 0.1f);
    }

    [Fact]
    public void CoachingOverlay_IsNotThere()
    {
        using var ar = new ArFixture();
        Assert.Same(ar.Rig.Session, ar.Test.World.Find("AR Session"));
        Assert.Null(ar.Test.World.Find("AR Session")!.Get<ArCoachingOverlay>());
        // Searches the whole world as well, in case an overlay sits on an entity other than the
        // session's.
        Assert.Null(ar.Test.World.FindFirst<ArCoachingOverlay>());
    }

    [Fact]
    public void UnsupportedPlatform_NeverTracks_AndSaysWhy()
    {
        using var ar = new ArFixture();
        // Set before the first tick after the rig is built, while the session is still in None.
        ar.Platform.Tracking.Supported = false;
        // Two seconds is about twice what a supported session needs to start tracking when
        // standing still.
        ar.TickSeconds(2);
        Assert.Equal(ArSessionState.None, ar.Session.State);
        Assert.Equal(NotTrackingReason.Unsupported, ar.Session.NotTrackingReason);
    }
}
