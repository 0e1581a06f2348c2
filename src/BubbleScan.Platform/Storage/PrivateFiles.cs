namespace BubbleScan.Platform.Storage;

/// <summary>
/// Every folder and file the app writes in its data folder is made here, for the user alone: folders
/// 700 and files 600, whatever the process's umask lets others have. Photos, results and the log say
/// where the user has been and what they own; no one else on the machine reads them.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The group's and others' bits, which nothing of the app's may keep.</summary>
    const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder and any missing parents for the user alone; an existing folder is narrowed to the user.</summary>
    public static string CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return path;
        }
        // Every folder made here is the user's; existing parents above are left as they are.
        var missing = new List<DirectoryInfo>();
        for (var up = new DirectoryInfo(path); up != null && !up.Exists; up = up.Parent) missing.Add(up);
        Directory.CreateDirectory(path, FolderMode);
        foreach (var made in missing) made.UnixFileMode = FolderMode;
        if (missing.Count == 0) Narrow(new DirectoryInfo(path));
        return path;
    }

    /// <summary>
    /// Makes the folder and any missing parents for the user alone, leaving a folder that is already there
    /// as it is: for files the app writes into a place the user chose, which may be shared (a log in /tmp).
    /// </summary>
    public static string CreateMissingFolders(string path)
    {
        if (Directory.Exists(path)) return path;
        return CreateFolder(path);
    }

    /// <summary>
    /// Opens a file for writing, made for the user alone when it is new and narrowed when it was there
    /// (an append to a log kept from before). Its folder must exist.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileShare share = FileShare.None, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var streamOptions = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, BufferSize = bufferSize, Options = options };
        if (!OperatingSystem.IsWindows()) streamOptions.UnixCreateMode = FileMode;
        var stream = new FileStream(path, streamOptions);
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.CreateNew) NarrowFile(stream.SafeFileHandle);
        return stream;
    }

    /// <summary>A new file for reading and writing at offsets, made for the user alone.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle CreateHandle(string path)
    {
        // The handle API takes no creation mode: the file is made private first, then opened.
        Open(path, System.IO.FileMode.CreateNew).Dispose();
        return File.OpenHandle(path, System.IO.FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>A new file, or one replaced whole, holding <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = Open(path, System.IO.FileMode.Create);
        file.Write(bytes);
    }

    /// <summary>
    /// Narrows a folder and, of what lies directly in it, the entries <paramref name="ours"/> names (with
    /// everything under them) to the user: what an earlier version, a copy or a wide umask left readable by
    /// others. Anything else in the folder is someone else's and is left alone, so a data folder pointed
    /// at a shared place changes nothing there but our own files. Links are neither followed nor changed;
    /// the user's own bits stay as they are.
    /// </summary>
    public static void MakePrivate(string root, Func<string, bool> ours)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(root)) return;
        var top = new DirectoryInfo(root);
        Narrow(top);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (var entry in top.EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            if (entry.LinkTarget != null || !ours(entry.Name)) continue;
            Narrow(entry);
            if (entry is not DirectoryInfo folder) continue;
            foreach (var inner in folder.EnumerateFileSystemInfos("*", walk))
                if (inner.LinkTarget == null) Narrow(inner);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Narrow(FileSystemInfo entry)
    {
        var mode = entry.UnixFileMode;
        if ((mode & Shared) != 0) entry.UnixFileMode = mode & ~Shared;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void NarrowFile(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        var mode = File.GetUnixFileMode(handle);
        if ((mode & Shared) != 0) File.SetUnixFileMode(handle, mode & ~Shared);
    }
}
