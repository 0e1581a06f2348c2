using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// The service as a user runs it on its own: its own process (the built BubbleScan.Server), driven over HTTPS
/// as the app drives it: sign up, log in, create a project, upload the photo archive, poll, download.
/// </summary>
public sealed partial class StandaloneService : IAsyncDisposable
{
    readonly Process process;
    readonly HttpClient client;
    readonly string folder;
    readonly string baseAddress;
    string key = "";

    StandaloneService(Process process, HttpClient client, string folder, string baseAddress)
    {
        this.process = process;
        this.client = client;
        this.folder = folder;
        this.baseAddress = baseAddress;
    }

    public int ProcessId => process.Id;

    /// <summary>Peak resident memory of the service process so far (VmHWM), in bytes.</summary>
    public long PeakResidentBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture) * 1024;
    }

    public static async Task<StandaloneService> StartAsync(int threads)
    {
        var folder = Directory.CreateTempSubdirectory("bubblescan-recon-bench-").FullName;
        var server = Path.Combine(AppContext.BaseDirectory, "BubbleScan.Server.dll");
        var start = new ProcessStartInfo("dotnet", [server, "--port", "0", "--data-dir", folder, "--MinimumProcessingTime", "00:00:00",
            "--ReconstructionThreads", threads.ToString(CultureInfo.InvariantCulture), "--PasswordIterations", "1000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        string? address = null, pem = null;
        while ((address is null || pem is null) && await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("BubbleScan local service at ", StringComparison.Ordinal)) address = line["BubbleScan local service at ".Length..];
            if (line.StartsWith("Certificate: ", StringComparison.Ordinal)) pem = line["Certificate: ".Length..];
        }
        if (address is null || pem is null) throw new InvalidOperationException("the service did not start: " + await process.StandardError.ReadToEndAsync());
        _ = DrainAsync(process.StandardOutput, Path.Combine(folder, "service.log"));
        var handler = new SocketsHttpHandler();
        var root = X509Certificate2.CreateFromPem(File.ReadAllText(pem));
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(root);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return certificate is X509Certificate2 c && chain.Build(c);
        };
        var service = new StandaloneService(process, new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(10) }, folder, address);
        await service.SignUpAsync();
        return service;
    }

    static async Task DrainAsync(StreamReader output, string path)
    {
        await using var log = new StreamWriter(path) { AutoFlush = true };
        while (await output.ReadLineAsync() is { } line) await log.WriteLineAsync(line);
    }

    public string Log => File.Exists(Path.Combine(folder, "service.log")) ? File.ReadAllText(Path.Combine(folder, "service.log")) : "";

    string Url(string request, params (string, string)[] q) =>
        $"{baseAddress}/{request}/?" + string.Join("&", q.Select(p => $"{p.Item1}={Uri.EscapeDataString(p.Item2)}"));

    async Task SignUpAsync()
    {
        (await client.GetAsync(Url("makeNewUser", ("username", "bench"), ("password", "bench password"), ("email", "b@x.org"),
            ("firstName", "B"), ("lastName", "C")))).EnsureSuccessStatusCode();
        var login = await client.GetStringAsync(Url("password", ("username", "bench"), ("password", "bench password"), ("apiKey", "NULL"), ("m", "1")));
        key = login.Split('"')[3].Replace("K9bubbleScanQ", "")[1..];
    }

    /// <summary>Creates a project with the app's options for smoothing and decimation (or, with BUBBLESCAN_FIGURES_PLAIN set, none), uploads the archive and returns the result zip once it is done.</summary>
    public async Task<byte[]> ReconstructAsync(byte[] archive, string name, int texture = 4096)
    {
        var plain = Environment.GetEnvironmentVariable("BUBBLESCAN_FIGURES_PLAIN") is not null;
        var made = await client.GetStringAsync(Url("makeProject", ("username", "bench"), ("apiKey", key), ("password", "bench password"),
            ("sequenceName", name), ("m", "48151623420"), ("Smooth", plain ? "0" : "50"), ("iterations", plain ? "0" : "3"), ("newFileName", "none"),
            ("newTextureName", "none"), ("textureOptimizationPrecent", texture.ToString(CultureInfo.InvariantCulture)),
            ("meshOptimizationPrecent", plain ? "0" : "20"), ("ProcessType", "photogrammetry"), ("DataType", "RGB"), ("DataInType", "mobile"),
            ("DataInVersion", "image"), ("MeshOptimizationType", plain ? "None" : "Decimate"), ("TextureOptimizationType", plain ? "None" : "Reproject"), ("SendBackData", "Return")));
        var id = Regex.Matches(made, @"\d+").Last().Value;
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(archive);
        part.Headers.ContentType = new("application/x-tar");
        form.Add(part, "thisFile", $"scan_{id}.zip");
        (await client.PostAsync(Url("Upload", ("username", "bench"), ("apiKey", key), ("password", "bench password"), ("sequenceIDNumber", id)), form))
            .EnsureSuccessStatusCode();
        var download = Url("download_mobile", ("username", "bench"), ("apiKey", key), ("password", "bench password"), ("sequenceIDNumber", id));
        var deadline = DateTime.UtcNow.AddMinutes(15);
        while (DateTime.UtcNow < deadline)
        {
            using var response = await client.GetAsync(download);
            var body = await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode == HttpStatusCode.OK && !(body.Length == 8 && System.Text.Encoding.ASCII.GetString(body) == "Not Done"))
                return body;
            await Task.Delay(100);
        }
        throw new TimeoutException("the service did not finish: " + Log);
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
