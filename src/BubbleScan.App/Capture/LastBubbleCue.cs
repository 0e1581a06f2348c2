using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// When the last bubble that counts has its photo: the capture text says so and the done button
/// turns green with a soft pulsing halo, so the user knows the walk is over.
/// </summary>
public sealed class LastBubbleCue : Component
{
    public const string AllTakenText = "All photos taken, press Done";
    public static readonly Color Ready = new(0.13f, 0.68f, 0.36f);

    public ScanProgress? progress;
    public Button? doneButton;
    public Label? captureText;
    public ImageWidget? halo;

    /// <summary>Whether the cue is showing.</summary>
    public bool cued;
    float time;

    protected override void OnFrame()
    {
        if (progress == null) return;
        if (!cued && progress.AllTaken) Cue();
        if (!cued || halo == null) return;
        time += World.Clock.DeltaTime;
        halo.Color = Ready with { A = 0.25f + 0.2f * MathF.Sin(time * 4) };
    }

    void Cue()
    {
        cued = true;
        if (captureText != null) captureText.Text = AllTakenText;
        if (doneButton != null)
        {
            doneButton.NormalColor = Ready;
            doneButton.HighlightedColor = Ready with { G = 0.76f };
            doneButton.PressedColor = Ready with { G = 0.58f };
        }
        halo?.Entity.SetActive(true);
    }
}
