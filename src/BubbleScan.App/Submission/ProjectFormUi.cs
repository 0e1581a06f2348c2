using System.Numerics;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Submission;

/// <summary>
/// The project form's widgets: four cards over a blur, each an animated panel, hidden until
/// <see cref="Open"/>. Option rows are buttons named for the value they stand for, with their check
/// mark ("Check") as a child, so the form reads a choice as the name of the mark's parent.
/// </summary>
public static class ProjectFormUi
{
    public const string FormName = "Project Form";
    public const string BlurName = "Project Form Blur";
    public const string NamePanelName = "Project Name Panel";
    public const string FeaturesPanelName = "Features Panel";
    public const string OptimizationPanelName = "Optimization Panel";
    public const string SendBackPanelName = "Send Back Panel";
    public const string NameInputName = "Project Name Input";
    public const string NameNextButtonName = "Name Next Button";
    public const string FeaturesNextButtonName = "Features Next Button";
    public const string OptimizationNextButtonName = "Optimization Next Button";
    public const string SubmitButtonName = "Submit Button";
    public const string UploadDescriptionName = "Upload Description";
    public const string UploadDetailName = "Upload Detail";
    public const string CheckName = "Check";

    public const string TextureGenerationRow = "Texture Generation", SmoothingRow = "Smoothing";
    public const string RemeshRow = "Remesh", DecimateRow = "Decimate";
    public const string ReprojectRow = "Reproject", ResizeRow = "Resize";
    public const string DownloadRow = "Download", NiraRow = "Nira";
    /// <summary>The resolution rows: each name begins with its size in pixels, which is what the request reads.</summary>
    public static readonly string[] ResolutionRows = ["512 px", "1024 px", "2048 px", "4096 px", "8192 px", "16384 px"];

    const float OptionHeight = 52;

    /// <summary>
    /// Builds the form, with its service client on the same object, filling <paramref name="parent"/>.
    /// It blurs what lies behind it with <paramref name="blur"/>, or with a blur of its own when none is given.
    /// </summary>
    public static ProjectForm Build(World world, Entity parent, BlurOverlay? blur = null)
    {
        var root = parent.CreateUi(FormName, r => r.Stretch());
        var form = root.Add<ProjectForm>();
        root.Add<APICall>();
        if (blur == null)
        {
            blur = root.AddWidget<BlurOverlay>(BlurName, r => r.Stretch());
            blur.Entity.SetActive(false);
        }
        root.Add<FormBlur>(b => b.Blur = blur);

        NamePanel(root, form);
        FeaturesPanel(root, form);
        OptimizationPanel(root, form);
        SendBackPanel(root, form);
        return form;
    }

    /// <summary>
    /// What the project-menu control calls once the form's place is shown: the blur comes in and, from
    /// the next frame, when the form has started, it jumps to its name step.
    /// </summary>
    public static void Open(World world)
    {
        if (world.Find(FormName) is not { } root || root.Get<ProjectForm>() is not { } form) return;
        root.Get<FormBlur>()?.Blur?.FadeIn();
        form.StartTask(NameStepOnceStarted(form));
    }

    static IEnumerator<Wait> NameStepOnceStarted(ProjectForm form)
    {
        yield return Wait.NextFrame;
        form.nameClick();
    }

    /// <summary>The blur the form fades in when it opens.</summary>
    public sealed class FormBlur : Component
    {
        public BlurOverlay? Blur;
    }

    static void NamePanel(Entity root, ProjectForm form)
    {
        var (panel, animator) = Panel(root, NamePanelName, shown: false);
        form.projectNameAnimatior = animator;
        var rows = Heading(panel, 200, 326, 1, "Name your project", "It names the project in your list and its files.");
        form.projectNameGameObject = Field(rows, NameInputName, "Project name");
        Label? caption = null;
        var next = Primary(rows, NameNextButtonName, "Next", () => form.nextNameClick(caption));
        caption = Caption(next);
    }

    static void FeaturesPanel(Entity root, ProjectForm form)
    {
        var (panel, animator) = Panel(root, FeaturesPanelName, shown: false);
        form.featuresAnimator = animator;
        var rows = Heading(panel, 220, 388, 2, "Features", "What the service adds to the model.");
        form.textureGenerationGameObject = Option(rows.Card, TextureGenerationRow, rows.Next(OptionHeight), form.ToggleAccept, on: true);
        form.smoothingGameObject = Option(rows.Card, SmoothingRow, rows.Next(OptionHeight), form.ToggleAccept, on: false);
        Primary(rows, FeaturesNextButtonName, "Next", form.nextFeaturesClick);
    }

