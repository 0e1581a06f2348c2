using BubbleScan.Platform.Core;

namespace BubbleScan.App.Account;

/// <summary>
/// Looks at the session holders (while there are several) and the cameras when it starts, and removes
/// itself when one of them has no parent. Nothing depends on it; duplicate holders are removed by
/// <see cref="SaveInfoDontDestroy"/>.
/// </summary>
public sealed class DontDistroy : Component
{
    public const string KeptParentName = "DoNotDestroyOnLoad";

    public Entity? thisGameObject;
    public object? theCreatedMesh;

    protected override void OnStart()
    {
        var holders = World.FindAllByTag("SaveData");
        if (holders.Count > 1)
            foreach (var holder in holders)
                if (holder.Name == "SaveInfo") Look(holder);
        foreach (var camera in World.FindAllByTag("Camera")) Look(camera);
    }

    // A parent named "DoNotDestroyOnLoad" and any other parent change nothing; no parent removes this component.
    void Look(Entity e)
    {
        if (e.Transform.Parent == null) Entity.Remove(this);
    }
}
