using System.Diagnostics;
using System.Globalization;
using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Diagnostics;

/// <summary>
/// The profile's diagnostics: where the app talks to and keeps its files, a test upload of the image
/// folder through the submission itself (a real project, so one credit), and a transfer test that times
/// the upload-timing file against the service.
/// </summary>
public sealed class DiagnosticsPanel : Component
{
    public const string TestProjectName = "BubbleScan test upload";
    public const string EmptyFolderText = "The image folder is empty: take photos in a scan first.";
    public const string CreditWarningText = "A test upload makes a real project and takes one credit. Press Test upload again to go ahead.";
    public const string TransferRunningText = "Timing an upload of 1 MB...";
    public const string TransferResultText = "Upload rate {0} · round trip {1} ms";
    public const string TransferFailedText = "The transfer test failed: {0}";

    public Label? addressLabel;
    public Label? trustLabel;
    public Label? folderLabel;
    public Label? logLabel;
    public Label? uploadStatus;
    public Label? transferStatus;
    /// <summary>The submission that a test upload runs, with its service client on the same object.</summary>
    public ProjectForm? testForm;
    public SaveLoadData? holder;

    bool warned;
    TaskHandle? transfer;

    AppServices Services => AppServices.Of(World);

    protected override void OnActivate()
    {
        warned = false;
        var api = testForm?.Entity.Get<APICall>();
        if (addressLabel != null) addressLabel.Text = "Service: " + (api?.apiURL ?? Services.Settings.ServiceBaseAddress ?? "none set");
        if (trustLabel != null && string.IsNullOrEmpty(trustLabel.Text)) trustLabel.Text = TrustLine(null, answered: false);
        if (folderLabel != null) folderLabel.Text = "Data folder: " + Services.Data.Root;
        if (logLabel != null) logLabel.Text = "Log: " + (World.Log.FilePath ?? "standard output only");
    }

    /// <summary>Says what it costs first; the next press sends the photos as a test project.</summary>
    public void TestUpload()
    {
        if (testForm == null || uploadStatus == null) return;
        if (testForm.SubmissionUnderWay) return;
        var images = Services.Data.PathOf("IMAGES");
        if (!Directory.Exists(images) || !Directory.EnumerateFiles(images, "*", SearchOption.AllDirectories).Any())
        {
            uploadStatus.Text = EmptyFolderText;
            return;
        }
        if (!warned)
        {
            warned = true;
            uploadStatus.Text = CreditWarningText;
            return;
        }
        warned = false;
        testForm.sequenceName = TestProjectName;
        testForm.UploadDescription = uploadStatus;
        testForm.SubmitButton();
    }

    /// <summary>Times a small request for the round trip, then the upload-timing file for the rate.</summary>
    public void TransferTest()
    {
        if (transfer is { IsDone: false } || testForm?.Entity.Get<APICall>() is not { } api) return;
        transfer = StartTask(Transfer(api));
    }

    IEnumerator<Wait> Transfer(APICall api)
    {
        Say(transferStatus, TransferRunningText);
        string user = holder?.userName ?? "", password = holder?.password ?? "", key = holder?.apiKey ?? "";

        var clock = Stopwatch.StartNew();
        var ping = Services.Web.Get(api.BuildAddress(APICall.StatusFormat, api.Base, user, key, password));
        try
        {
            while (!ping.IsDone) yield return Wait.NextFrame;
            double roundTrip = clock.Elapsed.TotalMilliseconds;
            // An HTTP status is an answer over a connection whose certificate passed.
            Say(trustLabel, TrustLine(ping.Error, answered: ping.StatusCode != 0));
            if (ping.Error is { } error && ping.StatusCode == 0)
            {
                Say(transferStatus, string.Format(CultureInfo.InvariantCulture, TransferFailedText, error));
                yield break;
            }

            PostResult? sent = null;
            clock.Restart();
            Services.Uploads.PostFile(api.BuildAddress(APICall.UploadProgressFormat, api.Base, user, key, password, ""),
                api.fileTestDataLocation ?? "", result => sent = result);
            while (sent == null) yield return Wait.NextFrame;
            double seconds = clock.Elapsed.TotalSeconds;
            if (sent.Value.Error is { } failed)
            {
                Say(transferStatus, string.Format(CultureInfo.InvariantCulture, TransferFailedText, failed));
                yield break;
            }
            // The answer adds one round trip to the transfer itself.
            double transferSeconds = Math.Max(seconds - roundTrip / 1000, 1e-3);
            string rate = Shell.ProgressTexts.Size((long)(APICall.UploadTestFileBytes / transferSeconds)) + "/s";
            Say(transferStatus, string.Format(CultureInfo.InvariantCulture, TransferResultText, rate, Math.Round(roundTrip)));
        }
        finally { ping.Dispose(); }
    }

    public const string TrustUnknownText = "Certificate: not checked yet (the transfer test checks it)";
    public const string TrustRefusedText = "Certificate: not trusted";
    public const string TrustedText = "Certificate: trusted";

    /// <summary>What the last request said of the service's certificate; null before any.</summary>
    static string TrustLine(string? error, bool answered) =>
        error == WebErrors.CertificateNotTrusted ? TrustRefusedText : answered ? TrustedText : TrustUnknownText;

    static void Say(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
