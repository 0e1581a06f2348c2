namespace BubbleScan.Server.Security;

/// <summary>
/// Folders and files only the service's user may open (700 and 600). The service makes its own that
/// way as it writes them, and tightens them again at every start, whatever an earlier run or a copy
/// left; anything else in a folder the user named is left alone.
/// </summary>
internal static class PrivateFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else
        {
            Directory.CreateDirectory(path, FolderMode);
            File.SetUnixFileMode(path, FolderMode);
        }
    }

    /// <summary>A new file (or an existing one emptied) that only the owner may open.</summary>
    public static FileStream CreateFile(string path, bool useAsync = false)
    {
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None, BufferSize = useAsync ? 1 : 4096,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        // A file that existed already kept its old mode.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        return stream;
    }

    /// <summary>Makes <paramref name="root"/> private, and each of the named entries in it with everything under them.</summary>
    public static void Tighten(string root, IEnumerable<string> ownEntries)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(root, FolderMode);
        foreach (var name in ownEntries)
        {
            var path = Path.Combine(root, name);
            if (File.Exists(path)) File.SetUnixFileMode(path, FileMode);
            else if (Directory.Exists(path))
            {
                File.SetUnixFileMode(path, FolderMode);
                foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
                {
                    // A link's target may lie outside the service's folders; the link itself is harmless.
                    if (entry.LinkTarget is not null) continue;
                    File.SetUnixFileMode(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode);
                }
            }
        }
    }
}
