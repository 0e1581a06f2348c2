/*
 * Drives the service through its HTTP endpoints to check two promises of its processing queue. The
 * fairness test swaps in a reconstruction that blocks until released, queues sixteen scans for one
 * user and one for another, and compares the order in which the jobs started. The restart test
 * runs two services one after the other on the same folder and polls the percentage shown for one
 * project. Both upload through UploadAsync, which creates the project before it sends the archive.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using BubbleScan.Server.Processing;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Server.Tests;

/// <summary>The processing queue: fair across users, and a percentage that never goes back across a restart.</summary>
public sealed class QueueTests
{
    /// <summary>Records the photo count of each job it is given; the first job waits until released.</summary>
    sealed class RecordingReconstruction : IReconstruction
    {
        /// <summary>
        /// Once completed the source stays completed, so a single Release lets the waiting job and
        /// the later ones through. Asynchronous continuations keep the job from running on the
        /// test's thread inside TrySetResult.
        /// </summary>
        readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public ConcurrentQueue<int> Started { get; } = new();

        public void Release() => release.TrySetResult();

        public async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, Func<double, ValueTask> progress, CancellationToken ct)
        {
            // Recorded before the wait, so Started holds the order in which jobs began, not the
            // order in which they finished.
            Started.Enqueue(input.PhotoCount);
            await release.Task.WaitAsync(ct);
            await progress(1);
            return new ReconstructedModel("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "", new Image<Rgba32>(4, 4), input.PhotoCount);
        }
    }

    static async Task<string> UploadAsync(TestService on, TestUser user, byte[] scan)
    {
        var (_, body) = await on.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair"));
        // The new project's id is the last value of the flattened reply; it goes back with the
        // upload as sequenceIDNumber.
        var id = Wire.Flat(body)[^1];
        Assert.Equal(HttpStatusCode.OK, await on.PostFileAsync("Upload", scan, "Chair.zip", user.With(("sequenceIDNumber", id))));
        return id;
    }

    [Fact]
    public async Task AnotherUsersFirstProject_StartsBeforeTheSecondOfAUserWhoQueuedSixteen()
    {
        var reconstruction = new RecordingReconstruction();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Reconstruction = reconstruction;
            o.MinimumProcessingTime = TimeSpan.FromMilliseconds(50);
            o.MaxWaitingProjects = 16;
        });
        var a = await TestUser.SignUpAsync(service);
        var b = await TestUser.SignUpAsync(service);
        // A's scans have two photos, B's three: the reconstruction tells them apart by that.
        var scanA = Photos.Scan(2);
        for (var i = 0; i < 16; i++) await UploadAsync(service, a, scanA);
        await UploadAsync(service, b, Photos.Scan(3));

        reconstruction.Release();
        // The deadline only ends the polling. If fewer than seventeen jobs have started by then,
        // the comparison below fails and shows those that did.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (reconstruction.Started.Count < 17 && DateTime.UtcNow < deadline) await Task.Delay(20);

        // A's first scan is taken first (2), then B's only one (3), then A's other fifteen: 1 + 1
        // + 15 = 17.
        Assert.Equal([2, 3, .. Enumerable.Repeat(2, 15)], reconstruction.Started);
    }

    static async Task<int> PercentageAsync(TestService on, TestUser user, string id)
    {
        var (_, body) = await on.GetAsync("sequences", user.Credentials);
        using var json = JsonDocument.Parse(body);
        // The JSON id is a number and the caller's is text, hence the formatting. Single throws
        // unless exactly one project matches.
        return json.RootElement.GetProperty("projects").EnumerateArray()
            .Single(p => p.GetProperty("id").GetInt32().ToString(CultureInfo.InvariantCulture) == id).GetProperty("process_percentage").GetInt32();
    }

    [Fact]
    public async Task ShownPercentage_NeverGoesBackAcrossARestart()
    {
        using var folder = new TempFolder();
        var slow = TimeSpan.FromSeconds(20);
        TestUser user;
        string id;
        int before;
        // The block disposes the first service before the second opens the same folder.
        await using (var first = await TestService.StartAsync(o => o.MinimumProcessingTime = slow, folder.Path))
        {
            user = await TestUser.SignUpAsync(first);
            id = await UploadAsync(first, user, Photos.Scan(3));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((before = await PercentageAsync(first, user, id)) < 5 && DateTime.UtcNow < deadline) await Task.Delay(50);
            // At 100 there would be no unfinished job left to restart, and near 0 a fall could not
            // show.
            Assert.InRange(before, 5, 99);
        }

        await using var second = await TestService.StartAsync(o => o.MinimumProcessingTime = slow, folder.Path);
        // The restarted job's own pacing starts again at 0; what was shown stays until the work passes it.
        var seen = new List<int>();
        // Ten readings 100 ms apart cover the first second or so, when a job starting over would
        // show its lowest values.
        for (var i = 0; i < 10; i++)
        {
            seen.Add(await PercentageAsync(second, user, id));
            await Task.Delay(100);
        }
        Assert.All(seen, p => Assert.True(p >= before, $"{p} after {before}: {string.Join(",", seen)}"));
    }
}
