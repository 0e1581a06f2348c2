using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Submission;

/// <summary>
/// The progress display against a scripted service: the measured time, the project number, the
/// waiting cycles and the estimated percentage. The manual clock drives every wait; a scripted answer
/// is released at a chosen clock time, and the clock stands still until the network has delivered it.
/// </summary>
public sealed class ProgressTests : IAsyncLifetime
{
    const string Created57 = "{\"status\":\"created\",\"id\":57}";

    readonly FakeService service = new();
    readonly Gate timingAnswer = new();
    readonly Gate uploadAnswer = new();
    readonly List<FormScreen> screens = new();
    int timingStatus = 200;

    public Task InitializeAsync()
    {
        service.On("makeProject", _ => ScriptedAnswer.Status(200, Created57));
        service.On("upload_progress", _ => ScriptedAnswer.After(timingAnswer.Task, ScriptedAnswer.Status(timingStatus, "{}")));
        service.On("Upload", _ => ScriptedAnswer.After(uploadAnswer.Task, ScriptedAnswer.Status(200, "{}")));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        timingAnswer.Release();
        uploadAnswer.Release();
        foreach (var s in screens) s.Dispose();
        await service.DisposeAsync();
    }

    FormScreen NewScreen(IZipArchiver? archiver = null)
    {
        var screen = new FormScreen(service.BaseAddress, service.CertificatePem, archiver ?? new ScriptedArchiver());
        screens.Add(screen);
        return screen;
    }

    /// <summary>Submits, answers the timing upload at <paramref name="answerAfter"/> seconds, and waits for the create-project answer.</summary>
    double Submit(FormScreen screen, double? answerAfter)
    {
        double start = screen.World.Clock.RealTime;
        screen.SubmitDefaults();
        if (answerAfter is { } after)
        {
            screen.TickUntilTime(start + after);
            timingAnswer.Release();
            screen.AwaitPostedCompletion();
        }
        return start;
    }

    [Theory]
    [InlineData(0.4, 1, 200)]
    [InlineData(2.3, 3, 200)]
    [InlineData(null, 5, 200)]
    // Any answer ends the measuring, whatever its status.
    [InlineData(2.3, 3, 500)]
    [InlineData(0.4, 1, 401)]
    public void MeasuredTime_IsTheTimingUploadRoundedUpToWholeSeconds_AtMostFive(double? answerAfter, int expected, int status)
    {
        timingStatus = status;
        var screen = NewScreen();
        double start = Submit(screen, answerAfter);

        screen.App.TickUntil(() => screen.Form.amountOfTimeForTestUpload > 0, 1000);
        Assert.Equal(expected, screen.Form.amountOfTimeForTestUpload);
        Assert.True(screen.Form.testUploadCompleted);
        // Measuring ends at the first whole second after the answer; without one, six seconds after submission.
        Assert.Equal(answerAfter == null ? 6 : expected, screen.World.Clock.RealTime - start, 0.05);
    }

    public static TheoryData<double, long, int[]> Estimates => new()
    {
        { 3.5, 10_500_000, [8, 15, 22, 30, 38, 45, 52, 60, 68, 75, 82, 90, 91, 92, 93, 94, 95, 96, 97, 98] },
        { 1.5, 25_000_000, [6, 12, 18, 24, 30, 36, 42, 48, 54, 60, 66, 72, 78, 84, 90, 91, 92, 93, 94, 95, 96, 97, 98] },
        // Increments past 98 are held there until the service has answered, instead of showing 120.
        { 0.5, 5_000_000, [60, 98] },
        // Under 1,000,000 bytes the estimate is zero seconds and the increment unbounded.
        { 0.5, 999_999, [98] },
    };

