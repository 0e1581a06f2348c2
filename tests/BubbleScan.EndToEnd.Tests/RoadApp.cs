using BubbleScan.App;
using BubbleScan.Tools.Road;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;
using BubbleScan.Server;
using BubbleScan.TestSupport;

namespace BubbleScan.EndToEnd.Tests;

/// <summary>The real local service in process, on a free loopback port, with cheap password hashing and no processing delay.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-e2e-service-").FullName;

    public LocalService Service { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Service = await LocalService.StartAsync(new LocalServiceOptions
        {
            DataDir = folder,
            Port = 0,
            PasswordIterations = 1_000,
            MinimumProcessingTime = TimeSpan.Zero,
            FreeSpaceReserveBytes = 0,
        });

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One headless run of the app as the desktop program composes it: the app services from the
/// settings, the three scenes, scripted input; its data and key folders go with it.
/// </summary>
public sealed class RoadApp : IDisposable
{
    public TestWorld Test { get; } = new();
    public AppServices Services { get; }
    public string Keys { get; }
    readonly bool ownKeys;

    /// <param name="keys">Another run's key folder, with <paramref name="dataFolder"/> its data folder: a run that finds that run's saved session.</param>
    public RoadApp(string serviceAddress, string? certificatePem, IEnumerable<(string Key, string? Value)>? extra = null, string? keys = null,
        string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Test.DataFolder;
        ownKeys = keys == null;
        Keys = keys ?? Directory.CreateTempSubdirectory("bubblescan-e2e-keys-").FullName;
        var values = new List<KeyValuePair<string, string?>>
        {
            new(AppSettings.ServiceBaseAddressKey, serviceAddress),
            new(AppSettings.TrustedCertificateKey, certificatePem),
            new(AppSettings.DataFolderKey, DataFolder),
        };
        values.AddRange((extra ?? []).Select(e => new KeyValuePair<string, string?>(e.Key, e.Value)));
        Services = AppServices.Create(AppSettings.From(Settings.FromValues(values)), World, keyDirectory: Keys).Register(World);
        // The fonts are the desktop's business; a headless run needs no system fonts looked up.
        World.SetSingle(new SystemFonts(World.Log, _ => []));
        AppScenes.Register(World);
    }

    public World World => Test.World;
    public string DataFolder { get; }

    public ScanRoad Road(RoadOptions? options = null) => new(World, Test.Input, options);

    public void Dispose()
    {
        Services.Dispose();
        Test.Dispose();
        if (ownKeys)
            try { Directory.Delete(Keys, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
