using System.Diagnostics;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// One reconstruction by the standalone service in its own process, timed from archive to result zip as
/// ReconstructionBenchmarks times it, for comparisons run side by side with another tool from a script.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- reconstruct ARCHIVE [THREADS]
/// </summary>
public static class SingleReconstruction
{
    public static async Task<int> RunAsync(string[] args)
    {
        var archive = File.ReadAllBytes(args[0]);
        var threads = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.ProcessorCount;
        await using var service = await StandaloneService.StartAsync(threads);
        var clock = Stopwatch.StartNew();
        var result = await service.ReconstructAsync(archive, "Side by side");
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"ours: {seconds:0.00} s archive to result zip ({result.Length / 1e6:0.0} MB), {threads} threads, " +
            $"peak memory {service.PeakResidentBytes() / (1 << 20)} MiB");
        foreach (var line in service.Log.Split('\n').Where(l => l.Contains("Reconstruction:", StringComparison.Ordinal) && l.Contains(" s,", StringComparison.Ordinal)))
            Console.WriteLine("  " + line.Trim());
        return 0;
    }
}
