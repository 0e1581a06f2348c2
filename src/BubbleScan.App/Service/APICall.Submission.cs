using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Service;

/// <summary>
/// The submission requests: create-project, the timing upload, packing the photos and the archive
/// upload. They report into the project form on the same object.
/// </summary>
public sealed partial class APICall
{
    public const string MakeProjectFormat =
        "{18}/makeProject/?username={0}&apiKey={1}&password={2}&sequenceName={3}&m={4}&Smooth={5}&iterations={6}" +
        "&newFileName={7}&newTextureName={8}&textureOptimizationPrecent={9}&meshOptimizationPrecent={10}&ProcessType={11}" +
        "&DataType={12}&DataInType={13}&DataInVersion={14}&MeshOptimizationType={15}&TextureOptimizationType={16}&SendBackData={17}";
    public const string UploadFormat = "{0}/Upload/?username={1}&apiKey={2}&password={3}&sequenceIDNumber={4}";
    public const string UploadProgressFormat = "{0}/upload_progress/?username={1}&apiKey={2}&password={3}&sequenceIDNumber={4}";

    public const string UploadTestFileName = "uploadTestFile.txt";
    public const int UploadTestFileBytes = 1_000_000;
    public const int ZipLevel = 3;

    ISubmissionForm? Form => Entity.IsDestroyed ? null : Get<ISubmissionForm>();

    // Rewritten each time a client starts: its upload time stands for the seconds per 1,000,000 bytes.
    partial void StartedForSubmission()
    {
        fileTestDataLocation = string.Format(CultureInfo.InvariantCulture, "{0}/" + UploadTestFileName, Services.Data.Root);
        try
        {
            PrivateFiles.WriteAllBytes(fileTestDataLocation, new byte[UploadTestFileBytes]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the file the timing upload fails to send and the measuring counts its five seconds.
            World.Log.Exception(e, "Upload-timing file");
        }
    }

    /// <summary>The create-project request; its body, or the error description, goes to the form's <c>theProjectInfo</c>.</summary>
    public IEnumerator<Wait> MakeProject(string? userName, string? apiKey, string? password, string? sequenceName, long m, int Smooth, int iterations,
        string newFileName, string newTextureName, int textureOptimizationPrecent, int meshOptimizationPrecent, string processType,
        string DataType, string DataInType, string DataInVersion, string MeshOptimizationType, string TextureOptimizationType, string SendBackData)
    {
        var url = BuildAddress(MakeProjectFormat, userName, apiKey, password, sequenceName, m, Smooth, iterations, newFileName, newTextureName,
            textureOptimizationPrecent, meshOptimizationPrecent, processType, DataType, DataInType, DataInVersion,
            MeshOptimizationType, TextureOptimizationType, SendBackData, Base);
        yield return Wait.For(SendGet(url, request =>
        {
            Form?.ProjectMade(Outcome(request), request.Failed);
        }));
        yield return Wait.NextFrame;
    }

    /// <summary>The timing upload: any answer, whatever its status, ends the measuring.</summary>
    public void FileUploadTest(string? username, string? password, string? api, string fileNameWithLocation, string? sequenceIDNumber) =>
        Post(UploadProgressFormat, username, password, api, fileNameWithLocation, sequenceIDNumber, (form, result) =>
        {
            if (result.Answered) form.TimingUploadAnswered();
        });

    /// <summary>The archive upload: a success status marks the project uploaded; an error status or a broken transfer is a failure.</summary>
    public void FileUpload(string? username, string? password, string? api, string fileNameWithLocation, string? sequenceIDNumber)
    {
        ArchiveUpload = new TransferProgress();
        Post(UploadFormat, username, password, api, fileNameWithLocation, sequenceIDNumber, (form, result) =>
        {
            if (result is { Answered: true, StatusCode: >= 200 and < 300 }) form.ArchiveUploaded();
            else form.ArchiveUploadFailed(result.Error ?? WebErrors.ForStatus(result.StatusCode));
        }, ArchiveUpload);
    }

    /// <summary>
    /// Sends photos kept from a left upload under their project's number: no new project, no credit.
    /// The kept archive goes once the service has taken it; <paramref name="done"/> gets null then, or why not.
    /// </summary>
    public void SendPendingPhotos(string? username, string? password, string? api, string sequenceIDNumber, string archive, Action<string?> done)
    {
        var url = BuildAddress(UploadFormat, Base, username, api, password, sequenceIDNumber);
        Services.Uploads.PostFile(url, archive, result =>
        {
            if (result is { Answered: true, StatusCode: >= 200 and < 300 })
            {
                try { File.Delete(archive); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Exception(e, "Sent photos"); }
                done(null);
            }
            else done(result.Error ?? WebErrors.ForStatus(result.StatusCode));
        });
    }

    /// <summary>The archive's bytes handed to the connection so far, for the form's progress line; null before the first upload.</summary>
    internal TransferProgress? ArchiveUpload { get; private set; }

    /// <summary>Files packed so far and files in all (-1 before packing has listed them), told by the packing thread.</summary>
    internal (int Done, int Total) Packed => archivePacking.Packed;

    readonly ArchivePacking archivePacking = new();

    void Post(string format, string? username, string? password, string? api, string path, string? sequenceIDNumber,
        Action<ISubmissionForm, PostResult> done, TransferProgress? progress = null)
    {
        var url = BuildAddress(format, Base, username, api, password, sequenceIDNumber);
        // Streams the file with a Content-Length; the completion comes back on the main thread.
        Services.Uploads.PostFile(url, path, result =>
        {
            if (Form is { } form) done(form, result);
        }, progress);
    }

    /// <summary>The archive of a project: the data folder's "{name}_{number}.zip", the stem made a safe file name.</summary>
    public string ArchivePath(string? sequenceName, string? theProjectIDNumber) =>
        Path.Combine(Services.Data.Root, SafeFileName.From((sequenceName ?? "") + "_" + (theProjectIDNumber ?? "")) + ".zip");

    /// <summary>
    /// The packing task: packs the photo folder into the project's archive (deflate, level 3) off the
    /// main thread, tries once more in the next frame when that fails, and gives up after a second failure.
    /// The credentials travel along unused.
    /// </summary>
    public IEnumerator<Wait> gzipTheFileAndUpload(string locationToCompress, string userName, string password, string apiKey, string sequenceName, string theProjectIDNumber)
    {
        zipFileName = ArchivePath(sequenceName, theProjectIDNumber);
        var archive = zipFileName;
        TryDelete(archive);
        var packing = archivePacking.Start(World.Single<IZipArchiver>() ?? new ZipArchiver(), locationToCompress, archive);
        yield return Wait.Until(() => packing.IsCompleted);

        if (packing.IsCompletedSuccessfully && packing.Result == ZipStatus.Done) retryZip = false;
        else
        {
            if (packing.IsFaulted) World.Log.Exception(packing.Exception!.GetBaseException(), "Packing");
            if (retryZip) zipBroken = true;
            retryZip = true;
        }
        yield return Wait.EndOfFrame;

        if (!retryZip)
        {
            if (File.Exists(archive)) Form?.ArchiveReady();
            else StartTask(gzipTheFileAndUpload(locationToCompress, userName, password, apiKey, sequenceName, theProjectIDNumber));
            yield break;
        }
        if (zipBroken)
        {
            World.Log.Info("WE BROKE");
            yield break;
        }
        StartTask(gzipTheFileAndUpload(locationToCompress, userName, password, apiKey, sequenceName, theProjectIDNumber));
    }

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Exception(e, "Old archive"); }
    }
}
