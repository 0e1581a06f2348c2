using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Drives a running local service over HTTPS as the app drives it: sign up, log in, create a project,
/// upload the photo archive, poll, download. Trusts the service's own exported certificate and nothing else.
/// </summary>
public sealed class ServiceClient : IDisposable
{
    readonly HttpClient client;
    readonly string baseAddress;
    readonly string user, password;
    string key = "";

    ServiceClient(HttpClient client, string baseAddress, string user, string password)
    {
        this.client = client;
        this.baseAddress = baseAddress;
        this.user = user;
        this.password = password;
    }

    /// <summary>A new user of the service at <paramref name="baseAddress"/>, signed up and logged in.</summary>
    public static Task<ServiceClient> SignUpAsync(string baseAddress, string certificatePem, string user = "bench", string password = "bench password") =>
        ConnectAsync(baseAddress, certificatePem, user, password, signUp: true);

    /// <summary>A user of the service at <paramref name="baseAddress"/>, logged in (and signed up first when <paramref name="signUp"/>).</summary>
    public static async Task<ServiceClient> ConnectAsync(string baseAddress, string certificatePem, string user, string password, bool signUp)
    {
        var handler = new SocketsHttpHandler();
        var root = X509Certificate2.CreateFromPem(certificatePem);
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(root);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return certificate is X509Certificate2 c && chain.Build(c);
        };
        var service = new ServiceClient(new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(10) }, baseAddress, user, password);
        if (signUp) await service.SignUpAsync();
        await service.LogInAsync();
        return service;
    }

    string Url(string request, params (string, string)[] q) =>
        $"{baseAddress}/{request}/?" + string.Join("&", q.Select(p => $"{p.Item1}={Uri.EscapeDataString(p.Item2)}"));

    async Task SignUpAsync() =>
        (await client.GetAsync(Url("makeNewUser", ("username", user), ("password", password), ("email", user + "@x.org"),
            ("firstName", "B"), ("lastName", "C")))).EnsureSuccessStatusCode();

    async Task LogInAsync()
    {
        var login = await client.GetStringAsync(Url("password", ("username", user), ("password", password), ("apiKey", "NULL"), ("m", "1")));
        key = login.Split('"')[3].Replace("K9bubbleScanQ", "")[1..];
    }

    /// <summary>Creates a project with the app's options for smoothing and decimation (or, with BUBBLESCAN_FIGURES_PLAIN set, none), uploads the archive and returns the result zip once it is done.</summary>
    public async Task<byte[]> ReconstructAsync(byte[] archive, string name, int texture = 4096, Func<string>? log = null)
    {
        var id = await UploadAsync(archive, name, texture);
        var deadline = DateTime.UtcNow.AddMinutes(15);
        while (DateTime.UtcNow < deadline)
        {
            if (await ResultAsync(id) is { } result) return result;
            await Task.Delay(100);
        }
        throw new TimeoutException("the service did not finish: " + log?.Invoke());
    }

    /// <summary>Creates a project and uploads the archive to it; returns the project's id.</summary>
    public async Task<string> UploadAsync(byte[] archive, string name, int texture = 4096)
    {
        var plain = Environment.GetEnvironmentVariable("BUBBLESCAN_FIGURES_PLAIN") is not null;
        var made = await client.GetStringAsync(Url("makeProject", ("username", user), ("apiKey", key), ("password", password),
            ("sequenceName", name), ("m", "48151623420"), ("Smooth", plain ? "0" : "50"), ("iterations", plain ? "0" : "3"), ("newFileName", "none"),
            ("newTextureName", "none"), ("textureOptimizationPrecent", texture.ToString(CultureInfo.InvariantCulture)),
            ("meshOptimizationPrecent", plain ? "0" : "20"), ("ProcessType", "photogrammetry"), ("DataType", "RGB"), ("DataInType", "mobile"),
            ("DataInVersion", "image"), ("MeshOptimizationType", plain ? "None" : "Decimate"), ("TextureOptimizationType", plain ? "None" : "Reproject"), ("SendBackData", "Return")));
        var id = Regex.Matches(made, @"\d+").Last().Value;
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(archive);
        part.Headers.ContentType = new("application/x-tar");
        form.Add(part, "thisFile", $"scan_{id}.zip");
        (await client.PostAsync(Url("Upload", ("username", user), ("apiKey", key), ("password", password), ("sequenceIDNumber", id)), form))
            .EnsureSuccessStatusCode();
        return id;
    }

    /// <summary>The project's result zip, or null while the service answers "Not Done".</summary>
    public async Task<byte[]?> ResultAsync(string id)
    {
        var download = Url("download_mobile", ("username", user), ("apiKey", key), ("password", password), ("sequenceIDNumber", id));
        using var response = await client.GetAsync(download);
        var body = await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK && !(body.Length == 8 && System.Text.Encoding.ASCII.GetString(body) == "Not Done") ? body : null;
    }

    public void Dispose() => client.Dispose();
}
