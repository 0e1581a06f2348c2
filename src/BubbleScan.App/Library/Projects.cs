using System.Globalization;
using System.Text.Json;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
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
    public const string StartTimeTag = "ProjectStartTime";
    public const string LoadingList = "Loading your projects\u2026";
    public const string NoProjects = "No projects yet. Scan an object to make your first.";
    public const string CouldNotLoad = "Your projects could not be loaded. ";
    public const string Unreadable = "The service's answer could not be read.";
    public const string StartedFormat = "Started {0:d MMM yyyy, HH:mm}";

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
    /// <summary>Over the list: loading, no projects, or why the list could not be loaded.</summary>
    public Label? notice;
    /// <summary>Offered with a list that could not be loaded; it refreshes.</summary>
    public Button? retry;
    /// <summary>The zone a project's start time is shown in.</summary>
    public TimeZoneInfo startTimeZone = TimeZoneInfo.Local;

    // The tasks of the refresh in progress; a new refresh stops them so only its own rows are made.
    TaskHandle? request, waiting, filling;
    // How the refresh's request failed, when it did.
    string? requestError;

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
        Forget();
        var holder = eventSystemSaveLoadData ?? throw new InvalidOperationException("Projects has no session holder.");
        var api = eventSystemApiCall ?? throw new InvalidOperationException("Projects has no service client.");
        userInfo = new GameData(holder.userName, holder.password, holder.apiKey);
        Tell(LoadingList, offerRetry: false);
        request = api.StartTask(api.GetProjectInfo(userInfo, error => requestError = error));
        waiting = StartTask(MoveOn());
    }

    /// <summary>
    /// Drops the rows and stops the refresh under way: before a new refresh, and when the user logs out,
    /// so the next user never sees the last one's projects.
    /// </summary>
    public void Forget()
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
        userInfo = null;
        thisUser = null;
        requestError = null;
        HideNotice();
    }

    /// <summary>
    /// Waits for the answer, makes the rows (still off) and slides the panel in. A failed request or an
    /// answer that is not the list slides it in too, saying why, with the retry: never an empty list
    /// that reads as "no projects".
    /// </summary>
    public IEnumerator<Wait> MoveOn()
    {
        while (userInfo?.projectsResponse == null) yield return Wait.EndOfFrame;

        string? problem = requestError != null ? FailureReason.For(requestError) : null;
        if (problem == null)
        {
            try { thisUser = ProjectResponse.CreateFromJSON(userInfo.projectsResponse); }
            catch (JsonException) { problem = Unreadable; }
            if (thisUser?.projects == null) problem ??= Unreadable;
        }
        if (problem != null)
        {
            thisUser = null;
            Tell(CouldNotLoad + problem, offerRetry: true);
        }
        else
        {
            var template = project ?? throw new InvalidOperationException("Projects has no row template.");
            var parent = projectParent ?? throw new InvalidOperationException("Projects has no list container.");
            foreach (var _ in thisUser!.projects)
                World.Clone(template, parent.Transform);
            if (thisUser.projects.Length == 0) Tell(NoProjects, offerRetry: false);
            else HideNotice();
        }

        ProjectInfo?.Play(PanelAnimator.PanelIn);
        thisBlurManager?.Play(BlurOverlay.BlurIn);
        if (problem != null) yield break;
        findTheProjects = true;
        yield return Wait.NextFrame;
    }

    void Tell(string text, bool offerRetry)
    {
        if (notice == null) return;
        notice.Text = text;
        notice.Entity.SetActive(true);
        retry?.Entity.SetActive(offerRetry);
    }

    void HideNotice()
    {
        notice?.Entity.SetActive(false);
        retry?.Entity.SetActive(false);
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
                Fill(row, p, data.inspect, startTimeZone);
                data.pendingPhotos = p.process_percentage == 100 ? null : PendingArchives.Find(AppServices.Of(World).Data, data.sequenceIDNumber);
                if (data.pendingPhotos != null) data.OfferSendPhotos();
            }
            row.SetActive(true);
            instantiatedObjects.Add(row);
        }
    }

    static void Fill(Entity row, ProjectInfo p, bool inspect, TimeZoneInfo zone)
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
                case StartTimeTag:
                    SetText(c, StartedText(p.start_time, zone));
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

    /// <summary>"Started 25 Dec 2026, 14:05" in the zone; empty when the service's time does not read as one.</summary>
    public static string StartedText(string? startTime, TimeZoneInfo zone)
    {
        if (string.IsNullOrWhiteSpace(startTime) ||
            !DateTimeOffset.TryParse(startTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            return "";
        return string.Format(CultureInfo.InvariantCulture, StartedFormat, TimeZoneInfo.ConvertTime(at, zone));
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
