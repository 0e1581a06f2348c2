using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>Shows how many bubbles of the shell are still live, counted afresh each frame; hidden before a shell exists.</summary>
public sealed class BubblesLeft : Component
{
    public ScaleThing? controller;
    public Label? display;

    int shown = -1;

    protected override void OnFrame()
    {
        if (display == null) return;
        var cover = controller?.theInstantiatedObject?.Get<SphereCover>();
        int live = 0;
        if (cover != null)
            foreach (var bubble in cover.clonedObjectsList)
                if (BubbleAutopilot.IsLive(bubble)) live++;
        bool any = cover is { clonedObjectsList.Count: > 0 };
        display.Entity.SetActive(any);
        if (live == shown) return;
        shown = live;
        display.Text = live == 1 ? "1 bubble left" : $"{live} bubbles left";
    }
}
