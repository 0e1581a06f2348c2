using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;

namespace BubbleScan.App.Service;

/// <summary>
/// The service client: builds every request address and sends it, GETs through the web-request facility
/// polled once a frame, uploads through the async HTTP client. Each operation hands back a task for the
/// caller to start. The account requests live in APICall.Account.cs; the create-project, packing and
/// upload requests are added in APICall.Submission.cs, the download requests in APICall.Library.cs.
/// </summary>
public sealed partial class APICall : Component
{
    public string? apiURL;
    public string? credits;
    public bool retryZip;
    public bool zipBroken;
    public bool retryUpload;
    public bool uploadUnavalableNow;
    public string? thisProjectInfo;
    public TaskHandle? theDownloadCorotuneThatMightDieBYE;
    public string? zipFileName;
    public string? fileTestDataLocation;

    AppServices Services => AppServices.Of(World);

    protected override void OnCreate()
    {
        apiURL ??= Services.Settings.ServiceBaseAddress;
        CreatedForSubmission();
    }

    protected override void OnStart() => StartedForSubmission();

    /// <summary>Upload-timing file and other set-up of the submission requests.</summary>
    partial void CreatedForSubmission();

    partial void StartedForSubmission();

    /// <summary>The nonce: five draws below 900,000 written in decimal one after the other, 5 to 30 digits.</summary>
    public string makeM()
    {
        var random = new Random();
        var digits = new System.Text.StringBuilder(30);
        for (int i = 0; i < 5; i++) digits.Append(random.Next(0, 900_000).ToString(CultureInfo.InvariantCulture));
        return digits.ToString();
    }

    /// <summary>The suffixed nonce: the user name's first character, the nonce, the shared suffix.</summary>
    public string hashedM(string username, string M)
    {
        if (string.IsNullOrEmpty(username)) throw new ArgumentException("The user name must have a first character.", nameof(username));
        return username[0] + M + Services.Settings.SharedSuffix;
    }

    /// <summary>
    /// A request address: "{n}" stands for the n-th value. The base address goes in unchanged, every other
    /// value percent-encoded as a query component, integers in plain invariant decimal.
    /// </summary>
    public string BuildAddress(string format, params object?[] values) => RequestAddress.Build(format, values);

    /// <summary>Marks the base address among the values of <see cref="BuildAddress"/>: it alone is not encoded.</summary>
    public readonly record struct BaseAddress(string? Text);

    public BaseAddress Base => new(apiURL);

    /// <summary>
    /// Sends a GET and waits, one frame at a time, until it has completed; then hands the finished
    /// request to <paramref name="done"/>. A body that fails carries the facility's error description.
    /// However the task ends, the request is disposed with it, which stops a transfer still running.
    /// </summary>
    public IEnumerator<Wait> SendGet(string url, Action<WebRequest> done)
    {
        var request = Services.Web.Get(url);
        try
        {
            while (!request.IsDone) yield return Wait.NextFrame;
            done(request);
        }
        finally { request.Dispose(); }
    }

    /// <summary>The outcome as the callers read it: the body, or the error description in its place.</summary>
    public static string Outcome(WebRequest request) => request.Failed ? request.Error! : request.Text ?? "";
}
