using System.IO.Compression;
using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Server;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Uploads;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Bench.Server;

/// <summary>
/// A local service with the default 600,000 PBKDF2 iterations, 16 clients that trust only its
/// certificate (each its own connection), one user holding a key, and ten projects.
/// </summary>
public sealed class BenchService : IAsyncDisposable
{
    public const int Clients = 16;
    public LocalService Service { get; private set; } = null!;
    public HttpClient[] Client { get; private set; } = [];
    public string LoginUrl { get; private set; } = "";
    public string SequencesUrl { get; private set; } = "";
    string folder = "";

    public static async Task<BenchService> StartAsync()
    {
        var bench = new BenchService { folder = Directory.CreateTempSubdirectory("bubblescan-bench-").FullName };
        bench.Service = await LocalService.StartAsync(new LocalServiceOptions { DataDir = bench.folder, MinimumProcessingTime = TimeSpan.Zero });
        bench.Client = Enumerable.Range(0, Clients).Select(_ => Trusting(bench.Service.CertificatePemPath)).ToArray();
        await bench.MakeUserAsync();
        return bench;
    }

    string Url(string request, params (string, string)[] q) =>
        $"{Service.BaseAddress}/{request}/?" + string.Join("&", q.Select(p => $"{p.Item1}={Uri.EscapeDataString(p.Item2)}"));

    async Task MakeUserAsync()
    {
        var client = Client[0];
        (await client.GetAsync(Url("makeNewUser", ("username", "bench"), ("password", "bench password"), ("email", "b@x.org"),
            ("firstName", "B"), ("lastName", "C")))).EnsureSuccessStatusCode();
        var login = await client.GetStringAsync(Url("password", ("username", "bench"), ("password", "bench password"), ("apiKey", "NULL"), ("m", "1")));
        var key = login.Split('"')[3].Replace("K9bubbleScanQ", "")[1..];
        for (var i = 0; i < 10; i++)
            (await client.GetAsync(Url("makeProject", ("username", "bench"), ("apiKey", key), ("password", "bench password"),
                ("sequenceName", $"Project {i}"), ("m", "48151623420"), ("Smooth", "0"), ("iterations", "0"), ("newFileName", "none"),
                ("newTextureName", "none"), ("textureOptimizationPrecent", "2048"), ("meshOptimizationPrecent", "0"),
                ("ProcessType", "photogrammetry"), ("DataType", "RGB"), ("DataInType", "mobile"), ("DataInVersion", "image"),
                ("MeshOptimizationType", "None"), ("TextureOptimizationType", "None"), ("SendBackData", "Return")))).EnsureSuccessStatusCode();
        LoginUrl = Url("password", ("username", "bench"), ("password", "bench password"), ("apiKey", key), ("m", "12345"));
        SequencesUrl = Url("sequences", ("username", "bench"), ("apiKey", key), ("password", "bench password"));
    }

    internal static HttpClient Trusting(string pem)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { X509Certificate2.CreateFromPem(File.ReadAllText(pem)) },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in Client) client.Dispose();
        await Service.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Logins over real HTTPS on loopback: one operation is 64 logins from 16 concurrent clients, so
/// logins per second = 64 / time. Bounded: 12 operations in all.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*LoginBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MedianColumn]
public class LoginBenchmarks
{
    const int LoginsPerClient = 4;
    BenchService bench = null!;

    [GlobalSetup]
    public async Task Setup() => bench = await BenchService.StartAsync();

    [Benchmark]
    public Task Login16Clients() => Task.WhenAll(bench.Client.Select(async client =>
    {
        for (var i = 0; i < LoginsPerClient; i++)
            (await client.GetAsync(bench.LoginUrl)).EnsureSuccessStatusCode();
    }));

    [GlobalCleanup]
    public Task Cleanup() => bench.DisposeAsync().AsTask();
}

/// <summary>The latency of one sequences request (ten projects listed) on a kept-alive connection.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class SequencesBenchmarks
{
    BenchService bench = null!;

    [GlobalSetup]
    public async Task Setup() => bench = await BenchService.StartAsync();

    [Benchmark]
    public Task<string> Sequences() => bench.Client[0].GetStringAsync(bench.SequencesUrl);

    [GlobalCleanup]
    public Task Cleanup() => bench.DisposeAsync().AsTask();
}

