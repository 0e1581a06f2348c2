using System.Runtime.InteropServices;
using BubbleScan.Desktop.Host;

namespace BubbleScan.Desktop.Tests;

static class TestWindow
{
    /// <summary>A small window whose backend renders into targets; the test disposes it.</summary>
    public static DesktopWindow Open()
    {
        // Closing a window unloads the GL library while the GL entry points looked up for it are kept, so
        // the next window in the same process may call into unmapped memory. The program opens one window
        // per run; these tests open several, so each takes a hold on the library that it never gives back.
        NativeLibrary.TryLoad("libGL.so.1", out _);
        var window = DesktopWindow.TryOpen(160, 120, uncapped: true, out var problem);
        Assert.True(window != null, problem);
        return window;
    }
}
