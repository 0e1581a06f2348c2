using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// The "Photos taken" dialog's count of this scan's photos, with a warning when they are too few for a
/// good model or some were taken while tracking was lost (their poses may be wrong).
/// </summary>
public sealed class DoneSummary : Component
{
    public const int FewPhotos = 20;

    public TakePhotos? photos;
    public Label? text;
    public Label? warning;
    /// <summary>The dialog; the summary is kept up to date while it shows.</summary>
    public Entity? dialog;

    protected override void OnFrame()
    {
        if (dialog is not { ActiveInHierarchy: true } || text == null) return;
        int count = photos?.PhotoFiles ?? 0, lost = photos?.PhotoFilesWithoutTracking ?? 0;
        text.Text = Summary(count);
        if (warning == null) return;
        var warn = Warning(count, lost);
        warning.Text = warn;
        warning.Entity.SetActive(warn.Length > 0);
    }

    public static string Summary(int count) =>
        (count == 1 ? "1 photo taken." : $"{count} photos taken.") + " Set up the project to build the model.";

    public static string Warning(int count, int lost)
    {
        var parts = new List<string>();
        if (count < FewPhotos) parts.Add($"Fewer than {FewPhotos} photos: the model may come out patchy. Keep scanning to take more.");
        if (lost == 1) parts.Add("1 photo was taken while tracking was lost; its place in the scan may be wrong.");
        else if (lost > 1) parts.Add($"{lost} photos were taken while tracking was lost; their places in the scan may be wrong.");
        return string.Join(" ", parts);
    }
}
