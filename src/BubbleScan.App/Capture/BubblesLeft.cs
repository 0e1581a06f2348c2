using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>Shows how many bubbles that count are still live, counted afresh each frame; hidden before a shell exists.</summary>
public sealed class BubblesLeft : Component
{
    public ScanProgress? progress;
    public Label? display;
    /// <summary>What shows and hides with the count; the label itself when unset.</summary>
    public Entity? panel;

    int shown = -1;

    protected override void OnFrame()
    {
        if (display == null || progress == null) return;
        (panel ?? display.Entity).SetActive(progress.HasShell);
        int live = progress.LeftCount();
        if (live == shown) return;
        shown = live;
        display.Text = live == 1 ? "1 bubble left" : $"{live} bubbles left";
    }
}
