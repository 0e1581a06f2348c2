using BubbleScan.App.Scenes;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Submission;

public sealed class UploadedNoticeTests
{
    // Looked up among all entities: the notice is switched off when it has nothing to say.
    static BubbleScan.Platform.Core.Entity Notice(AppTestWorld app) =>
        app.World.Entities.Single(e => e.Name == MainScene.UploadNoticeName && !e.IsDestroyed && !e.IsDestroyPending);

    [Fact]
    public void HomeShowsTheUploadedProjectForFourSeconds_Once()
    {
        using var app = new AppTestWorld();
        app.World.SetSingle(new UploadedNotice("Chair & Co"));
        var screen = new MainScreen(app);
        app.Tick(2);
        Assert.False(Notice(app).ActiveInHierarchy); // the home panel shows only once logged in
        screen.Login.MainPanelAsset!.SetActive(true); // as the login does
        var notice = Notice(app);
        var text = notice.Transform.Children.Select(c => c.Entity.Get<Label>()).Single(l => l != null)!;

        app.Tick(2);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Uploaded: Chair & Co", text.Text);
        app.Tick(60 * 4 - 10);
        Assert.True(notice.ActiveSelf);
        app.Tick(12);
        Assert.False(notice.ActiveSelf);

        // The next visit to the home screen has nothing new to tell.
        screen.Start();
        screen.Login.MainPanelAsset!.SetActive(true);
        app.Tick(2);
        Assert.False(Notice(app).ActiveSelf);
    }

    [Fact]
    public void WithoutAnUpload_TheHomeShowsNoNotice()
    {
        using var app = new AppTestWorld();
        var screen = new MainScreen(app);
        screen.Login.MainPanelAsset!.SetActive(true);
        app.Tick(2);
        Assert.False(Notice(app).ActiveSelf);
    }
}
