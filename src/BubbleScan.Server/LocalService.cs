using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using BubbleScan.Server.Api;
using BubbleScan.Server.Data;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Reconstruction;
using BubbleScan.Server.Security;
using BubbleScan.Server.Uploads;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server;

/// <summary>
/// The local photogrammetry service: HTTPS on 127.0.0.1 with its own self-signed certificate, users
/// and projects in SQLite, and a worker that turns uploaded photos into result archives.
/// </summary>
public sealed class LocalService : IAsyncDisposable
{
    internal const string ProjectsFolder = "projects";
    internal const string IncomingFolder = "incoming";
    const string SecretFileName = "service-secret.key";

    readonly WebApplication app;
    readonly X509Certificate2 certificate;

    /// <summary>"https://127.0.0.1:PORT/api", the base address the app's requests start with.</summary>
    public string BaseAddress { get; }

    /// <summary>Full path of the exported public certificate (PEM), for the app's extra trusted root.</summary>
    public string CertificatePemPath { get; }

    internal string DataDir { get; }

    /// <summary>One of the service's own parts, for tests that look inside.</summary>
    internal T Part<T>() where T : notnull => app.Services.GetRequiredService<T>();

    LocalService(WebApplication app, X509Certificate2 certificate, string baseAddress, string certificatePemPath, string dataDir)
    {
        this.app = app;
        this.certificate = certificate;
        BaseAddress = baseAddress;
        CertificatePemPath = certificatePemPath;
        DataDir = dataDir;
    }

    public static async Task<LocalService> StartAsync(LocalServiceOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var dataDir = Path.GetFullPath(options.DataDir);
        options.DataDir = dataDir;
        PrepareFolders(dataDir);
        var certificate = ServiceCertificate.LoadOrCreate(dataDir, out var pemPath);
        try
        {
            var app = Build(options, dataDir, certificate);
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            var port = new Uri(address).Port;
            return new LocalService(app, certificate, $"https://127.0.0.1:{port}/api", pemPath, dataDir);
        }
        catch
        {
            certificate.Dispose();
            throw;
        }
    }

    internal const string LogsFolder = "logs";

    /// <summary>Everything the service itself keeps in its data folder; nothing else there is touched.</summary>
    static readonly string[] OwnEntries =
    [
        Database.FileName, Database.FileName + "-wal", Database.FileName + "-shm", Database.FileName + "-journal",
        ServiceCertificate.CertificateFileName, ServiceCertificate.KeyFileName, SecretFileName,
        ProjectsFolder, IncomingFolder, LogsFolder,
    ];

    static void PrepareFolders(string dataDir)
    {
        PrivateFolder.Create(dataDir);
        PrivateFolder.Create(Path.Combine(dataDir, ProjectsFolder));
        var incoming = Path.Combine(dataDir, IncomingFolder);
        // Parts left by a run that stopped mid-upload were never accepted.
        if (Directory.Exists(incoming)) Directory.Delete(incoming, recursive: true);
        PrivateFolder.Create(incoming);
        // Whatever an earlier run, an older version or a copy left behind is made private again.
        PrivateFolder.Tighten(dataDir, OwnEntries);
    }

    static WebApplication Build(LocalServiceOptions options, string dataDir, X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalService).Assembly.GetName().Name,
            ContentRootPath = dataDir,
        });
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Small bodies everywhere; the two upload requests raise the limit for themselves.
            kestrel.Limits.MaxRequestBodySize = 1 << 20;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificate));
        });
        ConfigureLogging(builder.Logging, options);

        var secret = PrivateFile.ReadOrCreate(Path.Combine(dataDir, SecretFileName), () => RandomNumberGenerator.GetBytes(32));
        var database = new Database(dataDir);
        database.Migrate();
        var services = builder.Services;
        services.AddRoutingCore();
        services.AddSingleton(options);
        services.AddSingleton(database);
        services.AddSingleton(new PasswordHashing(secret, options.PasswordIterations));
        services.AddSingleton(PhotoFormats.Create());
        services.AddSingleton(provider => options.Reconstruction ?? new PhotogrammetryReconstruction(
            provider.GetRequiredService<ILoggerFactory>().CreateLogger<PhotogrammetryReconstruction>(), options.ReconstructionThreads));
        services.AddSingleton(new CredentialThrottle(options.Throttle, options.Clock));
        services.AddSingleton(new HashWork(options.ConcurrentHashesPerAddress));
        services.AddSingleton<Users>();
        services.AddSingleton<Projects>();
        services.AddSingleton<Accounts>();
        services.AddSingleton<UploadGate>();
        services.AddSingleton<ProcessingWorker>();
        services.AddHostedService(provider => provider.GetRequiredService<ProcessingWorker>());
        services.AddSingleton<Endpoints>();

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseRouting();
        app.Services.GetRequiredService<Endpoints>().Map(app);
        return app;
    }

    static void ConfigureLogging(ILoggingBuilder logging, LocalServiceOptions options)
    {
        logging.SetMinimumLevel(LogLevel.Information);
        // ASP.NET's own request logging writes the full address, query and all: the service logs requests itself.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        if (options.LogToConsole) logging.AddSimpleConsole(console => console.SingleLine = true);
        if (options.LogToFile)
            logging.AddProvider(new RotatingFileLog(Path.Combine(options.DataDir, LogsFolder), options.LogFileBytes, options.LogFileCount));
        if (options.LoggerProvider is not null) logging.AddProvider(options.LoggerProvider);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            certificate.Dispose();
        }
    }
}
