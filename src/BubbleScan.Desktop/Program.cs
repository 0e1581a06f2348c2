using System.Diagnostics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;

// The headless frame loop; the window arrives with the graphics backend.
var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), args.Where(a => a != "--headless").ToArray());
using var log = new Log();
var world = new World(new RealClock(), new ScriptedInput(), log);
world.Screen.Width = settings.ScreenWidth;
world.Screen.Height = settings.ScreenHeight;
world.RegisterScene(0, w => w.CreateEntity("Main"));
world.LoadScene(0);

var watch = Stopwatch.StartNew();
int frames = 0;
while (watch.Elapsed.TotalSeconds < 3 && !world.QuitRequested)
{
    world.Step();
    frames++;
    Thread.Sleep(1);
}
log.Info($"BubbleScan headless: {frames / watch.Elapsed.TotalSeconds:F0} frames per second");
