/*
 * Derives a widget's look from three flags and runs its handlers in isolation. Interactable,
 * Hovered and Held feed State, which picks CurrentColor; nothing is cached, so a changed flag
 * shows at the next read. Subclasses raise their events through Invoke.
 */
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A widget the user operates: an interactable flag, and a look per state.</summary>
public abstract class Selectable : Widget
{
    public bool Interactable = true;
    public Color NormalColor = new(0.16f, 0.42f, 0.95f);
    public Color HighlightedColor = new(0.24f, 0.50f, 1f);
    public Color PressedColor = new(0.10f, 0.32f, 0.80f);
    public Color DisabledColor = new(0.74f, 0.77f, 0.82f);
    public float CornerRadius = 14;

    public bool Hovered { get; internal set; }
    public bool Held { get; internal set; }

    /// <summary>
    /// The order decides: disabled beats all, and a held widget the pointer has left is
    /// Highlighted, not Pressed.
    /// </summary>
    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : Held && Hovered ? SelectionState.Pressed
        : Hovered || Held ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color CurrentColor => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    protected override void OnDeactivate()
    {
        // Without this reset, a widget switched off mid-press could still read as Pressed when
        // shown again.
        Hovered = false;
        Held = false;
    }

    /// <summary>Runs every handler; one that throws is logged by type and does not stop the others.</summary>
    protected void Invoke<T>(List<T> handlers, Action<T> call, string what)
    {
        // Iterates over a copy, so a handler may add or remove listeners; such changes count from
        // the next call.
        foreach (var h in handlers.ToArray()) Guarded(() => call(h), what);
    }

    protected void Guarded(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { World.Log.Exception(e, $"{what} on \"{Entity.Name}\""); }
    }
}
