using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Whether a window can open: on Linux a display must be named and its X server must answer. The
/// window library crashes rather than failing cleanly on an X display that is not there.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Waits until the X server completes a real handshake, for at most the given time (a server
    /// that has just started, or one starved of CPU, can take a moment, and the window library
    /// does not wait for it), then checks that it offers OpenGL; the window library crashes instead of
    /// failing on either. The connection stays open until the caller disposes it: an X server resets
    /// when its last client leaves and refuses connections meanwhile, so closing it before the window
    /// library connects would make the very failure it checks for.
    /// </summary>
    public static IDisposable? ConnectToXServer(TimeSpan patience, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var deadline = DateTime.UtcNow + patience;
        try
        {
            while (true)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    var held = new Connection(display);
                    if (XQueryExtension(display, "GLX", out _, out _, out _) != 0) return held;
                    held.Dispose();
                    why = "the X server offers no OpenGL (no GLX extension)";
                    return null;
                }
                if (DateTime.UtcNow >= deadline)
                {
                    why = "the X server does not accept connections";
                    return null;
                }
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib to ask: let the window library try
        }
    }

    sealed class Connection(IntPtr display) : IDisposable
    {
        IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        // "[host]:n[.screen]": the local socket /tmp/.X11-unix/Xn, or TCP port 6000 + n on the host.
        int colon = display.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(display[(colon + 1)..].Split('.')[0], out int number)) return $"DISPLAY={display} is not a display name";
        var host = display[..colon];
        try
        {
            if (host is "" or "unix")
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            }
            else
            {
                using var client = new TcpClient();
                if (!client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2))) return $"nothing answers on DISPLAY={display}";
            }
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return $"nothing answers on DISPLAY={display}";
        }
    }
}
