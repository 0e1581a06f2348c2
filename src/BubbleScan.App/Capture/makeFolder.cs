using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>Makes the data folder and its "IMAGES" and "PROJECTS" folders when it starts.</summary>
public sealed class makeFolder : Component
{
    protected override void OnStart()
    {
        string data = CaptureFolders.DataPath(World);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(data + "/IMAGES");
        Directory.CreateDirectory(data + "/PROJECTS");
    }
}
