using BubbleScan.App.Account;
using BubbleScan.App.Road;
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
    [Fact]
    public void The_whole_road_from_sign_up_to_the_placed_model_passes_every_step()
    {
        using var app = new RoadApp(service.Service.BaseAddress, service.Service.CertificatePemPath);
        var road = app.Road();
        road.StepEnded += step => output.WriteLine(step.ToString());

        var report = road.Run();

        Assert.True(report.Passed, report.ToString());
        Assert.Equal(road.Steps.Select(s => s.Name), report.Steps.Select(s => s.Name));
        Assert.True(Directory.GetFiles(Path.Combine(app.DataFolder, "IMAGES"), "*.png").Length >= 100);

        // The placed model is the scanned object, where it stood, at its size.
        var figures = PlacedModelCheck.Measure(app);
        output.WriteLine(figures.ToString());
        Assert.True(figures.MeanOverH < 0.03f, figures.ToString());
        Assert.True(figures.Completeness > 0.4f, figures.ToString());

        if (OperatingSystem.IsWindows()) return;
        // The log of a run rotates in the same folder; then nothing the app wrote may be open to others.
        using (var log = new Log(maxFileBytes: 256, keptFiles: 2) { WriteToConsole = false })
        {
            log.AttachFile(Path.Combine(app.DataFolder, "bubblescan.log"));
            for (int i = 0; i < 12; i++) log.Info($"a line of the run, number {i}");
        }
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "bubblescan.log.2")));
        // And photos kept for a project whose upload was left.
        Assert.True(PendingArchives.Keep(app.Services.Data, new ZipArchiver(), Path.Combine(app.DataFolder, "IMAGES"), null, "Vase", "7"));
        var wide = new List<string>();
        foreach (var entry in new DirectoryInfo(app.DataFolder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(app.DataFolder)))
        {
            var allowed = entry is DirectoryInfo ? PrivateFiles.FolderMode : PrivateFiles.FileMode;
            if (entry.UnixFileMode != allowed) wide.Add($"{Path.GetRelativePath(app.DataFolder, entry.FullName)} {entry.UnixFileMode}");
        }
        Assert.Empty(wide);
    }

    [Fact]
    public void A_second_road_on_the_same_data_folder_logs_out_of_the_saved_session_first()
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
