namespace BubbleScan.App.Shell;

/// <summary>The numbers the three scenes are loaded by.</summary>
public static class AppSceneNumbers
{
    public const int Main = 0;
    public const int Scan = 1;
    public const int Viewer = 2;
}
