using System.Collections.Concurrent;
using System.Web;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Service;

/// <summary>
/// A scripted HTTPS server that answers as the service would, or as it never would: each request path
/// gets the answer of its handler; by default the login is answered correctly for whatever nonce came.
/// </summary>
public sealed class FakeService : IAsyncDisposable
{
    public const string Suffix = "K9bubbleScanQ";

    readonly ConcurrentDictionary<string, Func<Query, ScriptedAnswer>> handlers = new();
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-fake-").FullName;
    public ScriptedHttpsServer Server { get; }
    public string CertificatePem { get; }
    public string BaseAddress => Server.BaseAddress + "/api";

    /// <summary>One request's path under "/api" and its decoded query values.</summary>
    public sealed record Query(string Path, IReadOnlyDictionary<string, string> Values)
    {
        public string this[string name] => Values.TryGetValue(name, out var v) ? v : "";
    }

    public FakeService()
    {
        Server = new ScriptedHttpsServer(Answer);
        CertificatePem = Server.WriteCertificatePem(folder);
        On("password", q => ScriptedAnswer.Status(200, LoginAnswer(q, "kNEWKEY123" + Suffix, 7)));
    }

    public void On(string path, Func<Query, ScriptedAnswer> handler) => handlers[path] = handler;

    /// <summary>The requests received so far, decoded.</summary>
    public IReadOnlyList<Query> Requests => Server.Requests.Select(Parse).ToList();

    public IReadOnlyList<Query> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToList();

    /// <summary>A correct compact login answer for the nonce and user name that came with the request.</summary>
    public static string LoginAnswer(Query q, string firstValue, int credits) =>
        $"{{\"apiKey\":\"{firstValue}\",\"m\":\"{q["username"][..1]}{q["m"]}{Suffix}\",\"Credits\":{credits}}}";

    ScriptedAnswer Answer(ScriptedRequest request)
    {
        var q = Parse(request);
        return handlers.TryGetValue(q.Path, out var handler) ? handler(q) : ScriptedAnswer.Status(404, "no such request");
    }

    static Query Parse(ScriptedRequest request)
    {
        var target = request.Target;
        int mark = target.IndexOf('?');
        var path = (mark < 0 ? target : target[..mark]).Trim('/');
        if (path.StartsWith("api/", StringComparison.Ordinal)) path = path[4..];
        var values = new Dictionary<string, string>();
        if (mark >= 0)
        {
            var parsed = HttpUtility.ParseQueryString(target[(mark + 1)..]);
            foreach (string? key in parsed.AllKeys)
                if (key != null) values[key] = parsed[key] ?? "";
        }
        return new Query(path, values);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
