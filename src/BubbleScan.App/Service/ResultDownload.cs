using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Service;

/// <summary>
/// One result download: asks for the project's archive until the service stops answering "Not Done",
/// keeps the body outside "PROJECTS" until it is a real archive that unpacked, and reports how it ended.
/// </summary>
sealed class ResultDownload(World world, AppServices services, Func<IZipArchiver> archiver)
{
    /// <summary>Hears of each unpacking as it starts, so the client can show it.</summary>
    public Action<BackgroundUnpack>? UnpackStarted;

    Log Log => world.Log;

    /// <summary>
    /// The download task. <paramref name="url"/> gives the request of each pass; <paramref name="opened"/> is
    /// called once the model is unpacked in its folder; <paramref name="ended"/> hears of an end without one.
    /// </summary>
    public IEnumerator<Wait> Run(Func<string> url, string sequenceName, Action opened,
        Action<DownloadEnd>? ended, Action<TransferProgress>? bytesReceived)
    {
        bool thisTime = true;
        int currentNumberOfLoops = 0;
        var data = services.Data;
        while (thisTime)
        {
            currentNumberOfLoops++;
            if (currentNumberOfLoops == APICall.breakLoopNumber)
            {
                ended?.Invoke(DownloadEnd.NotReady);
                yield break;
            }
            var request = url();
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
                var www = services.Web.GetToFile(request, received);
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
                        Log.Info(www.Error!);
                        failure = DownloadEnd.Failed;
                    }
                    else if (www.Length == APICall.NotDone.Length && www.Text == APICall.NotDone)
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

                unpacker = new BackgroundUnpack(archiver(), received, SequenceProjectFolderNameDecompressed, Log);
                UnpackStarted?.Invoke(unpacker);
                int IsItDone = unpacker.Unpack();
                bool loopin = true;
                int currentZipWait = 0;
                while (loopin)
                {
                    currentZipWait++;
                    if (currentZipWait == APICall.numberOfZipWaits) break;
                    yield return Wait.EndOfFrame;
                    if (IsItDone == BackgroundUnpack.CallAgain) IsItDone = unpacker.Unpack();
                    else if (IsItDone == ZipStatus.Done) loopin = thisTime = false;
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
                    Log.Info($"Unpacking the result ended with status {IsItDone}");
                    ended?.Invoke(DownloadEnd.Unpackable);
                    yield break;
                }
                opened();
                yield break;
            }
            finally
            {
                // However the pass ends (a failure, a stop, the scene's end), its body does not stay in
                // "DOWNLOADING"; one that became the project's archive has left it already. An unpacking
                // still reading it removes it when it is done.
                var log = Log;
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
            Log.Exception(e, "Storing the result");
            return DownloadEnd.Failed;
        }
        if (ZipCheck.IsArchive(received)) return null;
        Log.Info("The result is not an archive");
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
            Log.Exception(e, "Keeping the result");
            return false;
        }
    }

    static void Discard(string path, Log log)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Exception(e, "Removing a download"); }
    }
}
