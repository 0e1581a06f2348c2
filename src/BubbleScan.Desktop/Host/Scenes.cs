using BubbleScan.App;
using BubbleScan.App.Scenes;
using BubbleScan.Desktop.Demo;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>Which scenes the program registers: a demo, or the app.</summary>
public static class Scenes
{
    public static void Register(World world, Settings settings, DesktopOptions options)
    {
        if (BubbleScan.Platform.Ar.ArDemo.Has(options.Demo)) { world.RegisterScene(0, w => BubbleScan.Platform.Ar.ArDemo.Build(w, options.Demo!)); return; }
        if (BubbleScan.App.Capture.CaptureDemo.Has(options.Demo))
        {
            AppServices.Create(AppSettings.From(settings), world).Register(world);
            BubbleScan.Platform.Media.RoomObjectSetting.Apply(settings, world);
            BubbleScan.App.Capture.CaptureDemo.Register(world, options.Demo!);
            return;
        }
        if (options.Demo != null)
        {
            world.RegisterScene(0, w => SphereField.Build(w, options.DemoSpheres));
            return;
        }
        AppServices.Create(AppSettings.From(settings), world).Register(world);
        BubbleScan.Platform.Media.RoomObjectSetting.Apply(settings, world);
        AppScenes.Register(world);
    }
}