    [Theory]
    [MemberData(nameof(Estimates))]
    public void UploadPercentages_FollowTheEstimate_OneSecondApart_AndHoldAt98UntilTheAnswer(double answerAfter, long archiveBytes, int[] expected)
    {
        var screen = NewScreen(new ScriptedArchiver(archiveBytes));
        Submit(screen, answerAfter);
        screen.AwaitProjectInfo();
        screen.TickGently(() => screen.Form.isItZipped);

        var seen = screen.Record(() => screen.Form.precentUploaded >= 98 && screen.Status == ProjectForm.PercentText(98));
        var uploading = seen.Where(s => s.Text.StartsWith("Uploading ", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Select(n => $"Uploading {n} %"), uploading.Select(s => s.Text));
        for (int i = 1; i < uploading.Count; i++)
            Assert.Equal(1.0, uploading[i].Time - uploading[i - 1].Time, 0.02);

        // No answer: the label holds at 98 and the form stays, its button still off.
        screen.App.Tick(300);
        Assert.Equal("Uploading 98 %", screen.Status);
        Assert.Equal(98, screen.Form.precentUploaded);
        Assert.False(screen.BackInMainScene);
        Assert.False(screen.SubmitUsable);

        uploadAnswer.Release();
        screen.AwaitPostedCompletion();
        screen.App.TickUntil(() => screen.BackInMainScene, 200);
    }

    [Fact]
    public void EmptyCreateProjectAnswer_KeepsTheSendingCycle_ThreeVisibleSecondsEach()
    {
        service.On("makeProject", _ => ScriptedAnswer.Status(200, ""));
        var screen = NewScreen();
        double start = Submit(screen, 0.5);

        var seen = screen.Record(() => screen.World.Clock.Time > start + 12);
        string[] cycle = ["Sending Project Info", "Sending Project Info.", "Sending Project Info.."];
        Assert.Equal([.. cycle, .. cycle, .. cycle], seen.Take(9).Select(s => s.Text));
        Assert.Equal(1.0, seen[0].Time - start, 0.02);
        for (int i = 1; i < 9; i++) Assert.Equal(1.0, seen[i].Time - seen[i - 1].Time, 0.02);
        Assert.False(screen.Form.projectSend);
        Assert.False(screen.SubmitUsable);
    }

    [Theory]
    [InlineData(Created57, "57", "Chair_57.zip")]
    [InlineData("{\"id\":57}\n", "57\n", "%Chair_57%0A.zip")]
    public void ProjectNumber_IsTheLastValueOfTheAnswer_AndNamesTheArchiveAndTheUpload(string body, string number, string archive)
    {
        service.On("makeProject", _ => ScriptedAnswer.Status(200, body));
        var screen = NewScreen();
        Submit(screen, 0.5);
        screen.AwaitProjectInfo();
        screen.TickGently(() => screen.Form.isItZipped);

        Assert.Equal(number, screen.Form.theProjectIDNumber);
        Assert.Equal(Path.Combine(screen.App.Storage.Data, archive), screen.Api.zipFileName);

        screen.App.TickUntil(() => screen.Status.StartsWith("Uploading "), 1000);
        WaitFor(() => service.RequestsTo("Upload").Count > 0);
        Assert.Equal(number, Assert.Single(service.RequestsTo("Upload"))["sequenceIDNumber"]);
        var raw = service.Server.Requests.Single(r => r.Target.Contains("/Upload/"));
        Assert.Contains($"filename=\"{archive}\"", System.Text.Encoding.UTF8.GetString(raw.Body, 0, 300));
    }

    public static TheoryData<double, (string Text, double At)[]> ZippingSequences => new()
    {
        // Packing that returns at once (completion seen a frame after it began, 4 s after Submit):
        // four texts one second apart, the upload starting with the fourth, its first percentage at 9 s.
        { 0, [("Zipping", 5), ("Zipping.", 6), ("Zipping..", 7), ("Zipping...", 8), ("Uploading 30 %", 9)] },
        // Packing held 1.5 s: the text shown while it runs comes first, then the whole cycle from completion
        // (its "Zipping" repeats the text already shown, so the label shows no change there).
        { 1.5, [("Zipping", 5), ("Zipping.", 7.5), ("Zipping..", 8.5), ("Zipping...", 9.5), ("Uploading 30 %", 10.5)] },
        // A long packing lets frames go on: the cycle runs on, one text a second, until the archive is complete.
        { 5.5, [("Zipping", 5), ("Zipping.", 6), ("Zipping..", 7), ("Zipping...", 8), ("Zipping", 9),
                ("Zipping.", 11.5), ("Zipping..", 12.5), ("Zipping...", 13.5), ("Uploading 30 %", 14.5)] },
    };

    [Theory]
    [MemberData(nameof(ZippingSequences))]
    public void ZippingTexts_RunOneWholeCycleFromTheArchivesCompletion(double packingSeconds, (string Text, double At)[] expected)
    {
        using var archiver = new HeldArchiver(10_000_000);
        var screen = NewScreen(archiver);
        screen.SubmitDefaults();
        double start = screen.World.Clock.Time; // the moment of the press
        screen.TickUntilTime(start + 0.5);
        timingAnswer.Release();
        screen.AwaitPostedCompletion();
        screen.AwaitProjectInfo();

        // The clock stops while packing is in flight on its thread, until the test lets it end.
        double? packingBegan = null;
        var seen = new List<(string Text, double At)>();
        string last = screen.Status;
        screen.App.TickUntil(() =>
        {
            if (packingBegan == null && screen.Api.zipFileName != null)
            {
                archiver.Entered.Wait(TimeSpan.FromSeconds(10));
                packingBegan = screen.World.Clock.Time;
            }
            if (packingBegan is { } began && !archiver.Released && screen.World.Clock.Time >= began + packingSeconds - 1e-6)
                archiver.Finish();
            if (screen.Status != last) seen.Add((last = screen.Status, screen.World.Clock.Time - start));
            return screen.Status.StartsWith("Uploading ", StringComparison.Ordinal);
        }, 100_000);

        Assert.Equal(4, packingBegan!.Value - start, 0.001);
        var fromZipping = seen.SkipWhile(s => !s.Text.StartsWith("Zipping", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Select(e => e.Text), fromZipping.Select(s => s.Text));
        // Completion is seen one frame after the packing ends, so every text comes within a frame of its second.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(fromZipping[i].At, expected[i].At - 0.001, expected[i].At + 1.0 / 60 + 0.001);
    }

    /// <summary>Waits in wall time for what the scripted server has received.</summary>
    internal static void WaitFor(Func<bool> condition, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("the service did not receive it in time");
            Thread.Sleep(5);
        }
    }

    /// <summary>Holds packing on its worker thread until the test finishes it, then writes an archive of a set size.</summary>
    sealed class HeldArchiver(long size) : IZipArchiver, IDisposable
    {
        readonly ManualResetEventSlim release = new();
        readonly ManualResetEventSlim done = new();
        readonly ScriptedArchiver inner = new(size);
        public readonly ManualResetEventSlim Entered = new();
        public bool Released => release.IsSet;

        public int Pack(string folder, string archivePath, int compressionLevel = 3)
        {
            Entered.Set();
            release.Wait();
            try { return inner.Pack(folder, archivePath, compressionLevel); }
            finally { done.Set(); }
        }

        /// <summary>Lets packing end and waits until it has.</summary>
        public void Finish()
        {
            release.Set();
            done.Wait(TimeSpan.FromSeconds(10));
        }

        public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null) => throw new NotSupportedException();
        public void Dispose() => release.Set();
    }

}
