using BubbleScan.Desktop;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Storage;

// The composition root: settings, log, window (or none), local service, world, scenes, the frame loop.
if (Autorun.Requested(args)) return await Autorun.RunAsync(args);
var options = DesktopOptions.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine($"BubbleScan: {error}\n{DesktopOptions.Usage}");
    return 2;
}
using var quit = new QuitSignals();
var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), options.SettingsArguments);

// The window first: without a display there is nothing to start the service for or to write into the data folder.
DesktopWindow? window = null;
if (!options.Headless)
{
    window = DesktopWindow.TryOpen(settings.ScreenWidth, settings.ScreenHeight, options.Uncapped, out var problem);
    if (window == null)
    {
        Console.Error.WriteLine(problem);
        return 3;
    }
}
using var ownWindow = window;
using var log = new Log();
log.AttachFile(new DataFolder(settings.DataFolder).PathOf("bubblescan.log"));
if (options.Headless)
    log.Info($"BubbleScan: --headless runs the app's frames without a window and prints the frame rate; the whole road of a scan without a window is {Autorun.Switch} {Autorun.ScanRoadName} --headless");

// Without a configured service the app talks to the local one, started here.
LocalServiceLauncher? localService = null;
if (options.Demo == null || BubbleScan.Tools.Demos.ViewerDemo.Has(options.Demo)) (settings, localService) = await LocalServiceLauncher.StartUnlessConfigured(settings, log);
await using var stopService = localService;

int status;
World world;
if (window == null)
{
    world = new World(new RealClock(), new ScriptedInput(), log) { Renderer = new HeadlessWorldRenderer() };
    world.SetSingle<IGraphicsBackend>(new HeadlessBackend());
    status = DesktopRun.Headless(world, settings, options, () => quit.Requested);
}
else
{
    world = new World(new RealClock(), window.Input, log) { Renderer = window.Renderer };
    world.SetSingle<IGraphicsBackend>(window.Backend);
    window.Backend.SphereDrawing = options.SphereDrawing;
    status = DesktopRun.Windowed(world, window, settings, options, () => quit.Requested);
}
RunEnd.Close(world);
return quit.Requested ? quit.ExitCode : status;
