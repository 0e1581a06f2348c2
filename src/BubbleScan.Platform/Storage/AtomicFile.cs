namespace BubbleScan.Platform.Storage;

/// <summary>
/// Writes a file so that readers see either the old content or the new, never a torn one:
/// the content goes to a temporary name in the same folder, is flushed to disk, and is renamed into place.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] content, UnixFileMode? mode = null) =>
        Write(path, file => file.Write(content), mode);

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), mode);

    /// <summary>For content written piece by piece: <paramref name="write"/> fills the temporary file.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        string temp = TempNameFor(path);
        try
        {
            using (var file = Create(temp, mode))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static string TempNameFor(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }

    static FileStream Create(string temp, UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(temp, options);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
