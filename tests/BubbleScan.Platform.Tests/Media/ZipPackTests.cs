/*
 * Packs folders into zip archives and checks the result with independent readers as well as with
 * the project's own unpacker. MakeImages writes a varied set of files and returns their contents
 * by relative path, which the tests compare with the archive's entries. Most tests go through
 * ZipArchiver; those that must force zip64 records use ZipPacker directly. Every test works in its
 * own ZipTestFolder, and the return status is checked along with what is on disk.
 */
using System.IO.Compression;
using System.Text;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public sealed class ZipPackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    readonly ZipTestFolder work = new();
    readonly ZipArchiver archiver = new();

    public void Dispose() => work.Dispose();

    /// <summary>A photo folder with the shapes that matter: nesting, empty, several chunks, UTF-8 and dot names.</summary>
    static byte[] Text(int length) =>
        Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("compressible line of text\n", length / 26 + 1)))[..length];

    /// <summary>
    /// The keys are relative to IMAGES and use forward slashes, just as entry names in the archive
    /// must, so they serve as the expected names too.
    /// </summary>
    Dictionary<string, byte[]> MakeImages()
    {
        // Sizes are tied to ChunkBytes to reach its edges: no data at all, exactly one chunk, and
        // two chunks with a remainder. If ChunkBytes changes, the cases move with it.
        var files = new Dictionary<string, byte[]>
        {
            ["photo_000.png"] = ZipTestFolder.RandomBytes(300_000, 1),
            ["sub/photo_001.png"] = ZipTestFolder.RandomBytes(ZipPacker.ChunkBytes * 2 + 12345, 2),
            ["sub/deeper/exact.bin"] = ZipTestFolder.RandomBytes(ZipPacker.ChunkBytes, 3),
            ["sub/deeper/empty.txt"] = [],
            ["text.txt"] = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("compressible line of text\n", 200_000))),
            ["Straße é.png"] = ZipTestFolder.RandomBytes(1000, 4),
            [".hidden"] = [1, 2, 3],
            // Chunks of text, noise, text: one entry's deflate stream switches between stored and compressed blocks.
            ["mixed.bin"] = [.. Text(ZipPacker.ChunkBytes), .. ZipTestFolder.RandomBytes(ZipPacker.ChunkBytes, 5), .. Text(ZipPacker.ChunkBytes / 2)],
        };
        foreach (var (name, content) in files) work.Write("IMAGES/" + name, content);
        return files;
    }

    [Fact]
    public void Pack_MissingFolder_ReturnsZeroAndWritesNothing()
    {
        var archive = work.PathOf("a.zip");
        Assert.Equal(ZipStatus.FolderMissing, archiver.Pack(work.PathOf("nope"), archive));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public void Pack_Folder_EntriesRelativeToIt_AllDeflated_ContentsIntact()
    {
        var files = MakeImages();
        var archive = work.PathOf("Chair_57.zip");

        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), archive));

        var central = ZipTestFolder.CentralEntries(archive);
        // Both sides are sorted, so missing, extra or renamed entries fail the test, but the order
        // of packing is left open.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), central.Select(e => e.Name).Order(StringComparer.Ordinal));
        // Method 8 is deflate in the zip format. It is expected even for the empty file and for
        // noise, which could otherwise be stored.
        Assert.All(central, e => Assert.Equal(8, e.Method));

        using var zip = ZipFile.OpenRead(archive);
        foreach (var entry in zip.Entries)
        {
            using var data = new MemoryStream();
            using (var s = entry.Open()) s.CopyTo(data);
            Assert.Equal(files[entry.FullName], data.ToArray());
        }
        var text = zip.GetEntry("text.txt")!;
        // The text is 26 * 200,000 = 5,200,000 bytes, so it must come out below 260,000.
        Assert.True(text.CompressedLength < text.Length / 20, "level 3 still compresses text well");
        // The noise costs its stored-block headers (5 bytes per 65,535), the text compresses.
        var mixed = zip.GetEntry("mixed.bin")!;
        // The noise chunk cannot shrink, which gives the lower bound. The upper one leaves a tenth
        // of a chunk for the one and a half chunks of text and the block headers.
        Assert.InRange(mixed.CompressedLength, ZipPacker.ChunkBytes, ZipPacker.ChunkBytes + ZipPacker.ChunkBytes / 10);
        var noise = zip.GetEntry("sub/photo_001.png")!;
        // The division drops a last partial block; the 64 spare bytes cover its header and the end
        // of the stream.
        Assert.InRange(noise.CompressedLength, noise.Length, noise.Length + noise.Length / 65535 * 5 + 64);
    }

    [Fact]
    public void Pack_TellsFilesPackedOfTheTotal_OnceBeforeAndAfterEachFile()
    {
        var files = MakeImages();
        var told = new List<(int, int)>();
        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), work.PathOf("Chair_57.zip"), 3, (done, total) => told.Add((done, total))));
        int n = files.Count;
        Assert.True(n > 2);
        // For n files there are n + 1 calls, from (0, n) to (n, n) in rising order. The eight
        // files here give nine calls, and the empty one counts like the others.
        Assert.Equal(Enumerable.Range(0, n + 1).Select(i => (i, n)), told);
    }

    [Fact]
    public void Pack_ReplacesAnEarlierArchive_AndLeavesNoTemporaryFile()
    {
        work.Write("IMAGES/a.png", [1, 2, 3]);
        var archive = work.Write("out/x.zip", Encoding.ASCII.GetBytes("an old archive that is much longer than the new one will be"));

        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), archive));

        using (var zip = ZipFile.OpenRead(archive))
            Assert.Equal(["a.png"], zip.Entries.Select(e => e.FullName));
        // The listing covers the archive's own folder, so a temporary file left beside it would
        // show up here.
        Assert.Equal(["x.zip"], Directory.GetFiles(work.PathOf("out")).Select(Path.GetFileName));
    }

    [Fact]
    public void Pack_ArchiveInsideTheFolder_IsNotPackedIntoItself()
    {
        work.Write("IMAGES/a.png", [1]);
        var archive = work.PathOf("IMAGES/self.zip");
        // Packing twice covers both situations: at first the archive does not exist yet, the
        // second time a finished one already lies among the files to pack.
        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), archive));
        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), archive));
        Assert.Equal(["a.png"], ZipTestFolder.CentralEntries(archive).Select(e => e.Name));
    }

    [Fact]
    public void Pack_DestinationFolderMissing_Fails()
    {
        work.Write("IMAGES/a.png", [1]);
        // A missing destination folder is not created and gives IoFailure, whereas a missing
        // source folder gives FolderMissing.
        Assert.Equal(ZipStatus.IoFailure, archiver.Pack(work.PathOf("IMAGES"), work.PathOf("no/such/dir/x.zip")));
    }

    [Fact]
    public void Pack_EmptyFolder_GivesAValidEmptyArchive()
    {
        Directory.CreateDirectory(work.PathOf("IMAGES"));
        var archive = work.PathOf("e.zip");
        Assert.Equal(ZipStatus.Done, archiver.Pack(work.PathOf("IMAGES"), archive));
        // Opening succeeds only if the end record is there, even with no entries before it.
        // ZipCheckTests expects IsArchive to be false for a zip without entries.
        using var zip = ZipFile.OpenRead(archive);
        Assert.Empty(zip.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pack_RoundTripsThroughUnpack(bool zip64)
    {
        var files = MakeImages();
        var archive = work.PathOf("r.zip");
        // These files are far below the 4 GB at which the format needs zip64 records, so the flag
        // is what brings that layout under test.
        Assert.Equal(ZipStatus.Done, new ZipPacker(3) { ForceZip64 = zip64 }.Pack(work.PathOf("IMAGES"), archive));

        Assert.Equal(ZipStatus.Done, archiver.Unpack(archive, work.PathOf("out")));
        foreach (var (name, content) in files)
            Assert.Equal(content, File.ReadAllBytes(work.PathOf("out/" + name)));
    }

    [ZipToolFact("unzip")]
    public void Archive_PassesInfoZipTest()
    {
        MakeImages();
        foreach (bool zip64 in new[] { false, true })
        {
            // The flag becomes part of the name, so the two layouts go to separate files.
            var archive = work.PathOf($"t{zip64}.zip");
            Assert.Equal(ZipStatus.Done, new ZipPacker(3) { ForceZip64 = zip64 }.Pack(work.PathOf("IMAGES"), archive));
            // With -t, unzip inflates each entry and checks its CRC without writing files.
            var (code, output) = ZipTestFolder.Run("unzip", "-t", archive);
            Assert.True(code == 0, output);
            Assert.Contains("No errors detected", output);
        }
    }

    [ZipToolFact("python3")]
    public void Archive_PassesPythonZipfileTest()
    {
        var files = MakeImages();
        foreach (bool zip64 in new[] { false, true })
        {
            var archive = work.PathOf($"p{zip64}.zip");
            Assert.Equal(ZipStatus.Done, new ZipPacker(3) { ForceZip64 = zip64 }.Pack(work.PathOf("IMAGES"), archive));
            // testzip reads every entry and returns the name of the first bad one, or None. For a
            // sound archive of the eight files the script prints "ok 8 True", the last word
            // confirming that all entries are deflated.
            const string script = """
                import sys, zipfile
                z = zipfile.ZipFile(sys.argv[1])
                bad = z.testzip()
                print("bad" if bad else "ok", len(z.infolist()), all(i.compress_type == zipfile.ZIP_DEFLATED for i in z.infolist()))
                """;
            var (code, output) = ZipTestFolder.Run("python3", "-c", script, archive);
            Assert.True(code == 0, output);
            Assert.Equal($"ok {files.Count} True", output.Trim());
        }
    }
}
