using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// Beside the bubbles-left count: one column per ring of the shell, top ring first, filled as far as
/// that ring's photos are taken, so a user sees which height still needs walking round. Bubbles below
/// the surface the sphere stands on are left out, as they are everywhere else.
/// </summary>
public sealed class RingCoverage : Component
{
    public ScanProgress? progress;
    /// <summary>Where the columns go; they fill its rectangle side by side.</summary>
    public Entity? columns;

    public static readonly Color Empty = new(1, 1, 1, 0.22f);
    public static readonly Color Taken = new(0.3f, 0.9f, 0.45f);
    public static readonly Color Complete = new(0.3f, 0.9f, 0.45f);

    readonly List<(UiRect Fill, ImageWidget Look)> shown = new();
    int builtFor = -1;

    /// <summary>The share of each ring's bubbles taken, top ring first, as the columns show them.</summary>
    public IReadOnlyList<float> Shares { get; private set; } = [];

    protected override void OnFrame()
    {
        if (progress == null || columns == null) return;
        var rings = progress.Rings();
        columns.SetActive(rings.Count > 0);
        if (rings.Count != builtFor) Build(rings.Count);
        var shares = new float[rings.Count];
        for (int i = 0; i < rings.Count; i++)
        {
            shares[i] = rings[i].Total == 0 ? 0 : rings[i].Taken / (float)rings[i].Total;
            var (fill, look) = shown[i];
            fill.AnchorMax = new Vector2(1, shares[i]);
            look.Color = shares[i] >= 1 ? Complete : Taken with { A = 0.85f };
        }
        Shares = shares;
    }

    void Build(int count)
    {
        foreach (var child in columns!.Transform.Children.ToList()) World.Destroy(child.Entity);
        shown.Clear();
        builtFor = count;
        for (int i = 0; i < count; i++)
        {
            float from = i / (float)count, to = (i + 1) / (float)count;
            var column = columns.CreateUi("Ring " + (i + 1), r =>
            {
                r.AnchorMin = new Vector2(from, 0);
                r.AnchorMax = new Vector2(to, 1);
                r.Size = new Vector2(-3, 0);
                r.Offset = Vector2.Zero;
            });
            column.Add<ImageWidget>(w => { w.Color = Empty; w.CornerRadius = 3; w.RaycastTarget = false; });
            var fill = column.CreateUi("Ring " + (i + 1) + " Taken", r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(1, 0);
                r.Pivot = new Vector2(0.5f, 0);
                r.Size = Vector2.Zero;
            });
            var look = fill.Add<ImageWidget>(w => { w.Color = Taken; w.CornerRadius = 3; w.RaycastTarget = false; });
            shown.Add((fill.Get<UiRect>()!, look));
        }
    }
}
