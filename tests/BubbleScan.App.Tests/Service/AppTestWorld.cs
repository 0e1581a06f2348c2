using BubbleScan.App;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;
using BubbleScan.TestSupport;

namespace BubbleScan.App.Tests.Service;

/// <summary>
/// A headless world with the app services registered: the data folder of the test world, a key folder
/// beside it, a recording browser, and the given service address and trusted certificate.
/// Two worlds made on the same <see cref="Folders"/> are two runs of the app on one machine.
/// </summary>
public sealed class AppTestWorld : IDisposable
{
    /// <summary>The data and key folders that outlive one run.</summary>
    public sealed class Folders : IDisposable
    {
        public string Data { get; } = Directory.CreateTempSubdirectory("bubblescan-app-data-").FullName;
        public string Keys { get; } = Directory.CreateTempSubdirectory("bubblescan-app-keys-").FullName;

        public void Dispose()
        {
            foreach (var dir in new[] { Data, Keys })
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    readonly Folders? ownFolders;

    public TestWorld Test { get; } = new();
    public AppServices Services { get; }
    public RecordingUrlOpener Browser { get; } = new();
    public Folders Storage { get; }

    public World World => Test.World;
    public Log Log => Test.Log;

    public AppTestWorld(string? serviceAddress = null, string? certificatePem = null, Folders? folders = null,
        params (string Key, string? Value)[] extra)
    {
        Storage = folders ?? (ownFolders = new Folders());
        var values = new List<KeyValuePair<string, string?>>
        {
            new(AppSettings.ServiceBaseAddressKey, serviceAddress),
            new(AppSettings.TrustedCertificateKey, certificatePem),
            new(AppSettings.DataFolderKey, Storage.Data),
        };
        values.AddRange(extra.Select(e => new KeyValuePair<string, string?>(e.Key, e.Value)));
        var settings = AppSettings.From(Settings.FromValues(values));
        Services = AppServices.Create(settings, World, Browser, Storage.Keys).Register(World);
    }

    public void Tick(int frames = 1) => Test.Tick(frames);

    public int TickUntil(Func<bool> condition, int maxFrames = 600) => Test.TickUntil(condition, maxFrames);

    /// <summary>Frames at wall-clock pace until the condition holds: for waits on a real service.</summary>
    public int TickPacedUntil(Func<bool> condition, double maxSeconds = 20) => Test.TickPacedUntil(condition, maxSeconds);

    public void Dispose()
    {
        Services.Dispose();
        Test.Dispose();
        ownFolders?.Dispose();
    }
}
