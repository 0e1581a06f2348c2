using System.Diagnostics;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Holds the window to a frame rate against a fixed timeline, as a phone's display does: each frame
/// waits for its own tick, so a frame that ran late (a photo taken, a collection) is made up by the
/// next ones waiting less, as the display's queue of frames absorbs it. A wait counted from each
/// frame's own start, the window library's cap, loses every frame that runs over for good. More
/// than a frame behind, the timeline starts afresh rather than racing to catch up.
/// </summary>
public sealed class FramePacer
{
    // Sleeping is coarse (a millisecond or more under load): the last stretch is waited out awake.
    static readonly TimeSpan Awake = TimeSpan.FromMilliseconds(1.5);

    readonly TimeSpan period;
    readonly Func<TimeSpan> now;
    readonly Action<TimeSpan> waitFor;
    TimeSpan? tick;

    public FramePacer(double framesPerSecond) : this(framesPerSecond, Stopwatch.StartNew()) { }

    FramePacer(double framesPerSecond, Stopwatch clock) : this(framesPerSecond, () => clock.Elapsed, span => Hold(clock, span)) { }

    internal FramePacer(double framesPerSecond, Func<TimeSpan> now, Action<TimeSpan> waitFor)
    {
        period = TimeSpan.FromSeconds(1 / framesPerSecond);
        this.now = now;
        this.waitFor = waitFor;
    }

    /// <summary>Called as each frame has been shown: returns at that frame's tick, at once when the tick is past.</summary>
    public void Wait()
    {
        var time = now();
        if (tick is not { } last)
        {
            tick = time;
            return;
        }
        var due = last + period;
        if (time < due) waitFor(due - time);
        tick = time - due >= period ? time : due;
    }

    static void Hold(Stopwatch clock, TimeSpan span)
    {
        var until = clock.Elapsed + span;
        if (span > Awake) Thread.Sleep(span - Awake);
        while (clock.Elapsed < until) Thread.SpinWait(64);
    }
}
