using System.Numerics;
using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Localization;
using Raylib_cs;
using Color = BubbleScan.Platform.Graphics.Color;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The render phase in the window: the main camera (with the camera background) into the window's
/// frame, or into the scene texture and from there onto the window when a blur overlay reads the
/// view, then the widgets, then the frame is shown. A requested screenshot is read just before the
/// frame is shown.
/// </summary>
public sealed class DesktopWorldRenderer(RaylibBackend backend) : IWorldRenderer
{
    static readonly Color NoCameraColor = new(0.07f, 0.08f, 0.1f);
    string? screenshotPath;
    readonly HelpOverlayPainter help = new();
    readonly SceneComposer composer = new();
    bool backgroundPrepared;
    int framesSeen;

    /// <summary>Saves the next frame as a PNG; <see cref="ScreenshotSaved"/> turns true once written.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public bool ScreenshotSaved { get; private set; }

    /// <summary>Sends the 3D view through the scene texture even when nothing reads it, as tests compare the two routes.</summary>
    internal bool SceneThroughTexture { get; set; }

    /// <summary>Holds the frames to the display's rate once shown; none when uncapped.</summary>
    public FramePacer? Pacer { get; init; }

    /// <summary>Times the render phase's steps when set.</summary>
    public FrameProfile? Profile { get; set; }

    public void Render(World world)
    {
        Profile?.End(FramePhase.Update);
        var painter = world.Single<IWidgetPainter>();
        // A blur reads the 3D view as a texture; otherwise it goes straight into the window's frame.
        bool intoWindow = !(painter?.ReadsScene(world) ?? false) && !SceneThroughTexture &&
            Raylib.GetRenderWidth() == world.Screen.Width && Raylib.GetRenderHeight() == world.Screen.Height;
        Profile?.Begin(FramePhase.Scene);
        backend.ResizeScreen(world.Screen.Width, world.Screen.Height);
        backend.ScreenIsWindow = intoWindow;
        if (intoWindow) Raylib.BeginDrawing();
        CameraRendering.RenderMainToScreen(world, NoCameraColor);
        Profile?.End(FramePhase.Scene);
        if (Profile != null)
        {
            // Software OpenGL rasterises the 3D part after the calls return; without this wait its
            // cost would show up in whatever next waits for the GPU (the widgets, most often).
            Profile.Begin(FramePhase.SceneRaster);
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
            Profile.End(FramePhase.SceneRaster);
        }

        Profile?.Begin(FramePhase.Compose);
        var scene = backend.Screen;
        if (intoWindow) composer.ComposeInPlace(world.Screen.Width, world.Screen.Height);
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            composer.Draw(scene);
        }
        Profile?.End(FramePhase.Compose);
        painter?.Paint(world, scene);
        Profile?.Begin(FramePhase.Swap);
        help.Paint(world);
        if (screenshotPath != null) SaveScreenshot(world);
        Raylib.EndDrawing();
        backend.FrameDone();
        PrepareCameraImage(world);
        Profile?.End(FramePhase.Swap);
        Pacer?.Wait();
        Profile?.Begin(FramePhase.After);
    }

    /// <summary>
    /// Gets the camera image's pictures onto the GPU while the first screens show, so the first camera
    /// frame is an ordinary one; between frames, so that no frame's drawing meets its uploads. From the
    /// second frame: the first, which compiles and loads the most, is left alone.
    /// </summary>
    void PrepareCameraImage(World world)
    {
        if (backgroundPrepared || ++framesSeen < 2) return;
        // Its texts' fonts too, in every script the onboarding may show; the room from the next frame,
        // as each of the two first runs code not yet compiled.
        if (framesSeen == 2)
        {
            SystemFonts.Of(world).ProbeAhead(Enum.GetValues<Script>());
            return;
        }
        backgroundPrepared = ArRig.BackgroundOf(world).Prepare(backend);
    }

    void SaveScreenshot(World world)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var path = Path.GetFullPath(screenshotPath!);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path)) throw new IOException("the screenshot could not be written");
            world.Log.Info($"Screenshot {path} ({image.Width}x{image.Height})");
            ScreenshotSaved = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
            screenshotPath = null;
        }
    }
}
