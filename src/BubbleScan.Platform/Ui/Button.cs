using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// Invokes its handlers when pressed and released over it while interactable. Its caption is a
/// label child; children named "Normal", "Highlighted", "Pressed" and "Disabled" are looks of their
/// own, shown only in their state (a missing look falls back to "Normal").
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>The click's handlers in the order they were added, bound ones among them (see <see cref="ClickListener"/>).</summary>
    public List<ClickListener> OnClick = new();

    public void AddListener(Action handler) => OnClick.Add(ClickListener.Of(handler));

    public void AddListener<T>(T target, Action<T> call) where T : Component => OnClick.Add(ClickListener.Bound(target, call));

    public void RemoveListener(Action handler)
    {
        int at = OnClick.FindIndex(l => l.Calls(handler));
        if (at >= 0) OnClick.RemoveAt(at);
    }

    public void RemoveAllListeners() => OnClick.Clear();

    /// <summary>What a completed press does; ignored when the button is not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Invoke(OnClick, l => l.Invoke(), "Button click");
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
