using BubbleScan.Server.Uploads;

namespace BubbleScan.Server.Tests;

/// <summary>The streaming archive check against hostile archives, and its defaults against the largest scan the app makes.</summary>
public sealed class ArchiveLimitTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static readonly byte[] Png = Photos.Encode(Photos.Kind.Png, 16, 16, 1);

    /// <summary>Hostile archives, small enough for a test, each with a bound on what the check may read before refusing.</summary>
    public static TheoryData<string, string, long> Hostile => new()
    {
        // 32 entries of 16 MiB of zeros: refused from the directory, before any entry is unpacked.
        { "ratio bomb", "compressed beyond the ratio limit", 70_000 },
        // 70,000 empty entries: refused from the end record, before the directory is read.
        { "many-entry bomb", "too many entries", 66_000 },
        // One photo behind a mebibyte nothing points to.
        { "padded zip", "bytes outside any entry", 70_000 },
        // Declares one mebibyte, unpacks to 256: unpacking stops a little past the declared size.
        { "understated size", "larger than it declares", 100_000 },
        { "junk before the zip", "damaged", 70_000 },
    };

    internal static byte[] Build(string kind) => kind switch
    {
        "ratio bomb" => RatioBomb(32, 16 << 20),
        "many-entry bomb" => ManyEntries(70_000),
        "padded zip" => new ZipForge().Pad(1 << 20).Add("screen_16x16_SphereObject1.png", Png).ToArray(),
        "understated size" => new ZipForge().Add("screen_16x16_SphereObject1.png", Png).Add("b.png", new byte[256 << 20], declaredSize: 1 << 20).ToArray(),
        "junk before the zip" => new ZipForge().Add("screen_16x16_SphereObject1.png", Png).ToArray(junkBefore: new byte[4096]),
        _ => throw new ArgumentException(kind),
    };

    static byte[] RatioBomb(int entries, int entryBytes)
    {
        var zeros = new byte[entryBytes];
        var packed = ZipForge.Deflate(zeros);
        var crc = System.IO.Hashing.Crc32.HashToUInt32(zeros);
        var forge = new ZipForge();
        for (var i = 0; i < entries; i++) forge.AddPacked($"zeros{i}.png", packed, crc, entryBytes);
        return forge.Add("screen_16x16_SphereObject1.png", Png).ToArray();
    }

    static byte[] ManyEntries(int count)
    {
        var forge = new ZipForge();
        for (var i = 0; i < count; i++) forge.Add($"{i}", []);
        return forge.ToArray();
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Check_RefusesHostileArchives_AndStopsReadingAtTheFirstLimitPassed(string kind, string reason, long maxBytesRead)
    {
        var path = Path.Combine(folder.Path, "upload.zip");
        var archive = Build(kind);
        File.WriteAllBytes(path, archive);

        var refusal = Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create()));

        Assert.Contains(reason, refusal.Message);
        Assert.InRange(refusal.BytesRead, 1, maxBytesRead);
        Assert.True(archive.Length > 2 * maxBytesRead || kind == "junk before the zip", $"{kind}: {archive.Length} bytes is too small to show the bound");
    }

    [Fact]
    public void Check_RefusesEachLimitThatIsASetting()
    {
        var path = Path.Combine(folder.Path, "scan.zip");
        var ppm = Photos.Encode(Photos.Kind.Ppm, 400, 400, 3);   // 480 kB of pixels
        File.WriteAllBytes(path, new ZipForge().Add("a.png", ppm).Add("b.png", ppm).ToArray());
        var formats = PhotoFormats.Create();

        Assert.Equal(2, PhotoArchive.Open(path, ArchiveLimits.Default, formats).Photos.Count);
        foreach (var (limits, reason) in new[]
        {
            (ArchiveLimits.Default with { MaxEntries = 1 }, "too many entries"),
            (ArchiveLimits.Default with { MaxEntryBytes = ppm.Length - 1 }, "an entry is too large"),
            (ArchiveLimits.Default with { MaxTotalBytes = 2L * ppm.Length - 1 }, "unpacks too large"),
            (ArchiveLimits.Default with { RatioFloorBytes = 0, MaxEntryRatio = 1.01 }, "an entry is compressed beyond"),
            (ArchiveLimits.Default with { RatioFloorBytes = 0, MaxArchiveRatio = 1.01 }, "the archive is compressed beyond"),
        })
            Assert.Contains(reason, Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, limits, formats)).Message);
    }

    [Fact]
    public void Raw_IsAPhotoWhenItsLengthIsThreeBytesAPixelOfTheSizeInItsName()
    {
        var path = Path.Combine(folder.Path, "raw.zip");
        var pixels = new byte[3 * 12 * 10];
        Random.Shared.NextBytes(pixels);
        File.WriteAllBytes(path, new ZipForge()
            .Add("screen_12x10_SphereObject1.png", pixels)
            .Add("screen_12x10_SphereObject2.png", pixels[..^1])   // one byte short: not a photo
            .Add("screen_10x12_SphereObject3.png", pixels)         // the same bytes under the other orientation
            .Add("notes_12x10_SphereObject4.png", pixels)
            .ToArray());

        using var archive = PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create());

        Assert.Equal(["screen_10x12_SphereObject3.png", "screen_12x10_SphereObject1.png"], archive.Photos.Select(p => p.Name));
        var read = archive.Read(archive.Photos[1]);
        Assert.Equal("P6\n12 10\n255\n"u8.ToArray(), read[..13]);
        Assert.Equal(pixels, read[13..]);
        using var decoded = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgb24>(archive.Formats, read);
        Assert.Equal((12, 10), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void Defaults_TakeTheLargestScanTheAppMakes()
    {
        var limits = ArchiveLimits.Default;
        const int LargestShellPhotos = 7_167;
        Assert.True(limits.MaxEntries >= LargestShellPhotos + 1);
        // The largest photo the service decodes, as PPM with its header, is one entry.
        Assert.True(limits.MaxEntryBytes >= 3 * PhotoFormats.MaxPixels + 32);
        // The largest shell as PPM photos of a 1440 × 3200 phone screen, however well they pack.
        Assert.True(limits.MaxTotalBytes >= LargestShellPhotos * (3L * 1440 * 3200 + 32));
        // The bomb of 127 entries of 255 MiB of zeros and one photo in 33 MB is refused by either ratio.
        Assert.True(limits.MaxArchiveRatio < 127.0 * (255 << 20) / 33e6 && limits.MaxEntryRatio < 1000);
        Assert.Equal(4L << 30, new LocalServiceOptions().UploadLimitBytes);
    }

    [Fact]
    public void DarkPhoto_PacksBeyondTheRatiosAndIsStillTaken_WhereTheSameBytesUnderAnotherNameAreNot()
    {
        var dark = new byte[3 * 1024 * 512];
        var path = Path.Combine(folder.Path, "dark.zip");
        File.WriteAllBytes(path, new ZipForge().Add("screen_1024x512_SphereObject1.png", dark).ToArray());
        Assert.Single(PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create()).Photos);

        File.WriteAllBytes(path, new ZipForge().Add("screen_1024x512_SphereObject1.png", dark).Add("zeros.png", dark).ToArray());
        Assert.Contains("compressed beyond", Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create())).Message);
    }
}
