/*
 * Starts the service in-process for tests and gives them what they need to talk to it and inspect
 * it. StartAsync picks the folder, fills in options that suit tests, starts the service and then
 * builds a client from the certificate the service exported. GetAsync and PostFileAsync send their
 * requests through Url, so values are escaped in one place. LogCapture receives the service's log,
 * and TempFolder holds data that must outlive a single service.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Tests;

/// <summary>
/// A real service on a free loopback port in its own temporary folder, with a client that trusts
/// its exported certificate and nothing else, and every log line it writes.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public LocalService Service { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public LogCapture Log { get; } = new();
    public string DataDir { get; }
    /// <summary>
    /// True only when StartAsync created the folder; a folder passed in belongs to the caller and
    /// survives disposal.
    /// </summary>
    readonly bool ownsFolder;

    TestService(string dataDir, bool ownsFolder)
    {
        DataDir = dataDir;
        this.ownsFolder = ownsFolder;
    }

    public static async Task<TestService> StartAsync(Action<LocalServiceOptions>? configure = null, string? dataDir = null)
    {
        var test = new TestService(dataDir ?? Directory.CreateTempSubdirectory("bubblescan-server-").FullName, dataDir is null);
        var options = new LocalServiceOptions
        {
            DataDir = test.DataDir,
            PasswordIterations = 1_000, // the real count makes each login take a fifth of a second
            MinimumProcessingTime = TimeSpan.Zero,
            FreeSpaceReserveBytes = 0, // the machine's free space is not what these tests are about
            LoggerProvider = test.Log,
        };
        // Runs after the test values are set, so a test can override them, for example to bring
        // back a free-space reserve.
        configure?.Invoke(options);
        test.Service = await LocalService.StartAsync(options);
        // Must follow the start, since the certificate file is read here and a fresh folder has
        // none before.
        test.Client = TrustingOnly(test.Service.CertificatePemPath);
        return test;
    }

    /// <summary>
    /// Custom root trust replaces the system's roots, so a certificate from a public authority
    /// would be rejected here. Host names are still checked, and revocation is not looked up.
    /// </summary>
    public static HttpClient TrustingOnly(string certificatePemPath)
    {
        var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePemPath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { trusted },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// Only values are escaped; names and the request go in as written. Without a query the address
    /// still ends in "/?".
    /// </summary>
    public string Url(string request, params (string Name, string Value)[] query) =>
        $"{Service.BaseAddress}/{request}/?" + string.Join("&", query.Select(q => $"{q.Name}={Uri.EscapeDataString(q.Value)}"));

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string request, params (string, string)[] query)
    {
        using var response = await Client.GetAsync(Url(request, query));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The part is labelled as a tar whatever the content is, so the service has to judge the bytes
    /// and not the label.
    /// </summary>
    public async Task<HttpStatusCode> PostFileAsync(string request, byte[] content, string fileName, params (string, string)[] query)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(content);
        part.Headers.ContentType = new("application/x-tar");
        form.Add(part, "thisFile", fileName);
        using var response = await Client.PostAsync(Url(request, query), form);
        return response.StatusCode;
    }

    /// <summary>
    /// Leaves the data folder in place, so its files can be examined after the service has ended.
    /// </summary>
    public async ValueTask StopAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
    }

    /// <summary>
    /// The service goes first, so that it no longer uses the folder when it is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (ownsFolder) Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>Collects every log line at every level, with its arguments written out.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Shared by the loggers of all categories, which may write from several threads at once.
    /// </summary>
    readonly ConcurrentQueue<string> lines = new();

    public string Text => string.Join("\n", lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    /// <summary>
    /// Does nothing, so the lines can still be read once the service is gone.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Arguments are written out besides the formatted message, so a secret passed to a log
        /// call shows up in Text even where the message leaves it out.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder($"{logLevel} {category}: {formatter(state, exception)}");
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (key, value) in values) line.Append($" [{key}={value}]");
            if (exception is not null) line.Append(' ').Append(exception);
            lines.Enqueue(line.ToString());
        }
    }
}

/// <summary>A folder for services that restart over the same data; removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("bubblescan-server-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
