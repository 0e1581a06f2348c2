using System.Diagnostics;
using BubbleScan.Server.Data;
using BubbleScan.Server.Uploads;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SixLabors.ImageSharp;

namespace BubbleScan.Server.Processing;

/// <summary>
/// Takes uploaded projects one at a time, oldest first, and turns each archive into a result archive.
/// The queue and the percentage live in the database, so a job cut short by a stop starts again at the
/// next start, and a new upload of the same project makes the running job give up.
/// </summary>
internal sealed class ProcessingWorker(Projects projects, IReconstruction reconstruction, Configuration formats,
    LocalServiceOptions options, ILogger<ProcessingWorker> log) : BackgroundService
{
    readonly SemaphoreSlim wake = new(0);
    readonly LowPriorityThreads? lowPriority = options.ReconstructionNice > 0
        ? new LowPriorityThreads(options.ReconstructionThreads > 0 ? options.ReconstructionThreads : Math.Max(1, Environment.ProcessorCount - 1), options.ReconstructionNice)
        : null;

    public void Wake() => wake.Release();

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // Let start-up finish before the first job takes the processor.
        await Task.Yield();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = projects.NextJob();
                if (job is null) await wake.WaitAsync(TimeSpan.FromSeconds(2), stop);
                else await RunAsync(job, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A failing worker would take the whole service down with it; wait and try again.
                log.LogError("Processing queue failed with {Exception}; trying again shortly", e.GetType().FullName);
                try { await Task.Delay(TimeSpan.FromSeconds(2), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    internal async Task RunAsync(ProcessingJob job, CancellationToken stop)
    {
        if (!projects.Start(job)) return;
        var clock = Stopwatch.StartNew();
        // A job taken up again after a stop starts from what was shown before and stays there until the
        // work passes it, whatever its stages report on the way.
        var lastPercentage = job.Percentage;
        // The shown percentage follows the work but, while the work runs ahead of the minimum
        // processing time, climbs with the clock instead; 100 is set only with the archive in place.
        async ValueTask Report(double fraction)
        {
            while (true)
            {
                var paced = options.MinimumProcessingTime > TimeSpan.Zero
                    ? Math.Min(fraction, clock.Elapsed / options.MinimumProcessingTime)
                    : fraction;
                var percentage = Math.Clamp((int)(paced * 100), 0, 99);
                if (percentage > lastPercentage)
                {
                    if (!projects.Progress(job, percentage)) throw new SupersededException();
                    lastPercentage = percentage;
                }
                if (paced >= fraction) return;
                await Task.Delay(TimeSpan.FromMilliseconds(100), stop);
            }
        }

        var folder = Path.GetDirectoryName(job.UploadPath)!;
        var temp = Path.Combine(folder, $"result-{job.Generation}.zip.tmp");
        var final = Path.Combine(folder, $"result-{job.Generation}.zip");
        try
        {
            using var archive = PhotoArchive.Open(job.UploadPath, options.ArchiveLimits, formats);
            var textureSize = Math.Clamp(job.TextureSize, 16, options.TextureCap);
            var input = new ReconstructionInput(archive, textureSize,
                job.Smooth, job.Iterations, job.MeshPercent, job.MeshOptimizationType, job.TextureOptimizationType);
            Task<ReconstructedModel> Reconstruct() => reconstruction.ReconstructAsync(input, f => Report(f * 0.9), stop);
            using var model = await (lowPriority?.Run(Reconstruct, stop) ?? Reconstruct());
            ResultArchive.Write(model, SafeFileName.From(job.Name), temp);
            await Report(0.99);
            File.Move(temp, final, overwrite: true);
            if (projects.Finish(job, final, model.PhotosUsed))
            {
                // The photos have served their purpose: the user's storage frees itself, as no request deletes anything.
                TryDelete(job.UploadPath);
                log.LogInformation("Project {Id} processed from {Photos} photos in {Seconds:0.0} s", job.Id, model.PhotosUsed, clock.Elapsed.TotalSeconds);
            }
            else
            {
                File.Delete(final);
            }
        }
        catch (SupersededException)
        {
            log.LogInformation("Project {Id} was uploaded again; its processing starts over", job.Id);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stays in processing: the next start takes it up again.
        }
        catch (Exception e)
        {
            log.LogWarning("Project {Id} could not be processed: {Reason}", job.Id, e is ArchiveRefusedException or ReconstructionFailedException ? e.Message : e.GetType().Name);
            if (projects.Fail(job)) TryDelete(job.UploadPath);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    public override void Dispose()
    {
        lowPriority?.Dispose();
        base.Dispose();
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class SupersededException : Exception;
}
