/*
 * Runs the app's road once to get real photos, then re-encodes the same photos in each format of
 * the app's enum, packs each set with the app's archiver and uploads it as its own project. A
 * second client, signed up as a separate user, sends these uploads, so they stay apart from the
 * app's own project. The uploads all go out first and the results are collected afterwards, in the
 * order of the project numbers kept. A format fails the test at the upload if its archive is
 * refused, or at the download if no result comes.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using BubbleScan.App.Capture;
using BubbleScan.Tools.Road;
using BubbleScan.Platform.Media;
using BubbleScan.TestSupport;
using Xunit.Abstractions;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>The service's archive check takes what the app really makes: its photos in each of the four formats, packed by its archiver.</summary>
public sealed class AppArchiveUploadTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task PhotosOfEveryFormatPackedByTheApp_AreAcceptedAndProcessed()
    {
        using var app = new RoadApp(service.Service.BaseAddress, service.Service.CertificatePemPath);
        var road = app.Road(new RoadOptions { MinimumPhotos = 30, FullTour = false });
        var report = road.Run(ScanRoad.SignUp, ScanRoad.Done);
        Assert.True(report.Passed, report.ToString());
        // Ordinal order makes the choice repeatable; at most 36 photos are used, and the check
        // below demands at least 30.
        var taken = Directory.GetFiles(Path.Combine(app.DataFolder, "IMAGES"), "screen_*.png").Order(StringComparer.Ordinal).Take(36).ToArray();
        Assert.True(taken.Length >= 30, $"{taken.Length} photos");

        using var client = Trusting(service.Service.CertificatePemPath);
        var user = await SignUpAsync(client);
        var writer = PhotoFileWriter.Of(app.World);
        var projects = new List<string>();
        foreach (var format in Enum.GetValues<TakePhotos.Format>())
        {
            var folder = Directory.CreateDirectory(Path.Combine(app.DataFolder, "formats", format.ToString())).FullName;
            foreach (var photo in taken)
            {
                // The PNG is decoded back to raw pixels, so each format starts from the same
                // picture. The check on the pixel format guards the byte layout handed to the
                // writer.
                var image = PngDecoder.DecodeFile(photo);
                Assert.Equal(Platform.Graphics.PixelFormat.Rgb8, image.Format);
                _ = writer.Write(Path.Combine(folder, Path.GetFileName(photo)), image.Pixels.ToArray(), image.Width, image.Height, format, folder);
            }
            // The writer's results are discarded above, so packing has to wait until it is idle,
            // or the archive could miss photos still being written.
            Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(60)));
            // The archive lies beside the format's folder and not in it, so it is neither packed
            // into itself nor counted in the size below.
            var archive = Path.Combine(app.DataFolder, $"{format}.zip");
            Assert.Equal(ZipStatus.Done, new ZipArchiver().Pack(folder, archive, 3));

            var unpacked = Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length);
            // Unpacked size over packed size: 3,000,000 bytes packed to 1,500,000 give 2.00. The
            // cast keeps the division from dropping the fraction.
            var ratio = (double)unpacked / new FileInfo(archive).Length;
            output.WriteLine($"{format}: {taken.Length} photos, {unpacked:N0} bytes packed to {new FileInfo(archive).Length:N0} (ratio {ratio:0.00})");

            // The pattern takes the last run of digits in the answer, so "a1 b27." gives 27. An
            // answer without digits gives an empty id rather than an exception here.
            var id = Regex.Match(await GetAsync(client, "makeProject", user.Query + "&sequenceName=" + format
                + "&m=48151623420&Smooth=0&iterations=1&newFileName=none&newTextureName=none&textureOptimizationPrecent=256"
                + "&meshOptimizationPrecent=0&ProcessType=photogrammetry&DataType=RGB&DataInType=mobile&DataInVersion=image"
                + "&MeshOptimizationType=None&TextureOptimizationType=None&SendBackData=Return"), @"(\d+)\D*$").Groups[1].Value;
            using var form = new MultipartFormDataContent();
            // The form owns this part once it is added, so disposing the form also closes the
            // archive's file stream.
            var part = new StreamContent(File.OpenRead(archive));
            part.Headers.ContentType = new("application/x-tar");
            form.Add(part, "thisFile", Path.GetFileName(archive));
            using var answer = await client.PostAsync($"{service.Service.BaseAddress}/Upload/?{user.Query}&sequenceIDNumber={id}", form);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{format}: {answer.StatusCode}");
            projects.Add(id);
        }

        // Every format decodes: each project's result arrives.
        foreach (var id in projects)
        {
            // Each project gets its own 120 seconds. An answer starting with "Not" means asking
            // again; if the time runs out, that last answer falls through to the check below and
            // fails it.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            byte[] body;
            do
            {
                await Task.Delay(200);
                body = await client.GetByteArrayAsync($"{service.Service.BaseAddress}/download_mobile/?{user.Query}&sequenceIDNumber={id}");
            }
            while (body is [(byte)'N', (byte)'o', (byte)'t', ..] && DateTime.UtcNow < deadline);
            // 0x50 0x4B is "PK", the start of a zip file.
            Assert.True(body is [0x50, 0x4B, ..], $"project {id} gave no result archive");
        }
    }

    /// <summary>
    /// The random suffix keeps the user name from clashing with earlier sign-ups on the same
    /// service. The leading slash is trimmed because the client's base address already ends in one.
    /// </summary>
    static Task<ServiceUser> SignUpAsync(HttpClient client) =>
        ServiceUser.SignUpAsync(async path =>
        {
            using var answer = await client.GetAsync(client.BaseAddress + path.TrimStart('/'));
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }, "formats" + Guid.NewGuid().ToString("N")[..8], "four formats");

    static async Task<string> GetAsync(HttpClient client, string request, string query)
    {
        using var answer = await client.GetAsync($"{client.BaseAddress}{request}/?{query}");
        Assert.True(answer.IsSuccessStatusCode, $"{request}: {answer.StatusCode}");
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Trusts only the given certificate as a root, whatever the machine's own store holds, and
    /// looks up no revocation. Disposing the client disposes the handler too.
    /// </summary>
    HttpClient Trusting(string pem)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { X509Certificate2.CreateFromPem(File.ReadAllText(pem)) },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(service.Service.BaseAddress + "/"), Timeout = TimeSpan.FromSeconds(120) };
    }
}
