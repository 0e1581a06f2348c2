/*
 * Times real sleeps in one phase and checks that the report gives their median, in the stored
 * values and in the log line, then drops the samples.
 */
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Tests;

public class FrameProfileTests
{
    [Fact]
    public void Report_LogsTheMedianOfEachPhase_AndStartsAfresh()
    {
        using var log = new Log();
        var profile = new FrameProfile(log, reportEverySeconds: 3600);
        // Three paints, the middle one the slowest-but-one: the median is the 20 ms sleep, not the 60 ms outlier.
        foreach (var ms in new[] { 1, 20, 60 })
        {
            profile.Begin(FramePhase.Paint);
            Thread.Sleep(ms);
            profile.End(FramePhase.Paint);
        }
        profile.Report();
        double paint = profile.LastMedians[(int)FramePhase.Paint];
        // The floor leaves room for a sleep measured slightly under 20 ms; the ceiling shuts out
        // the 60 ms one.
        Assert.InRange(paint, 19.5, 59);
        Assert.Equal(0, profile.LastMedians[(int)FramePhase.Swap]);
        var line = Assert.Single(log.Lines, l => l.Contains("Frame profile"));
        Assert.Contains(" paint ", line);
        Assert.Contains(" swap 0.00", line);

        profile.Report();
        Assert.Equal(0, profile.LastMedians[(int)FramePhase.Paint]);
    }
}
