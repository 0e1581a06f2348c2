using BubbleScan.App.Account;
using BubbleScan.Tools.Road;
using BubbleScan.App.Submission;
using BubbleScan.EndToEnd.Tests.Reconstruction;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Storage;
using Xunit.Abstractions;

namespace BubbleScan.EndToEnd.Tests;

/// <summary>The road of a scan from sign-up to a placed model, headless, against the real local service over HTTPS.</summary>
public sealed class ScanRoadTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    // The road centres the sphere on the object with drags facing +x, -z and -x, takes its first
    // photos with the keys and the rest with the autopilot; after the viewer it scans again. Every
    // photo of both scans has the object's centre in the middle third of the picture, and on the
    // default 143-bubble shell the object covers at least 5 % of it.
    [Fact]
    public void TheWholeRoad_PassesEveryStepAndEveryPhotoOfTwoScansFramesTheObject()
    {
        using var app = new RoadApp(service.Service.BaseAddress, service.Service.CertificatePemPath);
        // Two scans and a reconstruction of real photos on a shared machine: the steps get four times their time.
        var road = app.Road(new RoadOptions { TimeScale = 4 });
        road.StepEnded += step => output.WriteLine(step.ToString());
        string images = Path.Combine(app.DataFolder, "IMAGES");

        var scan = road.Run(to: ScanRoad.Autopilot);
        Assert.True(scan.Passed, scan.ToString());
        AssertFramed(app, images, "first scan");

        var rest = road.Run(from: ScanRoad.Done);
        Assert.True(rest.Passed, rest.ToString());
        Assert.Equal(road.Steps.Select(s => s.Name), scan.Steps.Concat(rest.Steps).Select(s => s.Name));

        output.WriteLine("-- a second scan, after the viewer");
        var again = road.Run(from: ScanRoad.StartScan, to: ScanRoad.Autopilot);
        Assert.True(again.Passed, again.ToString());
        AssertFramed(app, images, "second scan");

        // The placed model is the scanned object, where it stood, at its size.
        var figures = PlacedModelCheck.Measure(app);
        output.WriteLine(figures.ToString());
        Assert.True(figures.MeanOverH < 0.03f, figures.ToString());
        Assert.True(figures.Completeness > 0.70f, figures.ToString());

        if (OperatingSystem.IsWindows()) return;
        // The log of a run rotates in the same folder; then nothing the app wrote may be open to others.
        using (var log = new Log(maxFileBytes: 256, keptFiles: 2) { WriteToConsole = false })
        {
            log.AttachFile(Path.Combine(app.DataFolder, "bubblescan.log"));
            for (int i = 0; i < 12; i++) log.Info($"a line of the run, number {i}");
        }
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "bubblescan.log.2")));
        // And photos kept for a project whose upload was left.
        Assert.True(PendingArchives.Keep(app.Services.Data, new ZipArchiver(), images, null, "Vase", "7"));
        var wide = new List<string>();
        foreach (var entry in new DirectoryInfo(app.DataFolder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(app.DataFolder)))
        {
            var allowed = entry is DirectoryInfo ? PrivateFiles.FolderMode : PrivateFiles.FileMode;
            if (entry.UnixFileMode != allowed) wide.Add($"{Path.GetRelativePath(app.DataFolder, entry.FullName)} {entry.UnixFileMode}");
        }
        Assert.Empty(wide);
    }

    void AssertFramed(RoadApp app, string images, string scan)
    {
        var framings = PhotoFraming.Of(app.World, images);
        Assert.True(framings.Count >= 100, $"{scan}: {framings.Count} photos");
        var worst = framings.MaxBy(f => MathF.Max(MathF.Abs(f.Thirds.X), MathF.Abs(f.Thirds.Y)))!;
        var least = framings.MinBy(f => f.Coverage)!;
        output.WriteLine($"{scan}: {framings.Count} photos; least centred {worst}; least covered {least}");
        Assert.All(framings, f => Assert.True(f.CentreInMiddleThird, $"{scan}: {f}"));
        Assert.All(framings, f => Assert.True(f.Coverage >= 0.05f, $"{scan}: {f}"));
    }

    [Fact]
    public void ASecondRoadOnTheSameDataFolder_LogsOutOfTheSavedSessionFirst()
    {
        using var first = new RoadApp(service.Service.BaseAddress, service.Service.CertificatePemPath);
        var earlier = first.Road().Run(to: ScanRoad.LogIn);
        Assert.True(earlier.Passed, earlier.ToString());
        Assert.True(File.Exists(Path.Combine(first.DataFolder, SaveLoadData.FileName)));

        using var second = new RoadApp(service.Service.BaseAddress, service.Service.CertificatePemPath,
            keys: first.Keys, dataFolder: first.DataFolder);
        var road = second.Road(new RoadOptions { LeaveSavedSession = true });
        var said = new List<string>();
        road.Said += said.Add;
        var report = road.Run(to: ScanRoad.OpenProfile);

        Assert.True(report.Passed, report.ToString());
        Assert.Equal([$"logged out of the session saved in {first.DataFolder} by an earlier run"], said);
    }
}
