using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Submission;

/// <summary>The project whose photos the service has just accepted, carried across the load of the main scene.</summary>
public sealed record UploadedNotice(string Name);

/// <summary>
/// On the home panel: shows "Uploaded: NAME" for a few seconds after a submission brought the user
/// back, then hides; the notice is shown once.
/// </summary>
public sealed class UploadedNoticeBadge : Component
{
    public const string Prefix = "Uploaded: ";
    public const float Seconds = 4;

    public Label? label;

    protected override void OnStart()
    {
        if (World.Single<UploadedNotice>() is not { } notice || label == null)
        {
            Entity.SetActive(false);
            return;
        }
        World.ClearSingle(notice);
        label.Text = Prefix + notice.Name;
        StartTask(HideLater());
    }

    IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(Seconds);
        Entity.SetActive(false);
    }
}
