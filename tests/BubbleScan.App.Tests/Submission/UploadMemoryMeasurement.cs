/*
 * Measures how far the process's working set rises while the app uploads a large archive. The test
 * registers a user, fetches an API key and makes a project over plain requests, then writes the
 * archive under that project's number. Only after this does it take the baseline, start a
 * background sampler and begin the upload, so the setup is not counted as part of the rise. The
 * figures go to the test output, and the one assertion is that the upload finished.
 */
using System.Diagnostics;
using System.IO.Compression;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Net;
using BubbleScan.Server;
using Xunit.Abstractions;

namespace BubbleScan.App.Tests.Submission;

/// <summary>
/// A measurement, not a check of speed: the process's peak working set above its baseline while the
/// app uploads a 500 MB archive. Run it with BUBBLESCAN_MEASURE=1; by default the local service runs in
/// this process (so its receiving side counts too); BUBBLESCAN_MEASURE_SERVICE and
/// BUBBLESCAN_MEASURE_CERT point it at a service running on its own, so only the app is measured.
/// </summary>
public sealed class UploadMemoryMeasurement(ITestOutputHelper output)
{
    // Photo-sized entries, as a scan's archive holds: 200 of 2.5 MB.
    const int FillerEntries = 200;
    /// <summary>
    /// 200 entries of 2,500,000 bytes make 500,000,000 bytes, before the photo and the zip's own
    /// headers.
    /// </summary>
    const int FillerBytes = 2_500_000;

    [MeasureFact]
    public async Task Upload500MegabyteArchive_PeakWorkingSetAboveBaseline()
    {
        string? external = Environment.GetEnvironmentVariable("BUBBLESCAN_MEASURE_SERVICE");
        string folder = Directory.CreateTempSubdirectory("bubblescan-measure-").FullName;
        LocalService? local = null;
        try
        {
            // Port 0 lets the system pick a free port, so the address is read from the service
            // once it has started.
            if (external == null)
                local = await LocalService.StartAsync(new LocalServiceOptions { DataDir = Path.Combine(folder, "service"), Port = 0, PasswordIterations = 1_000 });
            string address = external ?? local!.BaseAddress;
            // An external service needs both variables set: no local service is started then, so
            // there is no local certificate to fall back on.
            string cert = Environment.GetEnvironmentVariable("BUBBLESCAN_MEASURE_CERT") ?? local!.CertificatePemPath;

            // A random eight-digit suffix keeps repeated runs against a long-running service from
            // asking for the same user name.
            string user = "measure" + Guid.NewGuid().ToString("N")[..8];
            const string password = "pw";
            await Send(address, cert, $"/makeNewUser/?username={user}&password={password}&email={user}%40example.org&firstName=F&lastName=L");
            // The key is the reply's second item, with the shared suffix removed and then its
            // first character dropped.
            string key = FlatResponse.Items(await Send(address, cert, $"/password/?username={user}&password={password}&apiKey=NULL&m=1"))[1]
                .Replace(AppSettings.DefaultSharedSuffix, "")[1..];
            // The reply's last item is the project number, which both names the archive and goes
            // along with the upload.
            string number = FlatResponse.Items(await Send(address, cert,
                $"/makeProject/?username={user}&apiKey={key}&password={password}&sequenceName=Big&m={AppSettings.DefaultFixedM}&Smooth=0&iterations=0" +
                "&newFileName=none&newTextureName=none&textureOptimizationPrecent=4096&meshOptimizationPrecent=0&ProcessType=photogrammetry" +
                "&DataType=RGB&DataInType=mobile&DataInVersion=image&MeshOptimizationType=None&TextureOptimizationType=None&SendBackData=Return"))[^1];

            using var screen = new FormScreen(address, cert, user: user, password: password, apiKey: key);
            // This writes the photo_000.png that the archive takes as its first entry.
            screen.WritePhotos(1);
            string archive = Path.Combine(screen.App.Storage.Data, $"Big_{number}.zip");
            WriteArchive(archive, Path.Combine(screen.ImagesFolder, "photo_000.png"));
            long size = new FileInfo(archive).Length;

            // The second collection frees objects that were only waiting for their finalizers, so
            // leftovers of the setup don't raise the baseline.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            long baseline = process.WorkingSet64, peak = baseline;
            using var stop = new CancellationTokenSource();
            // Samples about every 5 ms, so a shorter spike can be missed. Process caches its
            // figures, hence the Refresh before each read.
            var sampler = Task.Run(async () =>
            {
                using var self = Process.GetCurrentProcess();
                while (!stop.IsCancellationRequested)
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                    await Task.Delay(5);
                }
            });
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();

            screen.Api.FileUpload(user, password, key, archive, number);
            // Ends on success or on a reported failure, so a failed upload doesn't use up the
            // whole wait.
            screen.App.TickPacedUntil(() => screen.Form.projectUploaded || screen.Form.uploadFailure != null, 600);

            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            stop.Cancel();
            // Only the sampler writes the peak while it runs; waiting for it to end makes the
            // value final before it is printed.
            await sampler;
            output.WriteLine($"archive {size / 1e6:F1} MB, {(external == null ? "service in this process" : "service in its own process")}: " +
                             $"{clock.Elapsed.TotalSeconds:F1} s, working set baseline {baseline >> 20} MiB, peak {peak >> 20} MiB, " +
                             $"peak above baseline {(peak - baseline) / (1024.0 * 1024):F1} MiB, managed allocations {allocated / (1024.0 * 1024):F1} MiB");
            // Asserted after the output, so the figures are there for a failed upload too.
            Assert.True(screen.Form.projectUploaded, screen.Form.uploadFailure);
        }
        finally
        {
            // The service keeps its data inside the folder, so it is stopped before the folder is
            // deleted. A folder that still can't be removed doesn't fail the test.
            if (local != null) await local.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One photo and stored entries of random bytes: the service takes it as a photo archive of the size wanted.</summary>
    static void WriteArchive(string path, string photo)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        zip.CreateEntryFromFile(photo, "photo_000.png");
        var buffer = new byte[FillerBytes];
        // The fixed seed gives the same filler on each run, and storing it uncompressed makes the
        // archive's size follow from the entry sizes.
        var random = new Random(7);
        for (int f = 0; f < FillerEntries; f++)
        {
            random.NextBytes(buffer);
            using var entry = zip.CreateEntry($"filler_{f:D3}.bin", CompressionLevel.NoCompression).Open();
            entry.Write(buffer);
        }
    }

    static async Task<string> Send(string address, string cert, string pathAndQuery)
    {
        using var trust = new TlsTrust(cert);
        using var client = trust.CreateClient();
        using var response = await client.GetAsync(address + pathAndQuery);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}

/// <summary>Runs only when BUBBLESCAN_MEASURE is set: a measurement that takes a while and half a gigabyte of disk.</summary>
public sealed class MeasureFactAttribute : FactAttribute
{
    /// <summary>
    /// Any non-empty value turns the measurement on, even "0"; unset or empty skips it.
    /// </summary>
    public MeasureFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("BUBBLESCAN_MEASURE") is not { Length: > 0 })
            Skip = "a measurement: set BUBBLESCAN_MEASURE=1 to run it";
    }
}
