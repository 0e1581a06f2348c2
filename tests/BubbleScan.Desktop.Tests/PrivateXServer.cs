using System.Diagnostics;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// An X server of the test's own, on a display number the server picks itself (so two runs never
/// race for one), gone when disposed.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    public const string Program = "/usr/bin/Xvfb";
    readonly Process process;

    PrivateXServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static PrivateXServer Start(params string[] options)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. options]) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        // The server writes its display number once it accepts connections.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            process.Kill();
            process.Dispose();
            throw new Xunit.Sdk.XunitException("the private X server did not start");
        }
        return new PrivateXServer(process, $":{number}");
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}

/// <summary>A test that starts an X server of its own: skipped where there is no Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(PrivateXServer.Program)) Skip = "no Xvfb to start (Debian's xvfb package)";
    }
}
