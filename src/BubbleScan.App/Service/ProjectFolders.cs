using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Service;

/// <summary>
/// Where downloaded results live: "PROJECTS" in the data folder, one archive and one unpacked folder
/// per project. A project's name from the service becomes one safe file-name component, the same one
/// everywhere, so "../x" or "/etc/passwd" stays inside "PROJECTS" and a plain name stays as it is.
/// </summary>
public static class ProjectFolders
{
    public const string ProjectsFolderName = "PROJECTS";

    /// <summary>Downloads arrive here under temporary names and are checked before they reach "PROJECTS".</summary>
    public const string DownloadsFolderName = "DOWNLOADING";

    public const string ArchiveExtension = ".zip";

    /// <summary>The folder "PROJECTS", whether or not it exists yet.</summary>
    public static string Projects(DataFolder data) => data.PathOf(ProjectsFolderName);

    public static string Downloads(DataFolder data) => data.PathOf(DownloadsFolderName);

    /// <summary>The file-name component of a project's archive and folder.</summary>
    public static string Component(string sequenceName) => SafeFileName.From(sequenceName);

    /// <summary><c>&lt;data&gt;/PROJECTS/&lt;name&gt;</c>, without a trailing separator: the unpacked result.</summary>
    public static string ProjectFolder(DataFolder data, string sequenceName) =>
        Path.Combine(Projects(data), Component(sequenceName));

    /// <summary>The project's archive, beside its folder.</summary>
    public static string Archive(DataFolder data, string sequenceName) =>
        ProjectFolder(data, sequenceName) + ArchiveExtension;

    /// <summary>
    /// Whether a file directly in "PROJECTS" carries the project's name before its last extension:
    /// its archive, or any other file of that name. Folders do not count.
    /// </summary>
    public static bool HasResultFile(IEnumerable<string> fileNames, string sequenceName)
    {
        var component = Component(sequenceName);
        foreach (var file in fileNames)
            if (Path.GetFileNameWithoutExtension(file) == component) return true;
        return false;
    }

    /// <summary>
    /// Empties "DOWNLOADING": at the app's start nothing can be arriving there, so whatever it holds was
    /// left by a run that ended without cleaning up (a crash, a kill).
    /// </summary>
    public static void RemoveLeftDownloads(DataFolder data, Log log)
    {
        var folder = Downloads(data);
        if (!Directory.Exists(folder)) return;
        foreach (var entry in Directory.GetFileSystemEntries(folder))
        {
            try
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Exception(e, "Removing a left download");
            }
        }
    }

    /// <summary>The names of the files directly in "PROJECTS", in listing order; none when it does not exist.</summary>
    public static string[] ListFiles(DataFolder data)
    {
        var folder = Projects(data);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;
    }
}
