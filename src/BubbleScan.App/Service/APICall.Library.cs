using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;

namespace BubbleScan.App.Service;

/// <summary>
/// The result download: open a result already on the phone, or fetch the project's archive (asking
/// again while the service answers "Not Done", see <see cref="ResultDownload"/>), unpack it into
/// "PROJECTS" and open the viewer.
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
        var download = new ResultDownload(World, Services, () => Unpacker) { UnpackStarted = u => Unpacking = u };
        return download.Run(() => BuildAddress(DownloadFormat, Base, username, api, password, sequenceIDNumber), sequenceName,
            () => ClickingButton(username, password, api, sequenceIDNumber, sequenceName, inspect: true), ended, bytesReceived);
    }
}
