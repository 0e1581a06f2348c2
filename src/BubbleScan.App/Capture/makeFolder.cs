using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Capture;

/// <summary>Makes the data folder and its "IMAGES" and "PROJECTS" folders when it starts.</summary>
public sealed class makeFolder : Component
{
    protected override void OnStart()
    {
        string data = CaptureFolders.DataPath(World);
        PrivateFiles.CreateFolder(data);
        PrivateFiles.CreateFolder(data + "/IMAGES");
        PrivateFiles.CreateFolder(data + "/PROJECTS");
    }
}
