using BubbleScan.Desktop;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Storage;

// The composition root: settings, log, world, window (or none), scenes, the frame loop.
if (Autorun.Requested(args)) return await Autorun.RunAsync(args);
var options = DesktopOptions.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine($"BubbleScan: {error}\n{DesktopOptions.Usage}");
    return 2;
}
var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), options.SettingsArguments);
using var log = new Log();
log.AttachFile(new DataFolder(settings.DataFolder).PathOf("bubblescan.log"));
// Without a configured service the app talks to the local one, started here.
LocalServiceLauncher? localService = null;
if (options.Demo == null || BubbleScan.App.Library.ViewerDemo.Has(options.Demo)) (settings, localService) = await LocalServiceLauncher.StartUnlessConfigured(settings, log);
await using var stopService = localService;

if (options.Headless)
{
    var headless = new World(new RealClock(), new ScriptedInput(), log) { Renderer = new HeadlessWorldRenderer() };
    headless.SetSingle<IGraphicsBackend>(new HeadlessBackend());
    return DesktopRun.Headless(headless, settings, options);
}

using var window = DesktopWindow.TryOpen(settings.ScreenWidth, settings.ScreenHeight, options.Uncapped, out var problem);
if (window == null)
{
    Console.Error.WriteLine(problem);
    return 3;
}
var world = new World(new RealClock(), window.Input, log) { Renderer = window.Renderer };
world.SetSingle<IGraphicsBackend>(window.Backend);
window.Backend.SphereDrawing = options.SphereDrawing;
return DesktopRun.Windowed(world, window, settings, options);
