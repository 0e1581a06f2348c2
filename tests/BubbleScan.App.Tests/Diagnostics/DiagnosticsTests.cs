/*
 * Runs the profile's diagnostics panel in a signed-in app against a local service: the transfer
 * test with its rate and trust texts, and the test upload from empty folder to submitted project.
 * SignedIn comes first and hands the app to the test to dispose; Open then goes through the
 * profile screen to the panel. Results are read from the panel's labels and, for uploads, from the
 * service's own project list.
 */
using BubbleScan.App.Diagnostics;
using BubbleScan.App.Records;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Account;
using BubbleScan.App.Tests.Service;

namespace BubbleScan.App.Tests.Diagnostics;

/// <summary>The profile's diagnostics against the real local service over HTTPS.</summary>
public sealed class DiagnosticsTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    static DiagnosticsPanel Open(MainScreen screen)
    {
        screen.ShowProfile();
        screen.Click(MainScene.DiagnosticsButtonName);
        screen.App.Tick(2);
        // Single fails unless exactly one panel exists in the world, so the test can't read the
        // labels of another one.
        var panel = screen.App.World.Entities.Select(e => e.Get<DiagnosticsPanel>()).Single(p => p != null)!;
        Assert.True(panel.Entity.ActiveInHierarchy);
        return panel;
    }

    async Task<(AppTestWorld, MainScreen)> SignedIn()
    {
        var (app, screen) = await service.LoggedInApp("diag");
        Assert.True(screen.HomeShown);
        return (app, screen);
    }

    async Task<ProjectInfo[]> Projects(MainScreen screen)
    {
        // Uses the signed-in user's own credentials but bypasses the app's list, so the answer
        // shows what the service has really stored.
        var h = screen.Holder;
        var answer = await service.Send($"/sequences/?username={h.userName}&apiKey={h.apiKey}&password={h.password}");
        Assert.Equal(200, answer.Status);
        return ProjectResponse.CreateFromJSON(answer.Body).projects;
    }

    [Fact]
    public async Task TransferTest_ShowsTheRateAndRoundTrip_AndThePanelSaysWhereThingsAre()
    {
        var (app, screen) = await SignedIn();
        using var _ = app;
        var panel = Open(screen);

        Assert.Equal("Service: " + service.Service.BaseAddress, panel.addressLabel!.Text);
        Assert.Equal("Data folder: " + app.Storage.Data, panel.folderLabel!.Text);
        Assert.StartsWith("Log: ", panel.logLabel!.Text);
        // The trust text stays unknown until the transfer test has reached the service; the last
        // assertion below sees it change.
        Assert.Equal(DiagnosticsPanel.TrustUnknownText, panel.trustLabel!.Text);

        screen.Click(DiagnosticsUi.TransferTestButtonName);
        Assert.Equal(DiagnosticsPanel.TransferRunningText, panel.transferStatus!.Text);
        // Ends on any new text, a failure text too; the pattern below then accepts nothing but a
        // measured rate and round trip.
        screen.Until(() => panel.transferStatus.Text != DiagnosticsPanel.TransferRunningText);
        Assert.Matches(@"^Upload rate \d+(\.\d)? (B|kB|MB|GB)/s · round trip \d+ ms$", panel.transferStatus.Text);
        Assert.Equal(DiagnosticsPanel.TrustedText, panel.trustLabel.Text);
    }

    [Fact]
    public async Task TestUpload_SaysWhenThereIsNothing_WarnsOfTheCredit_ThenSubmitsThePhotos()
    {
        var (app, screen) = await SignedIn();
        using var _ = app;
        var panel = Open(screen);

        screen.Click(DiagnosticsUi.TestUploadButtonName);
        Assert.Equal(DiagnosticsPanel.EmptyFolderText, panel.uploadStatus!.Text);

        var images = Path.Combine(app.Storage.Data, "IMAGES");
        Directory.CreateDirectory(images);
        // Three bytes a pixel: 32 x 24 x 3 = 2304 bytes, all zero. A plain picture is enough, as
        // the folder just has to hold one photo.
        var pixels = new byte[32 * 24 * 3];
        File.WriteAllBytes(Path.Combine(images, "screen_32x24_GuideSphereObject1.png"),
            BubbleScan.Platform.Media.PngEncoder.Encode(pixels, 32, 24, BubbleScan.Platform.Graphics.PixelFormat.Rgb8, bottomRowFirst: true));
        // With a photo present, the first press gives the credit warning and sends nothing, which
        // the empty project list confirms. The next press submits.
        screen.Click(DiagnosticsUi.TestUploadButtonName);
        Assert.Equal(DiagnosticsPanel.CreditWarningText, panel.uploadStatus.Text);
        Assert.Empty(await Projects(screen));

        screen.Click(DiagnosticsUi.TestUploadButtonName);
        // The submission's own texts follow on the panel until the main scene comes back.
        screen.Until(() => panel.Entity.IsDestroyed || panel.uploadStatus.Text.StartsWith("Sending Project Info", StringComparison.Ordinal));
        // The panel goes away with its scene when the submission ends, so its destruction marks
        // the return to the main scene. The notice is then looked up in the world, not on the
        // panel.
        app.TickPacedUntil(() => panel.Entity.IsDestroyed, 60);
        app.Tick(2);
        Assert.Equal(DiagnosticsPanel.TestProjectName, app.World.Single<UploadedNotice>()?.Name);
        var project = Assert.Single(await Projects(screen));
        Assert.Equal(DiagnosticsPanel.TestProjectName, project.sequenceName);
    }
}
