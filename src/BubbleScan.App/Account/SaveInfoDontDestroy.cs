using BubbleScan.Platform.Core;

namespace BubbleScan.App.Account;

/// <summary>
/// Keeps the first "SaveInfo" alive across scene loads and removes the copy that each later load of the
/// main scene brings (at the end of that frame). The surviving one is the world's single instance.
/// </summary>
public sealed class SaveInfoDontDestroy : Component
{
    /// <summary>The component whose object survives, or null.</summary>
    public SaveInfoDontDestroy? instance => World.Single<SaveInfoDontDestroy>();

    protected override void OnCreate()
    {
        var alive = instance;
        if (alive == null || alive.Entity.IsDestroyed || alive.Entity.IsDestroyPending)
        {
            World.SetSingle(this);
            World.KeepAcrossLoads(Entity);
        }
        else if (alive != this)
        {
            World.Destroy(Entity);
        }
    }
}
