using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Net;

/// <summary>
/// The web-request facility: owns the one HTTP client of the app run, built with the TLS trust, and
/// starts GET requests that the main loop polls. Made once per run and passed to whoever sends requests.
/// </summary>
public sealed class HttpFacility : IDisposable
{
    readonly HttpClient client;
    readonly Log log;
    readonly HashSet<Task> transfers = new();

    public HttpFacility(TlsTrust trust, Log log, AnswerLimits? limits = null)
    {
        client = trust.CreateClient();
        this.log = log;
        Limits = limits ?? AnswerLimits.Default;
    }

    public AnswerLimits Limits { get; }

    /// <summary>Starts a GET whose body is kept in memory, up to <see cref="AnswerLimits.MaxAnswerBytes"/>.</summary>
    public WebRequest Get(string url) => Track(WebRequest.Start(client, url, null, Limits.MaxAnswerBytes, log));

    /// <summary>
    /// Starts a GET whose body streams to a temporary file beside <paramref name="path"/>, for big downloads,
    /// up to <see cref="AnswerLimits.MaxDownloadBytes"/>.
    /// </summary>
    public WebRequest GetToFile(string url, string path) => Track(WebRequest.Start(client, url, path, Limits.MaxDownloadBytes, log));

    WebRequest Track(WebRequest request)
    {
        lock (transfers) transfers.Add(request.Finished);
        request.Finished.ContinueWith(done => { lock (transfers) transfers.Remove(done); }, System.Threading.Tasks.TaskScheduler.Default);
        return request;
    }

    /// <summary>Waits until every transfer has ended, a disposed one having removed its partial file; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task[] running;
        lock (transfers) running = transfers.ToArray();
        return Task.WaitAll(running, timeout);
    }

    public void Dispose() => client.Dispose();
}
