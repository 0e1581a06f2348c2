using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Tests.Storage;

/// <summary>A temporary home with separate data and config folders, and a quiet log.</summary>
public sealed class StorageFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("bubblescan-storage-").FullName;
    public Log Log { get; } = new() { WriteToConsole = false };

    public string Sub(params string[] parts) => Path.Combine([Folder, .. parts]);

    public void Dispose()
    {
        Log.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
