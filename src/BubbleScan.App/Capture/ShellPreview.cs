using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// Beside the size slider: how wide the guide sphere is and how many bubbles accepting it now would
/// build, counted with the very rings the build makes (the fine density of the exact half included).
/// </summary>
public sealed class ShellPreview : Component
{
    public ScaleThing? controller;
    public Label? display;

    float shownScale = float.NaN, shownQuality = float.NaN;

    protected override void OnFrame()
    {
        if (display == null || controller?.theInstantiatedObject?.Get<SphereCover>() is not { } cover) return;
        float scale = cover.Transform.LocalScale.X;
        float quality = controller.DensityOnAccept(cover);
        if (scale == shownScale && quality == shownQuality) return;
        (shownScale, shownQuality) = (scale, quality);
        display.Text = Describe(scale, BubblesOnAccept(cover, scale, quality));
    }

    /// <summary>What the build would make; with slots left empty by chance, the count it makes on average.</summary>
    static string BubblesOnAccept(SphereCover cover, float scale, float quality)
    {
        int slots = ShellRings.BubbleCount(scale, quality, cover.fillFromPercentage);
        float chance = cover.spawnChance;
        if (chance >= 99) return Count(slots);
        if (chance <= 0) return "no bubbles";
        return "about " + Count((int)MathF.Round(slots * (MathF.Floor(chance) + 1) / 100));
    }

    static string Count(int n) => n == 1 ? "1 bubble" : n.ToString("N0", CultureInfo.InvariantCulture) + " bubbles";

    static string Describe(float scale, string bubbles) =>
        string.Create(CultureInfo.InvariantCulture, $"{scale:0.00} m across · {bubbles}");
}
