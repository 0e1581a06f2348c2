/*
 * Presses a project's row in the library and follows the download to the viewer, with scripted
 * service answers and, in some tests, a replaced unpacker. The client asks again while the service
 * says "Not Done", keeps the arriving archive in the downloads folder, has it unpacked on a worker
 * into the projects folder and hands that folder to the viewer. Answers and unpackers are set
 * before the press, because the press starts the work. Tests then tick frames and check the disk,
 * the row and the active scene. Two tests press no row: one compares folder names, the other
 * starts the app over leftover files.
 */
using System.Text;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Storage;
using BubbleScan.Platform.Tests.Net;
using static BubbleScan.App.Tests.Library.LibraryApp;

namespace BubbleScan.App.Tests.Library;

public sealed class DownloadTests
{
    /// <summary>
    /// "Not Done" comes with status 200, so the client has to recognise it by its text and not by
    /// the status.
    /// </summary>
    static ScriptedAnswer NotDoneAnswer() => ScriptedAnswer.Status(200, APICall.NotDone);

    /// <summary>Answers "Not Done" the given number of times, then the result archive.</summary>
    static Func<FakeService.Query, ScriptedAnswer> NotDoneTimes(int times, byte[]? archive = null)
    {
        // The counter is captured by the returned function and so lives across requests; the
        // increment is atomic in case answers are made on several threads. With times = 0 the
        // first request gets the archive, with 238 the 239th does.
        int count = 0;
        return _ => Interlocked.Increment(ref count) <= times ? NotDoneAnswer() : ScriptedAnswer.Bytes(200, archive ?? ResultZip());
    }

    APICall Api(LibraryApp app) => app.Screen.Api;

    [Fact]
    public async Task ReadyAtTheFirstRequest_OneRequest_ViewerAskedForTwoFrameEndsAfterTheAnswer()
    {
        await using var app = Start(("Chair", 7, 100));
        var unpacker = new RecordingUnpacker(app.World);
        // Replaces the world's unpacker before the press, so the recorded frame belongs to this
        // download.
        app.World.SetSingle<IZipArchiver>(unpacker);
        app.Service.On("download_mobile", NotDoneTimes(0));
        app.OpenList(1);
        app.Press(app.Row("Chair"));

        // The answer is stored and its unpacking starts at the end of the frame that sees it; the worker's
        // status is read at the next frame end, and the viewer is asked for at the one after.
        app.Until(() => app.Screen.Api.Unpacking != null);
        int started = app.World.Clock.FrameCount;
        app.TickUnpacked();
        Assert.Equal([started], unpacker.Frames);
        Assert.Null(app.Hand.locationOfTheProjectToShow);
        // Beside the row's fixed texts, the bytes received of the announced length.
        string size = BubbleScan.App.Shell.ProgressTexts.Size(ResultZip().Length);
        Assert.Equal($"Received {size} of {size}", app.Row("Chair").Get<ProjectData>()!.transferDetail!.Text);
        app.TickUnpacked();
        Assert.Equal(Path.Combine(app.ProjectsFolder, "Chair"), app.Hand.locationOfTheProjectToShow);
        // The folder is already handed over but the scene changes at the next tick, so the two are
        // checked a frame apart.
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        app.Tick();
        Assert.Equal(AppScenes.Viewer, app.World.ActiveScene);

        var request = Assert.Single(app.Downloads);
        Assert.Equal(User, request["username"]);
        Assert.Equal(Password, request["password"]);
        Assert.Equal("7", request["sequenceIDNumber"]);
        Assert.Equal(["DOWNLOADING", "PROJECTS"], Directory.GetDirectories(app.DataFolder).Select(Path.GetFileName).Order());
        Assert.Equal(["PROJECTS/Chair.zip", "PROJECTS/Chair/model/model.mtl", "PROJECTS/Chair/model/model.obj", "PROJECTS/Chair/model/texture.png"],
            app.FilesUnder(app.ProjectsFolder));
        Assert.Equal(ResultZip(), File.ReadAllBytes(Path.Combine(app.ProjectsFolder, "Chair.zip")));
        // Once the archive has moved to the projects folder, nothing may remain in the downloads
        // folder.
        Assert.Empty(app.FilesUnder(Path.Combine(app.DataFolder, ProjectFolders.DownloadsFolderName)));
    }

