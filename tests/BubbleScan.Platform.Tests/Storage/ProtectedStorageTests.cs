/*
 * Checks that ProtectedStorage keeps text unreadable on disk, returns it unchanged, and answers
 * null when the file is missing, damaged or foreign. xUnit builds a new instance per test case, so
 * the constructor and Dispose give each case its own temporary home, with data and keys in
 * separate folders. Tests write through the shared storage field, sometimes alter the file or key
 * behind its back, and read again. A second ProtectedStorage over the same key folder plays the
 * next start of the program.
 */
using System.Runtime.Versioning;
using System.Text;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Tests.Storage;

public sealed class ProtectedStorageTests : IDisposable
{
    const string Session = "{\"userName\":\"annika\",\"password\":\"p&ss=wörd\",\"apiKey\":\"KEY123456789\"}";
    readonly StorageFixture fx = new();
    readonly DataFolder data;
    readonly ProtectedStorage storage;

    public ProtectedStorageTests()
    {
        data = new DataFolder(fx.Sub("data"));
        storage = new ProtectedStorage(fx.Sub("config", "keys"), fx.Log);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void RoundTrip_LeavesNoPlainTextOnDisk()
    {
        string path = data.PathOf("toasty.dat");

        storage.WriteAllText(path, Session);

        byte[] onDisk = File.ReadAllBytes(path);
        foreach (var secret in new[] { "annika", "p&ss=wörd", "KEY123456789" })
        {
            // Both encodings are searched, because text left on disk as UTF-16 would not match a
            // UTF-8 pattern.
            Assert.Equal(-1, onDisk.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
            Assert.Equal(-1, onDisk.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
        }
        Assert.Equal(Session, storage.ReadAllText(path));
        // A fresh instance has nothing in memory, so this read works only if the key was saved in
        // the key folder.
        Assert.Equal(Session, new ProtectedStorage(fx.Sub("config", "keys"), fx.Log).ReadAllText(path));
    }

    [Fact]
    public void Rewrite_ReplacesTheWholeFile_AndLeavesNoTemporaryFile()
    {
        string path = data.PathOf("toasty.dat");

        // The second text is far shorter, so overwriting in place without cutting the file would
        // leave a tail of the first one.
        storage.WriteAllText(path, new string('x', 5000));
        storage.WriteAllText(path, "short");

        Assert.Equal("short", storage.ReadAllText(path));
        Assert.Equal(new[] { "toasty.dat" }, Directory.GetFiles(data.Root).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("one bit flipped")]
    [InlineData("plain text")]
    [InlineData("another key")]
    [InlineData("another file's content")]
    public void DamagedOrForeignFile_ReadsAsNull(string damage)
    {
        string path = data.PathOf("toasty.dat");
        storage.WriteAllText(path, Session);
        byte[] good = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 3)]); break;
            // The length stays the same and a single bit differs, so only a check over the content
            // can notice it.
            case "one bit flipped": good[^5] ^= 1; File.WriteAllBytes(path, good); break;
            case "plain text": File.WriteAllText(path, Session); break;
            case "another key": new ProtectedStorage(fx.Sub("elsewhere"), fx.Log).WriteAllText(path, Session); break;
            case "another file's content":
                // Key and text are the same here and only the file name differs, so null means the
                // content is bound to the file it was written for.
                storage.WriteAllText(data.PathOf("other.dat"), Session);
                File.Copy(data.PathOf("other.dat"), path, overwrite: true);
                break;
        }

        Assert.Null(storage.ReadAllText(path));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // file modes are a Unix matter
    public void KeyFile_IsTheUsersAlone()
    {
        storage.WriteAllText(data.PathOf("toasty.dat"), Session);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(storage.KeyFilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(storage.KeyFilePath)!));
        Assert.Equal(32, new FileInfo(storage.KeyFilePath).Length);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // file modes are a Unix matter
    public void KeyFile_OpenedUpByOthers_IsNarrowedAgain()
    {
        storage.WriteAllText(data.PathOf("toasty.dat"), Session);
        File.SetUnixFileMode(storage.KeyFilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        // Reading through a new instance is enough to restore the mode; no write happens in
        // between.
        Assert.Equal(Session, new ProtectedStorage(fx.Sub("config", "keys"), fx.Log).ReadAllText(data.PathOf("toasty.dat")));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(storage.KeyFilePath));
    }

    [Fact]
    public void DefaultKey_LiesOutsideTheDataFolder()
    {
        // Names absent from this dictionary come back as null, so the lookup does not reach the
        // real environment.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = fx.Folder, ["XDG_DATA_HOME"] = fx.Sub("share"), ["XDG_CONFIG_HOME"] = fx.Sub("conf"),
        };
        var folder = new DataFolder(null, name => env.GetValueOrDefault(name));

        var defaults = ProtectedStorage.ForDataFolder(folder, fx.Log, environment: name => env.GetValueOrDefault(name));
        defaults.WriteAllText(folder.PathOf("toasty.dat"), Session);

        Assert.Equal(fx.Sub("conf", "BubbleScan", "keys", ProtectedStorage.KeyFileName), defaults.KeyFilePath);
        Assert.False(folder.Contains(defaults.KeyFilePath));
        Assert.Empty(Directory.GetFiles(folder.Root, "*.key", SearchOption.AllDirectories));
        // A key folder inside the data folder is refused with an exception, not silently moved.
        Assert.Throws<InvalidOperationException>(() => ProtectedStorage.ForDataFolder(folder, fx.Log, keyDirectory: folder.PathOf("keys")));
    }
}
