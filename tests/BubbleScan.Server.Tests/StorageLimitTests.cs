/*
 * Runs uploads against a real service whose reconstruction is held back, so a project stays
 * unprocessed for as long as a test needs. Limits are set as fractions of the size of one scan,
 * which makes it certain which upload crosses them. The refusal test compares the stored files
 * before and after, then tries a second user to tell personal limits from shared ones. The quota
 * test releases the held job and waits for the stored archive to go before uploading again.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using BubbleScan.Server.Processing;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Server.Tests;

/// <summary>Storage limits on uploads: each refusal and its status, and the quota that frees itself once projects are processed.</summary>
public sealed class StorageLimitTests
{
    /// <summary>A reconstruction that holds every job until released, then makes a tiny model (or fails).</summary>
    sealed class HeldReconstruction(bool fail = false) : IReconstruction
    {
        /// <summary>
        /// Continuations run elsewhere, so Release returns to the test without first running the
        /// waiting job on its thread.
        /// </summary>
        readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The gate stays open once released: jobs that start later pass straight through.
        /// </summary>
        public void Release() => release.TrySetResult();

        public async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, Func<double, ValueTask> progress, CancellationToken ct)
        {
            // Waiting with the token lets a job that was never released still end when the service
            // cancels it.
            await release.Task.WaitAsync(ct);
            if (fail) throw new InvalidOperationException("held and failed");
            return new ReconstructedModel("mtllib model.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "map_Kd texture.png\n", new Image<Rgba32>(4, 4), input.PhotoCount);
        }
    }

    /// <summary>
    /// The project number is the last value in the flattened reply, and is kept as text because it
    /// goes back into queries.
    /// </summary>
    static async Task<string> ProjectAsync(TestService on, TestUser user, string name = "Chair")
    {
        var (_, body) = await on.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, name));
        return Wire.Flat(body)[^1];
    }

    static Task<HttpStatusCode> UploadAsync(TestService on, TestUser user, string id, byte[] scan) =>
        on.PostFileAsync("Upload", scan, $"Chair_{id}.zip", user.With(("sequenceIDNumber", id)));

    /// <summary>
    /// Covers both archives stored with a project and files still arriving. It is lazy and reads
    /// the disk anew on each call, so a caller that wants a snapshot must copy it.
    /// </summary>
    static IEnumerable<string> Uploads(TestService on) =>
        Directory.EnumerateFiles(Path.Combine(on.DataDir, "projects"), "upload-*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(on.DataDir, "incoming")));

    /// <summary>
    /// Single makes the test fail if the project is missing or listed twice.
    /// </summary>
    static async Task<int> PercentageAsync(TestService on, TestUser user, string id)
    {
        var (_, body) = await on.GetAsync("sequences", user.Credentials);
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("projects").EnumerateArray()
            .Single(p => p.GetProperty("id").GetInt32().ToString(CultureInfo.InvariantCulture) == id).GetProperty("process_percentage").GetInt32();
    }

    static readonly byte[] Scan = Photos.Scan(3);

    /// <summary>
    /// The texts double as keys for the switch in the test; one that matches no case there gets the
    /// free-space setup.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Refusals => new()
    {
        { "a second project while one waits", HttpStatusCode.TooManyRequests },
        { "past the user's quota", HttpStatusCode.InsufficientStorage },
        { "past the uploads in flight", HttpStatusCode.ServiceUnavailable },
        { "into the free-space reserve", HttpStatusCode.ServiceUnavailable },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Upload_PastALimit_IsRefusedWithItsStatus_AndNothingKept(string limit, HttpStatusCode status)
    {
        var held = new HeldReconstruction();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Reconstruction = held;
            switch (limit)
            {
                case "a second project while one waits": o.MaxWaitingProjects = 1; break;
                // One and a half scans: the first upload fits, the second would need two.
                case "past the user's quota": o.UserQuotaBytes = Scan.Length * 3 / 2; break;
                // Half a scan, so even a lone upload is too much.
                case "past the uploads in flight": o.MaxInFlightBytes = Scan.Length / 2; break;
                default:
                    // Reports 10 MiB free and reserves all but half a scan of it, so the first
                    // upload would already cut into the reserve.
                    o.FreeSpace = _ => 10L << 20;
                    o.FreeSpaceReserveBytes = (10L << 20) - Scan.Length / 2;
                    break;
            }
        });
        var user = await TestUser.SignUpAsync(service);
        var first = await ProjectAsync(service, user);
        var second = await ProjectAsync(service, user);
        // These two limits need an earlier upload to count against. The other two refuse the very
        // first one, so there nothing may be stored.
        var firstTakesAPlace = limit is "a second project while one waits" or "past the user's quota";
        if (firstTakesAPlace) Assert.Equal(HttpStatusCode.OK, await UploadAsync(service, user, first, Scan));
        // Copied now, because a lazy sequence would be read only after the refusal and would then
        // match itself.
        var kept = Uploads(service).ToList();

        Assert.Equal(status, await UploadAsync(service, user, second, Scan));

        Assert.Equal(kept, Uploads(service));
        Assert.Equal(firstTakesAPlace ? 1 : 0, kept.Count);
        // Another user is held back only by the limits all users share.
        var other = await TestUser.SignUpAsync(service);
        // Waiting places and quota are counted per user, so a newcomer gets in; in-flight bytes
        // and free space hold back everyone.
        var expected = firstTakesAPlace ? HttpStatusCode.OK : status;
        Assert.Equal(expected, await UploadAsync(service, other, await ProjectAsync(service, other), Scan));
        held.Release();
    }

    public static TheoryData<bool> Outcomes => new() { true, false };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Quota_FreesItselfOnceTheArchiveIsProcessed_OrItsProcessingHasFailed(bool succeeds)
    {
        var held = new HeldReconstruction(fail: !succeeds);
        await using var service = await TestService.StartAsync(o =>
        {
            o.Reconstruction = held;
            o.UserQuotaBytes = Scan.Length * 3 / 2;
        });
        var user = await TestUser.SignUpAsync(service);
        var first = await ProjectAsync(service, user);
        var second = await ProjectAsync(service, user);
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(service, user, first, Scan));
        // The first archive is still held, so it counts against the quota.
        Assert.Equal(HttpStatusCode.InsufficientStorage, await UploadAsync(service, user, second, Scan));

        held.Release();
        // Processing goes on after the upload was answered, so the test polls. The deadline turns
        // a stuck job into a failed assertion instead of an endless wait.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Uploads(service).Any() && DateTime.UtcNow < deadline) await Task.Delay(20);

        Assert.Empty(Uploads(service));
        if (succeeds) Assert.Equal(100, await PercentageAsync(service, user, first));
        // The same upload that was refused above now fits, after a failed job as well as a
        // finished one.
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(service, user, second, Scan));
    }

    /// <summary>
    /// If a default limit were below the upload cap, a file of permitted size could be refused on
    /// an idle service.
    /// </summary>
    [Fact]
    public void Defaults_HoldAnUploadAtTheCap()
    {
        var defaults = new LocalServiceOptions();
        Assert.True(defaults.UserQuotaBytes >= defaults.UploadLimitBytes);
        Assert.True(defaults.MaxInFlightBytes >= defaults.UploadLimitBytes);
        Assert.True(defaults.MaxWaitingProjects >= 1);
    }
}
