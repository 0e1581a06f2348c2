/*
 * Checks where DataFolder puts its root, when the folder appears on disk and which paths it
 * refuses. Environment values come through a delegate, so the real environment is neither read nor
 * changed.
 */
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    readonly StorageFixture fx = new();

    public void Dispose() => fx.Dispose();

    // Paths are relative to a temporary folder, which stands for the file system's root.
    [Theory]
    [InlineData(null, "/xdg/data", "/home/ann", "/xdg/data/BubbleScan")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/BubbleScan")]
    [InlineData(null, "~relative/data", "/home/ann", "/home/ann/.local/share/BubbleScan")] // XDG values must be absolute
    [InlineData("/srv/bubble/", "/xdg/data", "/home/ann", "/srv/bubble")]
    public void Location_FollowsSettingThenXdg(string? setting, string? xdgDataHome, string home, string expected)
    {
        // Puts absolute paths under the temporary folder; a leading ~ is only a marker, stripped
        // to leave a relative path such as relative/data.
        string Rooted(string? path) => path is null ? null! : path.StartsWith('~') ? path[1..] : fx.Folder + path;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Rooted(xdgDataHome), ["HOME"] = Rooted(home) };

        // An explicit setting is used as it is, less its trailing slash, with no BubbleScan added.
        var folder = new DataFolder(setting is null ? null : Rooted(setting), name => env.GetValueOrDefault(name));

        Assert.Equal(Rooted(expected), folder.Root);
    }

    [Fact]
    public void Folder_IsCreatedWhenFirstUsed()
    {
        string root = fx.Sub("data", "BubbleScan");
        var folder = new DataFolder(root);
        Assert.False(Directory.Exists(root));

        // Construction alone creates nothing; asking for a path creates the root.
        string path = folder.PathOf("IMAGES", "photo.png");

        Assert.True(Directory.Exists(root));
        Assert.Equal(Path.Combine(root, "IMAGES", "photo.png"), path);
        Assert.Equal(root, folder.Root);
    }

    [Theory]
    [InlineData("..", "escape.txt")]
    [InlineData("/etc", "passwd")]
    [InlineData("PROJECTS", "../../x")]
    public void PathOf_RefusesPartsThatLeadOutside(params string[] parts)
    {
        var folder = new DataFolder(fx.Sub("data"));

        // Path.Combine would let "/etc" replace the root, and PROJECTS/../../x climbs one level
        // above it, so both must be refused.
        Assert.Throws<ArgumentException>(() => folder.PathOf(parts));
    }
}
