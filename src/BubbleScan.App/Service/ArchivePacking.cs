using BubbleScan.Platform.Media;

namespace BubbleScan.App.Service;

/// <summary>Packs a folder into an archive on a thread of its own, counting the files as it goes for the form's progress line.</summary>
sealed class ArchivePacking
{
    int filesPacked, filesToPack = -1;

    /// <summary>Files packed so far and files in all (-1 before packing has listed them), told by the packing thread.</summary>
    public (int Done, int Total) Packed => (Volatile.Read(ref filesPacked), Volatile.Read(ref filesToPack));

    public Task<int> Start(IZipArchiver archiver, string folder, string archive)
    {
        Volatile.Write(ref filesToPack, -1);
        Volatile.Write(ref filesPacked, 0);
        // A thread of its own: packing is long and blocking, and must not wait for a busy pool.
        return Task.Factory.StartNew(() => archiver.Pack(folder, archive, APICall.ZipLevel, (done, total) =>
            {
                Volatile.Write(ref filesToPack, total);
                Volatile.Write(ref filesPacked, done);
            }),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}
