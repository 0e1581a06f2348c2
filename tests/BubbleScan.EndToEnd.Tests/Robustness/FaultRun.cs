using BubbleScan.Tools.Road;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>An app run against the real service through the <see cref="Middleman"/>, with the road to walk it.</summary>
public sealed class FaultRun : IAsyncDisposable
{
    public Middleman Middleman { get; }
    public RoadApp App { get; }
    public ScanRoad Road { get; }

    /// <summary>A few photos are enough where the faults lie further on.</summary>
    public static RoadOptions Short() => new() { MinimumPhotos = 6, FullTour = false };

    public FaultRun(ServiceFixture service, RoadOptions? options = null)
    {
        Middleman = new Middleman(service.Service);
        App = new RoadApp(Middleman.BaseAddress, Middleman.CertificatePem);
        Road = App.Road(options ?? Short());
    }

    public World World => App.World;

    /// <summary>The same road with every step's time cut, for steps expected to fail by waiting in vain.</summary>
    public ScanRoad Impatient() => new(World, App.Test.Input, Road.Options with { TimeScale = 0.15 });

    public string TextOf(string name) => World.Entities.First(e => e.Name == name && !e.IsDestroyPending).Get<Label>()?.Text
        ?? World.Entities.First(e => e.Name == name && !e.IsDestroyPending).Get<InputField>()!.Text;

    public bool Usable(string button) => World.Entities.First(e => e.Name == button && !e.IsDestroyPending).Get<Button>() is { Interactable: true, IsActiveAndEnabled: true };

    public static void Passed(RoadReport report) => Assert.True(report.Passed, report.ToString());

    public static void FailedAt(string step, RoadReport report) => Assert.True(report.FirstFailure?.Name == step, report.ToString());

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Middleman.DisposeAsync();
    }
}
