using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Rendering;

namespace BubbleScan.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void ProgramSwitches_AreTaken_AndEverythingElseGoesToTheSettings()
    {
        var o = DesktopOptions.Parse(["--demo", "widgets", "--data-dir", "/tmp/x", "--screenshot", "a.png", "--sphere-draw", "each", "--profile", "--Language", "de"], out var error);
        Assert.Null(error);
        Assert.Equal("widgets", o.Demo);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(60, o.Frames); // a screenshot without a frame count waits for the scene to settle
        Assert.Equal(SphereDrawing.OneCallEach, o.SphereDrawing);
        Assert.True(o.Profile);
        Assert.Equal(["--data-dir", "/tmp/x", "--Language", "de"], o.SettingsArguments);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--sphere-draw", "fast")]
    [InlineData("--screenshot")]
    public void MalformedSwitches_GiveAnError(params string[] args)
    {
        DesktopOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }
}
