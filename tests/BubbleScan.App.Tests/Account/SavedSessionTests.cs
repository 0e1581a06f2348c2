/*
 * Checks how the login data survives restarts and scene reloads: SaveLoadData writes name,
 * password and key to a protected file and reads them back when it starts. Tests create a holder,
 * fill it and call SaveFile or LoadFile directly, or tick once to let a new holder load by itself.
 * Holders in one world share the same file, which is how one test's writer hands its values to a
 * reader. The last test covers the holder that outlives a reload of its scene.
 */
using System.Text;
using BubbleScan.App.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Tests.Account;

public sealed class SavedSessionTests : IDisposable
{
    readonly AppTestWorld app = new("https://s/api");

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The holder does not read the file until a frame runs, so a test can still fill it or write
    /// the file after this returns.
    /// </summary>
    SaveLoadData NewHolder()
    {
        var holder = app.World.CreateEntity("SaveInfo").Add<SaveLoadData>();
        holder.Entity.Tag = "SaveData";
        return holder;
    }

    [Fact]
    public void FirstStart_WithoutFile_ChangesNothing()
    {
        var holder = NewHolder();
        app.Tick();
        Assert.Equal(("", "", ""), (holder.userName, holder.password, holder.apiKey));
        Assert.False(holder.FileExists);
    }

    [Fact]
    public void SavedUser_IsReadBackWhenTheHolderStarts_CreditsStayEmpty()
    {
        var writer = NewHolder();
        (writer.userName, writer.password, writer.apiKey) = ("Ann Lee", "s3cr&t ü", "ABCDEF0123456789");
        writer.SaveFile();

        // Created after the save and started by the tick, so its values can only come from the
        // file. The ü checks that text outside ASCII survives the round trip.
        var reader = NewHolder();
        app.Tick();
        Assert.Equal(("Ann Lee", "s3cr&t ü", "ABCDEF0123456789"), (reader.userName, reader.password, reader.apiKey));
        Assert.Equal("", reader.Credits);
    }

    [Fact]
    public void File_HoldsNeitherUserNameNorPasswordNorKeyInClear()
    {
        var holder = NewHolder();
        (holder.userName, holder.password, holder.apiKey) = ("visible-name", "visible-password", "VISIBLEKEY");
        holder.SaveFile();
        var bytes = File.ReadAllBytes(holder.FilePath);
        foreach (var secret in new[] { "visible-name", "visible-password", "VISIBLEKEY" })
        {
            // Searches for both the UTF-8 and the UTF-16 bytes, since clear text in either
            // encoding would be readable in the file.
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
        }
        // No temporary file is left beside it.
        Assert.Equal([SaveLoadData.FileName], Directory.GetFiles(app.Storage.Data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34 })]
    public void DamagedFile_GivesEmptyTexts(byte[] content)
    {
        var holder = NewHolder();
        (holder.userName, holder.password, holder.apiKey) = ("a", "b", "c");
        File.WriteAllBytes(holder.FilePath, content);
        // The fields held a, b and c before, so empty texts prove that a failed load clears them
        // instead of leaving old values.
        holder.LoadFile();
        Assert.Equal(("", "", ""), (holder.userName, holder.password, holder.apiKey));
    }

    [Fact]
    public void SealedTextThatIsNoSessionRecord_GivesEmptyTexts()
    {
        var holder = NewHolder();
        (holder.userName, holder.password, holder.apiKey) = ("a", "b", "c");
        // Properly sealed, so opening the file succeeds and the failure falls on reading the text
        // as a record.
        app.Services.Protected.WriteAllText(holder.FilePath, "not json at all");
        holder.LoadFile();
        Assert.Equal(("", "", ""), (holder.userName, holder.password, holder.apiKey));
    }

    [Fact]
    public void LongThenShortUserName_ReadsBackTheShortOne()
    {
        // The second record is far shorter than the first; a leftover tail of the 500 letters
        // would spoil it.
        var holder = NewHolder();
        (holder.userName, holder.password, holder.apiKey) = (new string('x', 500), "p", "k");
        holder.SaveFile();
        holder.userName = "yo";
        holder.SaveFile();
        // Cleared so that "yo" can only come from the file.
        holder.userName = "";
        holder.LoadFile();
        Assert.Equal("yo", holder.userName);
    }

    [Fact]
    public void DeleteFile_TwiceInARow_TrueThenFalse()
    {
        var holder = NewHolder();
        holder.SaveFile();
        Assert.True(holder.DeleteFile());
        Assert.False(holder.DeleteFile());
    }

    [Fact]
    public void SceneLoadedAgain_KeepsTheFirstHolderWithItsValues()
    {
        app.World.RegisterScene(0, w =>
        {
            // Each load of the scene creates another holder, so the second load has a surplus one
            // that must go while the first keeps its values.
            var info = w.CreateEntity("SaveInfo");
            info.Tag = "SaveData";
            info.Add<SaveLoadData>();
            info.Add<SaveInfoDontDestroy>();
        });
        app.World.LoadScene(0);
        app.Tick();
        var first = app.World.Find("SaveInfo")!;
        first.Get<SaveLoadData>()!.userName = "kept";

        app.World.LoadScene(0);
        app.Tick();
        var holders = app.World.FindAllByTag("SaveData");
        Assert.Same(first, Assert.Single(holders));
        // Counts by name as well, so a surplus holder that had merely lost its tag would still
        // show.
        Assert.Single(app.World.Entities, e => e.Name == "SaveInfo" && !e.IsDestroyed);
        Assert.Equal("kept", first.Get<SaveLoadData>()!.userName);
    }
}
