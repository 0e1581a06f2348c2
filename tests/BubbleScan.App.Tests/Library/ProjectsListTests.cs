/*
 * Covers the projects list from the service's answer to the finished rows: their order, captions
 * and usable buttons, refreshing, bad answers, start times and closing. Each test scripts the
 * "sequences" answer, opens the list through the screen's buttons and runs frames until the rows
 * or the notice have settled. The answer has to be scripted before the click that asks for it, and
 * files in the projects folder written before the list opens, since the rows are filled from both.
 */
using BubbleScan.App.Library;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Storage;
using BubbleScan.Platform.Tests.Net;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Tests.Library.LibraryApp;

namespace BubbleScan.App.Tests.Library;

public sealed class ProjectsListTests
{
    [Fact]
    public async Task Rows_ShowTheProjectsByPosition_AndOnlyExactly100IsUsable()
    {
        // 101 stands beside 100 to show that the button needs exactly 100, not at least 100.
        await using var app = Start(("Chair", 7, 57), ("Vase", 8, 100), ("Boot", 9, 101), ("Zero", 10, 0));
        app.OpenList(4);

        var rows = app.Rows;
        Assert.Equal(["Chair", "Vase", "Boot", "Zero"], rows.Select(Title));
        Assert.Equal(["57% COMPLETED", "100% COMPLETED", "101% COMPLETED", "0% COMPLETED"], rows.Select(Description));
        Assert.Equal([false, true, false, false], rows.Select(r => RowButton(r).Interactable));
        // No archive on the phone: the template's captions stay.
        Assert.All(rows, r => Assert.Equal([ProjectsUi.DownloadCaption, ProjectsUi.DownloadCaption], Captions(r)));

        var data = rows.Select(r => r.Get<ProjectData>()!).ToList();
        Assert.Equal(["7", "8", "9", "10"], data.Select(d => d.sequenceIDNumber));
        // Each row carries what its button needs later: the credentials of the login and an
        // address of the service. The label must be the row's own, or progress would be written
        // into another row or the template.
        Assert.All(data, d =>
        {
            Assert.Equal(User, d.username);
            Assert.Equal(Password, d.password);
            Assert.False(string.IsNullOrEmpty(d.api));
            Assert.Same(Tagged(d.Entity, Projects.DescriptionTag), d.theDescription); // the copy's own label
        });
        Assert.Equal(PanelAnimator.PanelIn, app.Panel.CurrentState);
    }

