/*
 * Starts the app over a data folder that already exists with wide modes, and checks that the start
 * narrows them. The test builds the tree by hand, lets an AppTestWorld come up and go down over
 * it, then reads the modes back from disk.
 */
using System.Runtime.Versioning;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Tests.Service;

[UnsupportedOSPlatform("windows")] // file modes are a Unix matter
public sealed class PrivateDataFolderTests
{
    [Fact]
    public void EveryStart_NarrowsAnExistingWideDataFolder()
    {
        using var folders = new AppTestWorld.Folders();
        // Octal 755; the files below get 644, so group and others can read before the start.
        var wideFolder = (UnixFileMode)0b111_101_101;
        var images = Directory.CreateDirectory(Path.Combine(folders.Data, "IMAGES")).FullName;
        var photo = Path.Combine(images, "screen_540x960_Manual.png");
        File.WriteAllBytes(photo, [1]);
        File.SetUnixFileMode(photo, (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(images, wideFolder);
        File.SetUnixFileMode(folders.Data, wideFolder);
        var foreign = Path.Combine(folders.Data, "notes.txt");
        File.WriteAllBytes(foreign, [1]);
        File.SetUnixFileMode(foreign, (UnixFileMode)0b110_100_100);

        // Construction is the start under test. The world is gone before the checks, but folders
        // keeps the tree on disk until the method ends.
        using (new AppTestWorld(folders: folders)) { }

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folders.Data));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(images));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(photo));
        // Not the app's: a data folder set to a shared place leaves others' files alone.
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(foreign));
    }
}
