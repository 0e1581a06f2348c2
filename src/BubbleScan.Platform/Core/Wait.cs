namespace BubbleScan.Platform.Core;

/// <summary>What a task waits for before its next step. A closed set, so a wrong yield does not compile.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Scaled seconds of the world clock.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Unscaled seconds.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Checked once a frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Until another task has ended.</summary>
    public static Wait For(TaskHandle task) => new TaskWait(task);

    /// <summary>Runs a nested routine as part of this task, from its first step at once.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new NestedWait(routine);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Scaled = scaled;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
    internal sealed class TaskWait(TaskHandle task) : Wait
    {
        public readonly TaskHandle Task = task;
    }
    internal sealed class NestedWait(IEnumerator<Wait> routine) : Wait
    {
        public readonly IEnumerator<Wait> Routine = routine;
    }
}
