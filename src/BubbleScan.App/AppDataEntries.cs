using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;

namespace BubbleScan.App;

/// <summary>
/// What the app itself keeps directly in its data folder. Only these are narrowed to the user at start:
/// a data folder set to a shared place keeps everything else there as its owners left it.
/// </summary>
public static class AppDataEntries
{
    public const string LogFileName = "bubblescan.log";
    public const string LocalServiceFolderName = "LocalService";

    static readonly HashSet<string> Folders =
    [
        "IMAGES", ProjectFolders.ProjectsFolderName, ProjectFolders.DownloadsFolderName, PendingArchives.FolderName, LocalServiceFolderName,
    ];

    static readonly HashSet<string> Files = [SaveLoadData.FileName, APICall.UploadTestFileName];

    public static bool IsOurs(string name) =>
        Folders.Contains(name) || Files.Contains(name)
        || name.StartsWith(LogFileName, StringComparison.Ordinal)                 // the log and its rotated files
        || name.EndsWith(".zip", StringComparison.Ordinal)                         // upload archives
        || name.EndsWith("_camera_texture.png", StringComparison.Ordinal)
        || (name.StartsWith('.') && (name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal)));
}
