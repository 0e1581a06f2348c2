namespace BubbleScan.Platform.Ui;

/// <summary>
/// Invokes its handlers when pressed and released over it while interactable. Its caption is a
/// label child; children named "Normal", "Highlighted", "Pressed" and "Disabled" are looks of their
/// own, shown only in their state (a missing look falls back to "Normal").
/// </summary>
public sealed class Button : Selectable
{
    public List<Action> OnClick = new();

    public void AddListener(Action handler) => OnClick.Add(handler);
    public void RemoveListener(Action handler) => OnClick.Remove(handler);
    public void RemoveAllListeners() => OnClick.Clear();

    /// <summary>What a completed press does; ignored when the button is not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Invoke(OnClick, h => h(), "Button click");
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
