/*
 * Checks what happens to photo archives kept on the phone for projects that exist on the service
 * but have no photos there yet. KeepPhotos puts such an archive where the list looks for it, so it
 * must run before the list is opened. One test then sends the archive from the project's row, with
 * success and with failure; the other shows that starting a new scan leaves it alone.
 */
using BubbleScan.App.Library;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Tests.Net;
using static BubbleScan.App.Tests.Library.LibraryApp;

namespace BubbleScan.App.Tests.Library;

/// <summary>A project made without its photos offers to send the photos kept for it, under its own number.</summary>
public sealed class PendingPhotosTests
{
    /// <summary>
    /// The file name joins project name and number, as in "Chair_57.zip", which ties the archive to
    /// one row. The content only has to be some archive, as the scripted service does not read it.
    /// </summary>
    static string KeepPhotos(LibraryApp app, string name, int id)
    {
        var folder = Path.Combine(app.DataFolder, PendingArchives.FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{name}_{id}.zip");
        File.WriteAllBytes(path, ResultZip());
        return path;
    }

    /// <summary>
    /// A null failure marks the successful case; otherwise it is the reason expected in the row's
    /// text.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task SendPhotos_UploadsTheKeptArchiveUnderTheRowsNumber(int status, string? failure)
    {
        await using var app = Start(("Chair", 57, 0), ("Lamp", 58, 0));
        var kept = KeepPhotos(app, "Chair", 57);
        app.Service.On("Upload", _ => ScriptedAnswer.Status(status, "{}"));
        app.OpenList(2);

        var chair = app.Row("Chair");
        Assert.Equal([ProjectData.SendPhotosCaption, ProjectData.SendPhotosCaption], Captions(chair));
        Assert.Equal(ProjectData.PendingText, Description(chair));
        Assert.False(RowButton(app.Row("Lamp")).Interactable); // nothing kept for it: still waiting for its model

        // No frame runs between the press and the next two checks, so the row must change and lock
        // its button within the click itself, leaving no gap for a second press.
        app.Press(chair);
        Assert.Equal(ProjectData.SendingPhotos, Description(chair));
        Assert.False(RowButton(chair).Interactable);
        app.Until(() => Description(chair) != ProjectData.SendingPhotos);

        var sent = Assert.Single(app.Service.RequestsTo("Upload"));
        Assert.Equal("57", sent["sequenceIDNumber"]);
        // The project already exists, so sending must not make another one.
        Assert.Empty(app.Service.RequestsTo("makeProject"));
        if (failure == null)
        {
            Assert.Equal(ProjectData.PhotosSent, Description(chair));
            Assert.False(File.Exists(kept));
            Assert.False(RowButton(chair).Interactable);
        }
        else
        {
            // After a failure the archive stays and the button works again, so the user can retry;
            // only a successful upload deletes the file.
            Assert.Equal(string.Format(ProjectData.SendFailed, failure), Description(chair));
            Assert.True(File.Exists(kept));
            Assert.True(RowButton(chair).Interactable);
        }
    }

    [Fact]
    public async Task KeptPhotos_OutliveTheNextScanStart()
    {
        await using var app = Start();
        var kept = KeepPhotos(app, "Chair", 57);
        // A file of the same name directly in the data folder shows that the scan start does clean
        // up there, while the pending folder is spared.
        File.WriteAllBytes(Path.Combine(app.DataFolder, "Chair_57.zip"), [1]);
        app.World.Find("Event System")!.Get<BubbleScan.App.Shell.LoadScene>()!.OnButtonClick();
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "Chair_57.zip")));
        Assert.True(File.Exists(kept));
    }
}
