using System.Runtime.InteropServices;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Honours the app's wish to keep the screen awake (<see cref="Screen.NeverSleep"/>): on X11 it resets
/// the screen-saver timer every few seconds, on Windows it asks for the display to stay on. Where the
/// platform offers no such way (macOS here, Wayland without X) it does nothing.
/// </summary>
public sealed partial class ScreenSaverInhibitor : IDisposable
{
    const double ResetInterval = 20; // seconds; screen savers wait a minute or more
    readonly Log log;
    IntPtr display;
    bool triedDisplay, windowsRequested;
    double nextReset;

    public ScreenSaverInhibitor(Log log) => this.log = log;

    /// <summary>Called once a frame with the app's wish and the real time in seconds.</summary>
    public void Apply(bool neverSleep, double now)
    {
        if (!neverSleep) return;
        if (OperatingSystem.IsWindows())
        {
            if (windowsRequested) return;
            windowsRequested = true;
            SetThreadExecutionState(EsContinuous | EsDisplayRequired);
            return;
        }
        if (!OperatingSystem.IsLinux() || now < nextReset) return;
        nextReset = now + ResetInterval;
        if (!triedDisplay)
        {
            triedDisplay = true;
            try { display = XOpenDisplay(IntPtr.Zero); }
            catch (DllNotFoundException) { display = IntPtr.Zero; }
            if (display == IntPtr.Zero) log.Info("Keeping the screen awake: no X display, so the screen saver is left alone");
        }
        if (display != IntPtr.Zero) XResetScreenSaver(display);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        if (windowsRequested && OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
    }

    const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
