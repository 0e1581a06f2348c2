using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Capture;

/// <summary>The aids of the scan screen that make a scan by hand possible, in the real scan scene.</summary>
public class ScanAidsTests
{
    static Label LabelNamed(ScanFixture f, string name) => f.World.Find(name)!.Get<Label>()!;

    static void SlideTo(ScanFixture f, float value)
    {
        f.App.Test.Input.TouchDown(new Vector2(20, 20));
        f.Controller.ScaleSlider!.GetInChildren<Slider>(includeInactive: true)!.Value = value;
        f.App.Tick();
        f.App.Test.Input.TouchUp();
        f.App.Tick();
    }

    [Fact]
    public void Accepting_the_defaults_builds_the_143_bubble_shell_the_preview_announced()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        Assert.Equal("1.00 m across · 143 bubbles", LabelNamed(f, CaptureScreen.ShellPreviewName).Text);

        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        Assert.Equal(143, f.Controller.theInstantiatedObject!.Get<SphereCover>()!.clonedObjectsList.Count);
    }

    // Counts written out from the shell's rings; 0.5 is accepted at the fine density 4.
    [Theory]
    [InlineData(0.25f, "0.25 m across · 4 bubbles", 4)]
    [InlineData(0.5f, "0.50 m across · 480 bubbles", 480)]
    [InlineData(0.75f, "0.75 m across · 99 bubbles", 99)]
    [InlineData(2.5f, "2.50 m across · 4,713 bubbles", 4713)]
    public void The_preview_beside_the_slider_counts_what_accepting_builds(float value, string preview, int built)
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        SlideTo(f, value);
        Assert.Equal(preview, LabelNamed(f, CaptureScreen.ShellPreviewName).Text);

        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        Assert.Equal(built, f.Controller.theInstantiatedObject!.Get<SphereCover>()!.clonedObjectsList.Count);
    }

    [Fact]
    public void Each_scan_starts_with_the_phone_at_the_starting_spot()
    {
        using var f = new ScanFixture();
        var device = f.Ar.Device;
        device.Teleport(DevicePose.LookingAt(new Vector3(1.5f, 1, 1.5f), new Vector3(0, 1, 0)));
        f.Load(AppScenes.Scan);
        Assert.Equal(device.StartPose, device.Pose);

        device.Teleport(DevicePose.LookingAt(new Vector3(-1, 1.2f, 0.5f), new Vector3(0, 1, 0)));
        f.Load(AppScenes.Main);
        f.Load(AppScenes.Scan);
        Assert.Equal(device.StartPose, device.Pose);
    }
}
