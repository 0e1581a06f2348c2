/*
 * Plays failures at each stage of a submission and checks the message, the button and what is sent
 * on the retry. The stages run in order: create the project, pack the photos, upload the archive.
 * Each test scripts the service through the two answer functions or gives the archiver a number of
 * failures, submits, and steps frames with UntilTheEnd. What a retry repeats depends on how far
 * the first try came: without a project number it starts over, with one it goes on under that
 * number.
 */
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Submission;

/// <summary>
/// Failures say so and give the button back: a create-project request that fails or brings no number,
/// packing that fails twice, an upload refused or cut off. A retry never makes a second project.
/// </summary>
public sealed class FailureTests : IAsyncLifetime
{
    const string Created57 = "{\"status\":\"created\",\"id\":57}";

    readonly FakeService service = new();
    readonly List<FormScreen> screens = new();
    /// <summary>
    /// Count the requests from 1 up. They are raised with Interlocked because the service may
    /// answer requests on several threads.
    /// </summary>
    int makeProjectCalls, uploadCalls;
    /// <summary>
    /// The handlers read these two fields anew at each request, so a test can replace them after
    /// InitializeAsync has registered the handlers.
    /// </summary>
    Func<int, ScriptedAnswer> makeProject = _ => ScriptedAnswer.Status(200, Created57);
    Func<int, ScriptedAnswer> upload = _ => ScriptedAnswer.Status(200, "{}");

