/*
 * Pins down when a task's steps run: the first inside StartTask, later ones during a Tick once the
 * wait last yielded is over. Nearly every test starts routines that write to a shared log, ticks a
 * known number of frames and compares the whole log, so both order and timing count. Record is the
 * general routine for this; Outer, Inner and Throwing cover nesting and failure.
 */
using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class TaskTests
{
    sealed class Host : Component { }

    /// <summary>
    /// Logs name0 at the start and name(i+1) once waits[i] is over, so two waits give a0, a1, a2
    /// and the last number tells how far the task got.
    /// </summary>
    static IEnumerator<Wait> Record(List<string> log, string name, params Wait[] waits)
    {
        log.Add($"{name}0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{name}{i + 1}");
        }
    }

    [Fact]
    public void FirstStep_RunsInsideStartTask()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.Create("h").Add<Host>().StartTask(Record(log, "a", Wait.NextFrame));
        Assert.Equal(new[] { "a0" }, log);
        t.Tick();
        Assert.Equal(new[] { "a0", "a1" }, log);
    }

    [Fact]
    public void Seconds_FollowTheManualClock_RealSecondsIgnoreTimeScale()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var log = new List<string>();
        var host = t.Create("h").Add<Host>();
        host.StartTask(Record(log, "s", Wait.Seconds(0.5f)));
        host.StartTask(Record(log, "r", Wait.RealSeconds(0.5f)));
        // Set after both tasks have started, so the scaled wait has to follow the clock as it
        // runs. Four frames of 0.1 s make 0.4 s real and 0.2 s scaled, too short for either.
        t.Clock.TimeScale = 0.5f;
        t.Tick(4);
        Assert.Equal(new[] { "s0", "r0" }, log);
        t.Tick(1); // 0.5 s real, 0.25 s scaled
        Assert.Equal(new[] { "s0", "r0", "r1" }, log);
        t.Tick(5); // 0.5 s scaled
        Assert.Equal(new[] { "s0", "r0", "r1", "s1" }, log);
    }

    [Fact]
    public void Until_IsCheckedOnceAFrameFromTheNextFrame()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        int checks = 0;
        bool open = true;
        // The condition is true from the start, so zero checks after StartTask shows that it is
        // not tried there, and a single check is enough to resume in the first frame.
        t.Create("h").Add<Host>().StartTask(Record(log, "u", Wait.Until(() => { checks++; return open; })));
        Assert.Equal(0, checks);
        t.Tick();
        Assert.Equal(1, checks);
        Assert.Equal(new[] { "u0", "u1" }, log);
    }

    static IEnumerator<Wait> Outer(List<string> log)
    {
        log.Add("outer start");
        yield return Wait.For(Inner(log));
        log.Add("outer end");
    }

    static IEnumerator<Wait> Inner(List<string> log)
    {
        log.Add("inner start");
        yield return Wait.NextFrame;
        log.Add("inner end");
    }

    [Fact]
    public void NestedRoutine_RunsInlineAndTheOuterGoesOnInTheSameStep()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.Create("h").Add<Host>().StartTask(Outer(log));
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        t.Tick();
        // A single tick logs both ends: finishing the inner routine costs the outer one no
        // additional frame.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
    }

    [Fact]
    public void ForTask_WaitsUntilTheOtherTaskEnds()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = t.Create("h").Add<Host>();
        var inner = host.StartTask(Record(log, "i", Wait.NextFrame, Wait.NextFrame));
        host.StartTask(Record(log, "o", Wait.For(inner)));
        // Frame 1 logs i1 and frame 2 logs i2, which ends the inner task. The third frame leaves
        // room for o1, so the test fixes the order but not the frame in which the waiting task
        // resumes.
        t.Tick(3);
        Assert.Equal(new[] { "i0", "o0", "i1", "i2", "o1" }, log);
    }

    [Fact]
    public void Tasks_ResumeInTheOrderTheyWereStarted()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = t.Create("h").Add<Host>();
        // The names are out of alphabetical order, so resuming by name would give a different log.
        foreach (var name in new[] { "c", "a", "b" })
            host.StartTask(Record(log, name, Wait.NextFrame));
        t.Tick();
        Assert.Equal(new[] { "c0", "a0", "b0", "c1", "a1", "b1" }, log);
    }

    static IEnumerator<Wait> Throwing(List<string> log)
    {
        log.Add("x0");
        // The yield moves the throw out of StartTask and into a frame's update, where other tasks
        // are waiting for their turn.
        yield return Wait.NextFrame;
        throw new FormatException("https://secret");
    }

    [Fact]
    public void Exception_EndsThatTaskAlone()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = t.Create("h").Add<Host>();
        var bad = host.StartTask(Throwing(log));
        // Started after the failing task, so it resumes later in the same frame; a1 and a2 show
        // that the exception cut short neither that frame nor the next.
        host.StartTask(Record(log, "a", Wait.NextFrame, Wait.NextFrame));
        t.Tick(2);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "x0", "a0", "a1", "a2" }, log);
        Assert.Contains(t.Log.Lines, l => l.Contains("FormatException"));
        Assert.DoesNotContain(t.Log.FileLines(), l => l.Contains("secret"));
    }

    [Fact]
    public void StoppedTask_NeverResumes()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = t.Create("h").Add<Host>();
        var task = host.StartTask(Record(log, "a", Wait.NextFrame));
        // Stopped after its first step and before any frame, so a1 would appear on the first tick
        // if the task were still scheduled.
        host.StopTask(task);
        t.Tick(3);
        Assert.Equal(new[] { "a0" }, log);
    }

    [Fact]
    public void Tasks_EndWithTheirComponent()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var e = t.Create("h");
        // Three waits need three frames. The first tick logs a1 and the one after Destroy logs a2,
        // so a missing a3 shows that the task was ended and did not simply finish.
        var task = e.Add<Host>().StartTask(Record(log, "a", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        t.Tick();
        t.World.Destroy(e);
        t.Tick(3);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "a0", "a1", "a2" }, log); // the frame of the destroy still runs it
    }
}
