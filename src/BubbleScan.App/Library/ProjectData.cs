using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Library;

/// <summary>
/// One row of the projects list: what its button needs to open the project's result or download
/// it. While a download runs the description reads "LOADING" with its dots; a download that ends
/// without a model says so on the row and makes the button usable again.
/// </summary>
public sealed class ProjectData : Component
{
    public const string InspectButtonTag = "InspectButton";
    public const string DownloadFailed = "Download failed. Tap to try again.";
    public const string NotReadyYet = "Not ready yet. Try again later.";
    public const string CouldNotOpen = "The model could not be unpacked. Tap to try again.";

    public string? username;
    public string? password;
    public string? api;
    public string? sequenceIDNumber;
    public string? sequenceName;
    public Entity? theDescription;
    /// <summary>The line that shows a running download's bytes received of its announced length.</summary>
    public Label? transferDetail;
    public bool inspect;
    public Entity? EventSystem;
    /// <summary>Photos kept from an upload the user left, to be sent under this row's project number; null when none.</summary>
    public string? pendingPhotos;

    public const string SendPhotosCaption = "Send photos";
    public const string PendingText = "Photos not sent yet";
    public const string SendingPhotos = "Sending photos...";
    public const string PhotosSent = "Photos sent. The model is on its way.";
    public const string SendFailed = "The photos could not be sent: {0}. Tap to try again.";

    TaskHandle? popups;

    protected override void OnStart() => EventSystem ??= World.Find("Event System");

    /// <summary>A project made without its photos: the row's button sends the photos kept for it.</summary>
    public void OfferSendPhotos()
    {
        if (InspectButton() is not { } button) return;
        button.Interactable = true;
        foreach (var caption in button.Entity.GetAllInChildren<Label>(includeInactive: true)) caption.Text = SendPhotosCaption;
        if (theDescription?.Get<Label>() is { } label) label.Text = PendingText;
    }

    /// <summary>The row button's action: the label animation, then open or download; or send the kept photos.</summary>
    public void FileDownloadButton()
    {
        if (pendingPhotos != null)
        {
            SendPhotos(pendingPhotos);
            return;
        }
        StopTask(popups);
        popups = StartTask(DoPopups());
        EventSystem ??= World.Find("Event System");
        var apiCall = EventSystem?.Get<APICall>() ?? throw new InvalidOperationException("No service client on \"Event System\".");
        apiCall.ClickingButton(username ?? "", password ?? "", api ?? "", sequenceIDNumber ?? "", sequenceName ?? "", inspect,
            ended: DownloadEnded, bytesReceived: ShowReceived);
    }

    /// <summary>"LOADING" with none to three dots, a second each, until the row goes away.</summary>
    public IEnumerator<Wait> DoPopups()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(1);
        var label = theDescription?.Get<Label>();
        while (true)
        {
            foreach (var text in (string[])["LOADING", "LOADING.", "LOADING..", "LOADING..."])
            {
                if (label != null) label.Text = text;
                yield return Wait.Seconds(1);
            }
        }
    }

    void ShowReceived(TransferProgress progress)
    {
        // A "Not Done" answer is a few bytes; only a body on its way shows.
        if (transferDetail != null && progress.Done > 0) transferDetail.Text = ProgressTexts.Bytes("Received", progress.Done, progress.Total);
    }

    /// <summary>A download that brought no model: say so plainly and let the user press again.</summary>
    void DownloadEnded(DownloadEnd end)
    {
        if (Entity.IsDestroyed || Entity.IsDestroyPending) return;
        if (transferDetail != null) transferDetail.Text = "";
        StopTask(popups);
        popups = null;
        if (theDescription?.Get<Label>() is { } label)
        {
            label.Text = end switch
            {
                DownloadEnd.NotReady => NotReadyYet,
                DownloadEnd.Unpackable => CouldNotOpen,
                _ => DownloadFailed,
            };
        }
        if (InspectButton() is { } button) button.Interactable = true;
    }

    void SendPhotos(string archive)
    {
        EventSystem ??= World.Find("Event System");
        var apiCall = EventSystem?.Get<APICall>() ?? throw new InvalidOperationException("No service client on \"Event System\".");
        if (InspectButton() is { } button) button.Interactable = false;
        Say(SendingPhotos);
        apiCall.SendPendingPhotos(username, password, api, sequenceIDNumber ?? "", archive, failure =>
        {
            if (Entity.IsDestroyed || Entity.IsDestroyPending) return;
            if (failure == null)
            {
                pendingPhotos = null;
                Say(PhotosSent);
                return;
            }
            Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, SendFailed, failure));
            if (InspectButton() is { } again) again.Interactable = true;
        });
    }

    void Say(string text)
    {
        if (theDescription?.Get<Label>() is { } label) label.Text = text;
    }

    Button? InspectButton()
    {
        foreach (var child in Transform.Children)
            if (child.Entity.Tag == InspectButtonTag && child.Entity.Get<Button>() is { } b) return b;
        return null;
    }
}

/// <summary>
/// Binds a row's button to its row: the press first makes the button unusable (when it carries a
/// <see cref="DownloadCooldown"/>), then runs <see cref="ProjectData.FileDownloadButton"/>. Listeners are
/// added when each copy of the row is created, so every copy calls its own row.
/// </summary>
public sealed class RowButton : Component
{
    protected override void OnCreate()
    {
        if (Entity.Get<Button>() is not { } button) return;
        button.AddListener(() => Entity.Get<DownloadCooldown>()?.ClickedMe());
        button.AddListener(() => Entity.GetInParent<ProjectData>()?.FileDownloadButton());
    }
}
