namespace BubbleScan.Platform.Ui;

/// <summary>
/// Shows one of its panels by number (an index into <see cref="Panels"/>). Asking for the current
/// panel does nothing; otherwise the current one plays its out-state, the asked one its in-state
/// and becomes current.
/// </summary>
public sealed class PanelSwitcher : Core.Component
{
    public List<PanelAnimator> Panels = new();
    /// <summary>The panel shown now; -1 when none is.</summary>
    public int Current = -1;
    public string InState = PanelAnimator.PanelIn;
    public string OutState = PanelAnimator.PanelOut;

    public void ShowPanel(int number)
    {
        if (number == Current) return;
        if (number < 0 || number >= Panels.Count)
        {
            World.Log.Info($"PanelSwitcher on \"{Entity.Name}\": no panel {number}");
            return;
        }
        if (Current >= 0 && Current < Panels.Count) Panels[Current].Play(OutState);
        Panels[number].Play(InState);
        Current = number;
    }
}
