namespace BubbleScan.Platform.Storage;

/// <summary>
/// The app's private persistent folder: the setting's path when one is given, else the user's data
/// directory under "BubbleScan". Created, for the user alone, the first time a path in it is asked for.
/// </summary>
public sealed class DataFolder
{
    readonly string root;

    /// <param name="setting">The data-folder setting; null or empty means the default.</param>
    /// <param name="environment">Reads environment variables; the process's own when null.</param>
    public DataFolder(string? setting = null, Func<string, string?>? environment = null)
    {
        root = Path.GetFullPath(string.IsNullOrWhiteSpace(setting)
            ? Path.Combine(XdgDirectories.DataHome(environment), XdgDirectories.AppFolderName)
            : setting);
        root = Path.TrimEndingDirectorySeparator(root);
    }

    /// <summary>The folder's full path without a trailing separator; the folder exists once this is read.</summary>
    public string Root
    {
        get
        {
            PrivateFiles.CreateFolder(root);
            return root;
        }
    }

    /// <summary>
    /// Narrows the folder and the entries in it that <paramref name="ours"/> names to the user; run at every
    /// start, since an older run or a copy may have left them wider.
    /// </summary>
    public void MakePrivate(Func<string, bool> ours) => PrivateFiles.MakePrivate(Root, ours);

    /// <summary>A path inside the folder. A part that would lead outside it (rooted, "..") is a fault of the caller.</summary>
    public string PathOf(params string[] parts)
    {
        string path = Path.GetFullPath(Path.Combine([Root, .. parts]));
        if (!IsInside(path, root))
            throw new ArgumentException("The path leads outside the data folder.", nameof(parts));
        return path;
    }

    /// <summary>Whether a path is this folder or lies within it.</summary>
    public bool Contains(string path) => IsInside(Path.GetFullPath(path), root);

    static bool IsInside(string fullPath, string folder) =>
        fullPath == folder || fullPath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
