namespace BubbleScan.Server.Uploads;

/// <summary>
/// Bounds an uploaded archive must stay within: together they keep the check of any archive, however
/// crafted, to a bounded amount of reading and unpacking. The defaults take every archive the app makes
/// up to the upload cap (the largest shell's photos at any screen the app runs on).
/// </summary>
internal sealed record ArchiveLimits
{
    /// <summary>Entries, folders included; the largest shell has 7,167 photos.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Unpacked size of one entry: a photo of <see cref="PhotoFormats.MaxPixels"/> as PPM fits.</summary>
    public long MaxEntryBytes { get; init; } = 256L << 20;

    /// <summary>Unpacked size of the whole archive: the largest shell's photos as RAW at a 1440 × 3200 screen fit.</summary>
    public long MaxTotalBytes { get; init; } = 128L << 30;

    /// <summary>Largest unpacked/packed ratio of one entry larger than <see cref="RatioFloorBytes"/>.</summary>
    public double MaxEntryRatio { get; init; } = 100;

    /// <summary>Largest unpacked/packed ratio of the whole archive, once it unpacks past <see cref="RatioFloorBytes"/>.</summary>
    public double MaxArchiveRatio { get; init; } = 50;

    /// <summary>Below this many unpacked bytes a ratio is harmless and not judged.</summary>
    public long RatioFloorBytes { get; init; } = 1 << 20;

    /// <summary>File bytes that neither an entry, the directory nor the end records account for.</summary>
    public long MaxBytesOutsideEntries { get; init; } = 64 << 10;

    public static readonly ArchiveLimits Default = new();

    public void CheckEntry(long unpacked, long packed, bool judgeRatio)
    {
        if (unpacked > MaxEntryBytes) throw new ArchiveRefusedException("an entry is too large");
        if (judgeRatio && unpacked > RatioFloorBytes && unpacked > MaxEntryRatio * packed)
            throw new ArchiveRefusedException("an entry is compressed beyond the ratio limit");
    }

    public void CheckTotal(long unpacked)
    {
        if (unpacked > MaxTotalBytes) throw new ArchiveRefusedException("the archive unpacks too large");
    }

    /// <summary>Judged on the whole directory's sums: a running ratio would refuse a small text file packed first.</summary>
    public void CheckArchiveRatio(long unpacked, long packed)
    {
        if (unpacked > RatioFloorBytes && unpacked > MaxArchiveRatio * packed)
            throw new ArchiveRefusedException("the archive is compressed beyond the ratio limit");
    }
}
