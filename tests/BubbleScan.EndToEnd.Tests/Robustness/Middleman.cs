using System.Collections.Concurrent;
using System.Net.Http.Headers;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Tests.Net;
using BubbleScan.Server;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>
/// An HTTPS server between the app and the real local service: every request is passed on and its
/// answer passed back, unless a fault is set for its path, which then answers instead (a reset, a
/// dropped or truncated body, a slow or malformed answer). The app trusts this server's certificate.
/// </summary>
public sealed class Middleman : IAsyncDisposable
{
    readonly LocalService service;
    readonly TlsTrust trust;
    readonly HttpClient client;
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-middleman-").FullName;
    readonly ConcurrentDictionary<string, Func<Forwarded, ScriptedAnswer>> faults = new();
    readonly ConcurrentQueue<string> seen = new();

    /// <summary>A request on its way and a way to get the service's real answer to it.</summary>
    public sealed record Forwarded(ScriptedRequest Request, Func<(int Status, byte[] Body, string Reason, string ContentType)> Pass);

    public ScriptedHttpsServer Server { get; }
    public string CertificatePem { get; }
    public string BaseAddress => Server.BaseAddress + "/api";

    /// <summary>Paths of the requests seen, in order ("password", "Upload", ...).</summary>
    public IReadOnlyCollection<string> Seen => seen.ToArray();

    public Middleman(LocalService service)
    {
        this.service = service;
        trust = new TlsTrust(service.CertificatePemPath);
        client = trust.CreateClient();
        Server = new ScriptedHttpsServer(Answer, bodyRecordLimit: 256 << 20);
        CertificatePem = Server.WriteCertificatePem(folder);
    }

    /// <summary>Answers requests to <paramref name="path"/> with <paramref name="fault"/> until cleared.</summary>
    public void Fault(string path, Func<Forwarded, ScriptedAnswer> fault) => faults[path] = fault;

    public void Clear(string path) => faults.TryRemove(path, out _);

    static string PathOf(string target)
    {
        int mark = target.IndexOf('?');
        var path = (mark < 0 ? target : target[..mark]).Trim('/');
        return path.StartsWith("api/", StringComparison.Ordinal) ? path[4..] : path;
    }

    ScriptedAnswer Answer(ScriptedRequest request)
    {
        var path = PathOf(request.Target);
        seen.Enqueue(path);
        var forwarded = new Forwarded(request, () => Pass(request));
        if (faults.TryGetValue(path, out var fault)) return fault(forwarded);
        try
        {
            var (status, body, reason, type) = Pass(request);
            return ScriptedAnswer.Bytes(status, body, reason, type);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            seen.Enqueue($"{path} not passed on: {e.GetType().Name} {e.Message}");
            return ScriptedAnswer.Reset();
        }
    }

    (int, byte[], string, string) Pass(ScriptedRequest request)
    {
        var root = service.BaseAddress[..^"/api".Length];
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), root + request.Target);
        if (request.Method == "POST")
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.Header("Content-Type") is { } type) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        }
        using var answer = client.Send(message);
        var body = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return ((int)answer.StatusCode, body, answer.ReasonPhrase ?? "", answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream");
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        client.Dispose();
        trust.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
