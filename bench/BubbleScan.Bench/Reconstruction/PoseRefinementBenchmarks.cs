using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Reconstruction;
using BubbleScan.Server.Reconstruction.Poses;
using BubbleScan.Server.Uploads;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Wall time the pose refinement adds to a reconstruction: the stage alone on a road's decoded photos, their
/// poses perturbed by 1 cm and 0.5° as a phone's would be, with the threads the standalone service uses.
/// Run: BUBBLESCAN_RECON_ARCHIVE=/tmp/vase.zip dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*PoseRefinementBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PoseRefinementBenchmarks
{
    List<ScanView> views = [];
    ScanBounds bounds;
    ParallelOptions parallel = new();

    [Params(15)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        var path = RoadArchive.Path;
        using var archive = PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create());
        var input = new ReconstructionInput(archive, 4096);
        var settings = new ReconstructionSettings { Threads = Threads };
        parallel = new ParallelOptions { MaxDegreeOfParallelism = Threads };
        var (tracked, _, _) = ScanPhotos.ReadCaptureData(input);
        bounds = ScanPhotos.ChooseBounds(tracked)!.Value.Bounds;
        var random = new Random(15);
        var perturbed = tracked.Select(t => (t.Photo, PosePerturbation.Apply(random, t.Data))).ToList();
        views = ScanPhotos.DecodeAsync(input, perturbed, settings, _ => ValueTask.CompletedTask, CancellationToken.None).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int RefinePerturbedPoses() => PoseRefinement.Refine(views, bounds, parallel, NullLogger.Instance).Count;
}
