using System.Numerics;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Library;

/// <summary>
/// Scene 0's projects panel: a blur, a card with a scrolling list, a refresh and a close control, and
/// the row template (picture, title, percentage, and a button with "Normal" and "Highlighted" captions).
/// The panel slides in over the home panel when the list has arrived.
/// </summary>
public static class ProjectsUi
{
    public const string ListName = "Projects List";
    public const string ControllerName = "Projects";
    public const string RowTemplateName = "Project Row";
    public const string RefreshButtonName = "Projects Refresh Button";
    public const string RetryButtonName = "Projects Retry Button";
    public const string DownloadCaption = "Download";
    public const float RowHeight = 160;
    public const string StartTimeName = "Project Start Time";
    // The percentage and the start time, left of the button.
    const float DetailWidth = 164;

    /// <summary>What the scene binds: the list component (its <c>OnButtonClick</c> opens and refreshes) and the close control.</summary>
    public sealed record Parts(Projects Projects, ScrollView List, BlurOverlay Blur, Entity RowTemplate, Action Close);

    /// <param name="panel">The panel the list lives on, with its animator; hidden until the list is ready.</param>
    /// <param name="closeButtonName">Name of the control that slides the panel out again.</param>
    public static Parts Build(Entity panel, PanelAnimator animator, APICall api, SaveLoadData holder, string closeButtonName)
    {
        var world = panel.World;
        var blur = panel.AddWidget<BlurOverlay>("Projects Blur", r => r.Stretch());
        var card = CardAt(panel, "Projects Card", 48, 772);
        Text(card, "Projects Title", "Your projects", r => r.TopRow(24, 52, 32), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        var list = card.AddScrollList(ListName, r => r.Stretch(12, 16, 12, 92), spacing: 10);
        // Over the list while it is empty: loading, no projects yet, or why it could not be loaded.
        Projects projects = null!;
        var noticeBox = card.CreateUi("Projects Notice", r => r.TopRow(120, 220, 40));
        var notice = Text(noticeBox, "Projects Notice Text", "", r => r.TopRow(0, 130), BodySize - 2, Muted);
        notice.Wrap = true;
        notice.Entity.SetActive(false);
        var retry = Secondary(noticeBox, RetryButtonName, "Try again", r => r.Place(new Vector2(0.5f, 1), new Vector2(200, 56), new Vector2(0, -148), new Vector2(0.5f, 1)),
            () => projects.OnButtonClick());
        retry.Entity.SetActive(false);

        // On an object of its own: the panel is off until the list is ready, and the list's tasks must run before that.
        projects = world.CreateEntity(ControllerName).Add<Projects>(p =>
        {
            p.eventSystemSaveLoadData = holder;
            p.eventSystemApiCall = api;
            p.project = RowTemplate(world);
            p.projectParent = list.Content;
            p.ProjectInfo = animator;
            p.thisBlurManager = blur;
            p.notice = notice;
            p.retry = retry;
        });

        void Close()
        {
            blur.FadeOut();
            animator.Play(PanelAnimator.PanelOut);
        }
        Link(card, RefreshButtonName, "Refresh", r => r.Place(new Vector2(1, 1), new Vector2(132, 48), new Vector2(-28, -26), new Vector2(1, 1)),
            projects.OnButtonClick);
        Secondary(panel, closeButtonName, "Back", r => r.TopRow(844, 64, 28), Close);
        return new Parts(projects, list, blur, projects.project!, Close);
    }

    /// <summary>The row every project gets a copy of; off until its copy has been filled.</summary>
    static Entity RowTemplate(World world)
    {
        var row = world.CreateTemplate(RowTemplateName);
        row.Add<UiRect>(r => r.Size = new Vector2(0, RowHeight));
        row.Add<ImageWidget>(i =>
        {
            i.Color = Page;
            i.CornerRadius = 18;
            i.RaycastTarget = false;
        });

        var picture = row.AddWidget<ImageWidget>("Project Image", r => r.Place(new Vector2(0, 0.5f), new Vector2(88, 88), new Vector2(20, 0), new Vector2(0, 0.5f)), i =>
        {
            i.Color = Brand.WithAlpha(0.18f);
            i.CornerRadius = 44;
            i.RaycastTarget = false;
        });
        picture.Entity.Tag = Projects.ImageTag;

        // The name across the top, the button under it on the right, the percentage and the start on the left.
        // Every name at one size, so the list reads evenly: a long one is shortened, not shrunk.
        var title = Text(row, "Project Title", "", r => r.TopRow(14, 38).Inset(left: 124, right: 18), BodySize, Ink, bold: true, TextAnchor.MiddleLeft)
            .FitsOneLine(BodySize);
        title.Entity.Tag = Projects.TitleTag;
        var description = Text(row, "Project Description", "", r => r.Place(new Vector2(0, 1), new Vector2(DetailWidth, 36), new Vector2(124, -54), new Vector2(0, 1)),
            SmallSize, Muted, alignment: TextAnchor.MiddleLeft);
        // Room for the two-line notices a download leaves here.
        description.AutoSize = true;
        description.MaxFontSize = SmallSize;
        description.MinFontSize = 13;
        description.Ellipsis = true;
        description.Entity.Tag = Projects.DescriptionTag;
        var started = Text(row, StartTimeName, "", r => r.Place(new Vector2(0, 1), new Vector2(DetailWidth, 28), new Vector2(124, -94), new Vector2(0, 1)),
            SmallSize - 3, Muted, alignment: TextAnchor.MiddleLeft).FitsOneLine(12);
        started.Entity.Tag = Projects.StartTimeTag;

        var button = row.AddWidget<Button>("Inspect Button", r => r.Place(new Vector2(1, 0), new Vector2(132, 48), new Vector2(-18, 34), new Vector2(1, 0)));
        button.Entity.Tag = ProjectData.InspectButtonTag;
        foreach (var look in (string[])["Normal", "Highlighted"])
        {
            var face = button.Entity.CreateUi(look, r => r.Stretch());
            face.AddLabel("Text", DownloadCaption, r => r.Stretch(8, 4, 8, 4), l =>
            {
                l.Color = Color.White;
                l.Bold = true;
                l.FontSize = SmallSize;
            });
        }
        button.Entity.Add<DownloadCooldown>();
        button.Entity.Add<RowButton>();

        // Along the bottom, under the start time and the button.
        var detail = Text(row, "Transfer Detail", "", r => r.TopRow(RowHeight - 28, 20).Inset(left: 124, right: 18),
            SmallSize * 0.8f, Muted, alignment: TextAnchor.MiddleRight).FitsOneLine(10);
        row.Add<ProjectData>(d =>
        {
            d.theDescription = description.Entity;
            d.transferDetail = detail;
        });
        row.SetActive(false);
        return row;
    }
}
