using System.IO.Compression;

namespace BubbleScan.Platform.Media;

/// <summary>A quick look at a downloaded file before it is kept: is it a zip archive with something in it?</summary>
public static class ZipCheck
{
    /// <summary>
    /// True when the file's end record and central directory read as a zip archive holding at least
    /// one entry. Entry data is not read here; the unpacker checks every entry as it goes.
    /// </summary>
    public static bool IsArchive(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 12);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            return archive.Entries.Count > 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
