namespace BubbleScan.Platform.Core;

/// <summary>Resumes tasks at their waits, in the order they were started.</summary>
public sealed class TaskScheduler
{
    readonly World world;
    readonly List<TaskHandle> tasks = new();
    long nextOrder;

    internal TaskScheduler(World world) => this.world = world;

    public int Count => tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new TaskHandle(owner, routine, nextOrder++);
        if (owner.IsRemoved || !owner.Entity.ActiveInHierarchy)
        {
            world.Log.Info($"Task of {owner.GetType().Name} not started: its entity is inactive");
            End(task);
            return task;
        }
        tasks.Add(task);
        Step(task);
        return task;
    }

    internal void Stop(TaskHandle task) => End(task);

    internal void StopAll(Component owner) => EndAll(t => t.Owner == owner);

    internal void StopAll(Entity entity) => EndAll(t => t.Owner.Entity == entity);

    void EndAll(Func<TaskHandle, bool> match)
    {
        // A snapshot: the routines' finally blocks may start or stop tasks.
        foreach (var t in tasks.Where(t => !t.IsDone && match(t)).ToArray()) End(t);
    }

    /// <summary>
    /// Ends a task and disposes its routines, innermost first, so their finally blocks release what they
    /// hold. A task that ends itself mid-step is disposed once that step has returned, never from inside it.
    /// </summary>
    void End(TaskHandle task)
    {
        task.IsDone = true;
        if (task.Stepping || task.Released) return;
        task.Released = true;
        while (task.Routines.Count > 0)
        {
            var routine = task.Routines.Pop();
            try { routine.Dispose(); }
            catch (Exception e) { world.Log.Exception(e, $"Task of {task.Owner.GetType().Name} ended"); }
        }
    }

    /// <summary>Frame phase: tasks waiting for the next frame, seconds or a condition.</summary>
    internal void ResumeFrameWaits() => Resume(endOfFrame: false);

    /// <summary>Frame phase after rendering: tasks waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        // Tasks started during this pass wait for a later one; the list only grows at its end.
        int count = tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (task.IsDone || !IsDue(task, endOfFrame)) continue;
            Step(task);
        }
        tasks.RemoveAll(t => t.IsDone);
    }

    bool IsDue(TaskHandle task, bool endOfFrame)
    {
        var clock = world.Clock;
        switch (task.Current)
        {
            case Wait.EndOfFrameWait:
                return endOfFrame;
            case Wait.NextFrameWait:
                return !endOfFrame && clock.FrameCount > task.WaitFrame;
            case Wait.SecondsWait s:
                return !endOfFrame && clock.FrameCount > task.WaitFrame && (s.Scaled ? clock.Time : clock.RealTime) >= task.WaitUntilTime;
            case Wait.UntilWait u:
                return !endOfFrame && clock.FrameCount > task.WaitFrame && u.Condition();
            case Wait.TaskWait w:
                return !endOfFrame && w.Task.IsDone;
            default:
                return !endOfFrame;
        }
    }

    void Step(TaskHandle task)
    {
        task.Stepping = true;
        try
        {
            while (true)
            {
                var routine = task.Routines.Peek();
                if (!routine.MoveNext())
                {
                    task.Routines.Pop().Dispose();
                    if (task.Routines.Count == 0) { task.IsDone = true; return; }
                    continue; // the outer routine goes on in the same step
                }
                var wait = routine.Current ?? Wait.NextFrame;
                if (wait is Wait.NestedWait nested)
                {
                    task.Routines.Push(nested.Routine);
                    continue;
                }
                task.Current = wait;
                task.WaitFrame = world.Clock.FrameCount;
                if (wait is Wait.SecondsWait s)
                    task.WaitUntilTime = (s.Scaled ? world.Clock.Time : world.Clock.RealTime) + s.Duration;
                return;
            }
        }
        catch (Exception e)
        {
            task.IsDone = true;
            world.Log.Exception(e, $"Task of {task.Owner.GetType().Name} ended");
        }
        finally
        {
            task.Stepping = false;
            if (task.IsDone) End(task);
        }
    }
}
