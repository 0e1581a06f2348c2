/*
 * Uploads a 100 MiB file to a local scripted HTTPS server and checks that it is sent without being
 * held in memory. Baselines are taken after all setup and just before PostFile, so only the
 * transfer is counted. While the upload runs, the test samples the working set for the report; the
 * pass or fail rests on total allocations and on what the server recorded.
 */
using System.Diagnostics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;
using Xunit.Abstractions;

namespace BubbleScan.Platform.Tests.Net;

/// <summary>
/// The shared name ties this definition to the test class below, and the flag keeps xUnit from
/// running the collection beside others.
/// </summary>
[CollectionDefinition(nameof(UploadMemoryTests), DisableParallelization = true)]
public sealed class UploadMemoryCollection;

/// <summary>Alone in its collection, so other tests' allocations do not blur the figures.</summary>
[Collection(nameof(UploadMemoryTests))]
public sealed class UploadMemoryTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 104,857,600 bytes, so the allocation limit of a quarter is 26,214,400 bytes.
    /// </summary>
    const long FileSize = 100L * 1024 * 1024;
    readonly NetFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public async Task HundredMegabyteUpload_StreamsFromDisk()
    {
        // The server keeps only the first bytes of the body, so what is measured is the client's share.
        await using var server = new ScriptedHttpsServer(_ => ScriptedAnswer.Status(200, "{}"), bodyRecordLimit: 1024);
        using var trust = fx.TrustFor(server);
        string path = Path.Combine(fx.Folder, "big.zip");
        // SetLength gives the file its size without any content being written, and closing it here
        // lets the client open it.
        using (var file = File.Create(path)) file.SetLength(FileSize);
        var mainThread = new MainThreadQueue();
        PostResult? result = null;

        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        long workingSetBefore = process.WorkingSet64;
        // Counts allocations of every thread in the process, the server's included, and never
        // falls when garbage is collected.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        long peakWorkingSet = workingSetBefore;
        var clock = Stopwatch.StartNew();

        var upload = new AsyncHttpClient(trust, mainThread, fx.Log).PostFile(server.BaseAddress + "/api/Upload/", path, r => result = r);
        while (!upload.IsCompleted)
        {
            // Wakes after 20 ms or at the end of the upload, whichever comes first.
            await Task.WhenAny(upload, Task.Delay(20));
            process.Refresh();
            peakWorkingSet = Math.Max(peakWorkingSet, process.WorkingSet64);
        }
        // Rethrows a failed upload's exception, which WhenAny does not.
        await upload.WaitAsync(TimeSpan.FromMinutes(2));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // Runs the queued callback that sets result, so it must come before the status is
        // asserted.
        mainThread.RunPending();

        output.WriteLine($"100 MiB upload: {clock.ElapsedMilliseconds} ms, allocated {allocated / 1024} KiB, " +
                         $"working set before {workingSetBefore >> 20} MiB, peak {peakWorkingSet >> 20} MiB");
        Assert.Equal(200, result?.StatusCode);
        var request = Assert.Single(server.Requests);
        Assert.True(request.BodyLength > FileSize);
        Assert.False(request.HasHeader("Transfer-Encoding"));
        // Holding the file whole would allocate at least its size; streaming needs a few buffers.
        Assert.True(allocated < FileSize / 4, $"allocated {allocated} bytes");
    }
}
