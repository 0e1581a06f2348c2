using System.Globalization;
using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Library;

/// <summary>
/// The projects list: requests the user's projects, makes one row per project from the row template
/// in the order the service lists them, slides the panel in with its blur, and fills the rows two
/// frame ends later. Row i always shows project i.
/// </summary>
public sealed class Projects : Component
{
    public const string TitleTag = "ProjectTitle";
    public const string DescriptionTag = "ProjectDescription";
    public const string ImageTag = "ProjectImage";
    public const string Completed = "% COMPLETED";
    public const string InspectCaption = "Inspect";

    public SaveLoadData? eventSystemSaveLoadData;
    public APICall? eventSystemApiCall;
    public Entity? project;
    public Entity? projectParent;
    public PanelAnimator? ProjectInfo;
    public BlurOverlay? thisBlurManager;
    public GameData? userInfo;
    public bool findTheProjects;
    public List<Entity>? instantiatedObjects;
    public ProjectResponse? thisUser;
    public Entity? EventSystem;

    // The tasks of the refresh in progress; a new refresh stops them so only its own rows are made.
    TaskHandle? request, waiting, filling;

    protected override void OnStart() => EventSystem = World.Find("Event System");

    protected override void OnFrame()
    {
        if (!findTheProjects) return;
        filling = StartTask(testThing());
        findTheProjects = false;
    }

    /// <summary>Refresh: drop the old rows, ask for the projects, wait for the answer.</summary>
    public void OnButtonClick()
    {
        // A refresh may come while the last one is still making or filling rows: those rows go too.
        StopTask(request);
        StopTask(waiting);
        StopTask(filling);
        findTheProjects = false;
        if (instantiatedObjects != null)
            foreach (var row in instantiatedObjects) World.Destroy(row);
        if (projectParent != null)
            foreach (var child in projectParent.Transform.Children) World.Destroy(child.Entity);
        instantiatedObjects = null;

        var holder = eventSystemSaveLoadData ?? throw new InvalidOperationException("Projects has no session holder.");
        var api = eventSystemApiCall ?? throw new InvalidOperationException("Projects has no service client.");
        userInfo = new GameData(holder.userName, holder.password, holder.apiKey);
        request = api.StartTask(api.GetProjectInfo(userInfo));
        waiting = StartTask(MoveOn());
    }

    /// <summary>Waits for the answer, makes the rows (still off) and slides the panel in.</summary>
    public IEnumerator<Wait> MoveOn()
    {
        while (userInfo?.projectsResponse == null) yield return Wait.EndOfFrame;

        // An answer that is not the record (an error description, damaged JSON) ends here: no rows, no panel.
        thisUser = ProjectResponse.CreateFromJSON(userInfo.projectsResponse);
        var template = project ?? throw new InvalidOperationException("Projects has no row template.");
        var parent = projectParent ?? throw new InvalidOperationException("Projects has no list container.");
        foreach (var _ in thisUser.projects ?? throw new InvalidOperationException("The answer has no projects."))
            World.Clone(template, parent.Transform);

        ProjectInfo?.Play(PanelAnimator.PanelIn);
        thisBlurManager?.Play(BlurOverlay.BlurIn);
        findTheProjects = true;
        yield return Wait.NextFrame;
    }

    /// <summary>Fills every row with its project: name, percentage, button and captions; then shows it.</summary>
    public IEnumerator<Wait> testThing()
    {
        yield return Wait.EndOfFrame;
        instantiatedObjects = new List<Entity>();
        var rows = LiveRows();
        int theChildrenCount = rows.Count;
        yield return Wait.EndOfFrame;

        var files = ProjectFolders.ListFiles(AppServices.Of(World).Data);
        var login = EventSystem?.Get<Login>();
        var projects = thisUser?.projects ?? [];
        for (int i = 0; i < theChildrenCount && i < projects.Length; i++)
        {
            var row = rows[i];
            if (row.IsDestroyed) continue;
            var p = projects[i];
            if (row.Get<ProjectData>() is { } data)
            {
                data.inspect = false;
                data.username = login?.User;
                data.password = login?.UserPassword;
                data.api = login?.apiKey;
                data.sequenceIDNumber = p.id.ToString(CultureInfo.InvariantCulture);
                data.sequenceName = p.sequenceName;
                if (ProjectFolders.HasResultFile(files, p.sequenceName)) data.inspect = true;
                Fill(row, p, data.inspect);
                data.pendingPhotos = p.process_percentage == 100 ? null : PendingArchives.Find(AppServices.Of(World).Data, data.sequenceIDNumber);
                if (data.pendingPhotos != null) data.OfferSendPhotos();
            }
            row.SetActive(true);
            instantiatedObjects.Add(row);
        }
    }

    static void Fill(Entity row, ProjectInfo p, bool inspect)
    {
        var percentage = p.process_percentage.ToString(CultureInfo.InvariantCulture);
        foreach (var child in row.Transform.Children)
        {
            var c = child.Entity;
            switch (c.Tag)
            {
                case TitleTag:
                    SetText(c, p.sequenceName);
                    break;
                case DescriptionTag:
                    SetText(c, percentage + Completed);
                    break;
                case ProjectData.InspectButtonTag:
                    // Only the text "100" means finished: 101 is as unusable as 57.
                    if (percentage != "100" && c.Get<Button>() is { } button) button.Interactable = false;
                    if (inspect)
                    {
                        SetCaption(c, "Normal");
                        SetCaption(c, "Highlighted");
                    }
                    break;
            }
        }
    }

    static void SetText(Entity e, string text)
    {
        if (e.Get<Label>() is { } label) label.Text = text;
    }

    static void SetCaption(Entity button, string look)
    {
        if (button.Transform.Find(look)?.Entity.GetInChildren<Label>(includeInactive: true) is { } label) label.Text = InspectCaption;
    }

    List<Entity> LiveRows()
    {
        var rows = new List<Entity>();
        if (projectParent == null) return rows;
        foreach (var child in projectParent.Transform.Children)
            if (!child.Entity.IsDestroyPending) rows.Add(child.Entity);
        return rows;
    }
}
