using BubbleScan.Desktop.Input;
using BubbleScan.Desktop.Rendering;
using Raylib_cs;

namespace BubbleScan.Desktop.Host;

/// <summary>The portrait window with its graphics backend and input; one per process.</summary>
public sealed class DesktopWindow : IDisposable
{
    static string NoDisplay(string why) => $"BubbleScan: no display to open a window on ({why}); run with --headless to run without one, or --autorun scan --headless for the whole road of a scan.";

    DesktopWindow(RaylibBackend backend, FramePacer? pacer)
    {
        Backend = backend;
        Renderer = new DesktopWorldRenderer(backend) { Pacer = pacer };
    }

    public RaylibBackend Backend { get; }
    public DesktopWorldRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();

    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window, or says in one line why there is none.</summary>
    public static DesktopWindow? TryOpen(int width, int height, bool uncapped, out string? problem)
    {
        problem = null;
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            problem = NoDisplay(why);
            return null;
        }
        using var server = DisplayProbe.ConnectToXServer(TimeSpan.FromSeconds(10), out var refused);
        if (refused != null)
        {
            problem = NoDisplay(refused);
            return null;
        }
        NativeHeap.KeepFreedMemory();
        // Warnings name the window library's own reason when the window cannot open.
        WindowLibraryLog.Install();
        WindowLibraryLog.TakeWarnings();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        try
        {
            Raylib.InitWindow(width, height, "BubbleScan");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"BubbleScan: the window library could not be loaded ({e.GetType().Name}); run with --headless to run without a window.";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            var reasons = WindowLibraryLog.TakeWarnings();
            problem = NoDisplay(reasons.Count == 0 ? "the window did not open" : $"the window did not open: {string.Join("; ", reasons)}");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Escape belongs to the app (text fields, overlays), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        // Vsync is a hint; the pacer holds 60 frames a second where the driver ignores it.
        Raylib.SetTargetFPS(0);
        try
        {
            var window = new DesktopWindow(new RaylibBackend(), uncapped ? null : new FramePacer(60));
            _ = CodeWarmUp.Start();
            return window;
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    public void Dispose()
    {
        Backend.Dispose();
        Raylib.CloseWindow();
    }
}
