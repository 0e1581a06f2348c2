using System.Numerics;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Capture;

/// <summary>
/// The capture content of the scan scene: its controls and overlays on the canvas, the templates,
/// the scan controller, and the set-up of the surviving AR origin (plane placer, photo writer and
/// trigger volume on its camera) through the shell's wiring.
/// </summary>
public static class CaptureScreen
{
    public const string ControllerName = "Scan Controller";
    public const string CaptureUiName = "Capture UI";
    public const string SliderName = "Size Slider";
    public const string AdjustControlsName = "Adjust Controls";
    public const string AcceptButtonName = "Accept Button";
    public const string DoneButtonName = "Done Button";
    public const string ProjectMenuButtonName = "Project Menu Button";
    public const string KeepScanningButtonName = "Keep Scanning Button";
    public const string ProjectMenuName = "Project Menu";
    public const string ShellPreviewName = "Shell Preview";
    public const string DoneTextName = "Done Text";
    public const string DoneWarningName = "Done Warning";
    public const float MinScale = 0.1f, MaxScale = 3f;

    public const string InformationText = "Drag the sphere over the object and size it with the slider, then accept.";
    public const string PromptText = "Walk slowly round the object and hold the phone in each bubble.";
    public const string PlaceText = "Tap the table by the object to place the guide sphere.";

    /// <summary>What the scene and the project form reach of the capture screen.</summary>
    public sealed class Parts
    {
        public required ScaleThing Controller { get; init; }
        public required Entity CaptureUi { get; init; }
        public required Slider Slider { get; init; }
        public required Button Accept { get; init; }
        public required Button Done { get; init; }
        public required Entity InformationZone { get; init; }
        public required Entity Prompt { get; init; }
        public required Label CaptureText { get; init; }
        public required Label BubblesLeft { get; init; }
        public required Entity Flash { get; init; }
        public required BlurOverlay Blur { get; init; }
        public required PanelAnimator DonePanel { get; init; }
        public required Button ProjectMenuButton { get; init; }
        /// <summary>The project form's place: hidden until the project-menu control shows it.</summary>
        public required Entity ProjectMenu { get; init; }
        public required Entity GuideSphereTemplate { get; init; }
        public required Entity BubbleTemplate { get; init; }

        /// <summary>Called right after the project-menu control has shown <see cref="ProjectMenu"/>; the project form starts here.</summary>
        public Action? ProjectMenuOpened;

        /// <summary>The project-menu control: shows the project menu, hides the capture screen, then calls the hook.</summary>
        public void OpenProjectMenu()
        {
            Controller.ClickToAcceptDone();
            ProjectMenuOpened?.Invoke();
        }
    }

