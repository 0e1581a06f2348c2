/*
 * Checks how the command line is split: the program's own switches fill properties, while settings
 * pairs are passed on untouched in SettingsArguments. Parse reports a bad line through its error
 * value, which is null when the line is good.
 */
using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Rendering;

namespace BubbleScan.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void ProgramSwitches_AreTaken_AndEverythingElseGoesToTheSettings()
    {
        // The settings pairs stand between program switches here, and must come out together in
        // their original order.
        var o = DesktopOptions.Parse(["--demo", "widgets", "--data-dir", "/tmp/x", "--screenshot", "a.png", "--sphere-draw", "each", "--profile", "--Language", "de"], out var error);
        Assert.Null(error);
        Assert.Equal("widgets", o.Demo);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(60, o.Frames); // a screenshot without a frame count waits for the scene to settle
        Assert.Equal(SphereDrawing.OneCallEach, o.SphereDrawing);
        Assert.True(o.Profile);
        Assert.Equal(["--data-dir", "/tmp/x", "--Language", "de"], o.SettingsArguments);
    }

    /// <summary>
    /// Covers unknown switches, a stray word, missing values, an unknown demo or drawing mode, and
    /// frame counts that are zero or not a number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--bogus", "value")]
    [InlineData("stray")]
    [InlineData("--FixedM")]                       // a settings key without its value
    [InlineData("--demo", "nosuch")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--sphere-draw", "fast")]
    [InlineData("--screenshot")]
    public void MalformedSwitches_GiveAnError(params string[] args)
    {
        DesktopOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData("--TrustedCertificate", "/tmp/root.pem")]
    [InlineData("--SharedSuffix", "K9bubbleScanQ", "--FixedM", "48151623420")]
    [InlineData("--fixedm", "1")]                  // keys are case-insensitive, as the settings read them
    [InlineData("--FixedM=1")]
    [InlineData("--RoomObject:Obj", "a.obj", "--RoomLight", "0.5")]
    [InlineData("--data-dir", "/tmp/x", "--service", "https://h/api", "--width", "600", "--height", "900", "--language", "ja")]
    public void SettingsPairs_GoToTheSettings(params string[] args)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        // The arguments come back exactly as given: case is kept, and "--FixedM=1" stays one
        // argument.
        Assert.Equal(args, o.SettingsArguments);
    }
}