    public Task InitializeAsync()
    {
        service.On("makeProject", _ => makeProject(Interlocked.Increment(ref makeProjectCalls)));
        service.On("upload_progress", _ => ScriptedAnswer.Status(200, "{}"));
        service.On("Upload", _ => upload(Interlocked.Increment(ref uploadCalls)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var s in screens) s.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Brings a screen to the point just after the submit click. The photos have to be there before
    /// that, as they are what gets packed. The screen goes on the list so that DisposeAsync closes
    /// it.
    /// </summary>
    FormScreen Submitted(IZipArchiver archiver)
    {
        var screen = new FormScreen(service.BaseAddress, service.CertificatePem, archiver);
        screens.Add(screen);
        screen.WritePhotos();
        screen.SubmitDefaults();
        return screen;
    }

    /// <summary>Steps until the sequence has failed or handed back to the main scene, waiting for the network where it must.</summary>
    static void UntilTheEnd(FormScreen screen)
    {
        // Waits in three steps: for the project number, for packing to reach the upload, and for
        // the upload to end. Each step also stops once the button is usable or the main scene is
        // back, so an early failure falls through the rest. On a retry that kept its number the
        // first step ends at once.
        screen.App.TickPacedUntil(() => screen.SubmitUsable || screen.BackInMainScene || screen.Form.theProjectInfo.Length > 0, 30);
        screen.TickGently(() => screen.SubmitUsable || screen.BackInMainScene || screen.Status.StartsWith("Uploading "));
        screen.App.TickPacedUntil(() => screen.SubmitUsable || screen.BackInMainScene, 30);
    }

    /// <summary>
    /// Attributes take only constants, so the test rows name an answer by a word that is turned
    /// into one here. "blank" holds the number 57 but ends in a space, and the form is expected to
    /// find no project number in it.
    /// </summary>
    static ScriptedAnswer Answer(string kind) => kind switch
    {
        "500" => ScriptedAnswer.Status(500, "broken"),
        "reset" => ScriptedAnswer.Reset(),
        "letters" => ScriptedAnswer.Status(200, "{\"status\":\"created\",\"id\":\"abc\"}"),
        "blank" => ScriptedAnswer.Status(200, "{\"id\":57} "),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("500", "The project could not be created: HTTP/1.1 500 Internal Server Error.")]
    [InlineData("reset", "The project could not be created: Could not connect to the service.")]
    [InlineData("letters", "The service did not send a project number.")]
    [InlineData("blank", "The service did not send a project number.")]
    public void FailedCreateProject_SaysSo_GivesTheButtonBack_AndNeverPacksOrUploads(string kind, string says)
    {
        makeProject = _ => Answer(kind);
        var archiver = new ScriptedArchiver();
        var screen = Submitted(archiver);
        UntilTheEnd(screen);

        Assert.Contains(says, screen.Status);
        Assert.True(screen.SubmitUsable);
        Assert.Equal(ProjectForm.TryAgain, screen.Form.SubmitButtonText!.Text);
        // Gives packing or an upload that wrongly started after the failure time to show up in the
        // checks below.
        screen.App.Tick(600);
        Assert.Equal(0, archiver.Calls);
        Assert.Empty(service.RequestsTo("Upload"));
        Assert.False(screen.BackInMainScene);
    }

    [Fact]
    public void RetryAfterAFailedCreateProject_StartsAfresh_AndGoesThrough()
    {
        // The first request fails and the later ones succeed.
        makeProject = n => n == 1 ? Answer("500") : ScriptedAnswer.Status(200, Created57);
        var screen = Submitted(new ScriptedArchiver());
        UntilTheEnd(screen);
        Assert.True(screen.SubmitUsable);
        // The flag stays set after the failure; the click below has to clear it, along with the
        // project info, for the sequence to run again.
        Assert.True(screen.Form.projectSend);

        screen.Click(ProjectFormUi.SubmitButtonName);
        Assert.False(screen.Form.projectSend);
        Assert.Equal("", screen.Form.theProjectInfo);
        UntilTheEnd(screen);

        Assert.True(screen.BackInMainScene);
        Assert.Equal(2, service.RequestsTo("makeProject").Count);
        // Starting afresh repeats the timing upload too, unlike a retry after a failed upload,
        // which sends it only once.
        Assert.Equal(2, service.RequestsTo("upload_progress").Count);
        Assert.Equal("57", Assert.Single(service.RequestsTo("Upload"))["sequenceIDNumber"]);
    }

    [Theory]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("reset", "Could not connect to the service")]
    public void FailedUpload_KeepsArchiveAndPhotos_AndTheRetrySendsTheSameArchiveUnderTheSameNumber(string kind, string says)
    {
        upload = n => n == 1 ? Answer(kind) : ScriptedAnswer.Status(200, "{}");
        // The real archiver is used because the test needs an archive on disk to look for and
        // measure.
        var screen = Submitted(new ZipArchiver());
        UntilTheEnd(screen);

        Assert.False(screen.BackInMainScene);
        Assert.True(screen.SubmitUsable);
        Assert.Contains($"The upload did not go through: {says}.", screen.Status);
        string archive = screen.Api.zipFileName!;
        Assert.True(File.Exists(archive));
        Assert.Equal(4, Directory.GetFiles(screen.ImagesFolder, "*", SearchOption.AllDirectories).Length);

        screen.Click(ProjectFormUi.SubmitButtonName);
        // The button must be frozen again right after the click; otherwise UntilTheEnd would take
        // it for the end and return at once.
        Assert.False(screen.SubmitUsable);
        UntilTheEnd(screen);

        Assert.True(screen.BackInMainScene);
        // The project number from the first try is kept, so neither the project nor the timing
        // upload is asked for again.
        Assert.Single(service.RequestsTo("makeProject"));
        Assert.Single(service.RequestsTo("upload_progress"));
        var uploads = service.Server.Requests.Where(r => r.Target.Contains("/Upload/")).ToList();
        if (kind == "500") Assert.Equal(2, uploads.Count); // a reset may come before the request is recorded
        Assert.All(service.RequestsTo("Upload"), q => Assert.Equal("57", q["sequenceIDNumber"]));
        // The body is the archive plus at least one and at most 400 bytes of form data around it,
        // which shows that the kept archive was what went out.
        Assert.InRange(uploads[^1].BodyLength - new FileInfo(archive).Length, 1, 400);
    }

    [Theory]
    [InlineData(400, "the service could not read the photos in the archive")]
    [InlineData(413, "the archive is larger than the service takes")]
    [InlineData(429, "you have too many projects waiting to be processed")]
    [InlineData(503, "the service is busy or short of space just now")]
    [InlineData(507, "your storage on the service is full until your waiting projects are processed")]
    public void RefusedUpload_SaysInPlainWordsWhatTheStatusMeans(int status, string says)
    {
        // The answer has an empty body, so the words can only come from the status code.
        upload = _ => ScriptedAnswer.Status(status, "");
        var screen = Submitted(new ZipArchiver());
        UntilTheEnd(screen);

        Assert.True(screen.SubmitUsable);
        Assert.Contains($"The upload did not go through: {says}. The photos and the archive are kept on this device;", screen.Status);
        // These statuses have wording of their own; a 500 is reported with its raw status line
        // instead.
        Assert.DoesNotContain("HTTP/1.1", screen.Status);
    }

    [Fact]
    public void PackingThatFailsOnce_IsTriedAgain_AndUploads()
    {
        // The first call fails and the second succeeds without another click, which makes the two
        // calls counted below.
        var archiver = new ScriptedArchiver(failures: 1);
        var screen = Submitted(archiver);
        UntilTheEnd(screen);

        Assert.True(screen.BackInMainScene);
        Assert.Equal(2, archiver.Calls);
        Assert.DoesNotContain("WE BROKE", screen.App.Log.Lines);
    }

    [Fact]
    public void PackingThatFailsTwice_LogsWeBroke_SaysSo_AndTheRetryPacksUnderTheSameProject()
    {
        // Two failures use up the first try and the automatic second one. The third call, made
        // after the click, succeeds, hence 3 calls in the end.
        var archiver = new ScriptedArchiver(failures: 2);
        var screen = Submitted(archiver);
        UntilTheEnd(screen);

        Assert.Contains("WE BROKE", screen.App.Log.Lines);
        Assert.Equal(2, archiver.Calls);
        Assert.True(screen.SubmitUsable);
        Assert.Equal(ProjectForm.PackingFailedText, screen.Status);
        Assert.Empty(service.RequestsTo("Upload"));
        // Failed packing must leave the photos in place, since the retry packs them again.
        Assert.Equal(4, Directory.GetFiles(screen.ImagesFolder, "*", SearchOption.AllDirectories).Length);

        screen.Click(ProjectFormUi.SubmitButtonName);
        UntilTheEnd(screen);
        Assert.True(screen.BackInMainScene);
        Assert.Equal(3, archiver.Calls);
        // The project was made before packing began, so the retry keeps number 57 and creates no
        // second one.
        Assert.Single(service.RequestsTo("makeProject"));
        Assert.Equal("57", Assert.Single(service.RequestsTo("Upload"))["sequenceIDNumber"]);
    }
}
