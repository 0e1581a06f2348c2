/*
 * Runs the packing task on a real image folder and inspects the archive it leaves, both in process
 * and with command-line tools. A helper writes the photos, starts the task and steps frames until
 * the form's zipped flag is set, then returns the path recorded by the API object. That flag
 * outlives a run, so a test that packs again clears it first. The tool-dependent test is skipped
 * through its attribute where a tool is absent.
 */
using System.Diagnostics;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Tests.Submission;

/// <summary>The packing task with the platform's archiver: the archive's name and place, its entries, and outside readers' verdicts.</summary>
public sealed class PackingTests : IDisposable
{
    readonly FormScreen screen = new();

    public void Dispose() => screen.Dispose();

    string Pack(string sequenceName, string number)
    {
        screen.WritePhotos();
        screen.Api.StartTask(screen.Api.gzipTheFileAndUpload(screen.ImagesFolder + "/", "u", "p", "k", sequenceName, number));
        screen.TickGently(() => screen.Form.isItZipped);
        return screen.Api.zipFileName!;
    }

    static readonly string[] Entries = ["extra/detail.png", "photo_000.png", "photo_001.png", "photo_002.png"];

    [ToolFact("python3", "unzip")]
    public void ChairNumber57_IsChair57Zip_InTheDataFolder_WithDeflatedEntriesRelativeToImages_ThatOutsideReadersAccept()
    {
        string archive = Pack("Chair", "57");
        Assert.Equal(Path.Combine(screen.App.Storage.Data, "Chair_57.zip"), archive);

        // Python's own reader: every entry's CRC checks out, names relative to IMAGES, method 8 (deflate).
        var listing = Run("python3", "-c",
            "import sys, zipfile\n" +
            "z = zipfile.ZipFile(sys.argv[1])\n" +
            "assert z.testzip() is None\n" +
            "for i in sorted(z.infolist(), key=lambda i: i.filename): print(i.filename, i.compress_type)", archive);
        // Each printed line is a name and a method number, such as "extra/detail.png 8"; Python
        // sorts by name, which is the order the expected list is written in.
        Assert.Equal(Entries.Select(e => e + " 8"), listing.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No errors detected", Run("unzip", "-t", archive));
    }

    [Fact]
    public void ANameWithSeparators_CannotPutTheArchiveOutsideTheDataFolder()
    {
        string archive = Pack("../up/Chair", "57");
        Assert.Equal(screen.App.Storage.Data, Path.GetDirectoryName(archive));
        // Name and number are joined before being made safe, and the extension is added
        // afterwards.
        Assert.Equal(SafeFileName.From("../up/Chair_57") + ".zip", Path.GetFileName(archive));
        Assert.True(File.Exists(archive));
    }

    [Fact]
    public void PackingAgain_MakesANewArchive_AndAMissingFolderFailsTwice()
    {
        string archive = Pack("Chair", "57");
        File.Delete(Path.Combine(screen.ImagesFolder, "photo_001.png"));
        // Left set from the first run, the flag would end the next wait at once and the old
        // archive would be counted.
        screen.Form.isItZipped = false;
        screen.Api.StartTask(screen.Api.gzipTheFileAndUpload(screen.ImagesFolder + "/", "u", "p", "k", "Chair", "57"));
        screen.TickGently(() => screen.Form.isItZipped);
        // Three entries, down from four, show that the deleted photo did not survive from the
        // earlier archive. The block closes the file before the next packing works on the same
        // path.
        using (var zip = System.IO.Compression.ZipFile.OpenRead(archive))
            Assert.Equal(3, zip.Entries.Count);

        Directory.Delete(screen.ImagesFolder, recursive: true);
        screen.Form.isItZipped = false;
        screen.Api.StartTask(screen.Api.gzipTheFileAndUpload(screen.ImagesFolder + "/", "u", "p", "k", "Chair", "57"));
        screen.TickGently(() => screen.Api.zipBroken);
        screen.App.Tick(2);
        Assert.Contains("WE BROKE", screen.App.Log.Lines);
        Assert.False(screen.Form.isItZipped);
        // The archive from the second run is gone too, so a failed packing leaves no older file
        // that could pass for its result.
        Assert.False(File.Exists(archive));
    }

    static string Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments added one by one need no quoting, so the multi-line Python script arrives as a
        // single argument.
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {errors}{output}");
        return output;
    }
}

/// <summary>A fact that is skipped, with a message, where one of the outside tools it runs is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        // An unset PATH becomes one empty entry, which makes the lookup below try the bare tool
        // name in the current directory.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        var missing = tools.Where(t => !path.Any(dir => File.Exists(Path.Combine(dir, t)))).ToArray();
        // Skip stays null when nothing is missing, and the test then runs; with only unzip absent
        // the message starts "not installed here: unzip".
        if (missing.Length > 0) Skip = $"not installed here: {string.Join(", ", missing)} (apt-get install -y unzip python3)";
    }
}
