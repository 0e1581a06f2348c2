using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Library;

/// <summary>
/// Lets a row's button start one download: the press makes the button on this object unusable.
/// Nothing here makes it usable again; a download that ends without a model does (see <see cref="ProjectData"/>).
/// </summary>
public sealed class DownloadCooldown : Component
{
    public void ClickedMe()
    {
        if (Entity.Get<Button>() is { } button) button.Interactable = false;
    }
}
