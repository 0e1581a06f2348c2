/*
 * Checks that files and folders written through PrivateFiles, and logs written by Log, are open to
 * their user alone. Tests widen modes by hand, run one operation and read the modes back. They
 * also check the limits of that narrowing: entries the caller does not claim, targets of links and
 * existing shared folders keep their modes.
 */
using System.Runtime.Versioning;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Tests.Storage;

[UnsupportedOSPlatform("windows")] // file modes are a Unix matter
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// Three bits each for user, group and others: rwxr-xr-x for folders and rw-r--r-- for files,
    /// the wide modes the tests start from.
    /// </summary>
    const UnixFileMode Wide = (UnixFileMode)0b111_101_101, WideFile = (UnixFileMode)0b110_100_100;
    /// <summary>
    /// The expected results. Folders keep the execute bit because without it their user could not
    /// enter them.
    /// </summary>
    const UnixFileMode Folder = (UnixFileMode)0b111_000_000, File600 = (UnixFileMode)0b110_000_000;
    readonly StorageFixture fx = new();

    public void Dispose() => fx.Dispose();

    static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path);

    [Fact]
    public void MakePrivate_NarrowsOurEntries_ButNeitherOthersNorWhatALinkPointsAt()
    {
        string data = fx.Sub("data"), outside = fx.Sub("outside.txt"), foreign = fx.Sub("data", "someone-elses.txt");
        Directory.CreateDirectory(Path.Combine(data, "PROJECTS", "Chair"));
        File.WriteAllText(Path.Combine(data, "PROJECTS", "Chair", "model.obj"), "v 0 0 0");
        File.WriteAllText(Path.Combine(data, "toasty.dat"), "x");
        File.WriteAllText(outside, "not the app's");
        File.WriteAllText(foreign, "not the app's either");
        // Changing a mode through a link changes its target, so a wrong step here would show on
        // the outside file.
        File.CreateSymbolicLink(Path.Combine(data, "link.txt"), outside);
        // Modes at creation depend on the process's umask, so they are set explicitly to make the
        // starting point certain.
        foreach (var folder in new[] { data, Path.Combine(data, "PROJECTS"), Path.Combine(data, "PROJECTS", "Chair") })
            File.SetUnixFileMode(folder, Wide);
        foreach (var file in new[] { Path.Combine(data, "PROJECTS", "Chair", "model.obj"), Path.Combine(data, "toasty.dat"), outside, foreign })
            File.SetUnixFileMode(file, WideFile);

        // The predicate names the entries that belong to the app. "Chair" and "model.obj" do not
        // match it yet are narrowed, because they lie inside the accepted PROJECTS; the data
        // folder itself is narrowed too.
        PrivateFiles.MakePrivate(data, name => name is "PROJECTS" or "toasty.dat");

        Assert.Equal(Folder, ModeOf(data));
        Assert.Equal(Folder, ModeOf(Path.Combine(data, "PROJECTS")));
        Assert.Equal(Folder, ModeOf(Path.Combine(data, "PROJECTS", "Chair")));
        Assert.Equal(File600, ModeOf(Path.Combine(data, "PROJECTS", "Chair", "model.obj")));
        Assert.Equal(File600, ModeOf(Path.Combine(data, "toasty.dat")));
        Assert.Equal(WideFile, ModeOf(outside));
        Assert.Equal(WideFile, ModeOf(foreign)); // a data folder set to a shared place keeps others' files as they were
    }

    /// <summary>
    /// These names select the switch branch, and the word "folder" in a name also decides the mode
    /// expected at the end, so a new case must be named with that in mind.
    /// </summary>
    public static TheoryData<string> Writers => new() { "new file", "replaced file", "append to a wide file", "handle", "folder, existing and wide", "nested folders" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void EveryWriter_LeavesOnlyTheUsersBits(string writer)
    {
        string path = fx.Sub("data", "x");
        // Made with the plain call because the writers need a parent; its own mode is not checked.
        Directory.CreateDirectory(fx.Sub("data"));
        switch (writer)
        {
            case "new file":
                PrivateFiles.WriteAllBytes(path, [1]);
                break;
            case "replaced file":
            // Both cases start from an existing wide file, where a mode applied only at creation
            // would change nothing.
            case "append to a wide file":
                File.WriteAllText(path, "earlier");
                File.SetUnixFileMode(path, WideFile);
                if (writer == "replaced file") PrivateFiles.WriteAllBytes(path, [1]);
                else using (var log = PrivateFiles.Open(path, FileMode.Append)) log.WriteByte(1);
                break;
            case "handle":
                PrivateFiles.CreateHandle(path).Dispose();
                break;
            case "folder, existing and wide":
                Directory.CreateDirectory(path);
                File.SetUnixFileMode(path, Wide);
                PrivateFiles.CreateFolder(path);
                break;
            // Handles "nested folders": each level created on the way must be narrow, not just the
            // last. The top one, path, is checked after the switch.
            default:
                PrivateFiles.CreateFolder(Path.Combine(path, "a", "b"));
                Assert.Equal(Folder, ModeOf(Path.Combine(path, "a")));
                Assert.Equal(Folder, ModeOf(Path.Combine(path, "a", "b")));
                break;
        }
        Assert.Equal(writer.Contains("folder") ? Folder : File600, ModeOf(path));
    }

    [Fact]
    public void ALogRotatedInTheDataFolder_KeepsEveryFileTheUsers()
    {
        string data = PrivateFiles.CreateFolder(fx.Sub("data"));
        // The 20 messages alone come to 590 bytes, enough to fill a 200-byte file more than twice,
        // so the log rotates and both kept files exist. Leaving the block closes the log before
        // the files are listed.
        using (var log = new Log(maxFileBytes: 200, keptFiles: 2) { WriteToConsole = false })
        {
            log.AttachFile(Path.Combine(data, "bubblescan.log"));
            for (int i = 0; i < 20; i++) log.Info($"line {i} that fills the file up");
        }

        // GetFiles promises no order, so the names are sorted before the comparison.
        var files = Directory.GetFiles(data).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["bubblescan.log", "bubblescan.log.1", "bubblescan.log.2"], files);
        Assert.All(files, f => Assert.Equal(File600, ModeOf(Path.Combine(data, f))));
    }
    [Fact]
    public void ALogInASharedFolder_LeavesTheFolderAsItWas()
    {
        // Like /tmp: everyone's, sticky; the log file is the user's but the folder is not the app's to narrow.
        const UnixFileMode Shared = (UnixFileMode)0b1_111_111_111;
        string shared = fx.Sub("shared");
        Directory.CreateDirectory(shared);
        File.SetUnixFileMode(shared, Shared);
        using (var log = new Log { WriteToConsole = false })
        {
            log.AttachFile(Path.Combine(shared, "run.log"));
            log.Info("a line");
        }
        // Narrows only the levels it creates, unlike CreateFolder, which also narrows a folder
        // that already exists. That makes it fit for paths below a shared folder.
        PrivateFiles.CreateMissingFolders(Path.Combine(shared, "new", "inner"));

        Assert.Equal(Shared, ModeOf(shared));
        Assert.Equal(File600, ModeOf(Path.Combine(shared, "run.log")));
        Assert.Equal(Folder, ModeOf(Path.Combine(shared, "new")));
        Assert.Equal(Folder, ModeOf(Path.Combine(shared, "new", "inner")));
    }
}
