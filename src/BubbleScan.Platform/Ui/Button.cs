using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// Invokes its handlers when pressed and released over it while interactable. Its caption is a
/// label child; children named "Normal", "Highlighted", "Pressed" and "Disabled" are looks of their
/// own, shown only in their state (a missing look falls back to "Normal").
/// </summary>
public sealed class Button : Selectable
{
    public List<Action> OnClick = new();
    /// <summary>
    /// Handlers bound to a component: a clone of the button calls the clone's counterpart of the
    /// component (a row template's button reaches its own row), which a captured delegate cannot.
    /// </summary>
    public List<Component> ClickTargets = new();
    public List<Action<Component>> ClickCalls = new();

    public void AddListener(Action handler) => OnClick.Add(handler);

    public void AddListener<T>(T target, Action<T> call) where T : Component
    {
        ClickTargets.Add(target);
        ClickCalls.Add(c => call((T)c));
    }
    public void RemoveListener(Action handler) => OnClick.Remove(handler);
    public void RemoveAllListeners() => OnClick.Clear();

    /// <summary>What a completed press does; ignored when the button is not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Invoke(OnClick, h => h(), "Button click");
        for (int i = 0; i < ClickCalls.Count && i < ClickTargets.Count; i++)
        {
            var target = ClickTargets[i];
            var call = ClickCalls[i];
            if (!target.IsRemoved) Guarded(() => call(target), "Button click");
        }
    }

    /// <summary>The name of the look child drawn in the current state.</summary>
    internal string LookName(Func<string, bool> hasChild)
    {
        var name = State.ToString();
        if (hasChild(name)) return name;
        if (State == SelectionState.Pressed && hasChild("Highlighted")) return "Highlighted";
        return "Normal";
    }
}
