/*
 * Runs the real scan scene and checks the help it gives a person scanning by hand: the bubble
 * count preview, the aim mark, the cue to the nearest bubble, the readouts and the closing dialog.
 * Each test makes a ScanFixture and loads the scene, and most then call PlaceOnTable to put the
 * sphere down. Accept turns the sphere into a shell of bubbles, and Hold moves the simulated phone
 * and lets frames pass. Labels and buttons are found by name, so the tests go through the same
 * controls as a user.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Capture;

/// <summary>The aids of the scan screen that make a scan by hand possible, in the real scan scene.</summary>
public class ScanAidsTests
{
    static Label LabelNamed(ScanFixture f, string name) => f.World.Find(name)!.Get<Label>()!;

    /// <summary>
    /// The controller reads the slider only while a finger is down, so the value is set during a
    /// touch in the screen's corner. The second tick lets the release be seen, leaving no finger
    /// down for the next step.
    /// </summary>
    static void SlideTo(ScanFixture f, float value)
    {
        f.App.Test.Input.TouchDown(new Vector2(20, 20));
        f.Controller.ScaleSlider!.GetInChildren<Slider>(includeInactive: true)!.Value = value;
        f.App.Tick();
        f.App.Test.Input.TouchUp();
        f.App.Tick();
    }

    [Fact]
    public void AcceptingTheDefaults_BuildsThe143BubbleShellThePreviewAnnounced()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        Assert.Equal("1.00 m across · 143 bubbles", LabelNamed(f, CaptureScreen.ShellPreviewName).Text);

        // The preview was checked before this click, so the two counts come from separate steps:
        // what was announced and what was then built.
        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        Assert.Equal(143, f.Controller.theInstantiatedObject!.Get<SphereCover>()!.clonedObjectsList.Count);
    }

    // Counts written out from the shell's rings; 0.5 is accepted at the fine density 4.
    [Theory]
    [InlineData(0.25f, "0.25 m across · 4 bubbles", 4)]
    [InlineData(0.5f, "0.50 m across · 480 bubbles", 480)]
    [InlineData(0.75f, "0.75 m across · 99 bubbles", 99)]
    [InlineData(2.5f, "2.50 m across · 4,713 bubbles", 4713)]
    public void ThePreviewBesideTheSlider_CountsWhatAcceptingBuilds(float value, string preview, int built)
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        SlideTo(f, value);
        // At 0.5 the slider itself sets a density of 0.75, yet the preview must already count the
        // 480 bubbles of density 4 that accepting will build.
        Assert.Equal(preview, LabelNamed(f, CaptureScreen.ShellPreviewName).Text);

        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        Assert.Equal(built, f.Controller.theInstantiatedObject!.Get<SphereCover>()!.clonedObjectsList.Count);
    }

    [Fact]
    public void EachScan_StartsWithThePhoneAtTheStartingSpot()
    {
        using var f = new ScanFixture();
        var device = f.Ar.Device;
        // Moved before the first load, so the scene has to bring the phone back. The device lives
        // on across scene loads, as the second half shows with a detour through the main scene.
        device.Teleport(DevicePose.LookingAt(new Vector3(1.5f, 1, 1.5f), new Vector3(0, 1, 0)));
        f.Load(AppScenes.Scan);
        Assert.Equal(device.StartPose, device.Pose);

        device.Teleport(DevicePose.LookingAt(new Vector3(-1, 1.2f, 0.5f), new Vector3(0, 1, 0)));
        f.Load(AppScenes.Main);
        f.Load(AppScenes.Scan);
        Assert.Equal(device.StartPose, device.Pose);
    }

    /// <summary>
    /// The sphere is moved before the click because accepting builds the shell around the place it
    /// has then. The tick afterwards lets the guide and the readouts take in the new bubbles.
    /// </summary>
    static SphereCover Accept(ScanFixture f, Vector3? moveSphereBy = null)
    {
        var sphere = f.Controller.theInstantiatedObject!;
        // Where a drag would have put it.
        if (moveSphereBy is { } by) sphere.Transform.Position += by;
        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        f.App.Tick();
        return sphere.Get<SphereCover>()!;
    }

    /// <summary>
    /// Three frames bring the new pose to the camera and hold at least one physics step, which the
    /// trigger of a bubble needs before it can fire.
    /// </summary>
    static void Hold(ScanFixture f, Vector3 at, Vector3 lookAt)
    {
        f.Ar.Device.Teleport(DevicePose.LookingAt(at, lookAt));
        f.App.Tick(3);
    }

    /// <summary>
    /// An object that cannot be found counts as not shown, the same as one that is inactive or has
    /// an inactive parent.
    /// </summary>
    static bool Shown(ScanFixture f, string name) => f.World.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void AimMark_ShowsOnlyWhileTheCentreRayMeetsTheAimTarget()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var centre = f.Controller.theInstantiatedObject!.Transform.Position;
        var from = centre + new Vector3(0.4f, 0.8f, -0.9f);
        Hold(f, from, centre);
        Assert.True(Shown(f, ScanAids.AimMarkName));
        // Eight degrees off: the sphere is still in view, but no longer where a photo can fire.
        var aside = Vector3.Transform(centre - from, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 8 * MathF.PI / 180));
        // The camera is about 1.27 m from the centre, and this turn makes its ray pass roughly 14
        // cm beside it. That is well inside a sphere one metre across but off the smaller aim
        // target.
        Hold(f, from, from + aside);
        Assert.False(Shown(f, ScanAids.AimMarkName));
    }

    [Fact]
    public void NearestBubble_IsLitWithAMarkerTowardsItAndASignWhileThePhoneIsInsideIt()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var cover = Accept(f);
        var centre = cover.Transform.Position;
        var bubble = cover.clonedObjectsList[60];
        var outward = Vector3.Normalize(bubble.Transform.Position - centre);
        var guide = f.Controller.Get<BubbleGuide>()!;
        // The visible material sits on the renderer two children below the bubble, not on the
        // bubble's own entity.
        static Material? Look(Entity b) => b.Transform.GetChild(0).GetChild(0).Entity.Get<Renderer>()!.Material;
        // Taken from another bubble as the look of one that is not lit, to compare with once the
        // guide has moved on.
        var plain = Look(cover.clonedObjectsList[0]);

        // Just outside it, looking out and away from the sphere: lit, the marker on the screen's edge with an arrow.
        Hold(f, bubble.Transform.Position + outward * 0.2f, bubble.Transform.Position + outward * 2);
        Assert.Same(bubble, guide.Target);
        Assert.Same(guide.highlight, Look(bubble));
        Assert.True(Shown(f, ScanAids.BubbleCueName));
        Assert.Contains(f.World.Find("Bubble Cue Arrow")!.Get<Label>()!.Text, "→↗↑↖←↙↓↘");
        // The phone was held 0.2 m from the bubble's centre, and the label gives that distance in
        // whole centimetres.
        Assert.Equal("20 cm", f.World.Find("Bubble Cue Distance")!.Get<Label>()!.Text);
        Assert.False(Shown(f, ScanAids.InsideSignName));

        // Inside it, still looking away, so no photo fires: the sign instead of the marker.
        Hold(f, bubble.Transform.Position + outward * 0.01f, bubble.Transform.Position + outward * 2);
        // Being inside is not enough to fire: the bubble stays on until the camera also aims at
        // the sphere.
        Assert.True(bubble.ActiveSelf);
        Assert.True(Shown(f, ScanAids.InsideSignName));
        Assert.False(Shown(f, ScanAids.BubbleCueName));

        // Aiming at the sphere takes the photo; the guide moves on and the bubble's look is given back.
        Hold(f, bubble.Transform.Position, centre);
        Assert.False(bubble.ActiveSelf);
        Assert.NotSame(bubble, guide.Target);
        Assert.Same(plain, Look(bubble));
    }

    [Fact]
    public void BubblesBelowTheSpheresSurface_StayLiveButTheReadoutsTheCueAndTheAutopilotLeaveThemOut()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        // The sphere dragged 30 cm down into the table: rings 5 to 7 (26 + 29 + 30 bubbles) lie below its top.
        var cover = Accept(f, new Vector3(0, -0.3f, 0));
        // The covered bubbles are not switched off, so all 143 can still fire. Only the aids count
        // without them: 143 - 85 = 58.
        Assert.Equal(143, cover.clonedObjectsList.Count(b => b.ActiveSelf));
        var left = LabelNamed(f, ScanAids.BubblesLeftName);
        Assert.Equal("58 bubbles left", left.Text);
        // What remains is the top pole and rings 1 to 4, one share for each.
        Assert.Equal(5, f.Controller.Get<RingCoverage>()!.Shares.Count);

        f.App.Test.Input.Press(BubbleAutopilot.ToggleKey);
        f.App.Tick();
        Assert.True(f.Ar.Device.Autopilot.Running);
        Assert.Equal(58, f.Ar.Device.Autopilot.TargetsLeft);
        // Stopped again before bubbles are switched off by hand, so that the autopilot does not
        // move the phone and take photos of its own meanwhile.
        f.App.Test.Input.Press(BubbleAutopilot.ToggleKey);
        f.App.Tick();

        // The rings' photos as the trigger takes them: the coverage fills ring by ring, then the cue.
        var counted = f.Controller.Get<ScanProgress>()!.Left().ToList();
        foreach (var b in counted.Take(7)) b.SetActive(false); // the top pole and ring 1
        f.App.Tick();
        // The first seven are the pole's single bubble and the six of ring 1, so two shares are
        // full and three empty. With 51 bubbles to go, the closing cue must not show yet.
        Assert.Equal([1f, 1f, 0f, 0f, 0f], f.Controller.Get<RingCoverage>()!.Shares);
        Assert.NotEqual(LastBubbleCue.AllTakenText, LabelNamed(f, "Capture Text").Text);
        foreach (var b in counted) b.SetActive(false);
        f.App.Tick();
        Assert.Equal("0 bubbles left", left.Text);
        Assert.Equal(LastBubbleCue.AllTakenText, LabelNamed(f, "Capture Text").Text);
        Assert.Equal(LastBubbleCue.Ready, f.World.Find(CaptureScreen.DoneButtonName)!.Get<Button>()!.NormalColor);
        Assert.True(Shown(f, ScanAids.DoneHaloName));
    }

    [Fact]
    public void PhotosTakenDialog_CountsThePhotosAndWarnsOfTooFewOrUntrackedOnes()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var cover = Accept(f);
        var centre = cover.Transform.Position;
        // Standing at a bubble's centre and aiming at the sphere is what fires it, so each call
        // with a fresh bubble adds one photo.
        void PhotoIn(int bubble) => Hold(f, cover.clonedObjectsList[bubble].Transform.Position, centre);
        // In the dialog, hidden until done is pressed.
        Label InDialog(string name) => f.World.Entities.First(e => e.Name == name && !e.IsTemplate).Get<Label>()!;
        var text = InDialog(CaptureScreen.DoneTextName);
        var warning = InDialog(CaptureScreen.DoneWarningName);
        void OpenDialog()
        {
            f.World.Find(CaptureScreen.DoneButtonName)!.Get<Button>()!.Click();
            // Half a second for the panel to arrive before its text is read.
            f.App.Tick(30);
        }

        // Bubbles 40 to 58, which is one photo short of the 20 where the warning stops.
        for (int i = 0; i < 19; i++) PhotoIn(40 + i);
        OpenDialog();
        Assert.Equal("19 photos taken. Set up the project to build the model.", text.Text);
        Assert.True(warning.Entity.ActiveInHierarchy);
        Assert.Equal("Fewer than 20 photos: the model may come out patchy. Keep scanning to take more.", warning.Text);

        f.World.Find(CaptureScreen.KeepScanningButtonName)!.Get<Button>()!.Click();
        f.App.Tick(30);
        // A bubble not used before, since one that has fired is switched off and would add no
        // photo.
        PhotoIn(60);
        OpenDialog();
        Assert.Equal("20 photos taken. Set up the project to build the model.", text.Text);
        Assert.False(warning.Entity.ActiveInHierarchy);

        // In the dark tracking is lost; a K photo then takes the last bubble's name, so its file now
        // holds a photo without tracking.
        f.World.Find(CaptureScreen.KeepScanningButtonName)!.Get<Button>()!.Click();
        f.Ar.Room.Lights.Dimmer = 0;
        // Tracking is not lost in the same frame as the light, so the test waits, for at most 300
        // frames, before taking the photo.
        f.App.TickUntil(() => f.Ar.Tracking.State != ArSessionState.Tracking, 300);
        f.App.Test.Input.Press(BubbleScan.Platform.Input.Key.K);
        f.App.Tick();
        OpenDialog();
        // Still 20, because the new photo replaced a file and added none. The warning therefore
        // comes from the untracked photo and not from too small a number.
        Assert.Equal("20 photos taken. Set up the project to build the model.", text.Text);
        Assert.Equal("1 photo was taken while tracking was lost; its place in the scan may be wrong.", warning.Text);
        Assert.True(warning.Entity.ActiveInHierarchy);
    }
}
