using BubbleScan.App;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;
using BubbleScan.Server;

namespace BubbleScan.Desktop;

/// <summary>
/// Starts the local photogrammetry service in this process when the settings name no service, and
/// points the app's base address and extra trusted certificate at it.
/// </summary>
public sealed class LocalServiceLauncher : IAsyncDisposable
{
    public const string FolderName = AppDataEntries.LocalServiceFolderName;

    /// <summary>Threads the in-process reconstruction may use; half the cores by default, so the app keeps its frame rate.</summary>
    public const string ThreadsKey = "ServiceThreads";

    /// <summary>How far below the app the reconstruction's threads run (a nice increment; 10 by default, 0 at the app's own priority).</summary>
    public const string NiceKey = "ServiceNice";

    readonly LocalService service;

    LocalServiceLauncher(LocalService service) => this.service = service;

    public string BaseAddress => service.BaseAddress;
    public string CertificatePemPath => service.CertificatePemPath;

    /// <summary>
    /// The settings to run the app with, and the service started for them (null when a base address
    /// was set). The service keeps its files in "LocalService" under the app's data folder and agrees
    /// with the app on the shared suffix and the fixed m.
    /// </summary>
    public static async Task<(Settings Settings, LocalServiceLauncher? Service)> StartUnlessConfigured(Settings settings, Log log)
    {
        var app = AppSettings.From(settings);
        if (app.ServiceBaseAddress != null) return (settings, null);

        var options = new LocalServiceOptions
        {
            Port = 0,
            // The service narrows its own files; its folder is made the user's before it starts.
            DataDir = PrivateFiles.CreateFolder(new DataFolder(app.DataFolder).PathOf(FolderName)),
            SharedSuffix = app.SharedSuffix,
            FixedM = app.FixedM,
            ReconstructionThreads = Math.Max(1, settings.GetInt(ThreadsKey, Environment.ProcessorCount / 2)),
            // The app's frames come first; the reconstruction takes the processor time they leave.
            ReconstructionNice = Math.Clamp(settings.GetInt(NiceKey, 10), 0, 19),
        };
        var service = await LocalService.StartAsync(options);
        log.Info($"Started the local service at {service.BaseAddress}");
        var pointed = settings.With(
            (AppSettings.ServiceBaseAddressKey, service.BaseAddress),
            (AppSettings.TrustedCertificateKey, service.CertificatePemPath));
        return (pointed, new LocalServiceLauncher(service));
    }

    public ValueTask DisposeAsync() => service.DisposeAsync();
}
