using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Submission;

/// <summary>
/// The scan scene's back control while a submission is under way. It asks first: once the project
/// exists, leaving keeps its photos in "PENDING" to send later from the projects list; before that it
/// says to wait, and leaving anyway warns that a project made later stays at 0 % without its photos.
/// Without a submission under way, back leaves at once.
/// </summary>
public sealed class LeaveDuringSubmission : Component
{
    public const string WaitText = "Your project is still being made. Please wait a moment.";
    public const string WaitWarning = "If you leave now and the project is made later, it stays at 0 % without its photos.";
    public const string KeepText = "Your project is made. If you leave now, its photos stay on this phone: send them later from Your projects.";
    public const string KeepingText = "Keeping your photos...";
    public const string KeepFailedText = "<color=red>The photos could not be kept on this phone. Stay, or leave without them.</color>";
    public const string LeaveCaption = "Leave";
    public const string LeaveAnywayCaption = "Leave anyway";

    public ProjectForm? form;
    public LoadScene? navigation;
    public Entity? dialog;
    public Label? message;
    public Label? warning;
    public Button? leaveButton;
    public Button? stayButton;

    bool keeping;
    bool keepFailed;

    public void OnBack()
    {
        if (form is not { SubmissionUnderWay: true })
        {
            navigation?.GoBackButtonClick();
            return;
        }
        keepFailed = false;
        dialog?.SetActive(true);
        Refresh();
    }

    public void Stay()
    {
        if (keeping) return;
        dialog?.SetActive(false);
    }

    public void Leave()
    {
        if (keeping) return;
        if (form?.ProjectNumber is { } number && !keepFailed) StartTask(KeepThenLeave(form, number));
        else navigation?.GoBackButtonClick();
    }

    // The project number can arrive while the dialog is open.
    protected override void OnFrame()
    {
        if (dialog is { ActiveSelf: true }) Refresh();
    }

    void Refresh()
    {
        if (message == null || warning == null) return;
        bool made = form?.ProjectNumber != null;
        message.Text = keeping ? KeepingText : keepFailed ? KeepFailedText : made ? KeepText : WaitText;
        warning.Text = made && !keepFailed ? "" : WaitWarning;
        if (leaveButton != null)
        {
            leaveButton.Interactable = !keeping;
            SetCaption(leaveButton, made && !keepFailed ? LeaveCaption : LeaveAnywayCaption);
        }
        if (stayButton != null) stayButton.Interactable = !keeping;
    }

    IEnumerator<Wait> KeepThenLeave(ProjectForm form, string number)
    {
        keeping = true;
        Refresh();
        var services = AppServices.Of(World);
        var api = form.Entity.Get<Service.APICall>();
        var archiver = World.Single<IZipArchiver>() ?? new ZipArchiver();
        string? finished = form.isItZipped ? api?.zipFileName : null;
        string photos = services.Data.PathOf("IMAGES");
        string name = form.sequenceName;
        // Packing a whole scan takes a while: off the main thread, the screen keeps moving.
        var kept = Task.Run(() => PendingArchives.Keep(services.Data, archiver, photos, finished, name, number));
        yield return Wait.Until(() => kept.IsCompleted);
        keeping = false;
        if (kept is { IsCompletedSuccessfully: true, Result: true })
        {
            navigation?.GoBackButtonClick();
            yield break;
        }
        World.Log.Info("The photos of a left submission could not be kept");
        keepFailed = true;
        Refresh();
    }

    static void SetCaption(Button button, string caption)
    {
        foreach (var label in button.Entity.GetAllInChildren<Label>(includeInactive: true)) label.Text = caption;
    }
}