/// <summary>
/// Processing one project of 150 photos (1080 x 1920 JPEG, as a phone camera gives them) with the
/// dome preview at the default texture cap of 2048: the upload check, the reconstruction and the
/// result archive, without the pacing that makes the percentage climb for a user.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn, MemoryDiagnoser]
public class ProcessingBenchmarks
{
    const int Photos = 150, Width = 1080, Height = 1920;
    string folder = "", upload = "", result = "";
    readonly SixLabors.ImageSharp.Configuration formats = PhotoFormats.Create();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("bubblescan-bench-").FullName;
        upload = Path.Combine(folder, "upload.zip");
        result = Path.Combine(folder, "result.zip");
        using var zip = new ZipArchive(File.Create(upload), ZipArchiveMode.Create);
        var encoded = new byte[Photos][];
        Parallel.For(0, Photos, i => encoded[i] = Photo(i));
        for (var i = 0; i < Photos; i++)
        {
            using var entry = zip.CreateEntry($"screen_{Width}x{Height}_SphereObject{i}.png", CompressionLevel.Fastest).Open();
            entry.Write(encoded[i]);
        }
        Console.WriteLine($"// {Photos} photos, {encoded.Sum(e => (long)e.Length) / 1e6:F1} MB of JPEG");
    }

    static byte[] Photo(int seed)
    {
        using var image = new Image<Rgb24>(Width, Height);
        var random = new Random(seed);
        image.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < row.Length; x++)
                    row[x] = new Rgb24((byte)(x / 5 + seed), (byte)(y / 8 + random.Next(24)), (byte)((x ^ y) + seed * 3));
            }
        });
        using var stream = new MemoryStream();
        image.SaveAsJpeg(stream, new JpegEncoder { Quality = 90 });
        return stream.ToArray();
    }

    [Benchmark]
    public int UploadCheck()
    {
        using var archive = PhotoArchive.Open(upload, ArchiveLimits.Default, formats);
        return archive.Photos.Count;
    }

    [Benchmark]
    public async Task<long> Process150Photos()
    {
        using var archive = PhotoArchive.Open(upload, ArchiveLimits.Default, formats);
        using var model = await new DomePreview().ReconstructAsync(new ReconstructionInput(archive, 2048), _ => ValueTask.CompletedTask, default);
        ResultArchive.Write(model, "Chair", result);
        return new FileInfo(result).Length;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}

/// <summary>
/// Another user's sequences request while 32 clients guess logins as fast as the service answers;
/// beside it the same request with no flood, side by side in one run. Two floods: every guess under a
/// fresh user name, so none is refused and each costs a full password hash (600,000 iterations), and
/// every guess at one user's password, refused (429) without a hash once that pair is locked.
/// A flood stops with its benchmark (and after 2,000,000 guesses at most).
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*FloodBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class FloodBenchmarks
{
    const int Flooders = 32, MaxGuesses = 2_000_000;
    BenchService bench = null!;
    readonly CancellationTokenSource stop = new();
    Task flood = Task.CompletedTask;
    int guesses;

    [GlobalSetup(Target = nameof(Quiet))]
    public async Task SetupQuiet() => bench = await BenchService.StartAsync();

    [GlobalSetup(Target = nameof(UnderFloodOfFreshNames))]
    public Task SetupFreshNames() => StartFloodAsync(n => $"guess{n}");

    [GlobalSetup(Target = nameof(UnderFloodOfOneName))]
    public Task SetupOneName() => StartFloodAsync(_ => "victim");

    async Task StartFloodAsync(Func<int, string> name)
    {
        bench = await BenchService.StartAsync();
        flood = Task.WhenAll(Enumerable.Range(0, Flooders).Select(_ => Task.Run(async () =>
        {
            using var client = BenchService.Trusting(bench.Service.CertificatePemPath);
            int n;
            while (!stop.IsCancellationRequested && (n = Interlocked.Increment(ref guesses)) <= MaxGuesses)
            {
                try { using var _ = await client.GetAsync($"{bench.Service.BaseAddress}/password/?username={name(n)}&password=wrong{n}&apiKey=NULL&m=1", stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or HttpRequestException) { }
            }
        })));
        await Task.Delay(2000);   // let the flood fill the hash queue before measuring
    }

    [Benchmark(Baseline = true)]
    public Task<string> Quiet() => bench.Client[0].GetStringAsync(bench.SequencesUrl);

    [Benchmark]
    public Task<string> UnderFloodOfFreshNames() => bench.Client[0].GetStringAsync(bench.SequencesUrl);

    [Benchmark]
    public Task<string> UnderFloodOfOneName() => bench.Client[0].GetStringAsync(bench.SequencesUrl);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        stop.Cancel();
        await flood;
        if (guesses > 0) Console.WriteLine($"// flood: {Math.Min(guesses, MaxGuesses):N0} wrong logins sent");
        await bench.DisposeAsync();
    }
}
