/*
 * Follows projects from upload through processing to the downloaded result. UploadedAsync makes a
 * user with an uploaded scan, UntilDoneAsync polls the project list until the percentage is 100,
 * DownloadAsync fetches the archive and ReadResult takes it apart. Processing runs in the
 * background in real time, so a test must wait for 100 before it downloads a result.
 * MinimumProcessingTime holds a job open where a test has to see it unfinished.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using SixLabors.ImageSharp;

namespace BubbleScan.Server.Tests;

public sealed class ProcessingTests
{
    /// <summary>
    /// Signs up a new user for each call, so projects of different calls have different owners. The
    /// texture is the size asked for, which the service may cap.
    /// </summary>
    static async Task<(TestUser User, string Id)> UploadedAsync(TestService on, string name, byte[] scan, int texture = 512)
    {
        var user = await TestUser.SignUpAsync(on);
        var (_, body) = await on.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, name, texture: texture));
        var id = Wire.Flat(body)[^1];
        // The upload is what sets processing going; after it the percentage may change at any
        // time.
        Assert.Equal(HttpStatusCode.OK, await on.PostFileAsync("Upload", scan, $"scan_{id}.zip", user.With(("sequenceIDNumber", id))));
        return (user, id);
    }

    static async Task<int> PercentageAsync(TestService on, TestUser user, string id)
    {
        var (_, body) = await on.GetAsync("sequences", user.Credentials);
        using var json = JsonDocument.Parse(body);
        // The id is a number in the JSON but text in the queries, hence the conversion. Single
        // throws if the project is missing or listed twice.
        return json.RootElement.GetProperty("projects").EnumerateArray()
            .Single(p => p.GetProperty("id").GetInt32().ToString(CultureInfo.InvariantCulture) == id)
            .GetProperty("process_percentage").GetInt32();
    }

    /// <summary>Polls the list as the app does; returns every percentage seen until 100.</summary>
    static async Task<List<int>> UntilDoneAsync(TestService on, TestUser user, string id)
    {
        var seen = new List<int>();
        // The limit is 60 seconds of real time, so a stuck job fails the test with the percentages
        // seen and the service's log.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var percentage = await PercentageAsync(on, user, id);
            // Repeated values and the final 100 are kept, so a caller can check the order of all
            // that was seen.
            seen.Add(percentage);
            if (percentage == 100) return seen;
            await Task.Delay(20);
        }
        throw new TimeoutException("processing did not finish: " + string.Join(",", seen.Distinct()) + "\n" + on.Log.Text);
    }

    static async Task<byte[]> DownloadAsync(TestService on, TestUser user, string id)
    {
        using var response = await on.Client.GetAsync(on.Url("download_mobile", user.With(("sequenceIDNumber", id))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>Checks the result's layout and that OBJ and PNG parse; returns the texture's size and the OBJ's vertex count.</summary>
    static (Size Texture, int Vertices) ReadResult(byte[] archive, string folder)
    {
        using var zip = new ZipArchive(new MemoryStream(archive));
        // Folder entries are left out and the names sorted, so the order inside the archive does
        // not matter, but any extra file fails.
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).Order().ToArray();
        Assert.Equal([$"{folder}/model.mtl", $"{folder}/model.obj", $"{folder}/texture.png"], files);

        using var objReader = new StreamReader(zip.GetEntry($"{folder}/model.obj")!.Open());
        var lines = objReader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The counts grow as lines are read, and a face is checked against the counts so far, so
        // vertices must come before the faces that use them.
        var counts = new Dictionary<string, int> { ["v"] = 0, ["vt"] = 0, ["vn"] = 0 };
        var faces = 0;
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (counts.ContainsKey(parts[0]))
            {
                counts[parts[0]]++;
                var values = parts[1..].Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                // A texture coordinate has two values, a position or normal three.
                Assert.Equal(parts[0] == "vt" ? 2 : 3, values.Length);
                if (parts[0] == "vt") Assert.All(values, v => Assert.InRange(v, 0f, 1f));
            }
            else if (parts[0] == "f")
            {
                faces++;
                // The letter "f" and three corners: only triangles are accepted.
                Assert.Equal(4, parts.Length);
                foreach (var corner in parts[1..])
                {
                    // A corner such as "5/5/5" holds the position, texture and normal indices,
                    // counted from 1. All three are required, as an empty part would fail to
                    // parse.
                    var index = corner.Split('/').Select(int.Parse).ToArray();
                    Assert.InRange(index[0], 1, counts["v"]);
                    Assert.InRange(index[1], 1, counts["vt"]);
                    Assert.InRange(index[2], 1, counts["vn"]);
                }
            }
        }
        Assert.True(faces > 0);
        // This compares whole lines, so a trailing carriage return would fail, while the material
        // file is only searched for the text.
        Assert.Contains("mtllib model.mtl", lines);
        using var mtl = new StreamReader(zip.GetEntry($"{folder}/model.mtl")!.Open());
        Assert.Contains("map_Kd texture.png", mtl.ReadToEnd());

        using var png = zip.GetEntry($"{folder}/texture.png")!.Open();
        using var texture = Image.Load(png);
        return (texture.Size(), counts["v"]);
    }

    [Fact]
    public async Task Project_GoesTo100_AndDownloadsAZipWhoseObjAndPngParse_WithNothingSecretLogged()
    {
        await using var service = await TestService.StartAsync(o => o.TextureCap = 256);
        // The name mixes characters unfit for a folder name with accented letters. In the result
        // ":", "/" and the quotes have become "_", and the letters are kept.
        var (user, id) = await UploadedAsync(service, "Chair: a/b \"c\" ünï", Photos.Scan(7), texture: 4096);

        var seen = await UntilDoneAsync(service, user, id);
        // The list equals its sorted self only if the percentage never fell between two polls.
        Assert.Equal(seen.Order(), seen);
        var (texture, vertices) = ReadResult(await DownloadAsync(service, user, id), "Chair_ a_b _c_ ünï");
        Assert.Equal(new Size(256, 256), texture); // 4096 asked, capped by the setting
        // Seven photos need a 3 by 3 atlas, and all nine cells get a patch. A 4 by 4 patch has 5 ×
        // 5 = 25 corners, so 225 vertices.
        Assert.Equal(9 * 25, vertices); // a 3 by 3 atlas, one 4 by 4 patch per cell

        var (_, status) = await service.GetAsync("status", user.Credentials);
        using (var profile = JsonDocument.Parse(status))
            Assert.Equal("1", profile.RootElement.GetProperty("projectsProcessed").GetString());

        var log = service.Log.Text;
        // Shows that requests are logged at all; the checks for absent text would pass on an empty
        // log.
        Assert.Contains("/api/Upload", log);
        // The password is looked for both plain and as it is escaped in a URL, and "?" rules out
        // any logged query string.
        foreach (var secret in new[] { user.Password, Uri.EscapeDataString(user.Password), user.Key, "password=", "apiKey=", "?", user.Name })
            Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task Download_IsNotDoneUntilTheResultExists_AndAnUploadAgainStartsOver()
    {
        // The minimum of 1.5 seconds keeps the job unfinished while the first download is tried.
        await using var service = await TestService.StartAsync(o => o.MinimumProcessingTime = TimeSpan.FromSeconds(1.5));
        var (user, id) = await UploadedAsync(service, "Vase", Photos.Scan(2));
        var (_, body) = await service.GetAsync("download_mobile", user.With(("sequenceIDNumber", id)));
        Assert.Equal("Not Done", body);

        var seen = await UntilDoneAsync(service, user, id);
        Assert.Contains(seen, p => p is > 0 and < 100); // paced: the percentage climbs in steps
        ReadResult(await DownloadAsync(service, user, id), "Vase");

        Assert.Equal(HttpStatusCode.OK, await service.PostFileAsync("Upload", Photos.Scan(5), "Vase.zip", user.With(("sequenceIDNumber", id))));
        // The earlier result must not be served once a new scan is in, and the percentage drops
        // from 100 again.
        Assert.Equal("Not Done", (await service.GetAsync("download_mobile", user.With(("sequenceIDNumber", id)))).Body);
        Assert.True(await PercentageAsync(service, user, id) < 100);
        await UntilDoneAsync(service, user, id);
        var (_, vertices) = ReadResult(await DownloadAsync(service, user, id), "Vase");
        Assert.Equal(6 * 25, vertices); // the second scan's 5 photos make a 3 by 2 atlas
        // The photos go once their result is built; only the newest result stays.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(service.DataDir, "projects", id), "upload-*.zip"));
        // Two results have been built for this project by now, so a single file means the first
        // was deleted.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(service.DataDir, "projects", id), "result-*.zip"));
    }

    [Fact]
    public async Task InterruptedProcessing_StartsAgainAfterARestart()
    {
        using var folder = new TempFolder();
        TestUser user;
        string id;
        await using (var first = await TestService.StartAsync(o => o.MinimumProcessingTime = TimeSpan.FromMinutes(1), folder.Path))
        {
            (user, id) = await UploadedAsync(first, "Lamp", Photos.Scan(4));
            // Waits for the job to leave 0, so that the service is stopped in the middle of its
            // work and not before it.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (await PercentageAsync(first, user, id) == 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.InRange(await PercentageAsync(first, user, id), 1, 99);
        }
        // Nothing is uploaded or signed up again: the account, its key, the project and the photos
        // all have to come from the data folder.
        await using var second = await TestService.StartAsync(dataDir: folder.Path);
        await UntilDoneAsync(second, user, id);
        ReadResult(await DownloadAsync(second, user, id), "Lamp");
    }

    [Fact]
    public async Task Download_RefusesStrangersAndBadCredentials()
    {
        await using var service = await TestService.StartAsync();
        var (user, id) = await UploadedAsync(service, "Cup", Photos.Scan(1));
        var stranger = await TestUser.SignUpAsync(service);
        // Another user's project gives the same 404 as a malformed number, so the answer does not
        // reveal that it exists.
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("download_mobile", stranger.With(("sequenceIDNumber", id)))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.GetAsync("download_mobile", (user with { Key = "x" }).With(("sequenceIDNumber", id)))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("download_mobile", user.With(("sequenceIDNumber", "abc")))).Status);
    }
}
