namespace BubbleScan.Bench.Reconstruction;

/// <summary>The road's photo archive the reconstruction benchmarks run on, named by BUBBLESCAN_RECON_ARCHIVE.</summary>
static class RoadArchive
{
    public static string Path => Environment.GetEnvironmentVariable("BUBBLESCAN_RECON_ARCHIVE")
        ?? throw new InvalidOperationException("set BUBBLESCAN_RECON_ARCHIVE to a road's photo archive");
}