    [Fact]
    public async Task Inspect_ComesFromFilesDirectlyInProjects_ByNameWithoutItsExtension()
    {
        await using var app = Start(("Chair", 1, 100), ("Vase", 2, 100), ("Boot", 3, 100), ("Lamp", 4, 57), ("../x", 5, 100), ("Cup", 6, 100));
        Directory.CreateDirectory(app.ProjectsFolder);
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, "Chair.zip"), [1]);
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, "Vase.txt"), [1]);       // any extension counts
        Directory.CreateDirectory(Path.Combine(app.ProjectsFolder, "Boot"));          // a folder does not
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, "Lamp.zip"), [1]);        // below 100: Inspect, unusable
        // The row keeps the raw title "../x", but its archive is looked up under the name made
        // safe for files, so the test builds the file name the same way.
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, SafeFileName.From("../x") + ".zip"), [1]);
        File.WriteAllBytes(Path.Combine(app.ProjectsFolder, "cup.zip"), [1]);         // case matters
        app.OpenList(6);

        string[] inspect = ["Inspect", "Inspect"], plain = [ProjectsUi.DownloadCaption, ProjectsUi.DownloadCaption];
        Assert.Equal(inspect, Captions(app.Row("Chair")));
        Assert.Equal(inspect, Captions(app.Row("Vase")));
        Assert.Equal(plain, Captions(app.Row("Boot")));
        Assert.Equal(inspect, Captions(app.Row("Lamp")));
        Assert.False(RowButton(app.Row("Lamp")).Interactable);
        Assert.Equal(inspect, Captions(app.Row("../x")));
        Assert.Equal(plain, Captions(app.Row("Cup")));
        // The flag follows the files alone: Lamp at 57 % has it although its button is locked, and
        // Boot and Cup at 100 % do not.
        Assert.Equal([true, true, false, true, true, false], app.Rows.Select(r => r.Get<ProjectData>()!.inspect));
    }

    /// <summary>
    /// The number shifts the second click by zero to three frames, so that it meets the first
    /// filling at different stages.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Refresh_WhileTheLastOneIsStillFilling_EndsWithOneRowPerProject(int framesAfterRowsAppear)
    {
        await using var app = Start(("A", 1, 100), ("B", 2, 50), ("C", 3, 20));
        app.Screen.Click(Scenes.MainScene.ProjectsButtonName);
        // OpenList would wait until the rows are shown, which is too late here; this stops as soon
        // as three rows exist.
        app.Until(() => app.Rows.Count == 3);
        app.Tick(framesAfterRowsAppear);
        app.AnswerProjects(("A", 1, 100), ("B", 2, 60));
        app.Screen.Click(Scenes.MainScene.ProjectsButtonName);
        // The second answer has two projects where the first had three, so a count of two can only
        // come from the refresh.
        app.Until(() => app.Projects.instantiatedObjects?.Count == 2);
        app.Tick(5);

        Assert.Equal(["A", "B"], app.Rows.Select(Title));
        Assert.Equal(["100% COMPLETED", "60% COMPLETED"], app.Rows.Select(Description));
        // ChildCount also includes rows waiting to be destroyed, which Rows leaves out, so two
        // means that nothing of the first list is left after the extra frames.
        Assert.Equal(2, app.ListContent.Transform.ChildCount);
        Assert.All(app.Rows, r => Assert.True(r.ActiveSelf));
    }

    [Fact]
    public async Task ANullNameOrAnUnreadableRow_HidesNoOtherRow()
    {
        await using var app = Start();
        // Two of the four entries can be read. A null name becomes an empty title, while the id
        // "eight" and the percentage 12345678901, beyond the int maximum of 2147483647, each drop
        // their own row only. The projectCount of 4 does not decide how many rows are made.
        app.Service.On("sequences", _ => ScriptedAnswer.Status(200, """
            {"projectCount":"4","projects":[
              {"sequenceName":"Chair","id":7,"process_percentage":57},
              {"sequenceName":null,"id":8,"start_time":null,"process_percentage":100},
              {"sequenceName":"Broken","id":"eight","process_percentage":100},
              {"sequenceName":"Vase","id":9,"process_percentage":12345678901}]}
            """, contentType: "application/json"));
        app.OpenList(2);

        Assert.Equal(["Chair", ""], app.Rows.Select(Title));
        Assert.Equal(["57% COMPLETED", "100% COMPLETED"], app.Rows.Select(Description));
        Assert.Equal(["7", "8"], app.Rows.Select(r => r.Get<ProjectData>()!.sequenceIDNumber));
        Assert.True(RowButton(app.Rows[1]).Interactable);
    }

    [Fact]
    public async Task EmptyProjects_StillSlidesThePanelInWithItsBlur()
    {
        await using var app = Start();
        app.Screen.Click(Scenes.MainScene.ProjectsButtonName);
        // There are no rows to wait for, so the list object itself, null until an answer has been
        // handled, marks the end of loading.
        app.Until(() => app.Projects.instantiatedObjects != null);
        app.Tick(30);

        Assert.Empty(app.Rows);
        Assert.True(app.Panel.Entity.ActiveSelf);
        Assert.Equal(PanelAnimator.PanelIn, app.Panel.CurrentState);
        Assert.True(app.Blur.Visible);
        // Told apart from a list that could not be loaded.
        Assert.Equal(Projects.NoProjects, app.Projects.notice!.Text);
        Assert.False(app.Projects.retry!.Entity.ActiveSelf);
    }

    /// <summary>
    /// The last arm serves "no-projects": valid JSON whose projects are null, which must read as a
    /// failure and not as an empty list.
    /// </summary>
    static ScriptedAnswer Broken(string kind) => kind switch
    {
        "http-503" => ScriptedAnswer.Status(503, "busy"),
        "reset" => ScriptedAnswer.Reset(),
        "not-json" => ScriptedAnswer.Status(200, "<html>oops</html>"),
        _ => ScriptedAnswer.Status(200, """{"projectCount":"1","projects":null}"""),
    };

    /// <summary>A list that could not be had says so, with the reason, over the open panel, and offers to try again.</summary>
    [Theory]
    [InlineData("http-503", false, "The service has a problem right now (error 503). Try again later.")]
    [InlineData("reset", false, FailureReason.Unreachable)]
    [InlineData("not-json", false, Projects.Unreadable)]
    [InlineData("no-projects", false, Projects.Unreadable)]
    [InlineData("http-503", true, "The service has a problem right now (error 503). Try again later.")]
    public async Task AFailedOrUnreadableList_SaysSoWithTheReason_AndTryAgainLoadsIt(string kind, bool overAnOpenList, string reason)
    {
        await using var app = Start(("Chair", 7, 57));
        var notice = app.Projects.notice!;
        if (overAnOpenList) app.OpenList(1);
        // Counting starts after the list may already have been opened, so the first request
        // counted is the one under test. It gets the broken answer, and the retry, as number two,
        // gets the good one.
        int asked = 0;
        app.Service.On("sequences", _ => Interlocked.Increment(ref asked) == 1
            ? Broken(kind)
            : ScriptedAnswer.Status(200, ProjectsJson(("Chair", 7, 57)), contentType: "application/json"));
        // Over an open list the refresh button asks again; otherwise the button that opens the
        // list does.
        app.Screen.Click(overAnOpenList ? ProjectsUi.RefreshButtonName : Scenes.MainScene.ProjectsButtonName);
        app.Until(() => app.Projects.retry!.Entity.ActiveSelf);
        app.Tick(30);

        Assert.Equal(Projects.CouldNotLoad + reason, notice.Text);
        Assert.True(notice.Entity.ActiveInHierarchy);
        // In the case over an open list, the rows shown before must be gone too, so that old data
        // does not stand beside the failure notice.
        Assert.Empty(app.Rows);
        Assert.Equal(PanelAnimator.PanelIn, app.Panel.CurrentState);
        Assert.True(app.Blur.Visible);

        app.Screen.Click(ProjectsUi.RetryButtonName);
        // Checked before any frame runs: the click itself must swap the reason for the loading
        // text and hide the retry button.
        Assert.Equal(Projects.LoadingList, notice.Text);
        Assert.False(app.Projects.retry!.Entity.ActiveSelf);
        app.Until(() => app.Projects.instantiatedObjects?.Count == 1);
        Assert.Equal(["Chair"], app.Rows.Select(Title));
        Assert.False(notice.Entity.ActiveSelf);
    }

    /// <summary>When the project started, in a label of its own, in the phone's time zone; nothing when it does not read.</summary>
    [Theory]
    [InlineData("\"2026-12-25T14:05:00Z\"", "UTC", "Started 25 Dec 2026, 14:05")]
    [InlineData("\"2026-12-25T14:05:00Z\"", "+02:30", "Started 25 Dec 2026, 16:35")]
    [InlineData("\"2026-03-01T00:10:00Z\"", "-05:00", "Started 28 Feb 2026, 19:10")]
    [InlineData("\"t\"", "UTC", "")]
    [InlineData("\"\"", "UTC", "")]
    [InlineData("null", "UTC", "")]
    public async Task EachRow_ShowsWhenItsProjectStarted(string startTime, string zone, string shown)
    {
        await using var app = Start();
        // TimeSpan.Parse accepts a leading minus but not a plus, so the plus is trimmed. With
        // "+02:30", 14:05 UTC shows as 16:35; with "-05:00", ten past midnight on 1 March falls
        // back to 19:10 on 28 February.
        app.Projects.startTimeZone = zone == "UTC" ? TimeZoneInfo.Utc
            : TimeZoneInfo.CreateCustomTimeZone(zone, TimeSpan.Parse(zone.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture), zone, zone);
        // The start time is inserted with its own quotes, so the null case sends a real JSON null
        // and not the text "null".
        app.Service.On("sequences", _ => ScriptedAnswer.Status(200,
            $$"""{"projectCount":"1","projects":[{"sequenceName":"Chair","id":7,"start_time":{{startTime}},"end_time":"","process_percentage":57}]}""",
            contentType: "application/json"));
        app.OpenList(1);

        Assert.Equal(shown, Tagged(app.Rows[0], Projects.StartTimeTag).Get<Label>()!.Text);
        Assert.Equal("57% COMPLETED", Description(app.Rows[0]));
    }

    [Fact]
    public async Task HundredsOfRows_AreAllFilledInOrder()
    {
        // The remainder keeps percentages within 0 to 100: row 100 gets 100 and row 101 starts
        // again at 0.
        var many = Enumerable.Range(0, 300).Select(i => ($"P{i}", i, i % 101)).ToArray();
        await using var app = Start(many);
        app.OpenList(300);

        Assert.Equal(many.Select(p => p.Item1), app.Rows.Select(Title));
        // The template must not be left among the children, or the count would be 301.
        Assert.Equal(300, app.ListContent.Transform.ChildCount);
    }

    [Fact]
    public async Task TheCloseControl_SlidesThePanelOutAndTheBlurAway()
    {
        await using var app = Start(("A", 1, 100));
        app.OpenList(1);
        // Sixty frames let the panel finish sliding in before it is closed, and sixty more let it
        // slide out; only after that is it switched off.
        app.Tick(60);
        app.Screen.Click(Scenes.MainScene.ProjectsBackButtonName);
        app.Tick(60);

        Assert.False(app.Panel.Entity.ActiveSelf);
        Assert.False(app.Blur.Visible);
    }
}
