/*
 * Follows one very long user name and one very long project name through the places that show
 * them: home header, profile card, project row, viewer title and upload notice. At each stop
 * AssertFits lays the label out with the widget system's own text measurer and compares the result
 * with the label's rectangle and, where one is given, its container's. Frames are ticked before
 * each check, because rectangles are only meaningful once the widgets have been laid out.
 */
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Tests.Net;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Tests.Library.LibraryApp;

namespace BubbleScan.App.Tests.Library;

/// <summary>Long user and project names keep their full text and are drawn inside their labels' rectangles.</summary>
public sealed class NameFitTests
{
    static readonly string LongUser = string.Concat(Enumerable.Repeat("Wolfgang", 6));                  // 48 characters
    /// <summary>
    /// The phrase has 21 characters, so 13 copies give 273, cut here to 256; the name ends in
    /// "Gran" and not in a space.
    /// </summary>
    static readonly string LongProject = string.Concat(Enumerable.Repeat("Grandmother's teapot ", 13))[..256];

    [Fact]
    public async Task A48CharacterUserAndA256CharacterProject_StayInsideTheirLabels()
    {
        Assert.Equal((48, 256), (LongUser.Length, LongProject.Length));
        // At 100 % the row's button can be pressed, which the step into the viewer needs later.
        await using var app = StartAs(LongUser, (LongProject, 7, 100));
        var widgets = WidgetSystem.AttachTo(app.World);
        app.Tick(2);

        var home = app.Screen.Login.ProfileName!;
        AssertFits(widgets, home, LongUser, inside: app.World.Find("Home Header")!);

        app.Service.On("status", _ => ScriptedAnswer.Status(200,
            $$"""{"profileName":"{{LongUser}}","projectsProcessed":"4","subscriptionLevel":"Pro","Credits":9,"HoursSaved":"2","FeaturesUsed":"5","MoneySaved":"80","MonthsOnPlatform":"3"}"""));
        app.Screen.ShowProfile();
        app.Tick(30);
        AssertFits(widgets, app.Screen.Profile.ProfilePictureTitle!, LongUser, inside: app.World.Find("Profile Card")!);

        app.Screen.Click(MainScene.ProfileBackButtonName);
        app.OpenList(1);
        app.Tick(30);
        var row = app.Rows.Single();
        var title = Tagged(row, Projects.TitleTag).Get<Label>()!;
        AssertFits(widgets, title, LongProject, inside: row);
        // Nothing of the row lies over anything else of it: the name runs under no button.
        var parts = row.Transform.Children.Select(c => c.Entity).ToList();
        foreach (var a in parts)
            foreach (var b in parts.Where(b => b != a))
                Assert.False(Rect(a.Get<UiRect>()!).Overlaps(Rect(b.Get<UiRect>()!)), $"\"{a.Name}\" at {Rect(a.Get<UiRect>()!)} overlaps \"{b.Name}\"");

        // No download answer is scripted, so the archive is put on the phone first and the list
        // opened again for the row to find it. The press then leads to the viewer without the
        // service.
        Directory.CreateDirectory(app.ProjectsFolder);
        File.WriteAllBytes(ProjectFolders.Archive(app.App.Services.Data, LongProject), ResultZip());
        app.OpenList(1);
        app.Press(app.Rows.Single());
        app.Until(() => app.World.ActiveScene == AppScenes.Viewer);
        app.Tick(2);
        // Without a container, only the title's own rectangle limits the text.
        AssertFits(widgets, app.World.Find(ViewerScene.TitleName)!.Get<Label>()!, LongProject, inside: null);

        // Back home after an upload, the notice names the project.
        app.World.SetSingle(new UploadedNotice(LongProject));
        app.World.LoadScene(AppScenes.Main);
        app.Tick();
        app.Screen.WaitForLogin();
        app.Tick(2);
        var notice = app.World.Find("Upload Notice Text")!.Get<Label>()!;
        AssertFits(widgets, notice, UploadedNoticeBadge.Prefix + LongProject, inside: app.World.Find(MainScene.UploadNoticeName)!);
    }

    /// <summary>
    /// Goes through the entity, so a label and a bare UiRect both lead to the rectangle of the
    /// entity they sit on.
    /// </summary>
    static ScreenRect Rect(Component widget) => widget.Entity.Get<UiRect>()!.ScreenRect;

    /// <summary>The label holds the whole name, and what is drawn of it, shrunk or shortened, lies inside its rectangle.</summary>
    static void AssertFits(WidgetSystem widgets, Label label, string name, Entity? inside)
    {
        Assert.Equal(name, label.Text);
        var box = Rect(label);
        // A label that was never laid out has an empty box; this reports that plainly before the
        // range checks fail in a less telling way.
        Assert.True(box.Width > 0 && box.Height > 0, $"\"{label.Entity.Name}\" was not laid out");
        var layout = label.Layout(widgets.TextMeasurer, box.Width, box.Height);
        Assert.All(layout.Lines, line => Assert.InRange(line.Width, 0, box.Width));
        // Text height is lines times font size times spacing: two lines of size 20 at spacing 1.2
        // take 48, which the box must hold.
        Assert.InRange(layout.Lines.Count * layout.Size * label.LineSpacing, 0, box.Height);
        var drawn = string.Concat(layout.Lines.SelectMany(l => l.Segments).Select(s => s.Text));
        // Shrinking alone does not pass: the drawn text must be shorter than the name and end in
        // the ellipsis. A name too short to be cut would therefore fail here.
        Assert.True(drawn.Length < name.Length && drawn.EndsWith(TextLayout.EllipsisText, StringComparison.Ordinal),
            $"\"{label.Entity.Name}\" draws \"{drawn}\"");
        if (inside != null)
        {
            var outer = Rect(inside.Get<UiRect>()!);
            // Y is the lower edge and Top the upper one; edges that touch still count as inside.
            Assert.True(box.X >= outer.X && box.Right <= outer.Right && box.Y >= outer.Y && box.Top <= outer.Top,
                $"\"{label.Entity.Name}\" at {box} runs out of \"{inside.Name}\" at {outer}");
        }
    }
}
