/*
 * Swaps the app's archiver for one that fails a set number of times, then walks the road until
 * packing fails. The photos must still be there and the submit button usable, and a second run
 * from the submit step must pack, upload and list the project.
 */
using BubbleScan.Tools.Road;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Media;
using Xunit.Abstractions;
using static BubbleScan.EndToEnd.Tests.Robustness.FaultRun;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>Packing when the archive cannot be written.</summary>
public sealed class ArchiveFaultTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    /// <summary>The real archiver, whose first writes fail as a full disk would fail them.</summary>
    sealed class FailingArchiver(int failures) : IZipArchiver
    {
        readonly ZipArchiver real = new();
        int calls;
        public int Calls => Volatile.Read(ref calls);

        public int Pack(string folder, string archivePath, int compressionLevel = 3)
        {
            // Calls are counted from 1, so with two failures calls 1 and 2 fail and call 3 is the
            // first to reach the real archiver.
            if (Interlocked.Increment(ref calls) <= failures)
            {
                // Leaves a two-byte stub at the archive's path, so a later attempt has to cope
                // with a broken file already there.
                File.WriteAllBytes(archivePath, [0x50, 0x4B]);
                return ZipStatus.IoFailure;
            }
            return real.Pack(folder, archivePath, compressionLevel);
        }

        public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null) => real.Unpack(archivePath, destinationFolder, limits);
    }

    [Fact]
    public async Task FailedArchiveWrites_KeepThePhotosAndTryAgainPacksAndUploads()
    {
        await using var run = new FaultRun(service);
        var archiver = new FailingArchiver(failures: 2);
        // Has to come before the road runs, so that packing meets the failing archiver.
        run.World.SetSingle<IZipArchiver>(archiver);

        var report = run.Road.Run(ScanRoad.SignUp, ScanRoad.AutomaticLogin);

        FailedAt(ScanRoad.Pack, report);
        var form = run.World.FindFirst<ProjectForm>()!;
        int photos = Directory.GetFiles(Path.Combine(run.App.DataFolder, "IMAGES")).Length;
        Assert.True(photos >= run.Road.Options.MinimumPhotos);
        Assert.True(form.SubmitButtonButton!.Interactable);
        output.WriteLine($"archive write fails twice: {archiver.Calls} packing attempts, form says \"{form.UploadDescription!.Text}\"; {photos} photos kept; Try again usable");

        Passed(run.Road.Run(ScanRoad.Submit, ScanRoad.ListShowsProject));
        output.WriteLine($"after Try again: {archiver.Calls} packing attempts in all, uploaded and listed once");
    }
}
