using System.IO.Compression;
using SixLabors.ImageSharp;

namespace BubbleScan.Server.Uploads;

/// <summary>Limits that keep an archive from exhausting memory or disk when it is read.</summary>
internal sealed record ArchiveLimits(int MaxEntries, long MaxEntryBytes, long MaxTotalBytes)
{
    public static readonly ArchiveLimits Default = new(20_000, 256L << 20, 32L << 30);
}

/// <summary>
/// An uploaded zip of photos, read safely: entry names must stay inside the archive's folder, sizes are
/// bounded before anything is decompressed and never trusted beyond what was declared, and a photo is
/// recognised by its content, not by its name.
/// </summary>
internal sealed class PhotoArchive : IDisposable
{
    readonly ZipArchive zip;
    readonly ArchiveLimits limits;
    readonly Configuration formats;

    /// <summary>The photo entries, in name order (the app names photos in capture order).</summary>
    public IReadOnlyList<ZipArchiveEntry> Photos { get; }

    PhotoArchive(ZipArchive zip, ArchiveLimits limits, Configuration formats, List<ZipArchiveEntry> photos)
    {
        this.zip = zip;
        this.limits = limits;
        this.formats = formats;
        Photos = photos;
    }

    /// <summary>Opens and checks the archive; throws <see cref="ArchiveRefusedException"/> for anything but a safe zip of photos.</summary>
    public static PhotoArchive Open(string path, ArchiveLimits limits, Configuration formats)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(File.OpenRead(path), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException)
        {
            throw new ArchiveRefusedException("not a zip archive");
        }
        try
        {
            var photos = Check(zip, limits, formats);
            return new PhotoArchive(zip, limits, formats, photos);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    static List<ZipArchiveEntry> Check(ZipArchive zip, ArchiveLimits limits, Configuration formats)
    {
        var entries = zip.Entries;
        if (entries.Count > limits.MaxEntries) throw new ArchiveRefusedException("too many entries");
        long total = 0;
        foreach (var entry in entries)
        {
            if (!InsideFolder(entry.FullName)) throw new ArchiveRefusedException("an entry lies outside the archive's folder");
            if (entry.Length > limits.MaxEntryBytes) throw new ArchiveRefusedException("an entry is too large");
            total += entry.Length;
            if (total > limits.MaxTotalBytes) throw new ArchiveRefusedException("the archive unpacks too large");
        }
        var photos = new List<ZipArchiveEntry>();
        foreach (var entry in entries.Where(e => !IsFolder(e)).OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            var info = Identify(ReadBounded(entry, limits), formats);
            if (info is null) continue;
            if ((long)info.Width * info.Height > PhotoFormats.MaxPixels) throw new ArchiveRefusedException("a photo is too large");
            photos.Add(entry);
        }
        if (photos.Count == 0) throw new ArchiveRefusedException("the archive holds no photo");
        return photos;
    }

    /// <summary>The bytes of one photo entry, at most as many as its header declared.</summary>
    public byte[] Read(ZipArchiveEntry photo) => ReadBounded(photo, limits);

    public Configuration Formats => formats;

    public void Dispose() => zip.Dispose();

    static IImageInfo? Identify(byte[] content, Configuration formats)
    {
        try
        {
            return PhotoFormats.Identify(formats, content);
        }
        catch (Exception e) when (e is ImageFormatException or InvalidDataException or NotSupportedException)
        {
            return null;
        }
    }

    static byte[] ReadBounded(ZipArchiveEntry entry, ArchiveLimits limits)
    {
        if (entry.Length > limits.MaxEntryBytes) throw new ArchiveRefusedException("an entry is too large");
        try
        {
            using var stream = entry.Open();
            var content = new byte[entry.Length];
            stream.ReadExactly(content);
            // A header that understates the size would otherwise let the entry unpack without bound.
            if (stream.ReadByte() != -1) throw new ArchiveRefusedException("an entry is larger than it declares");
            return content;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or NotSupportedException)
        {
            throw new ArchiveRefusedException("a damaged entry");
        }
    }

    static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    /// <summary>True when the name, unpacked into some folder, would land inside that folder.</summary>
    internal static bool InsideFolder(string name)
    {
        if (name.Length == 0 || name.Contains('\0')) return false;
        var normalised = name.Replace('\\', '/');
        if (normalised.StartsWith('/')) return false;
        var segments = normalised.Split('/');
        if (segments[0].Contains(':')) return false;
        return !segments.Any(s => s == "..");
    }
}
