using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Wall time of the standalone service, in its own process, from a headless road's photo archive to the
/// result zip (create project, upload, processing, download), and the service process's peak resident memory.
/// The archive comes from bench/scripts/reconstruction_archive.sh (BUBBLESCAN_RECON_ARCHIVE names it).
/// Run: BUBBLESCAN_RECON_ARCHIVE=/tmp/vase.zip dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ReconstructionBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class ReconstructionBenchmarks
{
    StandaloneService service = null!;
    byte[] archive = [];
    int run;

    [Params(15)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        var path = RoadArchive.Path;
        archive = File.ReadAllBytes(path);
        service = StandaloneService.StartAsync(Threads).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int ArchiveToResultZip() => service.ReconstructAsync(archive, $"Bench {run++}").GetAwaiter().GetResult().Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// service peak resident memory: {service.PeakResidentBytes() / (1 << 20)} MiB");
        foreach (var line in service.Log.Split('\n').Where(l => l.Contains("Reconstruction", StringComparison.Ordinal)))
            Console.WriteLine("// " + line.Trim());
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
