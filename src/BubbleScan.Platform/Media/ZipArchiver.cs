namespace BubbleScan.Platform.Media;

/// <summary>Status values of <see cref="IZipArchiver"/>. 2 is never returned: callers read it as "call again".</summary>
public static class ZipStatus
{
    public const int Done = 1;
    /// <summary>Pack: the folder to pack does not exist.</summary>
    public const int FolderMissing = 0;
    /// <summary>Reading or writing a file failed (disk full, no permission, a file changed while packing).</summary>
    public const int IoFailure = -1;
    /// <summary>Unpack: there is no archive at the path.</summary>
    public const int ArchiveMissing = -2;
    /// <summary>Unpack: the file is not a zip archive, or an entry is damaged (bad data, wrong CRC or size).</summary>
    public const int Damaged = -3;
    /// <summary>Unpack: an entry would land outside the destination or is a link or device; nothing was written.</summary>
    public const int UnsafeEntry = -4;
    /// <summary>Unpack: sizes or counts beyond <see cref="ZipLimits"/>; nothing was written.</summary>
    public const int TooLarge = -5;
}

/// <summary>Bounds an archive must stay within to be unpacked; far beyond any model and its texture.</summary>
public sealed record ZipLimits
{
    public int MaxEntries { get; init; } = 10_000;
    public long MaxEntryBytes { get; init; } = 4L << 30;
    public long MaxTotalBytes { get; init; } = 8L << 30;
    /// <summary>Largest uncompressed/compressed ratio for entries above <see cref="RatioFloorBytes"/>.</summary>
    public int MaxRatio { get; init; } = 500;
    public long RatioFloorBytes { get; init; } = 1 << 20;
}

/// <summary>The platform's zip archiver, replaceable in tests.</summary>
public interface IZipArchiver
{
    /// <summary>Packs every file under <paramref name="folder"/>, recursively, named relative to it.</summary>
    int Pack(string folder, string archivePath, int compressionLevel = 3);

    /// <summary>
    /// As <see cref="Pack(string, string, int)"/>, telling <paramref name="filesPacked"/> (files done, files in all)
    /// from the packing thread as it goes; an archiver that cannot tell packs without it.
    /// </summary>
    int Pack(string folder, string archivePath, int compressionLevel, Action<int, int>? filesPacked) =>
        Pack(folder, archivePath, compressionLevel);

    /// <summary>Unpacks the whole archive in one call.</summary>
    int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null);
}

/// <summary>
/// Zip archives of photo folders and result models. Packing deflates entries on all cores into one
/// standard archive; unpacking streams entry by entry and never writes outside its destination.
/// </summary>
public sealed class ZipArchiver : IZipArchiver
{
    /// <summary>
    /// Writes a new archive (deflate entries at <paramref name="compressionLevel"/>, 0 to 9) under a
    /// temporary name and renames it over <paramref name="archivePath"/>; on failure an earlier
    /// archive at that path is left as it was. Returns a <see cref="ZipStatus"/> value: 1 on success,
    /// 0 when the folder does not exist.
    /// </summary>
    public int Pack(string folder, string archivePath, int compressionLevel = 3) =>
        new ZipPacker(compressionLevel).Pack(folder, archivePath);

    public int Pack(string folder, string archivePath, int compressionLevel, Action<int, int>? filesPacked) =>
        new ZipPacker(compressionLevel) { FilesPacked = filesPacked }.Pack(folder, archivePath);

    /// <summary>
    /// Unpacks every entry into <paramref name="destinationFolder"/>, creating folders as needed and
    /// replacing files of the same name. Names, kinds and sizes of all entries are checked before
    /// anything is written. Returns 1 when done, a negative <see cref="ZipStatus"/> value otherwise.
    /// </summary>
    public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null) =>
        new ZipUnpacker(limits ?? new ZipLimits()).Unpack(archivePath, destinationFolder);
}