    [Fact]
    public async Task NotDone238Times_TheArchiveOfThe239thRequestOpensTheViewer()
    {
        await using var app = Start(("Chair", 7, 100));
        app.Service.On("download_mobile", NotDoneTimes(238));
        app.OpenList(1);
        app.Press(app.Row("Chair"));
        app.UntilUnpaced(() => app.World.ActiveScene == AppScenes.Viewer);

        // 238 refusals and one archive: the last request the client makes is still good for a
        // result.
        Assert.Equal(239, app.Downloads.Count);
        Assert.True(File.Exists(Path.Combine(app.ProjectsFolder, "Chair.zip")));
    }

    [Fact]
    public async Task NotDone239Times_NoFurtherRequest_NothingOnDisk_AndTheRowSaysSo()
    {
        await using var app = Start(("Chair", 7, 100));
        // With this count no archive is sent, so the client's own limit of 239 requests has to end
        // the wait.
        app.Service.On("download_mobile", NotDoneTimes(int.MaxValue));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        app.UntilUnpaced(() => Description(row) == ProjectData.NotReadyYet);
        // Another 120 frames give a 240th request time to show itself before the count is checked.
        app.App.Tick(120);

        Assert.Equal(239, app.Downloads.Count);
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        Assert.True(RowButton(row).Interactable);
        Assert.Empty(app.FilesUnder(app.ProjectsFolder));
        // Searches the content of the stored files, so a "Not Done" answer saved as if it were an
        // archive is caught under any name.
        Assert.DoesNotContain(app.FilesUnder(app.DataFolder), f => File.ReadAllText(Path.Combine(app.DataFolder, f)).Contains(APICall.NotDone));
        Assert.Empty(app.FilesUnder(Path.Combine(app.DataFolder, ProjectFolders.DownloadsFolderName)));
    }

    public static TheoryData<int[], int, bool> UnpackerScripts => new()
    {
        // statuses, calls expected, viewer opened
        { [2], 30, false },              // "call again" until the 30th check ends the wait
        { [2, 2, 1], 3, true },
        { [1], 1, true },
        { [ZipStatus.Damaged], 1, false }, // any other status: 29 frames waited, no viewer on a partial folder
    };

    [Theory]
    [MemberData(nameof(UnpackerScripts))]
    public async Task UnpackerStatus_IsAskedAgainEachFrameWhileItSays2_UntilThe30thCheck(int[] statuses, int calls, bool opened)
    {
        await using var app = Start(("Chair", 7, 100));
        // Plays the statuses in order. The script [2] is expected to give 30 calls, so its last
        // status has to go on being returned.
        var unpacker = new ScriptedUnpacker(app.World, statuses);
        app.World.SetSingle<IZipArchiver>(unpacker);
        app.Service.On("download_mobile", NotDoneTimes(0));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        app.UntilUnpackingStarts();
        // 40 frames is more than the 30 checks allowed, so a surplus call would be counted.
        app.TickUnpacked(40);

        Assert.Equal(calls, unpacker.Calls.Count);
        var first = unpacker.Calls[0].Frame;
        // The calls must fall on consecutive frames: three calls starting at frame 50 means 50, 51
        // and 52.
        Assert.Equal(Enumerable.Range(first, calls), unpacker.Calls.Select(c => c.Frame));
        Assert.All(unpacker.Calls, c => Assert.Equal(Path.Combine(app.ProjectsFolder, "Chair"), c.Destination));
        Assert.Equal(opened, app.World.ActiveScene == AppScenes.Viewer);
        if (!opened)
        {
            Assert.Equal(ProjectData.CouldNotOpen, Description(row));
            Assert.True(RowButton(row).Interactable);
            // An archive that couldn't be opened is not kept, since a row with its archive on the
            // phone opens the viewer without asking the service.
            Assert.False(File.Exists(Path.Combine(app.ProjectsFolder, "Chair.zip")));
        }
    }

