/*
 * Assembles the onboarding for one AR scene and returns its pieces as Parts. Build makes the
 * canvas widgets first, then the "UX" entity, whose components are handed those widgets and one
 * another. The order follows these references: the text source comes before the display and the
 * hints, and the display before the queue. Links to the surviving AR objects are not made here but
 * when GetTheCameras starts.
 */
using System.Numerics;
using BubbleScan.App.Shell.Clips;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>
/// The onboarding of an AR scene: the entity "UX" with the instruction queue, its display, the text
/// source, the tracking hints and the tracked-item hider, and on the canvas the clip image, the
/// instruction line and the hint box with its icon. Both AR scenes show find-a-plane, then tap-to-place.
/// </summary>
public static class OnboardingUi
{
    public sealed record Parts(
        Entity UX,
        UIManager Queue,
        ARUXAnimationManager Display,
        LocalizationManager Texts,
        ARUXReasonsManager Reasons,
        DisableTrackedVisuals TrackedVisuals,
        VideoPlayer Video,
        ImageWidget ClipImage,
        Label Instruction,
        Entity HintBox,
        ImageWidget HintIcon,
        Label HintText);

    /// <param name="sceneOrigin">The AR origin this scene brought; it is relinked to the surviving one when the scene starts.</param>
    public static Parts Build(World world, Entity canvas, Entity? sceneOrigin = null)
    {
        var group = canvas.CreateUi("Onboarding", r => r.Stretch());
        // Alpha 0 keeps the clip image invisible until its colour is changed; the instruction line
        // below starts the same way.
        var clipImage = group.AddWidget<ImageWidget>("Instruction Clip",
            r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2(0, -90)),
            i => { i.Color = new Color(1, 1, 1, 0); i.PreserveAspect = true; i.RaycastTarget = false; });
        var instruction = group.AddLabel("Instruction Text", "",
            r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 80), new Vector2(0, -262)),
            l =>
            {
                l.Color = new Color(1, 1, 1, 0);
                l.Bold = true;
                l.AutoSize = true;
                // Not the final limit for every language: LocalizationManager.SwapFonts raises it
                // to 70 on this label and the hint text for Chinese.
                l.MaxFontSize = 40;
                l.MinFontSize = 16;
                l.RichText = false;
            });

        var hintBox = group.AddWidget<ImageWidget>("Reason Box",
            r => r.Place(new Vector2(0.5f, 1), new Vector2(500, 110), new Vector2(0, -265)),
            i => { i.Color = new Color(0.08f, 0.09f, 0.12f, 0.78f); i.CornerRadius = 18; i.RaycastTarget = false; }).Entity;
        var hintIcon = hintBox.AddWidget<ImageWidget>("Reason Icon",
            r => r.Place(new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(22, 0), new Vector2(0, 0.5f)),
            i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // The left inset of 112 clears the icon, which starts at 22 and is 76 wide, so ends at 98.
        var hintText = hintBox.AddLabel("Reason Text", "",
            r => { r.Stretch(112, 10, 18, 10); },
            l =>
            {
                l.Color = Color.White;
                l.Alignment = TextAnchor.MiddleLeft;
                l.AutoSize = true;
                l.MaxFontSize = 30;
                l.MinFontSize = 14;
                l.RichText = false;
            });

        var ux = world.CreateEntity("UX");
        var video = ux.Add<VideoPlayer>(v => { v.Target = clipImage; v.IsLooping = true; });
        var texts = ux.Add<LocalizationManager>(t =>
        {
            // Without app services the setting is null, which gives English. A number past the
            // last language is kept and only fails later, when the text task indexes the locales.
            t.CurrentLocalizedLanguage = LocalizationManager.LanguageFromSetting(world.Single<AppServices>()?.Settings.Language);
            var fonts = SystemFonts.Of(world);
            // Fonts and labels must be in place before the component's text task calls SwapFonts.
            // Languages without a font here leave the labels' fonts alone.
            t.m_SimplifiedChineseFont = fonts.For(Script.Chinese);
            t.m_JapaneseFont = fonts.For(Script.Japanese);
            t.m_KoreanFont = fonts.For(Script.Korean);
            t.m_HindiFont = fonts.For(Script.Devanagari);
            t.m_InstructionText = instruction;
            t.m_ReasonText = hintText;
        });
        var display = ux.Add<ARUXAnimationManager>(d =>
        {
            d.m_InstructionText = instruction;
            d.m_FindAPlaneClip = ProceduralClip.FindAPlane();
            d.m_TapToPlaceClip = ProceduralClip.TapToPlace();
            d.m_ScaleAndMoveFindClip = ProceduralClip.ScaleAndMove();
            d.m_VideoPlayer = video;
            d.m_RawImage = clipImage;
            // Both images share the clips' frame size, 256 by 256; a clip of another size would
            // need them changed too.
            d.m_Transparent = new Image(OnboardingClips.Size, OnboardingClips.Size, PixelFormat.Rgba8);
            d.m_RenderTexture = new Image(OnboardingClips.Size, OnboardingClips.Size, PixelFormat.Rgba8);
            d.m_LocalizationManager = texts;
        });
        var queue = ux.Add<UIManager>(q =>
        {
            q.m_ShowSecondaryInstructionalUI = true;
            // May be null, and is provisional either way: GetTheCameras replaces it on start with
            // the origin it finds by name.
            q.m_ARSessionOrigin = sceneOrigin;
            q.m_AnimationManager = display;
            q.m_LocalizationManager = texts;
        });
        // Looks up the queue and the display on its own entity, so it has to sit on "UX" with
        // them. It also fills in the queue's plane manager and the display's coaching overlay,
        // which are not set here.
        ux.Add<GetTheCameras>();
        // Blocks until the icons are ready, drawing them on this thread if no worker was started.
        // The images are shared between scenes, so nothing may draw into them.
        var icons = ReasonIconSet.Of(world);
        var reasons = ux.Add<ARUXReasonsManager>(r =>
        {
            r.m_ReasonDisplayText = hintText;
            r.m_ReasonParent = hintBox;
            r.m_ReasonIcon = hintIcon;
            r.m_InitRelocalSprite = icons.InitRelocal;
            r.m_MotionSprite = icons.Motion;
            r.m_LightSprite = icons.Light;
            r.m_FeaturesSprite = icons.Features;
            r.m_UnsupportedSprite = icons.Unsupported;
            r.m_NoneSprite = icons.None;
            r.m_LocalizationManager = texts;
        });
        // The point cloud and plane managers are not assigned here; while they are null a
        // placement notice changes nothing. The caller can reach the component through
        // Parts.TrackedVisuals.
        var hider = ux.Add<DisableTrackedVisuals>(h =>
        {
            h.m_DisableFeaturePoints = true;
            h.m_DisablePlaneRendering = true;
        });

        return new Parts(ux, queue, display, texts, reasons, hider, video, clipImage, instruction, hintBox, hintIcon, hintText);
    }
}
