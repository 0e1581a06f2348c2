/*
 * Runs the desktop program as a child process and judges it from outside, by its exit status, its
 * output, the files it leaves and whether its port still answers. Each test case has a temporary
 * folder and passes the program a data folder inside it that does not exist yet, so finding that
 * folder afterwards proves the program wrote something. The signal test waits for the service,
 * then the accepted sphere, then three photos, so that the signal lands while the scan is busy.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace BubbleScan.Desktop.Tests;

/// <summary>The program's command line, its start without a display and its end on a signal.</summary>
public sealed class ProgramTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-program-").FullName;
    string Data => Path.Combine(folder, "data");

    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, when the test's own
    /// using has already ended the child process that writes here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AnUnknownSwitch_PrintsTheUsage_AndExits2()
    {
        var (exit, text) = ProgramRun.Run(["--bogus", "--data-dir", Data]);
        Assert.True(exit == 2, ProgramRun.Outcome(exit, text));
        Assert.Contains("unknown switch --bogus", text);
        Assert.Contains("Usage: BubbleScan", text);
        Assert.False(Directory.Exists(Data));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--autorun scan")]
    public void WithoutADisplay_ExitsWith3_BeforeTheServiceWritesIntoTheDataFolder(string switches)
    {
        // The empty case splits into no switches at all. The null values remove both variables, so
        // the child cannot inherit a display from the test run.
        var (exit, text) = ProgramRun.Run([.. switches.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", Data],
            ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.True(exit == 3, ProgramRun.Outcome(exit, text));
        Assert.Contains("--autorun scan --headless", text);
        Assert.False(Directory.Exists(Data), string.Join(", ", Directory.Exists(Data) ? Directory.GetFileSystemEntries(Data) : []));
    }

    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public void ASignalDuringTheScan_EndsTheProgram_WithTheServiceClosed_AndNoPartialFile(int signal, int status)
    {
        using var run = ProgramRun.Start(["--autorun", "scan", "--headless", "--data-dir", Data]);
        var started = run.WaitForLine(l => l.Contains("against the local service at"), TimeSpan.FromMinutes(1));
        Assert.True(started != null, run.Output);
        int port = int.Parse(Regex.Match(started, @"https://127\.0\.0\.1:(\d+)/").Groups[1].Value);
        // Once the guide sphere is accepted the autopilot tours the bubbles, photos being written all along.
        Assert.True(run.WaitForLine(l => l.Contains("passed  accept"), TimeSpan.FromMinutes(3)) != null, run.Output);
        var images = Path.Combine(Data, "IMAGES");
        // Running out of time here does not fail the test at once; the photo count is asserted
        // after the exit.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (Photos(images) < 3 && DateTime.UtcNow < deadline) Thread.Sleep(50);

        if (signal == 2 && IgnoredHere(signal))
        {
            // Started with Ctrl+C ignored (a background job), the program rightly ignores it too; SIGTERM still ends it.
            run.Signal(signal);
            Assert.Null(run.WaitForExit(TimeSpan.FromSeconds(2)));
            (signal, status) = (15, 143);
        }
        var watch = Stopwatch.StartNew();
        run.Signal(signal);
        var exit = run.WaitForExit(TimeSpan.FromSeconds(30));
        output.WriteLine($"signal {signal}: ended after {watch.Elapsed.TotalSeconds:F2} s with {exit}");

        // A status of 128 plus the signal number is expected: 128 + 15 = 143 and 128 + 2 = 130.
        Assert.True(exit == status, exit == null ? "still running 30 s after the signal" : ProgramRun.Outcome(exit.Value, run.Output));
        Assert.True(Photos(images) >= 3, "fewer than three photos were taken before the signal");
        var partial = Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".part") || f.EndsWith(".tmp")).ToArray();
        Assert.True(partial.Length == 0, string.Join(", ", partial));
        using var client = new TcpClient();
        // A refused connection shows that nothing listens on the service's port any more.
        Assert.Throws<SocketException>(() => client.Connect("127.0.0.1", port));
    }

    /// <summary>Whether this process ignores the signal, as its children then do from their start.</summary>
    static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1: for signal 2, a mask
        // ending in 2 shifted right by one gives 1, so it is ignored.
        return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1) & 1) == 1;
    }

    static int Photos(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
}