    public static Parts Build(World world, Entity canvas, ArSceneShell.ArScene shell)
    {
        var ballLook = new Material(world, "Standard") { Name = "Bubble", Color = new Color(1f, 0.78f, 0.2f) };
        var bubble = CaptureTemplates.Bubble(world, ballLook);
        var guide = CaptureTemplates.GuideSphere(world, bubble);

        var ui = canvas.CreateUi(CaptureUiName, r => r.Stretch());
        var captureText = Text(ui, "Capture Text", PlaceText, r => r.TopRow(112, 72, 32), BodySize, Color.White, bold: true);
        // The adjusting controls: shown with the placement, hidden on acceptance, the information
        // zone among them so that its delayed appearance never outlives the adjusting.
        var adjust = ui.CreateUi(AdjustControlsName, r => r.Stretch());
        var info = Card(adjust, "Information Zone", 196, InformationText);
        var prompt = Card(ui, "Prompt", 196, PromptText);

        var slider = adjust.AddWidget<Slider>(SliderName, r => r.TopRow(690, 44, 48), s => { s.MinValue = MinScale; s.MaxValue = MaxScale; });
        var sizeHint = Text(adjust, "Size Hint", "Drag the sphere to move it; slide to size it", r => r.TopRow(614, 30), SmallSize, Color.White);
        var gestureHint = Text(ui, "Gesture Hint", "Step back to see the whole sphere", r => r.TopRow(578, 30), SmallSize, Color.White);
        var preview = Text(adjust, ShellPreviewName, "", r => r.TopRow(650, 34), BodySize, Color.White, bold: true);
        var accept = ui.AddButton(AcceptButtonName, "Accept", r => r.TopRow(752, 64, 28));
        Action<UiRect> donePlace = r => r.TopRow(752, 64, 28);
        var halo = ScanAids.DoneHalo(ui, donePlace);
        var done = ui.AddButton(DoneButtonName, "Done", donePlace);

        var flash = ui.AddWidget<ImageWidget>("Screen Flash", r => r.Stretch(), i => { i.Color = new Color(1, 1, 1, 0.45f); i.RaycastTarget = false; }).Entity;

        var blur = canvas.AddWidget<BlurOverlay>("Done Blur", r => r.Stretch());
        blur.Entity.SetActive(false);
        var (panel, animator) = Panel(canvas, "Done Panel", shown: false);
        // Above the scene's back control, which stays on top.
        var card = CardAt(panel, "Done Card", 420, 400);
        var doneText = Text(card, DoneTextName, DoneSummary.Summary(0), r => r.TopRow(28, 84, 28), BodySize, Ink, bold: true);
        var doneWarning = Text(card, DoneWarningName, "", r => r.TopRow(116, 104, 28), SmallSize, Danger);
        var menuButton = card.AddButton(ProjectMenuButtonName, "Project menu", r => r.TopRow(236, 64, 28));
        Secondary(card, KeepScanningButtonName, "Keep scanning", r => r.TopRow(314, 64, 28), () =>
        {
            animator.Play(PanelAnimator.PanelOut);
            blur.FadeOut();
        });
        var projectMenu = canvas.CreateUi(ProjectMenuName, r => r.Stretch());

        var controllerEntity = world.CreateEntity(ControllerName);
        var controller = controllerEntity.Add<ScaleThing>(s =>
        {
            // The slider starts at the guide sphere's own scale: accepting at once builds the 143-bubble shell.
            s.scaleAmount = 1;
            s.ScaleSlider = adjust;
            s.theBallMaterial = new Material(world, "Standard") { Name = "Ball", Color = new Color(0.2f, 0.85f, 1f) };
            s.renderTexture = new RenderTarget(1920, 1440) { Name = "Camera Snapshot" };
            s.theAcceptButton = accept.Entity;
            s.theDoneButton = done.Entity;
            s.theBlurManager = blur;
            s.panelToPlay = animator;
            s.projectMenu = projectMenu;
            s.firstUI = ui;
            s.theUiToTurnOn = prompt;
        });
        var turnOff = controllerEntity.Add<TurnOffAsset>(t => t.theTextToCheck = captureText.Entity);
        controllerEntity.Add<TurnOffSecondaryUI>(t =>
        {
            t.ReasonBoxParent = shell.Onboarding.HintBox;
            t.screenFlash = flash;
        });
        // The gesture hint is one of the adjusting controls, so it shows while the sphere is being adjusted.
        controllerEntity.Add<PinchAndZoom>(p =>
        {
            p.pinchAndZoomUI = gestureHint.Entity;
            p.pinchAndZoomAnimation = sizeHint.Entity;
        });
        controllerEntity.Add<makeFolder>();
        controllerEntity.Add<KillPhotos>();
        var aids = ScanAids.Build(world, ui, controllerEntity, controller, done, captureText, halo);
        var summary = controllerEntity.Add<DoneSummary>(d => { d.text = doneText; d.warning = doneWarning; d.dialog = panel; });
        controllerEntity.Add<BubbleAutopilot>(a => { a.controller = controller; a.progress = aids.Progress; });
        controllerEntity.Add<ShellPreview>(p => { p.controller = controller; p.display = preview; });
        var outOfPhotos = controllerEntity.Add<GuideSphereOutOfPhotos>(g => g.controller = controller);

        info.SetActive(false);
        prompt.SetActive(false);
        accept.AddListener(() =>
        {
            controller.ClickToAcceptAndChangeToSanning();
            turnOff.clickedOnMe();
            info.SetActive(false);
        });
        done.AddListener(controller.ClickToDone);

        var parts = new Parts
        {
            Controller = controller,
            CaptureUi = ui,
            Slider = slider,
            Accept = accept,
            Done = done,
            InformationZone = info,
            Prompt = prompt,
            CaptureText = captureText,
            BubblesLeft = aids.BubblesLeft,
            Flash = flash,
            Blur = blur,
            DonePanel = animator,
            ProjectMenuButton = menuButton,
            ProjectMenu = projectMenu,
            GuideSphereTemplate = guide,
            BubbleTemplate = bubble,
        };
        menuButton.AddListener(parts.OpenProjectMenu);

        shell.Wiring.Use(origin => WireOrigin(world, origin, parts, outOfPhotos, summary));
        return parts;
    }

    /// <summary>
    /// Sets up the surviving AR origin for this scan: the plane placer with the guide sphere and a
    /// fresh placement count, the photo writer and the trigger volume on its camera, all switched on.
    /// </summary>
    static void WireOrigin(World world, Entity origin, Parts parts, GuideSphereOutOfPhotos outOfPhotos, DoneSummary summary)
    {
        var placer = origin.Get<PlaceObjectsOnPlane>() ?? origin.Add<PlaceObjectsOnPlane>();
        placer.m_PlacedPrefab = parts.GuideSphereTemplate;
        placer.ObjectToShow = true;
        placer.theSystemToDoWorkOn = parts.Controller.Entity;
        placer.informationZone = parts.InformationZone;
        placer.spawnedObject = null;
        placer.m_NumberOfPlacedObjects = 0;
        placer.Enabled = true;

        var session = origin.Get<ArSessionOrigin>();
        if (session?.Camera is not { } camera) return;
        parts.Controller.currentCamera = camera;
        var photos = camera.Entity.Get<TakePhotos>() ?? camera.Entity.Add<TakePhotos>();
        photos.format = TakePhotos.Format.PNG;
        photos.hideGameObject = null;
        photos.hideThisOneToo = null;
        // The sphere with all its bubbles is the other hidden object (see GuideSphereOutOfPhotos); the
        // tracked planes' and feature points' overlays all sit under the trackables' parent.
        photos.hideThisOneAlso = session.TrackablesParent;
        photos.screenFlash = parts.Flash;
        photos.captureScreenshot = false;
        photos.otherObject = null;
        photos.StartScan(parts.Controller);
        photos.Enabled = true;
        outOfPhotos.photos = photos;
        summary.photos = photos;

        var volume = camera.Transform.Find(CaptureTemplates.TriggerVolumeName)?.Entity ?? CaptureTemplates.TriggerVolume(world, camera);
        volume.SetActive(true);
        var trigger = volume.Get<onTriggerAndPhoto>()!;
        trigger.cam = camera;
        trigger.Enabled = true;
    }

    static Entity Card(Entity parent, string name, float fromTop, string text)
    {
        var card = CardAt(parent, name, fromTop, 110);
        Text(card, name + " Text", text, r => r.Stretch(20, 10, 20, 10), BodySize, Ink);
        return card;
    }
}
