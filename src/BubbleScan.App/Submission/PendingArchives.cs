using BubbleScan.Platform.Media;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Submission;

/// <summary>
/// Photos of a project that was made but whose upload the user left: "PENDING/&lt;safe name&gt;_&lt;number&gt;.zip"
/// in the data folder, kept until the service has taken them. The scan start does not empty this folder.
/// </summary>
public static class PendingArchives
{
    public const string FolderName = "PENDING";

    public static string Folder(DataFolder data) => data.PathOf(FolderName);

    public static string PathFor(DataFolder data, string sequenceName, string projectNumber) =>
        Path.Combine(Folder(data), SafeFileName.From(sequenceName + "_" + projectNumber) + ".zip");

    /// <summary>The pending archive of a project number, or null when there is none.</summary>
    public static string? Find(DataFolder data, string projectNumber)
    {
        var folder = Folder(data);
        if (!Directory.Exists(folder) || !ProjectRequestValues.IsProjectNumber(projectNumber)) return null;
        var suffix = "_" + projectNumber + ".zip";
        foreach (var file in Directory.GetFiles(folder))
            if (Path.GetFileName(file).EndsWith(suffix, StringComparison.Ordinal)) return file;
        return null;
    }

    /// <summary>
    /// Keeps a project's photos: the finished upload archive is moved in when there is one, otherwise the
    /// photo folder is packed anew. Blocking: run it off the main thread. True when the archive is in place.
    /// </summary>
    public static bool Keep(DataFolder data, IZipArchiver archiver, string photos, string? finishedArchive, string sequenceName, string projectNumber)
    {
        var target = PathFor(data, sequenceName, projectNumber);
        try
        {
            PrivateFiles.CreateFolder(Folder(data));
            if (finishedArchive != null && File.Exists(finishedArchive))
            {
                File.Move(finishedArchive, target, overwrite: true);
                return true;
            }
            return archiver.Pack(photos, target, 3) == ZipStatus.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
