/*
 * Checks Unix file modes in the service's data folder and the rotation of its log. The first test
 * runs a service, opens up all it left behind, then starts a second one on the same folder and
 * compares the modes of the service's files with those of files the user put there. The second
 * test drives RotatingFileLog alone and reads the files back once the log is closed.
 */
using System.Net;
using BubbleScan.Server.Api;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Tests;

/// <summary>The service's data folder and everything it writes there are its user's alone; its log file rotates.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests
{
    /// <summary>
    /// This is mode 644; OpenFolder adds the execute bits and makes 755.
    /// </summary>
    const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    const UnixFileMode OpenFolder = Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    // Jobs stay in processing, so their archives are still there to look at.
    static void Slow(LocalServiceOptions o)
    {
        // The log file is switched on so that it is among the files whose modes are checked.
        o.LogToFile = true;
        o.MinimumProcessingTime = TimeSpan.FromMinutes(5);
    }

    [Fact]
    public async Task StartOnAnExisting755Folder_MakesTheServicesOwnFilesPrivate_AndLeavesTheUsersAlone()
    {
        using var folder = new TempFolder();
        var root = folder.Path;
        // This run leaves a database, a log and an upload behind. It is disposed before the modes
        // are widened, so that only the second start can make them private again.
        await using (var first = await TestService.StartAsync(Slow, root))
        {
            var user = await TestUser.SignUpAsync(first);
            var (_, body) = await first.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair"));
            Assert.Equal(HttpStatusCode.OK, await first.PostFileAsync("Upload", Photos.Scan(2), "Chair.zip", user.With(("sequenceIDNumber", Wire.Flat(body)[^1]))));
        }
        // What an older version or a copy might leave: everything open to all.
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(root)))
            File.SetUnixFileMode(entry.FullName, entry is DirectoryInfo ? OpenFolder : Open);
        // The user's file and folder get the same open modes as the rest, so a start that
        // tightened everything it found would be caught by the last two assertions.
        File.WriteAllText(Path.Combine(root, "notes.txt"), "the user's own");
        File.SetUnixFileMode(Path.Combine(root, "notes.txt"), Open);
        Directory.CreateDirectory(Path.Combine(root, "mine"));
        File.SetUnixFileMode(Path.Combine(root, "mine"), OpenFolder);

        await using (var second = await TestService.StartAsync(Slow, root))
        {
            var user = await TestUser.SignUpAsync(second);
            var (_, body) = await second.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Lamp"));
            Assert.Equal(HttpStatusCode.OK, await second.PostFileAsync("Upload", Photos.Scan(2), "Lamp.zip", user.With(("sequenceIDNumber", Wire.Flat(body)[^1]))));

            // Takes in both what the first run left and what the second has written, without the
            // user's two entries. The root is not part of its own listing and is checked
            // separately.
            var own = new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
                .Where(e => !e.FullName.StartsWith(Path.Combine(root, "mine"), StringComparison.Ordinal) && e.Name != "notes.txt")
                .ToList();
            // Assert.All passes on an empty list, so the presence of the database, the log and an
            // upload is established first.
            Assert.Contains(own, e => e.Name == "service.db");
            Assert.Contains(own, e => e.Name == RotatingFileLog.FileName);
            Assert.Contains(own, e => e.Name.StartsWith("upload-", StringComparison.Ordinal));
            // Folders must be 700 and files 600.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(root));
            Assert.All(own, e => Assert.True(File.GetUnixFileMode(e.FullName) == (e is DirectoryInfo
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{e.FullName}: {File.GetUnixFileMode(e.FullName)}"));
        }
        Assert.Equal(Open, File.GetUnixFileMode(Path.Combine(root, "notes.txt")));
        Assert.Equal(OpenFolder, File.GetUnixFileMode(Path.Combine(root, "mine")));
    }

    [Fact]
    public void LogFile_RotatesBySize_KeepingACappedNumberOfFiles()
    {
        using var folder = new TempFolder();
        // The log is disposed at the end of this block, before its files are measured and read.
        using (var log = new RotatingFileLog(folder.Path, maxBytes: 2048, maxFiles: 3))
        {
            var logger = log.CreateLogger("Test");
            // 200 lines of more than 60 characters make over 12,000 bytes, while three files of
            // 2048 hold 6144, so the oldest lines must be dropped. The number is padded to three
            // digits because the parsing below takes exactly three characters.
            for (var i = 0; i < 200; i++) logger.LogInformation("line {Number:000} " + new string('x', 60), i);
        }

        var files = Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
        // "service.log" is the file being written, and a higher number means an older file.
        Assert.Equal(["service.1.log", "service.2.log", "service.log"], files);
        Assert.All(Directory.GetFiles(folder.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 2048));
        // Oldest to newest, the kept lines run on without a gap and end with the last one written.
        var lines = new[] { "service.2.log", "service.1.log", "service.log" }
            .SelectMany(f => File.ReadAllLines(Path.Combine(folder.Path, f))).ToArray();
        // The text after "line " begins with the number: "042 xxx" gives 42.
        var numbers = lines.Select(l => int.Parse(l.Split("line ")[1][..3])).ToArray();
        Assert.Equal(199, numbers[^1]);
        // The first number kept depends on how long each written line is, so only the unbroken run
        // from it is checked.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.All(Directory.GetFiles(folder.Path), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }
}
