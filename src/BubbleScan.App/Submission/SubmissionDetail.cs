using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Submission;

/// <summary>
/// The line under the form's status: files packed of the total while the archive is written, then the
/// archive's bytes sent of its size while it uploads. The status texts themselves stay as they are.
/// </summary>
public sealed class SubmissionDetail : Component
{
    public ProjectForm? form;
    public APICall? api;
    public Label? label;

    protected override void OnFrame()
    {
        if (form == null || api == null || label == null) return;
        label.Text = Line(form, api);
    }

    static string Line(ProjectForm form, APICall api)
    {
        if (api.ArchiveUpload is { } upload && form.isItZipped)
            return ProgressTexts.Bytes("Sent", upload.Done, upload.Total);
        var (done, total) = api.Packed;
        return total >= 0 ? ProgressTexts.Packed(done, total) : "";
    }
}
