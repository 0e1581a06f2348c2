/*
 * Sets faults on one service path at a time through the middleman and walks the road up to the
 * step that must fail. After each failure it checks what the app kept or left out, then clears the
 * fault and lets the road go on to show that the same app recovers. One test covers the upload;
 * the other covers the project list and then the download.
 */
using System.Text;
using BubbleScan.App.Library;
using BubbleScan.App.Service;
using BubbleScan.Tools.Road;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Tests.Net;
using Xunit.Abstractions;
using static BubbleScan.EndToEnd.Tests.Robustness.FaultRun;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>Upload, list and download when the service goes away mid-way, drops, truncates or garbles its answers.</summary>
public sealed class TransferFaultTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    /// <summary>An answer's head and only the first half of its body, then the connection closes.</summary>
    static ScriptedAnswer HalfThenClose(byte[] body)
    {
        // The head promises the full length but half the bytes follow: for a body of 1001 bytes it
        // announces 1001 and sends 500. The client can therefore tell that the answer is
        // incomplete.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/zip\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return ScriptedAnswer.Raw([.. head, .. body.AsSpan(0, body.Length / 2)]);
    }

    /// <summary>
    /// No bytes at all, not even a status line, before the connection ends.
    /// </summary>
    static readonly ScriptedAnswer Gone = ScriptedAnswer.Raw([]);

    [Fact]
    public async Task FailedUploads_KeepPhotosAndArchiveAndTryAgainSendsTheProjectOnce()
    {
        await using var run = new FaultRun(service);
        // Stops after packing, so the archive and the photo count taken below are those from
        // before any upload was tried.
        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.Pack));
        var form = run.World.FindFirst<ProjectForm>()!;
        var archive = form.Get<BubbleScan.App.Service.APICall>()!.zipFileName!;
        var images = Path.Combine(run.App.DataFolder, "IMAGES");
        int photos = Directory.GetFiles(images).Length;

        (string Case, ScriptedAnswer Answer)[] faults =
        [
            ("service gone during the upload", Gone),
            ("connection reset once the upload was sent", ScriptedAnswer.Reset()),
        ];
        foreach (var (name, answer) in faults)
        {
            run.Middleman.Fault("Upload", _ => answer);
            // Starts at the submit step each time, so the second case is also a retry after the
            // first failure.
            var report = run.Road.Run(ScanRoad.Submit, ScanRoad.Upload);
            FailedAt(ScanRoad.Upload, report);
            Assert.True(ZipCheck.IsArchive(archive), "the archive was damaged");
            Assert.Equal(photos, Directory.GetFiles(images).Length);
            Assert.True(form.SubmitButtonButton!.Interactable);
            output.WriteLine($"{name}: form says \"{form.UploadDescription!.Text}\"; archive and {photos} photos kept; Try again usable");
        }

        run.Middleman.Clear("Upload");
        Passed(run.Road.Run(ScanRoad.Submit, ScanRoad.ListShowsProject));
        // One row in the list shows that the failed attempts left no extra project behind.
        Assert.Single(run.World.Find(ProjectsUi.ControllerName)!.Get<Projects>()!.instantiatedObjects!);
    }

    [Fact]
    public async Task FailedAndTruncatedDownloads_LeaveNoModelAndTheNextPressOpensIt()
    {
        await using var run = new FaultRun(service);
        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.AutomaticLogin));

        // The JSON breaks off after a key, under status 200, so only parsing can reveal the fault.
        run.Middleman.Fault("sequences", _ => ScriptedAnswer.Status(200, "{\"projectCount\":\"1\",\"projects\":[{\"sequenceName\":", contentType: "application/json"));
        // Waiting in vain is the expected outcome, so the road with shortened step times is used.
        FailedAt(ScanRoad.ListShowsProject, run.Impatient().Run(ScanRoad.ListShowsProject, ScanRoad.ListShowsProject));
        output.WriteLine("malformed sequences: no rows, the list stays usable");
        run.Middleman.Clear("sequences");
        Passed(run.Road.Run(ScanRoad.ListShowsProject, ScanRoad.RefreshTo100));

        var folder = ProjectFolders.ProjectFolder(run.App.Services.Data, run.Road.Options.ProjectName);
        (string Case, Func<Middleman.Forwarded, ScriptedAnswer> Answer)[] faults =
        [
            ("service gone during the download", _ => Gone),
            ("connection dropped mid-download", f => HalfThenClose(f.Pass().Body)),
            ("truncated download (complete answer, half an archive)", f => ScriptedAnswer.Bytes(200, f.Pass().Body[..(f.Pass().Body.Length / 2)], "OK", "application/zip")),
        ];
        foreach (var (name, answer) in faults)
        {
            // Replaces the previous case's fault, as a path holds one at a time.
            run.Middleman.Fault("download_mobile", answer);
            // A fresh list first, so the row's text is not the last case's.
            var report = run.Road.Run(ScanRoad.RefreshTo100, ScanRoad.Download);
            FailedAt(ScanRoad.Download, report);
            // The scene must not have changed, since a broken download has nothing to show.
            Assert.Equal(0, run.World.ActiveScene);
            // An existing project folder is no failure in itself; only an .obj file at any depth
            // counts. The folder is tested first because listing a missing one throws.
            bool model = Directory.Exists(folder) && Directory.GetFiles(folder, "*.obj", SearchOption.AllDirectories).Length > 0;
            Assert.False(model, "a model was unpacked from a broken download");
            output.WriteLine($"{name}: {report.FirstFailure!.Reason}; no model unpacked; the row can be pressed again");
        }

        run.Middleman.Clear("download_mobile");
        // Starts from a fresh list again and goes past the download, so the project that failed
        // three times must now open.
        Passed(run.Road.Run(ScanRoad.RefreshTo100, ScanRoad.BackToMain));
    }
}
