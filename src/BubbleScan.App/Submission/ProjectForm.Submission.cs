using System.Globalization;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Submission;

/// <summary>
/// Submission: the create-project request, the timing upload, packing and the archive upload, with
/// the progress texts on <see cref="UploadDescription"/>. A failure says so on the label and makes the
/// submit button usable again; the retry goes on from the phase that failed.
/// </summary>
public sealed partial class ProjectForm
{
    public const string Uploading = "Uploading";
    public const string TryAgain = "Try again";
    public const string SendingProjectInfo = "Sending Project Info";
    public const string Zipping = "Zipping";

    /// <summary>The one-second steps of the two waiting cycles.</summary>
    public static readonly string[] SendingTexts = [SendingProjectInfo, SendingProjectInfo + ".", SendingProjectInfo + "..", SendingProjectInfo + "..."];
    public static readonly string[] ZippingTexts = [Zipping, Zipping + ".", Zipping + "..", Zipping + "..."];

    /// <summary>The shown percentage holds here until the service has answered the upload.</summary>
    public const float PercentCap = 98;

    public const string CreateFailedText = "<color=red>The project could not be created: {0}. Press Try again.</color>";
    public const string NoProjectNumberText = "<color=red>The service did not send a project number. Press Try again.</color>";
    public const string PackingFailedText = "<color=red>The photos could not be packed. They are still on this device; press Try again.</color>";
    public const string UploadFailedText = "<color=red>The upload did not go through: {0}. The photos and the archive are kept; press Try again.</color>";

    enum Phase { Measuring, Packing, Uploading }

    // Where a retry goes on: a failed create-project request starts afresh, a failed packing packs
    // again and a failed upload sends the same archive again, both under the project number already made.
    Phase retryFrom = Phase.Measuring;
    int amountOfTime;
    TaskHandle? progress;
    TaskHandle? creating;

    /// <summary>Set with <see cref="theProjectInfo"/> when the create-project request failed; it then holds the error description.</summary>
    internal bool projectInfoFailed;
    /// <summary>Why the archive upload failed (an error status or a broken transfer); null while none has.</summary>
    internal string? uploadFailure;
    /// <summary>Scaled time at which <see cref="isItZipped"/> was raised.</summary>
    internal double zippedAt;

    AppServices Services => AppServices.Of(World);

    APICall Client => Get<APICall>() ?? throw new InvalidOperationException("The project form needs its service client on the same object.");

    bool submitted;

    /// <summary>From the first press of Submit until the service has taken the photos: leaving now would lose them.</summary>
    internal bool SubmissionUnderWay => submitted && !projectUploaded;

    /// <summary>The number of the project made for this submission, once its answer has been read.</summary>
    internal string? ProjectNumber => projectSend && !projectInfoFailed && IsProjectNumber(theProjectIDNumber) ? theProjectIDNumber : null;

    /// <summary>Freezes the button, fixes the request values and starts progress, create-project request and timing upload, in that order.</summary>
    public void SubmitButton()
    {
        submitted = true;
        if (SubmitButtonButton != null) SubmitButtonButton.Interactable = false;
        if (SubmitButtonText != null) SubmitButtonText.Text = Uploading;

        projectType = "photogrammetry";
        meshGeneration = "standard";
        DataType = "RGB";
        DataInVersion = "image";
        DataInType = "mobile";
        locationToCompress = string.Format(CultureInfo.InvariantCulture, "{0}/IMAGES/", Services.Data.Root);
        SendBackData = "Return";
        int texturePixels = TextureResolutionNumber(TextureOptimizationType, textureResolution);
        int meshPercent = MeshOptimizationType != None ? 20 : 0;
        SendBackData = SendBackRule(Nira, download);

        var holder = thisAsset?.Get<SaveLoadData>();
        userName = holder?.userName ?? "";
        password = holder?.password ?? "";
        apiKey = holder?.apiKey ?? "";

        var api = Client;
        StopTask(progress);
        if (retryFrom != Phase.Measuring)
        {
            progress = StartTask(Run(retryFrom));
            return;
        }

        StopTask(creating);
        ResetFlags(api);
        progress = StartTask(UpdateTheButton());
        creating = StartTask(api.MakeProject(userName, apiKey, password, sequenceName, long.Parse(Services.Settings.FixedM, CultureInfo.InvariantCulture),
            smoothing ? 50 : 0, smoothing ? 3 : 0, "none", "none", texturePixels, meshPercent,
            projectType, DataType, DataInType, DataInVersion, MeshOptimizationType, TextureOptimizationType, SendBackData));
        api.FileUploadTest(userName, password, apiKey, api.fileTestDataLocation ?? "", theProjectIDNumber);
    }

