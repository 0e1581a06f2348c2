using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Capture;

/// <summary>
/// The aids that make a scan by hand possible, on the capture screen: the aim mark, the guide to the
/// nearest bubble with the sign inside it, the bubbles left with each ring's coverage, and the cue
/// once the last bubble is taken.
/// </summary>
public static class ScanAids
{
    public const string AimMarkName = "Aim Mark";
    public const string BubbleCueName = "Bubble Cue";
    public const string InsideSignName = "Inside Bubble Sign";
    public const string ProgressName = "Scan Progress";
    public const string BubblesLeftName = "Bubbles Left";
    public const string RingColumnsName = "Ring Coverage";
    public const string DoneHaloName = "Done Halo";
    public const string InsideText = "Inside a bubble: aim at the sphere's centre";

    public static readonly Color AimColor = new(0.3f, 1f, 0.5f);
    public static readonly Color CueColor = new(1f, 0.45f, 0.75f);

    /// <summary>The halo behind the done button, made before the button so that it is drawn under it.</summary>
    public static ImageWidget DoneHalo(Entity ui, Action<UiRect> buttonPlace) =>
        ui.AddWidget<ImageWidget>(DoneHaloName, r =>
        {
            buttonPlace(r);
            r.Size += new Vector2(16, 16);
            r.Offset += new Vector2(0, 8);
        }, i =>
        {
            i.Color = LastBubbleCue.Ready with { A = 0.35f };
            i.CornerRadius = 20;
            i.RaycastTarget = false;
            i.Entity.SetActive(false);
        });

    public sealed record Built(ScanProgress Progress, Label BubblesLeft);

    public static Built Build(World world, Entity ui, Entity controllerEntity, ScaleThing controller, Button done, Label captureText, ImageWidget halo)
    {
        var progress = controllerEntity.Add<ScanProgress>(p => p.controller = controller);

        // The progress strip: bubbles left, and a column per ring filling as its photos are taken.
        var strip = ui.CreateUi(ProgressName, r => r.TopRow(676, 64, 28));
        strip.Add<ImageWidget>(i => { i.Color = new Color(0.05f, 0.07f, 0.1f, 0.55f); i.CornerRadius = 16; i.RaycastTarget = false; });
        var left = Text(strip, BubblesLeftName, "", r => r.Place(new Vector2(0, 0.5f), new Vector2(170, 40), new Vector2(18, 0)), SmallSize, Color.White, bold: true,
            TextAnchor.MiddleLeft);
        Text(strip, "Ring Coverage Caption", "each ring, top first", r => r.Place(new Vector2(1, 1), new Vector2(280, 18), new Vector2(-14, -4)), 14,
            new Color(1, 1, 1, 0.75f), alignment: TextAnchor.MiddleLeft);
        var columns = strip.CreateUi(RingColumnsName, r => r.Place(new Vector2(1, 0), new Vector2(280, 32), new Vector2(-14, 8)));
        controllerEntity.Add<BubblesLeft>(b => { b.progress = progress; b.display = left; b.panel = strip; });
        controllerEntity.Add<RingCoverage>(c => { c.progress = progress; c.columns = columns; });

        // The aim mark: a ring with a dot at the centre of the view.
        var mark = Ring(ui, AimMarkName, 56, 4, AimColor);
        mark.Entity.AddWidget<ImageWidget>("Aim Dot", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10)), i =>
        {
            i.Color = AimColor;
            i.CornerRadius = 5;
            i.RaycastTarget = false;
        });
        controllerEntity.Add<AimMark>(a => a.mark = mark.Entity);

        // The nearest bubble: its marker with an arrow when out of view, its distance, and the sign inside it.
        var cue = Ring(ui, BubbleCueName, 44, 3, CueColor);
        var arrow = Text(cue.Entity, "Bubble Cue Arrow", "", r => r.Stretch(), 26, CueColor, bold: true);
        var distance = Text(cue.Entity, "Bubble Cue Distance", "", r => r.Place(new Vector2(0.5f, 0), new Vector2(120, 24), new Vector2(0, -4), new Vector2(0.5f, 1)), SmallSize,
            Color.White, bold: true);
        var inside = CardAt(ui, InsideSignName, 600, 56, 60);
        inside.Get<ImageWidget>()!.Color = CueColor;
        Text(inside, "Inside Bubble Text", InsideText, r => r.Stretch(12, 4, 12, 4), SmallSize, Color.White, bold: true);
        var highlight = new Material(world, "Standard") { Name = "Nearest Bubble", Color = CueColor };
        controllerEntity.Add<BubbleGuide>(g =>
        {
            g.progress = progress;
            g.highlight = highlight;
            g.cue = cue.Entity.Get<UiRect>();
            g.cueArrow = arrow;
            g.cueDistance = distance;
            g.insideSign = inside;
        });

        controllerEntity.Add<LastBubbleCue>(c =>
        {
            c.progress = progress;
            c.doneButton = done;
            c.captureText = captureText;
            c.halo = halo;
        });
        return new Built(progress, left);
    }

    /// <summary>An empty ring centred on the view, touch passing through it.</summary>
    static ImageWidget Ring(Entity parent, string name, float diameter, float outline, Color colour) =>
        parent.AddWidget<ImageWidget>(name, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter)), i =>
        {
            i.Color = Color.Clear;
            i.OutlineWidth = outline;
            i.OutlineColor = colour;
            i.CornerRadius = diameter / 2;
            i.RaycastTarget = false;
        });
}
