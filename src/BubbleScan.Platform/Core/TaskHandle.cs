namespace BubbleScan.Platform.Core;

/// <summary>A running task; stop it through its component or the world's scheduler.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator<Wait>> Routines = new();
    internal Wait? Current;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal bool Stepping;  // inside MoveNext: disposing now would run its finally blocks under it
    internal bool Released;  // its routines have been disposed

    internal TaskHandle(Component owner, IEnumerator<Wait> routine, long order)
    {
        Owner = owner;
        Routines.Push(routine);
        Order = order;
    }

    public Component Owner { get; }
    internal long Order { get; }
    public bool IsDone { get; internal set; }
}
