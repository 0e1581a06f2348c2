/*
 * Builds the leave question as a dimmed full-screen layer with a centred card, and puts the
 * LeaveDuringSubmission that drives it on that layer. The labels are made first because the
 * component is given them, the buttons after it because they call its Stay and Leave. The dialog
 * stays hidden until OnBack finds a submission under way.
 */
using System.Numerics;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Submission;

/// <summary>The question that the scan scene's back control asks while a submission is under way.</summary>
public static class LeaveDialogUi
{
    public const string DialogName = "Leave Dialog";
    public const string LeaveButtonName = "Leave Dialog Leave";
    public const string StayButtonName = "Leave Dialog Stay";

    /// <summary>Builds the dialog, hidden, over everything on <paramref name="canvas"/>; returns what the back button calls.</summary>
    public static LeaveDuringSubmission Build(Entity canvas, ProjectForm form, LoadScene navigation)
    {
        var dialog = canvas.CreateUi(DialogName, r => r.Stretch());
        dialog.Add<ImageWidget>(i => i.Color = new Platform.Graphics.Color(0.05f, 0.07f, 0.12f, 0.55f));
        var card = dialog.CreateUi("Leave Dialog Card", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 400)));
        card.Add<ImageWidget>(i => { i.Color = Card; i.CornerRadius = 24; i.Shadow = true; });
        // Rows are placed by hand inside the 400 high card: the last button starts at 326 and is
        // 52 high, leaving 22 below it. Moving one row means shifting those under it.
        Text(card, "Leave Dialog Heading", "Leave the upload?", r => r.TopRow(28, 36, 32), HeadingSize, Ink, bold: true);
        // Message and warning start empty; the component's Refresh writes them each time the
        // dialog opens and while it is shown.
        var message = Text(card, "Leave Dialog Message", "", r => r.TopRow(76, 104, 32), BodySize, Ink);
        var warning = Text(card, "Leave Dialog Warning", "", r => r.TopRow(184, 64, 32), SmallSize, Danger);

        var leave = dialog.Add<LeaveDuringSubmission>(l =>
        {
            l.form = form;
            l.navigation = navigation;
            l.dialog = dialog;
            l.message = message;
            l.warning = warning;
        });
        leave.stayButton = card.AddButton(StayButtonName, "Stay", r => r.TopRow(256, 60, 32), leave.Stay);
        // The caption is only the initial one: Refresh switches it between Leave and Leave anyway.
        leave.leaveButton = Secondary(card, LeaveButtonName, LeaveDuringSubmission.LeaveCaption, r => r.TopRow(326, 52, 32), leave.Leave);
        dialog.SetActive(false);
        return leave;
    }
}
