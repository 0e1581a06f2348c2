using System.Diagnostics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Net;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Hands an http or https address to the browser; false when it is not one or nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser launcher: xdg-open on Linux, open on macOS, the shell's URL handler on Windows.
/// The address is one argument of a directly started program, never a shell command line.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    readonly Log log;

    public UrlOpener(Log log) => this.log = log;

    public bool Open(string url)
    {
        if (!IsWebAddress(url)) return false;
        try
        {
            using var process = Process.Start(StartInfoFor(url));
            return process != null;
        }
        catch (Exception e)
        {
            log.Exception(e, "open web address");
            return false;
        }
    }

    /// <summary>Only absolute http and https addresses: anything else could make the launcher open a file or read an option.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    internal static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}

/// <summary>A stand-in for tests: records the addresses instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        if (!UrlOpener.IsWebAddress(url)) return false;
        opened.Add(url);
        return true;
    }
}
