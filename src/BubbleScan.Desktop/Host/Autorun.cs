using BubbleScan.App;
using BubbleScan.Tools.Road;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// "--autorun scan": the road of a scan walked by the program itself, in the window as a demo or
/// with --headless without one, against the service of the settings or the local one started here.
/// Prints each step; exits 0 when every step passed, 1 naming the step that failed. Without --data-dir
/// the road runs in a new temporary data folder; with one, it first logs out of a session saved there.
/// </summary>
public static class Autorun
{
    public const string Switch = "--autorun";
    public const string ScanRoadName = "scan";
    /// <summary>The setting that sizes the road's guide sphere with the slider (1 by default, see <see cref="RoadOptions.SphereSize"/>).</summary>
    public const string RoadSphereSizeKey = "RoadSphereSize";

    public const int Passed = 0, StepFailed = 1, BadCommandLine = 2, NoDisplay = 3;

    public static bool Requested(string[] args) => args.Contains(Switch);

    public static async Task<int> RunAsync(string[] args)
    {
        int at = Array.IndexOf(args, Switch);
        if (at + 1 >= args.Length || args[at + 1] != ScanRoadName)
        {
            Console.Error.WriteLine($"BubbleScan: {Switch} knows one road, \"{ScanRoadName}\": {Switch} {ScanRoadName} [--headless] [--data-dir DIR]");
            return BadCommandLine;
        }
        bool headless = args.Contains("--headless");
        var rest = args.Where((a, i) => i != at && i != at + 1 && a != "--headless").ToArray();
        if (DesktopOptions.CheckSettingsArguments(rest) is { } wrong)
        {
            Console.Error.WriteLine($"BubbleScan: {wrong}\n{DesktopOptions.Usage}");
            return BadCommandLine;
        }
        using var quit = new QuitSignals();
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), rest);
        // A road of its own each time, unless told where: an earlier run's saved session would otherwise win.
        if (settings.DataFolder == null)
        {
            var fresh = Directory.CreateTempSubdirectory("bubblescan-road-").FullName;
            settings = settings.With((AppSettings.DataFolderKey, fresh));
            Console.WriteLine($"BubbleScan: the road's data folder is {fresh} (a new one; --data-dir DIR names one)");
        }

        // The window first: without a display there is nothing to start the service for or to write into the data folder.
        DesktopWindow? window = null;
        if (!headless)
        {
            window = DesktopWindow.TryOpen(settings.ScreenWidth, settings.ScreenHeight, uncapped: false, out var problem);
            if (window == null)
            {
                Console.Error.WriteLine(problem);
                return NoDisplay;
            }
        }
        using var ownWindow = window;
        using var log = new Log { WriteToConsole = false };
        log.AttachFile(new DataFolder(AppSettings.From(settings).DataFolder).PathOf("bubblescan.log"));

        var (pointed, localService) = await LocalServiceLauncher.StartUnlessConfigured(settings, log);
        await using var stopService = localService;
        Console.WriteLine(localService != null
            ? $"BubbleScan: the road of a scan against the local service at {localService.BaseAddress}"
            : "BubbleScan: the road of a scan against the service of the settings");

        var input = new ScriptedInput();
        // Headless, the clock steps a frame's time each frame and only the network waits are paced,
        // so the tour of the bubbles goes as fast as the machine; in the window it all runs in real time.
        var world = window == null
            ? new World(new ManualClock(), input, log) { Renderer = new HeadlessWorldRenderer() }
            : new World(new RealClock(), input, log) { Renderer = window.Renderer };
        world.SetSingle<IGraphicsBackend>(window != null ? window.Backend : new HeadlessBackend());
        if (window != null) DesktopUi.Attach(world);
        world.Screen.Width = pointed.ScreenWidth;
        world.Screen.Height = pointed.ScreenHeight;
        Scenes.Register(world, pointed, new DesktopOptions());

        var road = new ScanRoad(world, input, new RoadOptions
        {
            PaceEveryFrame = window != null,
            Stop = () => quit.Requested || window != null && DesktopWindow.CloseRequested,
            LeaveSavedSession = true,
            SphereSize = pointed.GetFloat(RoadSphereSizeKey, 1),
        });
        int number = 0;
        road.StepEnded += step => Console.WriteLine($"{++number,2}. {step}");
        road.Said += said => Console.WriteLine($"BubbleScan: {said}");
        var report = road.Run();
        RunEnd.Close(world);
        if (quit.Requested) return quit.ExitCode;
        if (report.FirstFailure is { } failed)
        {
            Console.Error.WriteLine($"BubbleScan: the road stopped at \"{failed.Name}\": {failed.Reason}");
            return StepFailed;
        }
        Console.WriteLine($"BubbleScan: the road of a scan passed, {report.Steps.Count} steps");
        return Passed;
    }
}
