namespace BubbleScan.Platform.Storage;

/// <summary>
/// Writes a file so that readers see either the old content or the new, never a torn one:
/// the content goes to a temporary name in the same folder, is flushed to disk, and is renamed into place.
/// The file is the user's alone (<see cref="PrivateFiles"/>).
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] content) => Write(path, file => file.Write(content));

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>For content written piece by piece: <paramref name="write"/> fills the temporary file.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = TempNameFor(path);
        try
        {
            using (var file = PrivateFiles.Open(temp, FileMode.CreateNew))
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

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
