/*
 * Sends archives over HTTP and checks both the status and what remains on disk. Most tests share
 * the fixture's service and keep apart by signing up their own users and projects; the size-limit
 * test starts its own because it needs a different cap and a log of its own. Bad archives, from
 * the list here or from ArchiveLimitTests, go through RefusedAndNothingKept. The rest cover
 * ownership, credentials and the upload_progress request.
 */
using System.Net;

namespace BubbleScan.Server.Tests;

public sealed class UploadTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    readonly TestService service = fixture.Service;

    /// <summary>
    /// Signs up a new user on each call, so two calls give an owner and a stranger.
    /// </summary>
    async Task<(TestUser User, string Id)> ProjectAsync(TestService on)
    {
        var user = await TestUser.SignUpAsync(on);
        var (_, body) = await on.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair"));
        return (user, Wire.Flat(body)[^1]);
    }

    /// <summary>
    /// Counts every file below the two folders, whatever its name, so leftovers of a half-finished
    /// unpacking show up as well.
    /// </summary>
    static IEnumerable<string> KeptFiles(TestService on) =>
        Directory.EnumerateFiles(Path.Combine(on.DataDir, "projects"), "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(on.DataDir, "incoming")));

    /// <summary>
    /// The rows fail for different reasons: "notes.png" has a photo's name but no image in it, the
    /// two path rows hold real photos under forbidden names, and the truncated one has lost its
    /// end, where a zip keeps its directory.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a zip", "plain text, not an archive"u8.ToArray() },
        { "a tar-like blob", new byte[4096] },
        { "an empty zip", Photos.Zip() },
        { "a zip of text", Photos.Zip(("notes.png", "no pixels here"u8.ToArray())) },
        { "a zip leaving its folder", Photos.Zip(("../escape.png", Photos.Encode(Photos.Kind.Png, 8, 8, 1))) },
        { "a zip with a rooted entry", Photos.Zip(("/etc/photo.png", Photos.Encode(Photos.Kind.Png, 8, 8, 1))) },
        { "a truncated zip", Photos.Scan(2)[..200] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public Task Upload_AnythingButAZipOfPhotosIsRefusedAndNothingKept(string what, byte[] content) =>
        RefusedAndNothingKept(what, content);

    /// <summary>
    /// Only the names are passed as test data; each archive is built when its test runs.
    /// </summary>
    public static TheoryData<string> HostileKinds => new(ArchiveLimitTests.Hostile.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public Task Upload_HostileArchivesAreRefusedAndNothingKept(string kind) =>
        RefusedAndNothingKept(kind, ArchiveLimitTests.Build(kind));

    async Task RefusedAndNothingKept(string what, byte[] content)
    {
        var (user, id) = await ProjectAsync(service);
        var status = await service.PostFileAsync("Upload", content, "Chair_1.zip", user.With(("sequenceIDNumber", id)));
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {status}");
        // Filtered by project, because the shared service may hold files that other tests
        // uploaded.
        Assert.DoesNotContain(KeptFiles(service), f => f.Contains($"/projects/{id}/"));
        // This folder can be checked whole, since xUnit runs the tests of one class one after
        // another.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(service.DataDir, "incoming")));
        Assert.Equal("Not Done", (await service.GetAsync("download_mobile", user.With(("sequenceIDNumber", id)))).Body);
    }

    [Fact]
    public async Task Upload_AcceptsPhotosLabelledAsTar_OnlyForTheOwnersProject()
    {
        var (user, id) = await ProjectAsync(service);
        var (stranger, _) = await ProjectAsync(service);
        var scan = Photos.Scan(3);
        // The stranger is properly logged in, yet gets the same 404 as for a number that does not
        // exist, so the answer does not reveal whose project it is. Only wrong credentials give
        // 401.
        Assert.Equal(HttpStatusCode.NotFound, await service.PostFileAsync("Upload", scan, "Chair.zip", stranger.With(("sequenceIDNumber", id))));
        Assert.Equal(HttpStatusCode.NotFound, await service.PostFileAsync("Upload", scan, "Chair.zip", user.With(("sequenceIDNumber", "99999999"))));
        Assert.Equal(HttpStatusCode.Unauthorized,
            await service.PostFileAsync("Upload", scan, "Chair.zip", (user with { Password = "x" }).With(("sequenceIDNumber", id))));
        // Comes last, to show that the refused attempts did not use up the project.
        Assert.Equal(HttpStatusCode.OK, await service.PostFileAsync("Upload", scan, "Chair.zip", user.With(("sequenceIDNumber", id))));
    }

    [Fact]
    public async Task Upload_OverTheSizeLimitIsRefusedAndNothingKept()
    {
        // The cap is 32 × 1024 = 32,768 bytes.
        await using var small = await TestService.StartAsync(o => o.UploadLimitBytes = 32 * 1024);
        var (user, id) = await ProjectAsync(small);
        var big = Photos.Zip(Enumerable.Range(0, 6).Select(i => ($"p{i}.png", Photos.Encode(Photos.Kind.Ppm, 64, 64, i))).ToArray());
        // Guards the test itself: an archive that compressed below the cap would not exercise the
        // limit.
        Assert.True(big.Length > 32 * 1024);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await small.PostFileAsync("Upload", big, "big.zip", user.With(("sequenceIDNumber", id))));
        Assert.Empty(KeptFiles(small));
        // Refusals are logged too, and without the credentials that came with them.
        Assert.Contains("refused", small.Log.Text);
        // Besides the secrets themselves, "?" must be missing, which rules out a logged address
        // with its query string.
        foreach (var secret in new[] { user.Password, user.Key, "apiKey=", "?" })
            Assert.DoesNotContain(secret, small.Log.Text);
        // The project still accepts an archive under the cap after the refusal.
        Assert.Equal(HttpStatusCode.OK, await small.PostFileAsync("Upload", Photos.Scan(1), "ok.zip", user.With(("sequenceIDNumber", id))));
    }

    [Fact]
    public async Task UploadProgress_ReadsTheWholeBodyEvenWithoutAProjectNumber()
    {
        var user = await TestUser.SignUpAsync(service);
        var timingFile = new byte[1_000_000];
        // The project number is empty here and the request still succeeds, with a body of a
        // million bytes.
        Assert.Equal(HttpStatusCode.OK, await service.PostFileAsync("upload_progress", timingFile, "uploadTestFile.txt", user.With(("sequenceIDNumber", ""))));
        // The password is still right; the key "NULL" alone must get the request refused.
        Assert.Equal(HttpStatusCode.Unauthorized,
            await service.PostFileAsync("upload_progress", timingFile, "uploadTestFile.txt", (user with { Key = "NULL" }).With(("sequenceIDNumber", ""))));
    }
}
