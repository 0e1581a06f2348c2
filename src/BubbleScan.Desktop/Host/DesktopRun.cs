using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Desktop.Host;

/// <summary>The two ways the program runs a world: in the window, or headless for a timed run.</summary>
public static class DesktopRun
{
    public static int Windowed(World world, DesktopWindow window, Settings settings, DesktopOptions options, Func<bool> quit)
    {
        AttachWindow(world, window);
        var profile = FrameProfile.Wanted(options) ? new FrameProfile(world.Log) : null;
        window.Renderer.Profile = profile;
        if (world.Single<IWidgetPainter>() is RaylibWidgetPainter timed) timed.Profile = profile;
        Prepare(world, settings, options);
        _ = SceneRehearsal.Start(world, options.StartScene);
        var loop = new FrameLoop(world);
        var until = options.Seconds is { } seconds ? DateTime.UtcNow.AddSeconds(seconds) : DateTime.MaxValue;
        using var awake = new ScreenSaverInhibitor(world.Log);
        loop.Run(
            stop: () => quit() || DesktopWindow.CloseRequested || options.Frames is { } n && loop.Frames >= n || DateTime.UtcNow >= until,
            beforeFrame: frame =>
            {
                profile?.FrameStarts();
                // A minimised window reports no size; the phone's screen keeps its last one.
                if (DesktopWindow.Width > 0 && DesktopWindow.Height > 0)
                {
                    world.Screen.Width = DesktopWindow.Width;
                    world.Screen.Height = DesktopWindow.Height;
                }
                awake.Apply(world.Screen.NeverSleep, world.Clock.RealTime);
                if (options.ScreenshotPath != null && frame == options.Frames - 1) window.Renderer.RequestScreenshot(options.ScreenshotPath);
            });
        profile?.Report();
        Report(world, loop, $"{options.SphereDrawing}, {window.Backend.DrawCallsLastFrame} draw calls a frame");
        (world.Single<IWidgetPainter>() as IDisposable)?.Dispose();
        if (options.ScreenshotPath != null && !window.Renderer.ScreenshotSaved)
        {
            Console.Error.WriteLine("BubbleScan: the screenshot was not written");
            return 1;
        }
        return 0;
    }

    /// <summary>The window's widget painter on the world, drawing render targets from the window's own textures.</summary>
    public static void AttachWindow(World world, DesktopWindow window)
    {
        DesktopUi.Attach(world);
        if (world.Single<IWidgetPainter>() is RaylibWidgetPainter painter)
            painter.ResolveTexture = source => source is RenderTarget target ? window.Backend.TextureOf(target) : null;
    }

    /// <summary>No window: the headless backend draws nothing; runs for the frame or time budget, three seconds without one.</summary>
    public static int Headless(World world, Settings settings, DesktopOptions options, Func<bool> quit)
    {
        world.Screen.Width = settings.ScreenWidth;
        world.Screen.Height = settings.ScreenHeight;
        Prepare(world, settings, options);
        var loop = new FrameLoop(world);
        var until = options.Seconds is { } s ? DateTime.UtcNow.AddSeconds(s) : options.Frames != null ? DateTime.MaxValue : DateTime.UtcNow.AddSeconds(3);
        loop.Run(stop: () => quit() || options.Frames is { } n && loop.Frames >= n || DateTime.UtcNow >= until);
        Report(world, loop, "headless");
        return 0;
    }

    /// <summary>The widget system, the program's scenes (the app's or a demo's) and the start scene requested.</summary>
    public static void Prepare(World world, Settings settings, DesktopOptions options)
    {
        // The widgets' share of the input phase (the window has attached its own by now).
        if (world.Widgets is not WidgetSystem) WidgetSystem.AttachTo(world);
        Scenes.Register(world, settings, options);
        world.LoadScene(options.StartScene);
    }

    static void Report(World world, FrameLoop loop, string how)
    {
        var inv = CultureInfo.InvariantCulture;
        var average = (loop.Frames / Math.Max(loop.Elapsed.TotalSeconds, 1e-9)).ToString("F1", inv);
        var median = loop.PerSecond.Count > 0 ? $", median of whole seconds {loop.MedianPerSecond.ToString("F1", inv)}" : "";
        world.Log.Info($"BubbleScan: {loop.Frames} frames in {loop.Elapsed.TotalSeconds.ToString("F1", inv)} s, {average} frames per second{median} ({how})");
    }
}
