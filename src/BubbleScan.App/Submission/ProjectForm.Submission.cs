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
    public const float PercentCap = UploadPercent.Cap;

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
    internal string? ProjectNumber => projectSend && !projectInfoFailed && ProjectRequestValues.IsProjectNumber(theProjectIDNumber) ? theProjectIDNumber : null;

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
        int texturePixels = ProjectRequestValues.TextureResolutionNumber(TextureOptimizationType, textureResolution);
        int meshPercent = MeshOptimizationType != None ? 20 : 0;
        SendBackData = ProjectRequestValues.SendBackRule(Nira, download);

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
                if (!ProjectRequestValues.IsProjectNumber(theProjectIDNumber))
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
            precentUploaded = UploadPercent.Advance(precentUploaded, precentUploadIncriment);
            Show(PercentText(precentUploaded));
        }
    }

    void Estimate(string? archive)
    {
        var estimate = UploadPercent.Estimate(archive, amountOfTime);
        precentUploadIncriment = estimate.Increment;
        if (estimate.Splits is not { } splits) return;
        numberOfSplits = splits;
        howLongEachSplitWillTake = amountOfTime * numberOfSplits;
    }

    /// <summary>"Uploading 42 %": the percentage to the nearest whole number, halves to the even one.</summary>
    public static string PercentText(float percent) => UploadPercent.Text(percent);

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

    void ISubmissionForm.ProjectMade(string outcome, bool failed)
    {
        theProjectInfo = outcome;
        projectInfoFailed = failed;
    }

    void ISubmissionForm.TimingUploadAnswered() => testUploadCompleted = true;

    void ISubmissionForm.ArchiveUploaded() => projectUploaded = true;

    void ISubmissionForm.ArchiveUploadFailed(string why) => uploadFailure = why;

    void ISubmissionForm.ArchiveReady() => ArchiveReady();

    /// <summary>Called by the service client when the archive is complete.</summary>
    internal void ArchiveReady()
    {
        isItZipped = true;
        zippedAt = World.Clock.Time;
    }
}
