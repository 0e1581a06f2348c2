/*
 * Chooses what the world will show from the demo option, starting the app's services first for the
 * scenes that are registered after them. The branches of Register are tried in order and the first
 * match returns, so a run gets either one demo or the app's own scenes.
 */
using BubbleScan.App;
using BubbleScan.App.Scenes;
using BubbleScan.Desktop.Ui;
using BubbleScan.Tools.Demos;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>Which scenes the program registers: a demo, or the app.</summary>
public static class Scenes
{
    public static void Register(World world, Settings settings, DesktopOptions options)
    {
        if (ArDemo.Has(options.Demo)) { world.RegisterScene(0, w => ArDemo.Build(w, options.Demo!)); return; }
        if (CaptureDemo.Has(options.Demo))
        {
            StartAppServices(world, settings);
            CaptureDemo.Register(world, options.Demo!);
            return;
        }
        if (ViewerDemo.Has(options.Demo))
        {
            // Creates the services directly, so the room-object setting and the room's dimmer are
            // not applied here, unlike in StartAppServices.
            BubbleScan.App.AppServices.Create(AppSettings.From(settings), world).Register(world);
            ViewerDemo.Register(world);
            return;
        }
        if (options.Demo == "spheres")
        {
            world.RegisterScene(0, w => SphereField.Build(w, options.DemoSpheres));
            return;
        }
        // Catches every demo name not matched above, so it must stay below those tests: an unknown
        // name gets the sphere field and the widget demo.
        if (options.Demo != null)
        {
            world.RegisterScene(0, w => { SphereField.Build(w, options.DemoSpheres); WidgetDemo.Build(w, DesktopUi.Attach(w)); });
            return;
        }
        StartAppServices(world, settings);
        AppScenes.Register(world);
    }

    static void StartAppServices(World world, Settings settings)
    {
        BubbleScan.App.AppServices.Create(AppSettings.From(settings), world).Register(world);
        BubbleScan.Platform.Media.RoomObjectSetting.Apply(settings, world);
        // "RoomLight" 0 to 1 dims the simulated room from the start, as its dimmer keys do.
        BubbleScan.Platform.Ar.ArPlatform.Of(world).Room.Lights.Dimmer = settings.GetFloat("RoomLight", 1f);
    }
}
