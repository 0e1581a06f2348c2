namespace BubbleScan.Platform.Core;

internal enum Callback { Create, Activate, Start, Frame, Deactivate, Remove }

/// <summary>
/// Behaviour on an entity. Public fields are its settings and links; the engine calls the lifecycle
/// methods in the frame order of the world.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public World World => Entity.World;
    public Transform Transform => Entity.Transform;

    internal bool Created;
    internal bool Started;
    internal bool Activated;
    internal bool IsRemoved;
    internal bool RemovePending;
    internal bool InFrameList;        // in the world's committed frame list
    internal bool QueuedForFrameList; // waiting for the next commit to join it

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.World.ComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;

    /// <summary>Enabled, on an entity that is active in the running scene.</summary>
    public bool IsActiveAndEnabled => enabled && Entity.ActiveInHierarchy && !IsRemoved;

    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnOverlap(Physics.Collider other) { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnRemove() { }

    // The engine's way in: the callbacks stay protected for every assembly that derives components.
    internal void Call(Callback callback)
    {
        switch (callback)
        {
            case Callback.Create: OnCreate(); break;
            case Callback.Activate: OnActivate(); break;
            case Callback.Start: OnStart(); break;
            case Callback.Frame: OnFrame(); break;
            case Callback.Deactivate: OnDeactivate(); break;
            case Callback.Remove: OnRemove(); break;
        }
    }

    internal void CallOverlap(Physics.Collider other) => OnOverlap(other);

    /// <summary>Starts a task owned by this component; its first step runs before this returns.</summary>
    public TaskHandle StartTask(IEnumerator<Wait> routine) => World.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) World.Tasks.Stop(handle);
    }

    public void StopAllTasks() => World.Tasks.StopAll(this);

    public T? Get<T>() where T : class => Entity.Get<T>();
}
