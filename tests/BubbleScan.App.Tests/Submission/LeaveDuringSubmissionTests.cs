/*
 * Checks what happens when the user goes back while a project is being submitted, using the form
 * screen, a leave dialog built beside it and a scripted service. Two gates hold back the
 * create-project and upload answers, so a test decides whether the project number has arrived when
 * the question is asked. The tests press back and choose through the dialog's own methods,
 * stepping frames so that the scene change or new text can be seen. Gates, service and screens are
 * shared between setup, test body and teardown.
 */
using System.IO.Compression;
using BubbleScan.App.Shell;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Tests.Net;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Submission;

/// <summary>Back while a submission is under way asks first, and keeps the photos once the project exists.</summary>
public sealed class LeaveDuringSubmissionTests : IAsyncLifetime
{
    readonly FakeService service = new();
    readonly Gate created = new();
    readonly Gate uploaded = new();
    readonly List<FormScreen> screens = new();

    public Task InitializeAsync()
    {
        service.On("makeProject", _ => ScriptedAnswer.After(created.Task, ScriptedAnswer.Status(200, "{\"status\":\"created\",\"id\":57}")));
        // The timing upload is answered at once, so measuring can finish without a gate while the
        // other two requests stay open.
        service.On("upload_progress", _ => ScriptedAnswer.Status(200, "{}"));
        service.On("Upload", _ => ScriptedAnswer.After(uploaded.Task, ScriptedAnswer.Status(200, "{}")));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Both gates open before the screens and the service are disposed, so a test that never
        // released them, or failed early, leaves no handler waiting on an answer.
        created.Release();
        uploaded.Release();
        foreach (var s in screens) s.Dispose();
        await service.DisposeAsync();
    }

    (FormScreen Screen, LeaveDuringSubmission Leave) Scan()
    {
        var screen = new FormScreen(service.BaseAddress, service.CertificatePem);
        screens.Add(screen);
        LeaveDuringSubmission leave = null!;
        screen.World.Build(() =>
        {
            var navigation = screen.World.CreateEntity("Navigation").Add<LoadScene>();
            leave = LeaveDialogUi.Build(screen.World.CreateCanvas(), screen.Form, navigation);
        });
        screen.WritePhotos();
        screen.App.Tick();
        return (screen, leave);
    }

    static string Caption(Button b) => b.Entity.GetInChildren<Label>(includeInactive: true)!.Text;

    string Pending(FormScreen screen) => Path.Combine(screen.App.Storage.Data, PendingArchives.FolderName);

    [Fact]
    public void WithoutASubmission_BackLeavesAtOnce()
    {
        var (screen, leave) = Scan();
        leave.OnBack();
        screen.App.Tick();
        Assert.True(screen.BackInMainScene);
    }

    [Fact]
    public void BeforeTheProjectNumber_BackAsksToWait_AndLeavingAnywayKeepsNothing()
    {
        var (screen, leave) = Scan();
        screen.SubmitDefaults();
        // Ninety frames at sixty a second give the submission 1.5 seconds of clock time to get
        // under way.
        screen.App.Tick(90);
        Assert.Equal("", screen.Form.theProjectInfo); // the create-project answer is held back

        leave.OnBack();
        screen.App.Tick();
        Assert.False(screen.BackInMainScene);
        Assert.True(leave.dialog!.ActiveSelf);
        Assert.Equal(LeaveDuringSubmission.WaitText, leave.message!.Text);
        Assert.Equal(LeaveDuringSubmission.WaitWarning, leave.warning!.Text);
        Assert.Equal(LeaveDuringSubmission.LeaveAnywayCaption, Caption(leave.leaveButton!));

        leave.Stay();
        screen.App.Tick();
        Assert.False(leave.dialog.ActiveSelf);
        Assert.False(screen.BackInMainScene);

        leave.OnBack();
        leave.Leave();
        screen.App.Tick();
        Assert.True(screen.BackInMainScene);
        // Either no folder or an empty one passes; the existence check comes first because listing
        // the files of a missing directory throws.
        Assert.False(Directory.Exists(Pending(screen)) && Directory.GetFiles(Pending(screen)).Length > 0);
    }

    [Fact]
    public void OnceTheProjectIsMade_LeavingKeepsItsPhotosUnderItsNumber()
    {
        var (screen, leave) = Scan();
        screen.SubmitDefaults();
        screen.App.Tick(30);
        leave.OnBack();
        screen.App.Tick();
        Assert.Equal(LeaveDuringSubmission.WaitText, leave.message!.Text);

        // The answer comes while the question is open: it turns into the offer to keep the photos.
        created.Release();
        screen.AwaitProjectInfo();
        screen.App.TickUntil(() => screen.Form.projectSend, 1200); // measuring ends within six seconds, then a Sending cycle
        screen.App.Tick();
        // The dialog has stayed open since the first back press, so this text can only have
        // changed through stepping, not through a second call to OnBack.
        Assert.Equal(LeaveDuringSubmission.KeepText, leave.message.Text);
        Assert.Equal("", leave.warning!.Text);
        Assert.Equal(LeaveDuringSubmission.LeaveCaption, Caption(leave.leaveButton!));

        leave.Leave();
        screen.TickGently(() => screen.BackInMainScene, 30_000); // packing runs on the pool, slow on a busy machine
        var kept = Path.Combine(Pending(screen), "Chair_57.zip");
        Assert.Equal([kept], Directory.GetFiles(Pending(screen)));
        using var zip = ZipFile.OpenRead(kept);
        // Four entries are the three numbered photos plus the one in the sub-folder.
        Assert.Equal(4, zip.Entries.Count);
        Assert.Single(service.RequestsTo("makeProject"));
    }
}