    static void OptimizationPanel(Entity root, ProjectForm form)
    {
        var (panel, animator) = Panel(root, OptimizationPanelName, shown: false);
        form.optimizationAnimator = animator;
        var rows = Heading(panel, 110, 712, 3, "Optimisation", null);

        Section(rows, "Mesh");
        form.remeshGameObject = Option(rows.Card, RemeshRow, rows.Next(OptionHeight), form.MeshOptiSwitch, on: false);
        form.decimateGameObject = Option(rows.Card, DecimateRow, rows.Next(OptionHeight), form.MeshOptiSwitch, on: false);

        Section(rows, "Texture");
        form.reprojectGameObject = Option(rows.Card, ReprojectRow, rows.Next(OptionHeight), form.TextureOptiSwitch, on: false);
        form.resizeGameObject = Option(rows.Card, ResizeRow, rows.Next(OptionHeight), form.TextureOptiSwitch, on: false);

        Section(rows, "Texture resolution");
        var gridPlace = rows.Next(2 * 48 + 10);
        // Wider by the chips' own margins, so the outer chips line up with the rows above.
        var grid = rows.Card.CreateUi("Resolution Grid", r => { gridPlace(r); r.Size.X += 10; });
        var marks = new Entity[ResolutionRows.Length];
        for (int i = 0; i < ResolutionRows.Length; i++)
        {
            int column = i % 3, line = i / 3;
            marks[i] = Chip(grid, ResolutionRows[i], r =>
            {
                r.AnchorMin = new Vector2(column / 3f, 1);
                r.AnchorMax = new Vector2((column + 1) / 3f, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.Size = new Vector2(-10, 48);
                r.Offset = new Vector2(0, -line * 58);
            }, form.ImageSizeSwitch, on: ResolutionRows[i].StartsWith("4096", StringComparison.Ordinal));
        }
        (form.GameObject512, form.GameObject1024, form.GameObject2048, form.GameObject4096, form.GameObject8192, form.GameObject16384) =
            (marks[0], marks[1], marks[2], marks[3], marks[4], marks[5]);
        Primary(rows, OptimizationNextButtonName, "Next", form.nextOptimizationLevelClick);
    }

    static void SendBackPanel(Entity root, ProjectForm form)
    {
        var (panel, animator) = Panel(root, SendBackPanelName, shown: false);
        form.sendBackDataAnimator = animator;
        var rows = Heading(panel, 200, 490, 4, "Send back", "Where the finished model goes.");
        form.downloadGameObject = Option(rows.Card, DownloadRow, rows.Next(OptionHeight), form.ToggleAccept, on: true);
        form.niraGameObject = Option(rows.Card, NiraRow, rows.Next(OptionHeight), form.ToggleAccept, on: false);
        form.UploadDescription = Text(rows.Card, UploadDescriptionName, "", rows.Next(56), SmallSize, Ink, bold: true);
        var detail = Text(rows.Card, UploadDetailName, "", rows.Next(22), SmallSize, Muted);
        panel.Add<SubmissionDetail>(d =>
        {
            d.form = form;
            d.api = form.Entity.Get<APICall>();
            d.label = detail;
        });
        var submit = Primary(rows, SubmitButtonName, "Submit", form.nextSendBackDataClick);
        form.SubmitButtonButton = submit;
        form.SubmitButtonText = Caption(submit);
    }

    /// <summary>A card with the step count, a title and an optional hint; its rows go on below.</summary>
    static Rows Heading(Entity panel, float fromTop, float height, int step, string title, string? hint)
    {
        var rows = new Rows(CardAt(panel, panel.Name + " Card", fromTop, height));
        Text(rows.Card, "Step", $"Step {step} of 4", rows.Next(22), SmallSize, Brand, bold: true, TextAnchor.MiddleLeft);
        Text(rows.Card, "Title", title, rows.Next(40), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        if (hint != null) Text(rows.Card, "Hint", hint, rows.Next(28), SmallSize, Muted, alignment: TextAnchor.MiddleLeft);
        return rows;
    }

    static void Section(Rows rows, string title) =>
        Text(rows.Card, title + " Heading", title, rows.Next(24), SmallSize, Muted, bold: true, TextAnchor.MiddleLeft);

    /// <summary>A full-width option row: its caption on the left, a box with its check mark on the right.</summary>
    static Entity Option(Entity parent, string name, Action<UiRect> place, Action<Entity?> choose, bool on)
    {
        var row = LightButton(parent, name, place);
        var caption = Caption(row);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.Rect.Stretch(18, 4, 60, 4);
        row.Entity.AddWidget<ImageWidget>("Box", r => r.Place(new Vector2(1, 0.5f), new Vector2(30, 30), new Vector2(-16, 0)), i =>
        {
            i.Color = Card;
            i.CornerRadius = 8;
            i.OutlineWidth = 2;
            i.OutlineColor = new Color(0.75f, 0.79f, 0.86f);
            i.RaycastTarget = false;
        });
        return Mark(row, r => r.Place(new Vector2(1, 0.5f), new Vector2(18, 18), new Vector2(-22, 0)), choose, on, radius: 5);
    }

    /// <summary>A resolution chip: a dot on its left shows the choice.</summary>
    static Entity Chip(Entity parent, string name, Action<UiRect> place, Action<Entity?> choose, bool on)
    {
        var chip = LightButton(parent, name, place);
        var caption = Caption(chip);
        caption.Rect.Stretch(24, 2, 6, 2);
        caption.FontSize = SmallSize;
        return Mark(chip, r => r.Place(new Vector2(0, 0.5f), new Vector2(12, 12), new Vector2(14, 0)), choose, on, radius: 6);
    }

    static Entity Mark(Button row, Action<UiRect> place, Action<Entity?> choose, bool on, float radius)
    {
        var mark = row.Entity.AddWidget<ImageWidget>(CheckName, place, i =>
        {
            i.Color = Brand;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        }).Entity;
        mark.SetActive(on);
        row.AddListener(() => choose(mark));
        return mark;
    }

    static Button LightButton(Entity parent, string name, Action<UiRect> place)
    {
        var b = parent.AddButton(name, name, place, null, b =>
        {
            b.NormalColor = Page;
            b.HighlightedColor = Quiet;
            b.PressedColor = new Color(0.85f, 0.88f, 0.95f);
            b.CornerRadius = 12;
        });
        var caption = Caption(b);
        caption.Color = Ink;
        caption.Bold = false;
        caption.FontSize = BodySize;
        return b;
    }
}
