using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.RegularExpressions;
using SixLabors.ImageSharp;

namespace BubbleScan.Server.Uploads;

/// <summary>A photo entry: where it lies in the archive and its size; RAW entries carry no header of their own.</summary>
internal sealed record PhotoEntry(ZipEntryRecord Entry, int Width, int Height, bool Raw)
{
    public string Name => Entry.Name;
}

/// <summary>
/// An uploaded zip of photos, judged while streaming: the directory is read record by record and every
/// entry is unpacked in small pieces, counted and checked against what it declared, so no entry is ever
/// held whole and the check stops at the first limit passed. Entry names must stay inside the archive's
/// folder; a photo is recognised by its content, or, for RAW pixels, by a length of 3·W·H for the W×H
/// in its name.
/// </summary>
internal sealed partial class PhotoArchive : IDisposable
{
    /// <summary>Enough of an entry's start for every decoder to find the picture's size, capture data included.</summary>
    const int HeadBytes = 256 << 10;
    const int ChunkBytes = 64 << 10;

    readonly string path;

    /// <summary>The photo entries, in name order (the app names photos in capture order).</summary>
    public IReadOnlyList<PhotoEntry> Photos { get; }

    public Configuration Formats { get; }

    /// <summary>Bytes of the file the check read.</summary>
    public long BytesRead { get; }

    PhotoArchive(string path, Configuration formats, List<PhotoEntry> photos, long bytesRead)
    {
        this.path = path;
        Formats = formats;
        Photos = photos;
        BytesRead = bytesRead;
    }

    /// <summary>Opens and checks the archive; throws <see cref="ArchiveRefusedException"/> for anything but a safe zip of photos.</summary>
    public static PhotoArchive Open(string path, ArchiveLimits limits, Configuration formats)
    {
        using var file = new ArchiveFile(path);
        try
        {
            var photos = Check(file, limits, formats);
            return new PhotoArchive(path, formats, photos, file.BytesRead);
        }
        catch (ArchiveRefusedException e)
        {
            e.BytesRead = file.BytesRead;
            throw;
        }
    }

    static List<PhotoEntry> Check(ArchiveFile file, ArchiveLimits limits, Configuration formats)
    {
        var entries = ZipDirectory.Read(file, limits);
        var photos = new List<PhotoEntry>();
        var head = ArrayPool<byte>.Shared.Rent(HeadBytes);
        try
        {
            foreach (var entry in entries)
            {
                var headLength = Unpack(file, entry, head.AsSpan(0, (int)Math.Min(HeadBytes, entry.UncompressedSize)));
                if (entry.IsFolder) continue;
                if (Recognise(entry, head.AsSpan(0, headLength), formats) is { } photo) photos.Add(photo);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
        }
        if (photos.Count == 0) throw new ArchiveRefusedException("the archive holds no photo");
        photos.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return photos;
    }

    static PhotoEntry? Recognise(ZipEntryRecord entry, ReadOnlySpan<byte> head, Configuration formats)
    {
        IImageInfo? info;
        try
        {
            info = PhotoFormats.Identify(formats, head.ToArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bytes no decoder makes sense of are not a photo, however they fail.
            info = null;
        }
        if (info is not null)
        {
            if ((long)info.Width * info.Height > PhotoFormats.MaxPixels) throw new ArchiveRefusedException("a photo is too large");
            return new PhotoEntry(entry, info.Width, info.Height, Raw: false);
        }
        return RawSize(entry) is var (width, height) ? new PhotoEntry(entry, width, height, Raw: true) : null;
    }

    /// <summary>The W×H of a RAW photo: its name says "screen_WxH_" and it holds exactly three bytes a pixel.</summary>
    static (int, int)? RawSize(ZipEntryRecord entry) =>
        NamedSize(entry.Name) is var (width, height) && 3L * width * height == entry.UncompressedSize ? (width, height) : null;

    /// <summary>
    /// True when the entry is exactly as long as the RAW or PPM photo its name describes. Such an entry
    /// cannot unpack past a photo's size, so its ratio says nothing: a dark room's photo packs a thousand to one.
    /// </summary>
    internal static bool HasItsNamedPhotoSize(string name, long size)
    {
        if (NamedSize(name) is not var (width, height)) return false;
        var pixels = 3L * width * height;
        return size == pixels || size == pixels + PpmHeader(width, height).Length;
    }

    static (int Width, int Height)? NamedSize(string name)
    {
        var match = RawName().Match(name);
        if (!match.Success
            || !int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(match.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width == 0 || height == 0 || (long)width * height > PhotoFormats.MaxPixels)
            return null;
        return (width, height);
    }

    /// <summary>The header the app's PPM writer puts before the pixels.</summary>
    static byte[] PpmHeader(int width, int height) =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P6\n{width} {height}\n255\n"));

    [GeneratedRegex(@"(?:^|[/\\])screen_([0-9]{1,6})x([0-9]{1,6})_[^/\\]*$", RegexOptions.CultureInvariant)]
    private static partial Regex RawName();

    /// <summary>
    /// Unpacks the whole entry in pieces, copying its first bytes into <paramref name="head"/>, and checks
    /// that it unpacks to exactly the declared size with the declared CRC. Returns the head's length.
    /// </summary>
    static int Unpack(ArchiveFile file, ZipEntryRecord entry, Span<byte> head)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            using var data = Open(file, entry);
            var crc = new Crc32();
            long produced = 0;
            int read;
            while ((read = data.Read(chunk, 0, ChunkBytes)) > 0)
            {
                if (produced < head.Length)
                    chunk.AsSpan(0, (int)Math.Min(read, head.Length - produced)).CopyTo(head[(int)produced..]);
                produced += read;
                // Stop at once: the declared size is what every limit was judged on.
                if (produced > entry.UncompressedSize) throw new ArchiveRefusedException("an entry is larger than it declares");
                crc.Append(chunk.AsSpan(0, read));
            }
            if (produced != entry.UncompressedSize || crc.GetCurrentHashAsUInt32() != entry.Crc)
                throw new ArchiveRefusedException("a damaged entry");
            return head.Length;
        }
        catch (InvalidDataException)
        {
            throw new ArchiveRefusedException("a damaged entry");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    static Stream Open(ArchiveFile file, ZipEntryRecord entry)
    {
        var window = new ZipDirectory.Window(file, entry.DataOffset, entry.CompressedSize);
        return entry.Method == 8 ? new DeflateStream(window, CompressionMode.Decompress) : window;
    }

    /// <summary>
    /// The bytes of one photo as a decoder takes them: a RAW photo gets the PPM header the app writes
    /// for the same pixels, so one decoder reads both.
    /// </summary>
    public byte[] Read(PhotoEntry photo)
    {
        var header = photo.Raw ? PpmHeader(photo.Width, photo.Height) : [];
        var content = new byte[header.Length + photo.Entry.UncompressedSize];
        header.CopyTo(content, 0);
        using var file = new ArchiveFile(path);
        using var data = Open(file, photo.Entry);
        try
        {
            data.ReadExactly(content, header.Length, (int)photo.Entry.UncompressedSize);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ArchiveRefusedException("a damaged entry");
        }
        return content;
    }

    public void Dispose() { }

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
