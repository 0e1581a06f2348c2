/*
 * Checks how the archiver unpacks ordinary, hostile, oversized and damaged archives, judging it by
 * the returned status and by what is on disk afterwards. Each test builds its archive in its own
 * temporary folder, sometimes patches the bytes, then unpacks into a folder below the same root.
 * Refusals are checked on disk too, because a correct status alone would not show that nothing was
 * written.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public sealed class ZipUnpackTests : IDisposable
{
    readonly ZipTestFolder work = new();
    readonly ZipArchiver archiver = new();

    public void Dispose() => work.Dispose();

    /// <summary>
    /// The upper 16 bits of the external attributes hold the Unix mode: 0xA000 marks a symbolic
    /// link and 0x1FF is rwx for all. The shifted value, 0xA1FF0000, exceeds int.MaxValue, hence
    /// the unchecked cast.
    /// </summary>
    const int SymlinkAttributes = unchecked((int)(0xA1FFu << 16));

    /// <summary>Writes an archive with entries exactly as named, as a hostile producer could.</summary>
    string MakeArchive(string file, params (string Name, byte[] Data, int Attributes)[] entries)
    {
        var path = work.PathOf(file);
        // Create mode refuses an existing file, so each archive in a test needs its own name. The
        // central directory is written when this is disposed on return, so callers get a finished
        // archive.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data, attributes) in entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            // Zero keeps whatever attributes CreateEntry gave the entry.
            if (attributes != 0) entry.ExternalAttributes = attributes;
            // Disposed at the end of each pass, because an archive in Create mode allows only one
            // open entry at a time.
            using var s = entry.Open();
            s.Write(data);
        }
        return path;
    }

    static (string, byte[], int) Entry(string name, string text = "x", int attributes = 0) => (name, Encoding.UTF8.GetBytes(text), attributes);

    [Fact]
    public void Unpack_Tree_WritesEveryEntryAndReplacesFiles()
    {
        // The entry ending in a slash stands for a folder, yet carries the default one-byte text
        // "x"; unpacking must still succeed.
        var archive = MakeArchive("m.zip", Entry("model/mesh.obj", "v 0 0 0"), Entry("model/tex/"), Entry("model/tex/t.png", "png"), Entry("top.mtl", "m"));
        // The old content is longer than the new "m", so overwriting without truncating would
        // leave a tail and fail the last assertion.
        work.Write("dest/top.mtl", Encoding.UTF8.GetBytes("an older and longer file"));

        Assert.Equal(ZipStatus.Done, archiver.Unpack(archive, work.PathOf("dest")));

        Assert.Equal("v 0 0 0", File.ReadAllText(work.PathOf("dest/model/mesh.obj")));
        Assert.Equal("png", File.ReadAllText(work.PathOf("dest/model/tex/t.png")));
        Assert.Equal("m", File.ReadAllText(work.PathOf("dest/top.mtl")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("./../evil.txt")]
    [InlineData("a/b/../../../evil.txt")]
    [InlineData("/tmp/bubblescan-evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("C:\\evil.txt")]
    [InlineData("a//evil.txt")]
    [InlineData("..")]
    [InlineData("../")]
    [InlineData("/")]
    [InlineData("a/\u0001evil.txt")]
    public void Unpack_EntryNameLeavingTheDestination_IsRefusedBeforeAnythingIsWritten(string name)
    {
        // The harmless entry comes first: an archiver that checked names only as it extracted
        // would already have written ok.txt when it met the bad one.
        var archive = MakeArchive("s.zip", Entry("ok.txt"), Entry(name, "evil"));
        // Two levels below the root, so a relative escape such as "a/../../evil.txt" would land in
        // "box", where the search of the whole root still finds it.
        var dest = work.PathOf("box/dest");

        Assert.Equal(ZipStatus.UnsafeEntry, archiver.Unpack(archive, dest));

        // The destination may be missing or empty; either passes.
        Assert.False(Directory.Exists(dest) && Directory.EnumerateFileSystemEntries(dest).Any());
        Assert.Empty(Directory.EnumerateFiles(work.Root, "evil.txt", SearchOption.AllDirectories));
        // The absolute name points outside the test folder, so the search above can't cover it.
        Assert.False(File.Exists("/tmp/bubblescan-evil.txt"));
    }

    [Fact]
    public void Unpack_SymlinkEntry_IsRefused()
    {
        // A link entry stores its target as content. If it were created, the second entry would be
        // written through it to "outside" under the test root.
        var archive = MakeArchive("l.zip", Entry("link", "../../outside", SymlinkAttributes), Entry("link/evil.txt", "evil"));
        Assert.Equal(ZipStatus.UnsafeEntry, archiver.Unpack(archive, work.PathOf("box/dest")));
        Assert.Empty(Directory.EnumerateFiles(work.Root, "evil.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void Unpack_LinksAlreadyInTheDestination_AreNeverFollowed()
    {
        Directory.CreateDirectory(work.PathOf("outside"));
        var target = work.Write("outside/target.txt", Encoding.UTF8.GetBytes("keep"));
        Directory.CreateDirectory(work.PathOf("dest"));
        File.CreateSymbolicLink(work.PathOf("dest/file.txt"), target);
        Directory.CreateSymbolicLink(work.PathOf("dest/sub"), work.PathOf("outside"));

        var replaces = MakeArchive("f.zip", Entry("file.txt", "new"));
        Assert.Equal(ZipStatus.Done, archiver.Unpack(replaces, work.PathOf("dest")));
        Assert.Equal("keep", File.ReadAllText(target));
        // A null LinkTarget shows that the link itself was replaced by a regular file, while the
        // file it pointed to kept its text.
        Assert.Null(new FileInfo(work.PathOf("dest/file.txt")).LinkTarget);

        // Here the link is a parent folder of the entry, not the entry itself, and the archive is
        // refused instead of the link being replaced.
        var through = MakeArchive("d.zip", Entry("sub/evil.txt", "evil"));
        Assert.Equal(ZipStatus.UnsafeEntry, archiver.Unpack(through, work.PathOf("dest")));
        Assert.False(File.Exists(work.PathOf("outside/evil.txt")));
    }

    /// <summary>
    /// Each case tightens one kind of limit against the same four entries of 1200 zeros: 4 entries
    /// exceed 3, 1200 bytes exceed 1000, and 4800 in total exceed 2500. For the ratio case, zeros
    /// deflate to a tiny fraction of their size.
    /// </summary>
    public static TheoryData<string, ZipLimits> Bombs => new()
    {
        { "count", new ZipLimits { MaxEntries = 3 } },
        { "entry", new ZipLimits { MaxEntryBytes = 1000 } },
        { "total", new ZipLimits { MaxTotalBytes = 2500 } },
        { "ratio", new ZipLimits { MaxRatio = 50, RatioFloorBytes = 1000 } },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Unpack_BeyondTheLimits_IsRefusedBeforeAnythingIsWritten(string what, ZipLimits limits)
    {
        var zeros = new byte[1200];
        var archive = MakeArchive(what + ".zip", ("a", zeros, 0), ("b", zeros, 0), ("c", zeros, 0), ("d", zeros, 0));
        Assert.Equal(ZipStatus.TooLarge, archiver.Unpack(archive, work.PathOf("dest"), limits));
        // Stricter than the name checks: not even an empty destination folder may appear.
        Assert.False(Directory.Exists(work.PathOf("dest")));
    }

    [Fact]
    public void Unpack_DefaultLimits_RefuseAHighlyCompressedGiant()
    {
        // 20 << 20 is 20 MiB of zeros, which deflate shrinks to some tens of kilobytes, so the
        // archive stays small on disk.
        var archive = MakeArchive("z.zip", ("zeros.bin", new byte[20 << 20], 0));
        Assert.Equal(ZipStatus.TooLarge, archiver.Unpack(archive, work.PathOf("dest")));
    }

    [Fact]
    public void Unpack_EntryLongerThanDeclared_IsDamaged()
    {
        var archive = MakeArchive("lie.zip", Entry("a.txt", new string('a', 5000)));
        var bytes = File.ReadAllBytes(archive);
        // Declare 100 bytes in both the local and the central header.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), 100);
        // The uncompressed size sits at offset 22 of the local header, which starts the file, and
        // at offset 24 of the central record. Both must tell the same lie, or a mismatch between
        // them could be what is detected.
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), 100);
        File.WriteAllBytes(archive, bytes);

        Assert.Equal(ZipStatus.Damaged, archiver.Unpack(archive, work.PathOf("dest")));
        // A partial file may remain, but no more than the declared 100 bytes of the 5000 may have
        // been written.
        Assert.False(File.Exists(work.PathOf("dest/a.txt")) && new FileInfo(work.PathOf("dest/a.txt")).Length > 100);
    }

    [Fact]
    public void Unpack_BadInput_GivesAClearStatus()
    {
        Assert.Equal(ZipStatus.ArchiveMissing, archiver.Unpack(work.PathOf("none.zip"), work.PathOf("dest")));

        var notZip = work.Write("not.zip", Encoding.UTF8.GetBytes("Not Done"));
        Assert.Equal(ZipStatus.Damaged, archiver.Unpack(notZip, work.PathOf("dest")));

        var good = MakeArchive("g.zip", ("data.bin", ZipTestFolder.RandomBytes(50_000, 9), 0));
        // Random data stays near 50,000 bytes when compressed, so half the file cuts into the data
        // and loses the central directory at the end.
        var bytes = File.ReadAllBytes(good);
        var truncated = work.Write("t.zip", bytes[..(bytes.Length / 2)]);
        Assert.Equal(ZipStatus.Damaged, archiver.Unpack(truncated, work.PathOf("dest")));

        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(14), 0xDEADBEEF);   // local CRC
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        // With the same wrong CRC in both headers, only checking the unpacked data against it can
        // reveal the damage.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 16), 0xDEADBEEF);
        var badCrc = work.Write("c.zip", bytes);
        Assert.Equal(ZipStatus.Damaged, archiver.Unpack(badCrc, work.PathOf("dest")));
    }
}