    [Fact]
    public async Task Unpacking_RunsOffTheMainThread_AndTheViewerWaitsForItPastThe29Frames()
    {
        await using var app = Start(("Chair", 7, 100));
        using var gate = new Submission.Gate();
        var unpacker = new HeldUnpacker(gate.Task);
        app.World.SetSingle<IZipArchiver>(unpacker);
        app.Service.On("download_mobile", NotDoneTimes(0));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        // The thread is noted on entry to Unpack, so from here the worker is known to be inside
        // the call and held by the gate.
        app.Until(() => unpacker.Thread != null);

        // The frames go on while the archive is being unpacked, past the 29 frames of the wait.
        Assert.NotEqual(Environment.CurrentManagedThreadId, unpacker.Thread);
        // Four times the 29 frames of the wait. The viewer must still not be asked for, because
        // the worker hasn't returned.
        app.Tick(120);
        Assert.Null(app.Hand.locationOfTheProjectToShow);
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        Assert.StartsWith("LOADING", Description(row));

        gate.Release();
        app.Until(() => app.World.ActiveScene == AppScenes.Viewer);
        Assert.Equal(["PROJECTS/Chair.zip", "PROJECTS/Chair/model/model.mtl", "PROJECTS/Chair/model/model.obj", "PROJECTS/Chair/model/texture.png"],
            app.FilesUnder(app.ProjectsFolder));
    }

    /// <summary>The real unpacker, held until a gate opens; it notes the thread it was called on.</summary>
    sealed class HeldUnpacker(Task gate) : IZipArchiver
    {
        /// <summary>
        /// Written by the worker and read by the test's thread, hence volatile. C# doesn't allow
        /// volatile on an int?, so the id is kept boxed in an object.
        /// </summary>
        public volatile object? ThreadBox;
        public int? Thread => (int?)ThreadBox;

        public int Pack(string folder, string archivePath, int compressionLevel = 3) => throw new NotSupportedException();

