using System.Collections.Concurrent;
using BubbleScan.Platform.Net;
using BubbleScan.App.Tests.Account;
using BubbleScan.Server;
using BubbleScan.TestSupport;
using Microsoft.Extensions.Logging;

namespace BubbleScan.App.Tests.Service;

/// <summary>
/// The real local service, in process on a free loopback port, shared by the tests of one class. Its
/// password hashing is cheap here; every line it logs is kept for the tests that look for secrets.
/// </summary>
public sealed class LocalServiceFixture : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-service-").FullName;
    readonly CapturingLogs logs = new();

    public LocalService Service { get; private set; } = null!;

    /// <summary>What the service logged so far.</summary>
    public IReadOnlyCollection<string> ServiceLog => logs.Lines;

    public async Task InitializeAsync()
    {
        Service = await LocalService.StartAsync(new LocalServiceOptions
        {
            DataDir = folder,
            Port = 0,
            PasswordIterations = 1_000,
            MinimumProcessingTime = TimeSpan.Zero,
            LoggerProvider = logs,
        });
    }

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>An app run against this service; pass the folders of an earlier run to start again on its files.</summary>
    public AppTestWorld NewApp(AppTestWorld.Folders? folders = null) => new(Service.BaseAddress, Service.CertificatePemPath, folders);

    /// <summary>A user name no other test uses, starting with a plain letter.</summary>
    public static string UniqueName(string stem = "user") => stem + Guid.NewGuid().ToString("N")[..10];

    /// <summary>A request sent past the app, with a client that trusts only the service's certificate.</summary>
    public async Task<(int Status, string Body)> Send(string pathAndQuery)
    {
        using var trust = new TlsTrust(Service.CertificatePemPath);
        using var client = trust.CreateClient();
        using var response = await client.GetAsync(Service.BaseAddress + pathAndQuery);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A user signed up past the app, not yet logged in: the app's login is its first.</summary>
    public Task<(int Status, string Body)> SignUpDirectly(string user, string password, string? email = null) =>
        ServiceUser.SignUpOnlyAsync(Send, user, password, email);

    /// <summary>A new user signed up and logged in past the app, with the key of that login.</summary>
    public Task<ServiceUser> SignedUpUser(string stem, string password) => ServiceUser.SignUpAsync(Send, UniqueName(stem), password);

    /// <summary>A new user signed up past the app, and an app run on scene 0 logged in as that user through the form.</summary>
    public async Task<(AppTestWorld App, MainScreen Screen)> LoggedInApp(string stem = "user", string password = "pw")
    {
        string user = UniqueName(stem);
        Assert.Equal(200, (await SignUpDirectly(user, password)).Status);
        var app = NewApp();
        var screen = new MainScreen(app);
        app.Tick(3);
        screen.LogIn(user, password);
        return (app, screen);
    }

    sealed class CapturingLogs : ILoggerProvider
    {
        readonly ConcurrentQueue<string> lines = new();
        public IReadOnlyCollection<string> Lines => lines.ToArray();
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        sealed class Logger(CapturingLogs owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.lines.Enqueue(formatter(state, exception) + (exception != null ? " " + exception : ""));
        }
    }
}
