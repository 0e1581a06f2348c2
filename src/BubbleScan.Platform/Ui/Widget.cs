using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>A component drawn on the canvas inside its entity's <see cref="UiRect"/>.</summary>
public abstract class Widget : Component
{
    /// <summary>Whether presses over this widget stop here instead of reaching widgets below it.</summary>
    public bool RaycastTarget = true;

    public UiRect Rect => Entity.Get<UiRect>() ?? Entity.Add<UiRect>();

    protected override void OnCreate()
    {
        if (Entity.Get<UiRect>() == null) Entity.Add<UiRect>();
    }
}

/// <summary>Logs a message once per key, so a fault that repeats every frame does not flood the log.</summary>
internal sealed class LogOnce
{
    readonly HashSet<string> seen = new();

    public void Info(Log log, string key, string line)
    {
        if (seen.Add(key)) log.Info(line);
    }
}