        public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null)
        {
            // Set before the wait, so that tests can see the call has begun. The wait ends after
            // ten seconds at the latest and unpacking then goes ahead even if the gate is still
            // closed.
            ThreadBox = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(10));
            return new ZipArchiver().Unpack(archivePath, destinationFolder, limits);
        }
    }

    [Fact]
    public async Task ARowWhoseArchiveIsOnThePhone_OpensTheViewerWithoutARequest()
    {
        await using var app = Start(("Chair", 7, 100));
        Directory.CreateDirectory(app.ProjectsFolder);
        // The archive is written before the list opens, and without an unpacked folder beside it.
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, "Chair.zip"), ResultZip());
        app.OpenList(1);
        app.Press(app.Row("Chair"));

        // Checked with no tick after the press: the folder is handed over within the press itself.
        Assert.Equal(Path.Combine(app.ProjectsFolder, "Chair"), app.Hand.locationOfTheProjectToShow);
        app.Tick();
        Assert.Equal(AppScenes.Viewer, app.World.ActiveScene);
        Assert.Empty(app.Downloads);
    }

    [Fact]
    public async Task WhileADownloadRuns_TheLabelCyclesLoading_AndTheButtonCannotBePressedAgain()
    {
        await using var app = Start(("Chair", 7, 100));
        var hold = new TaskCompletionSource();
        // The answer is held back until the test completes the task, which keeps the download
        // running while the label is watched.
        app.Service.On("download_mobile", _ => ScriptedAnswer.After(hold.Task, NotDoneAnswer()));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);

        // Starts with the text as it stands right after the press, before any frame has run.
        var seen = new List<(int Frame, string Text)> { (app.World.Clock.FrameCount, Description(row)) };
        for (int i = 0; i < 6 * 60; i++)
        {
            app.Tick();
            // Adds an entry when the text changes, with its frame, so the list holds the changes
            // and not all 360 frames.
            if (Description(row) != seen[^1].Text) seen.Add((app.World.Clock.FrameCount, Description(row)));
        }
        app.Until(() => app.Downloads.Count > 0);
        hold.SetResult();

        // After "LOADING..." the cycle starts over. The spacing check below begins with the gap
        // between "LOADING" and "LOADING.", so the time up to the first "LOADING" isn't measured.
        Assert.Equal(["100% COMPLETED", "LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING"], seen.Select(s => s.Text));
        // A second apart at 60 frames a second (within a frame of rounding).
        Assert.All(seen.Skip(2).Zip(seen.Skip(1)), p => Assert.InRange(p.First.Frame - p.Second.Frame, 59, 61));
        Assert.False(RowButton(row).Interactable);
        Assert.Single(app.Downloads);
    }

    /// <summary>
    /// An error status, a good status with a body that is no archive, an archive with no entries,
    /// and a connection that breaks.
    /// </summary>
    public static TheoryData<string> BrokenAnswers => new() { "http-500", "not-a-zip", "empty-zip", "reset" };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task ADownloadWithoutAModel_KeepsNothing_OpensNothing_AndTheButtonWorksAgain(string kind)
    {
        await using var app = Start(("Chair", 7, 100));
        // A stale folder from an earlier attempt must not be opened as if it were the result.
        var stale = Path.Combine(app.ProjectsFolder, "Chair");
        Directory.CreateDirectory(stale);
        File.WriteAllText(Path.Combine(stale, "old.obj"), TestModels.TriangleObj);
        app.Service.On("download_mobile", _ => kind switch
        {
            "http-500" => ScriptedAnswer.Status(500, "boom"),
            "not-a-zip" => ScriptedAnswer.Status(200, "<html>busy</html>"),
            "empty-zip" => ScriptedAnswer.Bytes(200, EmptyZip()),
            _ => ScriptedAnswer.Reset(),
        });
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        app.Until(() => Description(row) == ProjectData.DownloadFailed);
        // Runs past the 30 unpacking checks, so a late opening of the viewer would be seen.
        app.Tick(40);

        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        Assert.Null(app.Hand.locationOfTheProjectToShow);
        // The stale file is neither opened nor deleted, and no Chair.zip appears beside it.
        Assert.Equal(["PROJECTS/Chair/old.obj"], app.FilesUnder(app.ProjectsFolder));
        Assert.Empty(app.FilesUnder(Path.Combine(app.DataFolder, ProjectFolders.DownloadsFolderName)));
        Assert.True(RowButton(row).Interactable);

        // Nothing marks the row "Inspect", and pressing again asks the service again.
        app.OpenList(1);
        Assert.False(app.Row("Chair").Get<ProjectData>()!.inspect);
        int before = app.Downloads.Count;
        app.Press(app.Row("Chair"));
        app.Until(() => app.Downloads.Count > before);
    }

    [Theory]
    [InlineData("cut off", WebErrors.AnswerCutOff)]
    [InlineData("too long", WebErrors.AnswerTooLong)]
    public async Task ADownloadCutOffOrTooLong_IsLoggedAsSuch_AndKeepsNothing(string kind, string logged)
    {
        await using var app = Start(("Chair", 7, 100));
        // The first answer announces 100,000 bytes and sends two; the second is one byte over the
        // cap. Both fail after the connection is made, so the log must not say that connecting
        // failed.
        app.Service.On("download_mobile", _ => kind == "cut off"
            ? ScriptedAnswer.DropMidBody(100_000, "PK")
            : ScriptedAnswer.Zeros(DownloadCap + 1));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        app.Until(() => Description(row) == ProjectData.DownloadFailed);

        Assert.Contains(logged, app.App.Log.Lines);
        Assert.DoesNotContain(WebErrors.CouldNotConnect, app.App.Log.Lines);
        Assert.Empty(app.FilesUnder(app.ProjectsFolder));
        Assert.Empty(app.FilesUnder(Path.Combine(app.DataFolder, ProjectFolders.DownloadsFolderName)));
    }

    static byte[] EmptyZip()
    {
        // Disposing the new ZipArchive at once writes the closing records of a valid archive with
        // no entries. leaveOpen keeps the stream readable for ToArray.
        using var stream = new MemoryStream();
        new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true).Dispose();
        return stream.ToArray();
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b\\c")]
    [InlineData("Chair")]
    public async Task AnyProjectName_StaysInsideProjects_FromDownloadToViewer(string name)
    {
        await using var app = Start((name, 7, 100));
        app.Service.On("download_mobile", NotDoneTimes(0));
        app.OpenList(1);
        app.Press(app.Rows.Single());
        app.Until(() => app.World.ActiveScene == AppScenes.Viewer);

        // The expected folder is the converted name, so "../x" becomes a single component below
        // the projects folder. A plain name such as "Chair" has to come through unchanged.
        var component = SafeFileName.From(name);
        if (name == "Chair") Assert.Equal("Chair", component);
        Assert.Equal(Path.Combine(app.ProjectsFolder, component), app.Hand.locationOfTheProjectToShow);
        // The app's other files in the data folder are filtered out by prefix or ending; what is
        // left must start with this project's own path.
        Assert.All(app.FilesUnder(app.DataFolder).Where(f => !f.StartsWith("toasty", StringComparison.Ordinal) && !f.EndsWith(".txt") && !f.EndsWith(".key")),
            f => Assert.StartsWith("PROJECTS/" + component, f));
        Assert.True(File.Exists(Path.Combine(app.ProjectsFolder, component + ".zip")));

        // The next fill marks the row "Inspect" from that same archive.
        app.World.LoadScene(AppScenes.Main);
        app.Tick();
        app.Screen.WaitForLogin();
        app.OpenList(1);
        Assert.True(app.Rows.Single().Get<ProjectData>()!.inspect);
    }

    [Fact]
    public void TwoDifferentNames_NeverShareAnArchive()
    {
        // The names are chosen to collide under a careless conversion. If the slash were escaped
        // but not the percent sign, "a/b" would turn into "a%2Fb", which is the second name.
        string[] names = ["a/b", "a%2Fb", "%2Fb", "a_b", "..", "%2E%2E", "Chair", "chair"];
        var components = names.Select(ProjectFolders.Component).ToArray();
        Assert.Equal(names.Length, components.Distinct().Count());
        // GetFileName returns its input unchanged when there is no directory part, so this shows
        // that a component can't lead into another folder.
        Assert.All(components, c => Assert.Equal(c, Path.GetFileName(c)));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("model/../../evil.txt")]
    [InlineData("/tmp/bubblescan-evil.txt")]
    [InlineData("..\\evil.txt")]
    public async Task AnArchiveWithAnEntryLeavingItsFolder_WritesNothingOutside(string entry)
    {
        await using var app = Start(("Chair", 7, 100));
        app.Service.On("download_mobile", NotDoneTimes(0, ResultZip("model", (entry, Encoding.UTF8.GetBytes("evil")))));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        // One bad entry makes the whole archive count as unopenable, so the projects folder is
        // left without any file from it.
        app.Until(() => Description(row) == ProjectData.CouldNotOpen);

        Assert.Empty(app.FilesUnder(app.ProjectsFolder));
        Assert.DoesNotContain(app.FilesUnder(app.DataFolder), f => f.EndsWith("evil.txt"));
        // An absolute entry would land outside the data folder, where the searches above don't
        // look.
        Assert.False(File.Exists("/tmp/bubblescan-evil.txt"));
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
    }

    [Fact]
    public async Task KillFileDownload_StopsTheDownload_AndLeavesTheRowAsItIs()
    {
        await using var app = Start(("Chair", 7, 100));
        var hold = new TaskCompletionSource();
        app.Service.On("download_mobile", _ => ScriptedAnswer.After(hold.Task, ScriptedAnswer.Bytes(200, ResultZip())));
        app.OpenList(1);
        var row = app.Row("Chair");
        app.Press(row);
        // Waits until the service has the request, so that a running download is stopped and not
        // one still to be sent.
        app.Until(() => app.Downloads.Count == 1);
        Api(app).KillFileDownload();
        // The answer let go here is a complete archive, so the 200 frames that follow would open
        // the viewer if the stop hadn't taken effect.
        hold.SetResult();
        app.Tick(200);

        Assert.Single(app.Downloads);
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        Assert.Empty(app.FilesUnder(app.ProjectsFolder));
        // Stopping doesn't reset the row: its button stays disabled and its label stays on a
        // loading text.
        Assert.False(RowButton(row).Interactable);
        Assert.StartsWith("LOADING", Description(row));
    }

    /// <summary>Stopped or ended with its scene, mid-body or while the archive is unpacked: nothing stays in "DOWNLOADING".</summary>
    [Theory]
    [InlineData("stopped", false)]
    [InlineData("scene left", false)]
    [InlineData("stopped", true)]
    [InlineData("scene left", true)]
    public async Task ADownloadThatEndsEarly_LeavesNothingInDownloading(string how, bool whileUnpacking)
    {
        await using var app = Start(("Chair", 7, 100));
        var hold = new TaskCompletionSource();
        using var gate = new Submission.Gate();
        var unpacker = new HeldUnpacker(gate.Task);
        app.World.SetSingle<IZipArchiver>(unpacker);
        // While unpacking, the whole archive arrives and the gate holds the worker; otherwise the
        // body stops short of its announced length and the connection stays open until hold is
        // set.
        app.Service.On("download_mobile", _ => whileUnpacking
            ? ScriptedAnswer.Bytes(200, ResultZip())
            : ScriptedAnswer.DropMidBody(1_000_000, "part of the archive", hold.Task));
        var downloading = Path.Combine(app.DataFolder, ProjectFolders.DownloadsFolderName);
        app.OpenList(1);
        app.Press(app.Row("Chair"));
        // Waits for a file to be there to clean up, either the partial body or the archive being
        // unpacked. Ending the download sooner would let the test pass with nothing to remove.
        app.Until(() => whileUnpacking ? unpacker.Thread != null : app.FilesUnder(downloading).Length == 1);
        Assert.Single(app.FilesUnder(downloading));

        if (how == "stopped") Api(app).KillFileDownload();
        else app.World.LoadScene(AppScenes.Viewer);
        app.Tick();
        // Lets the held worker finish after the download has ended, so its late result must not
        // bring Chair.zip into the projects folder.
        gate.Release();
        app.Until(() => app.FilesUnder(downloading).Length == 0, seconds: 10);
        // Set after the folder is empty, so in the mid-body case the client cleans up by itself
        // and not because the service dropped the connection.
        hold.SetResult();
        Assert.False(File.Exists(Path.Combine(app.ProjectsFolder, "Chair.zip")));
    }

    [Fact]
    public void FilesLeftInDownloadingByACrash_AreRemovedAtTheNextStart_AndProjectsStay()
    {
        using var folders = new AppTestWorld.Folders();
        var downloading = Path.Combine(folders.Data, ProjectFolders.DownloadsFolderName);
        // The leftovers are a subfolder, a finished archive and a dot-named part file, so a
        // cleanup that looked for *.zip files alone would fail.
        Directory.CreateDirectory(Path.Combine(downloading, "odd"));
        File.WriteAllBytes(Path.Combine(downloading, "0123abcd.zip"), [1, 2]);
        File.WriteAllBytes(Path.Combine(downloading, ".0123abcd.zip.99.part"), [3]);
        var projects = Path.Combine(folders.Data, ProjectFolders.ProjectsFolderName);
        Directory.CreateDirectory(projects);
        File.WriteAllBytes(Path.Combine(projects, "Chair.zip"), [4]);

        // The app gets the prepared folders, so it starts over the leftovers. Building the main
        // screen completes the start; the screen itself isn't needed.
        using var app = new AppTestWorld(folders: folders);
        _ = new Account.MainScreen(app);

        // Looks for folders as well as files, so the "odd" subfolder has to be gone too, while the
        // downloads folder itself must still exist for the listing to work.
        Assert.Empty(Directory.GetFileSystemEntries(downloading));
        Assert.True(File.Exists(Path.Combine(projects, "Chair.zip")));
    }
}