    /// <summary>The progress task: measuring, the project number, packing, then the upload with its estimated percentage.</summary>
    public IEnumerator<Wait> UpdateTheButton() => Run(Phase.Measuring);

    IEnumerator<Wait> Run(Phase from)
    {
        var api = Client;
        if (from == Phase.Measuring)
        {
            // The first check comes before the timing upload is even sent: at least 1 s, at most 5.
            amountOfTime = 0;
            while (!testUploadCompleted)
            {
                yield return Wait.RealSeconds(1);
                amountOfTime += 1;
                if (amountOfTime >= 6)
                {
                    amountOfTime = 5;
                    testUploadCompleted = true;
                }
            }
            amountOfTimeForTestUpload = amountOfTime;

            while (!projectSend)
            {
                for (int i = 0; i < SendingTexts.Length; i++)
                {
                    if (i > 0) yield return Wait.Seconds(1);
                    Show(SendingTexts[i]);
                }
                if (string.IsNullOrEmpty(theProjectInfo)) continue;
                projectSend = true;
                if (projectInfoFailed)
                {
                    Fail(string.Format(CultureInfo.InvariantCulture, CreateFailedText, theProjectInfo), Phase.Measuring);
                    yield break;
                }
                theProjectIDNumber = FlatResponse.Items(theProjectInfo)[^1];
                if (!IsProjectNumber(theProjectIDNumber))
                {
                    Fail(NoProjectNumberText, Phase.Measuring);
                    yield break;
                }
                yield return Wait.EndOfFrame;
            }
        }

        if (from <= Phase.Packing)
        {
            isItZipped = false;
            api.retryZip = false;
            api.zipBroken = false;
            api.StartTask(api.gzipTheFileAndUpload(locationToCompress, userName, password, apiKey, sequenceName, theProjectIDNumber));
            // Packing runs in the background, so the cycle goes on while it lasts; from the moment the
            // archive is complete one whole cycle follows, as after a packing that returns at once, and
            // the upload starts with its last text.
            while (!isItZipped)
            {
                foreach (var text in ZippingTexts)
                {
                    double due = World.Clock.Time + 1;
                    yield return Wait.Until(() => isItZipped || api.zipBroken || World.Clock.Time >= due - 1e-6);
                    if (api.zipBroken)
                    {
                        Fail(PackingFailedText, Phase.Packing);
                        yield break;
                    }
                    if (isItZipped) break;
                    Show(text);
                }
            }
            // Counted from the completion itself, not from the frame in which this task noticed it.
            for (int i = 0; i < ZippingTexts.Length; i++)
            {
                double due = zippedAt + i + 1;
                yield return Wait.Until(() => World.Clock.Time >= due - 1e-6);
                Show(ZippingTexts[i]);
            }
        }

        Estimate(api.zipFileName);
        precentUploaded = 0;
        projectUploaded = false;
        uploadFailure = null;
        api.FileUpload(userName, password, apiKey, api.zipFileName ?? "", theProjectIDNumber);
        while (true)
        {
            if (projectUploaded)
            {
                // Shown for the one frame before the main scene replaces the form: the status's last word.
                Show(Uploading + " 100 %");
                World.SetSingle(new UploadedNotice(sequenceName));
                World.LoadScene(0);
                yield break;
            }
            if (uploadFailure != null)
            {
                Fail(UploadRefusals.TextFor(uploadFailure), Phase.Uploading);
                yield break;
            }
            yield return Wait.Seconds(1);
            precentUploaded = Advance(precentUploaded, precentUploadIncriment);
            Show(PercentText(precentUploaded));
        }
    }

