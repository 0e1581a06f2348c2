using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;

namespace BubbleScan.App;

/// <summary>
/// The app's three scenes by number; the app starts in scene 0. Registering them is the app's start, when
/// downloads a crashed run left behind are cleared away.
/// </summary>
public static class AppScenes
{
    public const int Main = 0, Scan = 1, Viewer = 2;

    public static void Register(World world)
    {
        if (world.Single<AppServices>() is { } services) ProjectFolders.RemoveLeftDownloads(services.Data, world.Log);
        world.RegisterScene(Main, MainScene.Build);
        world.RegisterScene(Scan, ScanScene.Build);
        world.RegisterScene(Viewer, ViewerScene.Build);
    }
}
