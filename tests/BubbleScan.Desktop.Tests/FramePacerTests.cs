using BubbleScan.Desktop.Host;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The pacer holds frames to a fixed 60 Hz timeline: a frame that ran late is made up by the next
/// ones, a long stall starts the timeline afresh, and quick frames never run ahead of it.
/// </summary>
public class FramePacerTests
{
    const double Period = 1000.0 / 60;
    // Time spans count in tenths of a microsecond.
    const double Tolerance = 0.01;

    /// <summary>Runs frames of the given lengths (ms), each followed by the pacer's wait; returns when each frame was shown.</summary>
    static List<double> Shown(IEnumerable<double> frameLengths)
    {
        double clock = 0;
        var pacer = new FramePacer(60, () => TimeSpan.FromMilliseconds(clock), wait => clock += wait.TotalMilliseconds);
        var shown = new List<double>();
        foreach (var length in frameLengths)
        {
            clock += length;
            shown.Add(clock);
            pacer.Wait();
        }
        return shown;
    }

    [Fact]
    public void QuickFrames_AreShownOnTheTicks()
    {
        var shown = Shown(Enumerable.Repeat(10.0, 7));
        // The first frame sets the timeline at 10 ms; each later one is shown 10 ms after the tick before it.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(20 + (i - 1) * Period, shown[i], Tolerance);
    }

    [Fact]
    public void FramesAfterALateOne_CatchUpSoASecondStillHoldsSixtyFrames()
    {
        // Twelve ms frames with a 25 ms one (a photo) every half second.
        var lengths = Enumerable.Range(0, 121).Select(i => i % 30 == 15 ? 25.0 : 12.0).ToList();
        var shown = Shown(lengths);
        // On the ticks: 12 ms after the tick before, the first tick at 12 ms.
        Assert.Equal(24 + 13 * Period, shown[14], Tolerance);
        // The two frames after the late one start at once, and the third is back on the ticks.
        Assert.Equal(shown[15] + 12, shown[16], Tolerance);
        Assert.Equal(shown[16] + 12, shown[17], Tolerance);
        Assert.Equal(24 + 17 * Period, shown[18], Tolerance);
        // Whole seconds of the run, from half a period before a tick: exactly sixty frames each.
        double from = shown[1] - Period / 2;
        Assert.Equal(60, shown.Count(t => t >= from && t < from + 1000));
        Assert.Equal(60, shown.Count(t => t >= from + 1000 && t < from + 2000));
    }

    [Fact]
    public void AfterAStall_TheTimelineStartsAfresh_WithoutARushOfFrames()
    {
        var shown = Shown([10, 10, 200, 10, 10, 10]);
        // The stall's end is the new first tick: the frames after it each wait for a tick from there.
        Assert.Equal(shown[2] + 10, shown[3], Tolerance);
        Assert.Equal(shown[2] + Period + 10, shown[4], Tolerance);
        Assert.Equal(shown[2] + 2 * Period + 10, shown[5], Tolerance);
    }
}
