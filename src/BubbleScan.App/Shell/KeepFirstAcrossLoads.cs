using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>
/// Keeps the first object of its kind alive across scene loads; the copy that a later load brings
/// destroys itself (at the end of that frame). The surviving component is the world's single
/// instance of its class, where a phone app would keep a static.
/// </summary>
public abstract class KeepFirstAcrossLoads<T> : Component where T : KeepFirstAcrossLoads<T>
{
    /// <summary>The component whose object survives, or null before the first one.</summary>
    public T? instance => World.Single<T>();

    protected override void OnCreate()
    {
        var alive = instance;
        if (alive == null || alive.Entity.IsDestroyed || alive.Entity.IsDestroyPending)
        {
            World.SetSingle((T)this);
            World.KeepAcrossLoads(Entity);
        }
        else if (alive != this)
        {
            World.Destroy(Entity);
        }
    }
}
