/*
 * Checks that AtomicFile replaces a file as a whole or not at all. One test fails halfway through
 * a write; the other overwrites a longer, widely readable file and checks both content and mode.
 */
using System.Runtime.Versioning;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    readonly StorageFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void FailedWrite_KeepsTheOldContent_AndNoTemporaryFile()
    {
        string path = fx.Sub("uploadTestFile.txt");
        AtomicFile.WriteAllText(path, "old");

        // The exception must reach the caller after the clean-up, not be swallowed.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        // The target is the only file left, so no partial copy stays beside it.
        Assert.Equal(new[] { path }, Directory.GetFiles(fx.Folder));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // file modes are a Unix matter
    public void Write_ReplacesTheFile_ForTheUserAlone()
    {
        string path = fx.Sub("toasty.dat");
        File.WriteAllText(path, "a much longer earlier content");
        // Readable by everyone (rw-r--r--), so keeping the old mode would fail below.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
