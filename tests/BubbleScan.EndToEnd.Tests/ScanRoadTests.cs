using BubbleScan.App.Road;
using BubbleScan.EndToEnd.Tests.Reconstruction;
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
        Assert.True(figures.Completeness > 0.5f, figures.ToString());
    }
}
