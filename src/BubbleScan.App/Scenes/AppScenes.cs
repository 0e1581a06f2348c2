using BubbleScan.Platform.Core;

namespace BubbleScan.App.Scenes;

/// <summary>The app's three scenes by number; the app starts in scene 0.</summary>
public static class AppScenes
{
    public const int Main = 0, Scan = 1, Viewer = 2;

    public static void Register(World world)
    {
        world.RegisterScene(Main, MainScene.Build);
        world.RegisterScene(Scan, ScanScene.Build);
        world.RegisterScene(Viewer, ViewerScene.Build);
    }
}
