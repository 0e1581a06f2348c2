/*
 * Runs whole account journeys against a real local HTTPS service: a MainScreen works the controls
 * of scene 0, and several tests then ask the same service directly what the screen ought to show.
 * One service is shared by the whole class, so the sign-ups made here use names from UniqueName to
 * keep out of each other's way. Within a test the order matters: create the app, build the screen,
 * which loads the scene, tick until the form is up, then type. LoggedIn stands in for those steps
 * where a test begins after login.
 */
using System.Text.Json;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Account;

/// <summary>Sign-up, login and profile through scene 0 against the real local service over HTTPS.</summary>
public sealed class AccountServiceTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    [Fact]
    public async Task FirstLogin_CutsTheKeyOut_SavesTheFile_SetsCredits_AndTheNextRunLogsInAlone()
    {
        string user = LocalServiceFixture.UniqueName();
        Assert.Equal(200, (await service.SignUpDirectly(user, "first-pw")).Status);

        using var app = service.NewApp();
        var screen = new MainScreen(app);
        app.Tick(3);
        screen.LogIn(user, "first-pw");

        Assert.True(screen.Login.alreadyLoggedIn);
        Assert.True(screen.HomeShown);
        Assert.Equal(user, screen.HomeName);
        Assert.True(screen.Holder.FileExists);
        string key = screen.Holder.apiKey!;
        // The service sends the key with this suffix attached, so finding it here would mean the
        // cut left part of the wrapping in the key.
        Assert.DoesNotContain("K9bubbleScanQ", key);
        Assert.Equal(key, screen.Login.apiKey);
        // The key the app cut out is one the service accepts, and the credits are the service's.
        var status = await service.Send($"/status/?username={user}&apiKey={key}&password=first-pw");
        Assert.Equal(200, status.Status);
        Assert.Equal(ProfileResponse.CreateFromJSON(status.Body).Credits, screen.Holder.Credits);

        // Shares the first run's storage, which is how the saved file reaches this run.
        using var next = service.NewApp(app.Storage);
        var again = new MainScreen(next);
        next.Tick(2);
        // Checked before waiting for the answer: a saved session must keep the form away while its
        // login is still under way.
        Assert.False(again.FormShown);
        again.WaitForLogin();
        Assert.True(again.Login.alreadyLoggedIn);
        Assert.Equal(user, again.HomeName);
        Assert.Equal(key, again.Holder.apiKey);
    }

    [Fact]
    public async Task Signup_WithAwkwardCharacters_MakesTheUser_ThenLogsIn_AndTheServiceGotThemUnchanged()
    {
        // Sent raw, the & would end the value, so the service would see the user "u" alone; #, +
        // and the space would be misread too, and ü and 日 need UTF-8 escapes.
        string user = "u&=#+ ü日" + LocalServiceFixture.UniqueName("_");
        const string password = "p&=#+ é 日本 +x";
        using var app = service.NewApp();
        var screen = new MainScreen(app);
        app.Tick(3);
        screen.FillSignup("Zoë", "O'Brien", user, user.Replace(" ", "") + "@example.org", password, password);
        screen.Click(Scenes.MainScene.SignupButtonName);
        // No login is pressed here, because a successful sign-up goes on to log in by itself. The
        // wait also ends on a failed login, hence the checks below.
        screen.WaitForLogin();

        Assert.Equal(APICall.UserMade, screen.SignupStatus);
        Assert.True(screen.Login.alreadyLoggedIn);
        Assert.Equal(user, screen.HomeName);
        Assert.True(screen.Holder.FileExists);

        // Another client, encoding by itself, logs in with the very same texts.
        var direct = await service.Send($"/password/?username={Uri.EscapeDataString(user)}&password={Uri.EscapeDataString(password)}&apiKey=NULL&m=42");
        Assert.Equal(200, direct.Status);
        Assert.Contains("\"u42", direct.Body);
    }

    [Fact]
    public async Task Signup_Refusals_FromTheService()
    {
        string taken = LocalServiceFixture.UniqueName("taken");
        Assert.Equal(200, (await service.SignUpDirectly(taken, "pw", taken + "@example.org")).Status);
        using var app = service.NewApp();
        var screen = new MainScreen(app);
        app.Tick(3);

        // Each row has one thing wrong, a taken name, a taken address or a leading space, and
        // fresh values elsewhere, so the expected status can have one cause.
        foreach (var (name, email, expected) in new[]
        {
            (taken, LocalServiceFixture.UniqueName() + "@example.org", APICall.UserExists),
            (LocalServiceFixture.UniqueName(), taken + "@example.org", APICall.EmailExists),
            (" " + LocalServiceFixture.UniqueName(), LocalServiceFixture.UniqueName() + "@example.org", Login.BadLoginInfo),
        })
        {
            screen.FillSignup("F", "L", name, email, "pw", "pw");
            screen.Click(Scenes.MainScene.SignupButtonName);
            // The button becoming usable again is the sign that the answer has been read.
            screen.Until(() => screen.SignupButtonUsable);
            Assert.Equal(expected, screen.SignupStatus);
        }
        Assert.False(screen.Login.alreadyLoggedIn);
    }

    [Fact]
    public async Task Profile_FillsTheEightLabels_AndAsksForPanel3()
    {
        var (app, screen) = await LoggedIn();
        using var _ = app;
        screen.ShowProfile();
        Assert.Equal(Profile.ProfilePanel, screen.Profile.mainPanel!.Current);

        var p = screen.Profile;
        var status = await service.Send($"/status/?username={screen.Holder.userName}&apiKey={screen.Holder.apiKey}&password={screen.Holder.password}");
        var expected = ProfileResponse.CreateFromJSON(status.Body);
        // The lists pair up by position, so a new label needs its figure at the same index.
        // Credits, the fifth figure, belongs to NumberOfHoursProcessedTitle.
        Assert.Equal(
            [expected.profileName, expected.HoursSaved, expected.projectsProcessed, expected.subscriptionLevel, expected.Credits,
             expected.FeaturesUsed, expected.MoneySaved, expected.MonthsOnPlatform],
            new Label?[] { p.ProfilePictureTitle, p.HoursSavedTitle, p.ProjectsProcessedTitle, p.SubscriptionLevelTitle,
                p.NumberOfHoursProcessedTitle, p.FeaturesUsedTitle, p.MoneySavedTitle, p.MonthsOnPlatformTitle }.Select(l => l!.Text));
        // A fixed value, since the comparison above would also pass if both sides were empty.
        Assert.Equal("F L", p.ProfilePictureTitle!.Text);
    }

    [Fact]
    public async Task ScanPrompt_TellsTheCreditsOfTheLogin()
    {
        var (app, screen) = await LoggedIn();
        using var _ = app;
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal($"{screen.Holder.Credits} credits. Would you like to scan?", screen.Profile.MoveDonTMove!.Text);
    }

    /// <summary>
    /// The caller owns the returned app and has to dispose it. Asserting here makes a failed login
    /// show up as such and not as a wrong label later.
    /// </summary>
    async Task<(AppTestWorld, MainScreen)> LoggedIn()
    {
        var (app, screen) = await service.LoggedInApp();
        Assert.True(screen.Login.alreadyLoggedIn);
        return (app, screen);
    }
}