    void Estimate(string? archive)
    {
        long size = -1;
        try { if (archive != null) size = new FileInfo(archive).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (size < 0 || size > int.MaxValue)
        {
            precentUploadIncriment = 300;
            return;
        }
        numberOfSplits = (int)size / 1_000_000;
        howLongEachSplitWillTake = amountOfTime * numberOfSplits;
        // An archive under 1,000,000 bytes gives an endless increment; the cap holds it at 98.
        precentUploadIncriment = 100f / howLongEachSplitWillTake * 3f;
    }

    /// <summary>One second's advance: the increment below 90, one point up to 98, then held there.</summary>
    public static float Advance(float percent, float increment)
    {
        if (percent < 90) percent += increment;
        else if (percent < PercentCap) percent += 1;
        return MathF.Min(percent, PercentCap);
    }

    /// <summary>"Uploading 42 %": the percentage to the nearest whole number, halves to the even one.</summary>
    public static string PercentText(float percent) =>
        Uploading + " " + ((int)MathF.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>The pixels sent as textureOptimizationPrecent: 4096 without a texture optimisation or a known row.</summary>
    public static int TextureResolutionNumber(string textureOptimizationType, string? resolutionRow)
    {
        if (textureOptimizationType == None) return 4096;
        foreach (int size in (ReadOnlySpan<int>)[512, 1024, 2048, 4096, 8192, 16384])
            if (resolutionRow != null && resolutionRow.StartsWith(size.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                return size;
        return 4096;
    }

    /// <summary>"Nira,Return" only for Nira without download.</summary>
    public static string SendBackRule(bool nira, bool download)
    {
        var value = "Return";
        if (nira) value = "Nira,Return";
        if (download) value = "Return";
        return value;
    }

    /// <summary>Decimal digits, a trailing line break aside (it stays part of the number).</summary>
    public static bool IsProjectNumber(string item)
    {
        var digits = item.EndsWith("\r\n", StringComparison.Ordinal) ? item[..^2] : item.EndsWith('\n') ? item[..^1] : item;
        return digits.Length > 0 && digits.All(char.IsAsciiDigit);
    }

    void Show(string text)
    {
        if (UploadDescription != null) UploadDescription.Text = text;
    }

    void Fail(string message, Phase retry)
    {
        retryFrom = retry;
        Show(message);
        if (SubmitButtonButton != null) SubmitButtonButton.Interactable = true;
        if (SubmitButtonText != null) SubmitButtonText.Text = TryAgain;
    }

    void ResetFlags(APICall api)
    {
        testUploadCompleted = projectSend = isItZipped = projectUploaded = false;
        theProjectInfo = "";
        theProjectIDNumber = "";
        precentUploaded = 0;
        projectInfoFailed = false;
        uploadFailure = null;
        api.retryZip = api.zipBroken = false;
    }

    /// <summary>Called by the service client when the archive is complete.</summary>
    void ISubmissionForm.ProjectMade(string outcome, bool failed)
    {
        theProjectInfo = outcome;
        projectInfoFailed = failed;
    }

    void ISubmissionForm.TimingUploadAnswered() => testUploadCompleted = true;

    void ISubmissionForm.ArchiveUploaded() => projectUploaded = true;

    void ISubmissionForm.ArchiveUploadFailed(string why) => uploadFailure = why;

    void ISubmissionForm.ArchiveReady() => ArchiveReady();

    internal void ArchiveReady()
    {
        isItZipped = true;
        zippedAt = World.Clock.Time;
    }
}
