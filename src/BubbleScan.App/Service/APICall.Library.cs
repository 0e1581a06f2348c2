using BubbleScan.App.Library;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Service;

/// <summary>
/// The result download: open a result already on the phone, or fetch the project's archive (asking
/// again while the service answers "Not Done"), unpack it into "PROJECTS" and open the viewer.
/// </summary>
public sealed partial class APICall
{
    public const string DownloadFormat = "{0}/download_mobile/?username={1}&apiKey={2}&password={3}&sequenceIDNumber={4}";
    public const string NotDone = "Not Done";
    public const string SaveInfoName = "SaveInfo";

    /// <summary>The pass whose count reaches this ends the download without a request: at most 239 requests.</summary>
    public const int breakLoopNumber = 240;

    /// <summary>The check of the unpacker's status at which the wait ends: at most 29 frames are waited.</summary>
    public const int numberOfZipWaits = 30;

    /// <summary>The unpacking of the download started last, while it runs or after.</summary>
    public BackgroundUnpack? Unpacking { get; private set; }

    /// <summary>The unpacker: the world's own when a test has registered one, else the platform's.</summary>
    IZipArchiver Unpacker => World.Single<IZipArchiver>() ?? (archiver ??= new ZipArchiver());
    IZipArchiver? archiver;

    /// <summary>
    /// Opens the viewer on the project's unpacked folder when <paramref name="inspect"/> is true;
    /// otherwise starts the download and keeps its handle. <paramref name="ended"/> hears of a download
    /// that ends without a model.
    /// </summary>
    public void ClickingButton(string username, string password, string api, string sequenceIDNumber, string sequenceName, bool inspect,
        Action<DownloadEnd>? ended = null, Action<TransferProgress>? bytesReceived = null)
    {
        var folder = ProjectFolders.ProjectFolder(Services.Data, sequenceName);
        if (inspect)
        {
            var show = World.Find(SaveInfoName)?.Get<ProjectToShow>()
                ?? throw new InvalidOperationException("No viewer hand-over on \"SaveInfo\".");
            show.locationOfTheProjectToShow = folder;
            show.nameOfTheProjectToShow = sequenceName;
            World.LoadScene(AppScenes.Viewer);
            return;
        }
        theDownloadCorotuneThatMightDieBYE = StartTask(Download(username, password, api, sequenceIDNumber, sequenceName, ended, bytesReceived));
    }

    /// <summary>The download task, for a caller that starts it itself.</summary>
    public IEnumerator<Wait> FileDownload(string username, string password, string api, string sequenceIDNumber, string sequenceName) =>
        Download(username, password, api, sequenceIDNumber, sequenceName, null, null);

    /// <summary>Stops the download started last, and its transfer; files and the row stay as they are.</summary>
    public void KillFileDownload() => StopTask(theDownloadCorotuneThatMightDieBYE);

    IEnumerator<Wait> Download(string username, string password, string api, string sequenceIDNumber, string sequenceName,
        Action<DownloadEnd>? ended, Action<TransferProgress>? bytesReceived)
    {
        bool thisTime = true;
        int currentNumberOfLoops = 0;
        var data = Services.Data;
        while (thisTime)
        {
            currentNumberOfLoops++;
            if (currentNumberOfLoops == breakLoopNumber)
            {
                ended?.Invoke(DownloadEnd.NotReady);
                yield break;
            }
            var url = BuildAddress(DownloadFormat, Base, username, api, password, sequenceIDNumber);
            yield return Wait.EndOfFrame;

            var SequenceProjectFolderNameDecompressed = ProjectFolders.ProjectFolder(data, sequenceName);
            var FinalZipFileLocation = SequenceProjectFolderNameDecompressed + ProjectFolders.ArchiveExtension;
            // The body lands outside "PROJECTS" first: only a real archive that unpacked becomes the project's.
            var received = Path.Combine(ProjectFolders.Downloads(data), Guid.NewGuid().ToString("N") + ProjectFolders.ArchiveExtension);
            BackgroundUnpack? unpacker = null;
            try
            {
                DownloadEnd? failure = null;
                bool notDone = false;
                var www = Services.Web.GetToFile(url, received);
                try
                {
                    while (!www.IsDone)
                    {
                        bytesReceived?.Invoke(www.Progress);
                        yield return Wait.NextFrame;
                    }
                    bytesReceived?.Invoke(www.Progress);
                    if (www.Failed)
                    {
                        World.Log.Info(www.Error!);
                        failure = DownloadEnd.Failed;
                    }
                    else if (www.Length == NotDone.Length && www.Text == NotDone)
                        notDone = true;
                    else
                        failure = Receive(www, received);
                }
                finally { www.Dispose(); }
                if (notDone) continue;
                if (failure is { } f)
                {
                    ended?.Invoke(f);
                    yield break;
                }
                yield return Wait.EndOfFrame;

                unpacker = Unpacking = new BackgroundUnpack(Unpacker, received, SequenceProjectFolderNameDecompressed, World.Log);
                int IsItDone = unpacker.Unpack();
                bool loopin = true;
                int currentZipWait = 0;
                while (loopin)
                {
                    currentZipWait++;
                    if (currentZipWait == numberOfZipWaits) break;
                    yield return Wait.EndOfFrame;
                    if (IsItDone == 2) IsItDone = unpacker.Unpack();
                    else if (IsItDone == 1) loopin = thisTime = false;
                }
                // The 29 frames may pass before the worker is done: the viewer waits for it rather than open on a
                // folder still being written.
                if (unpacker.Running)
                {
                    yield return Wait.Until(() => !unpacker!.Running);
                    IsItDone = unpacker.Status;
                }

                if (IsItDone != ZipStatus.Done || !Keep(received, FinalZipFileLocation))
                {
                    // An unfinished unpack is no model: the viewer is not opened on a partial folder.
                    World.Log.Info($"Unpacking the result ended with status {IsItDone}");
                    ended?.Invoke(DownloadEnd.Unpackable);
                    yield break;
                }
                ClickingButton(username, password, api, sequenceIDNumber, sequenceName, inspect: true);
                yield break;
            }
            finally
            {
                // However the pass ends (a failure, a stop, the scene's end), its body does not stay in
                // "DOWNLOADING"; one that became the project's archive has left it already. An unpacking
                // still reading it removes it when it is done.
                var log = World.Log;
                if (unpacker != null) unpacker.AfterWork(() => Discard(received, log));
                else Discard(received, log);
            }
        }
    }

    /// <summary>Moves a finished body into its place outside "PROJECTS" and checks that it is an archive.</summary>
    DownloadEnd? Receive(WebRequest www, string received)
    {
        try
        {
            www.MoveIntoPlace();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Exception(e, "Storing the result");
            return DownloadEnd.Failed;
        }
        if (ZipCheck.IsArchive(received)) return null;
        World.Log.Info("The result is not an archive");
        return DownloadEnd.Failed;
    }

    /// <summary>The unpacked archive becomes the project's, replacing an older one.</summary>
    bool Keep(string received, string archive)
    {
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(archive)!);
            File.Move(received, archive, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Exception(e, "Keeping the result");
            return false;
        }
    }

    static void Discard(string path, Log log)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Exception(e, "Removing a download"); }
    }
}
