/*
 * Checks that ending a task disposes its routines, whatever ends it. Holding supplies routines
 * that never finish by themselves, so a logged finally can only come from the task being ended
 * from outside. The theory runs one nested pair through each kind of ending, and the facts cover a
 * task that stops itself, a finally that throws and a start on an inactive entity.
 */
using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

/// <summary>However a task ends, its routines' finally blocks run, once, innermost first.</summary>
public class TaskEndTests
{
    sealed class Host : Component
    {
        /// <summary>
        /// Lets a routine reach the task that runs it. It is still null during the routine's first
        /// step, because that step runs inside StartTask, before the result is assigned.
        /// </summary>
        public TaskHandle? Handle;
    }

    /// <summary>
    /// With an inner routine the outer one stays parked at its first yield, since the inner one
    /// loops for good. Both are then suspended inside their try blocks when the task ends.
    /// </summary>
    static IEnumerator<Wait> Holding(List<string> log, string name, IEnumerator<Wait>? inner = null)
    {
        try
        {
            log.Add($"{name} start");
            if (inner != null) yield return Wait.For(inner);
            while (true) yield return Wait.NextFrame;
        }
        finally { log.Add($"{name} finally"); }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("remove component")]
    [InlineData("destroy")]
    [InlineData("scene end")]
    public void Finally_RunsWhenTheTaskEnds(string how)
    {
        using var t = new TestWorld();
        t.World.RegisterScene(0, w => w.CreateEntity("parent"));
        t.World.RegisterScene(1, _ => { });
        t.World.LoadScene(0);
        t.Tick();
        var parent = t.World.Find("parent")!;
        // The holder hangs under an entity built by scene 0, so switching off the parent or
        // leaving the scene has to reach the task through that parent.
        var holder = t.Create("holder", parent.Transform);
        var host = holder.Add<Host>();
        var log = new List<string>();
        host.Handle = host.StartTask(Holding(log, "outer", Holding(log, "inner")));
        t.Tick(2);
        Assert.Equal(new[] { "outer start", "inner start" }, log);

        switch (how)
        {
            case "stop": host.StopTask(host.Handle); break;
            case "stop all": host.StopAllTasks(); break;
            case "deactivate": holder.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "remove component": holder.Remove(host); break;
            case "destroy": t.World.Destroy(holder); break;
            case "scene end": t.World.LoadScene(1); break;
        }
        // The check comes two frames later, so it does not fix the frame in which an ending takes
        // effect, and a finally run twice would show as an additional entry.
        t.Tick(2);

        Assert.Equal(new[] { "outer start", "inner start", "inner finally", "outer finally" }, log);
        Assert.True(host.Handle.IsDone);
    }

    static IEnumerator<Wait> StopsItself(Host host, List<string> log)
    {
        try
        {
            // Yielding first puts the stop in a later frame, when host.Handle has been set.
            yield return Wait.NextFrame;
            host.StopTask(host.Handle);
            log.Add("after stop");         // the step that stopped the task still runs to its yield
            yield return Wait.NextFrame;
            log.Add("resumed");
        }
        finally { log.Add("finally"); }
    }

    [Fact]
    public void TaskStoppingItself_RunsFinallyOnceAfterItsStep()
    {
        using var t = new TestWorld();
        var host = t.Create("h").Add<Host>();
        var log = new List<string>();
        host.Handle = host.StartTask(StopsItself(host, log));
        // The first frame performs the stop; the other two would log "resumed" if the task were
        // still alive.
        t.Tick(3);
        Assert.Equal(new[] { "after stop", "finally" }, log);
    }

    static IEnumerator<Wait> ThrowsInFinally()
    {
        try { while (true) yield return Wait.NextFrame; }
        finally { throw new IOException("C:/secret/path https://user:pw@host"); }
    }

    [Fact]
    public void ThrowingFinally_IsLoggedByType_AndOuterFinallyStillRuns()
    {
        using var t = new TestWorld();
        var host = t.Create("h").Add<Host>();
        var log = new List<string>();
        var other = t.Create("other").Add<Probe>();
        var task = host.StartTask(Holding(log, "outer", ThrowsInFinally()));
        t.Tick();
        host.StopTask(task);
        t.Tick();
        Assert.Equal(new[] { "outer start", "outer finally" }, log);
        Assert.Contains(t.Log.Lines, l => l.Contains("Task of Host ended") && l.Contains("IOException"));
        Assert.DoesNotContain(t.Log.FileLines(), l => l.Contains("secret"));
        // One "frame" for each of the two ticks: the exception did not keep another entity's
        // component from its updates.
        Assert.Equal(2, other.Calls.Count(c => c == "frame"));
    }

    [Fact]
    public void TaskStartedOnAnInactiveEntity_IsDisposedAtOnce()
    {
        using var t = new TestWorld();
        var e = t.Create("h");
        var host = e.Add<Host>();
        e.SetActive(false);
        var disposed = new DisposeProbe();
        var task = host.StartTask(disposed);
        Assert.True(task.IsDone);
        Assert.True(disposed.Disposed);
    }

    /// <summary>
    /// Written by hand because an iterator method disposed before its first MoveNext never enters
    /// its try block, so a finally could not show the disposal. MoveNext never reports an end, so
    /// the task cannot be done by running out.
    /// </summary>
    sealed class DisposeProbe : IEnumerator<Wait>
    {
        public bool Disposed;
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => true;
        public void Reset() { }
        public void Dispose() => Disposed = true;
    }
}
