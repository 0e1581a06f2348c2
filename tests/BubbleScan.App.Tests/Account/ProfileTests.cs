/*
 * Drives the main screen's profile panel and scan prompt in a headless app world whose service is
 * a scripted local server, then checks labels, panels, questions and the requests that arrived. A
 * test scripts the "status" answer before the press that asks for it, signs in through the form,
 * sets up the saved-data holder, clicks, and advances frames by ticking. The status answer crosses
 * a real connection while the screen looks for it frame by frame, so tests either wait for a
 * condition or count frames against the ten looks. The last tests reload the main scene and check
 * what the holder carries across.
 */
using BubbleScan.App.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.App.Tests.Submission;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Account;

/// <summary>The profile and scan controls against a scripted status answer.</summary>
public sealed class ProfileTests : IAsyncLifetime
{
    /// <summary>
    /// Tests derive their variants by replacing pieces of this text, so "Credits":9, the quoted "2"
    /// and Ann Lee must each stay unique and spelled exactly so. A replacement that finds nothing
    /// changes nothing and raises no error.
    /// </summary>
    const string Figures = """{"profileName":"Ann Lee","projectsProcessed":"4","subscriptionLevel":"Pro","Credits":9,"HoursSaved":"2","FeaturesUsed":"5","MoneySaved":"80","MonthsOnPlatform":"3"}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the request record starts empty.
    /// The checks for a single or an empty request list depend on that.
    /// </summary>
    readonly FakeService fake = new();
    AppTestWorld app = null!;
    MainScreen screen = null!;

    public Task InitializeAsync()
    {
        // The world needs the server's address and certificate, so the server has to exist first;
        // the field initializer sees to that.
        app = new AppTestWorld(fake.BaseAddress, fake.CertificatePem);
        screen = new MainScreen(app);
        app.Tick(3);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The world goes before the server it talks to, the reverse of their creation.
        app.Dispose();
        await fake.DisposeAsync();
    }

    /// <summary>Logged in through the form against the scripted login, then the credits as the test wants them.</summary>
    void SignedIn(string? credits = "5")
    {
        // The login answer writes its own credits into the holder, so the figure a test wants has
        // to be set after the login; set earlier, it would be overwritten.
        screen.LogIn("ann", "pw");
        Assert.True(screen.HomeShown);
        screen.Holder.Credits = credits;
    }

    [Fact]
    public void Figures_FillTheLabels_CreditsIntoTheHoursLabel_AndPanel3()
    {
        fake.On("status", _ => ScriptedAnswer.Status(200, Figures));
        SignedIn();
        screen.ShowProfile();
        var p = screen.Profile;
        Assert.Equal(Profile.ProfilePanel, p.mainPanel!.Current);
        Assert.Equal("Ann Lee", p.ProfilePictureTitle!.Text);
        // Credits (9) land in the label for hours processed, while HoursSaved (2) has a label of
        // its own. The two are easily swapped when the labels are rewired.
        Assert.Equal("9", p.NumberOfHoursProcessedTitle!.Text);
        Assert.Equal("2", p.HoursSavedTitle!.Text);
        Assert.Equal("3", p.MonthsOnPlatformTitle!.Text);
        // Every figure is distinct, so a label fed with another one shows here.
        Assert.Equal("4", p.ProjectsProcessedTitle!.Text);
        Assert.Equal("Pro", p.SubscriptionLevelTitle!.Text);
        Assert.Equal("5", p.FeaturesUsedTitle!.Text);
        Assert.Equal("80", p.MoneySavedTitle!.Text);
        // Takes the latest status request. The key in it can only have come from the login answer,
        // since the form was given just a name and a password.
        var sent = fake.RequestsTo("status")[^1];
        Assert.Equal(("ann", "NEWKEY123", "pw"), (sent["username"], sent["apiKey"], sent["password"]));
    }

    /// <summary>
    /// 1e400 lies beyond the largest double, about 1.8e308, and four hundred sevens overflow the
    /// integer types and decimal too. Both pass only if the credits are carried as the text that
    /// was sent, without being parsed and formatted again.
    /// </summary>
    public static TheoryData<string> HugeCredits => new() { "1e400", new string('7', 400) };

    [Theory]
    [MemberData(nameof(HugeCredits))]
    public void CreditsBeyondAnyNumberType_ShowAsSent(string credits)
    {
        // The first replacement keeps the credits an unquoted JSON number; the second turns
        // HoursSaved into null, as the quoted "2" occurs nowhere else.
        fake.On("status", _ => ScriptedAnswer.Status(200, Figures.Replace("\"Credits\":9", $"\"Credits\":{credits}").Replace("\"2\"", "null")));
        SignedIn();
        screen.ShowProfile();

        Assert.Equal(credits, screen.Profile.NumberOfHoursProcessedTitle!.Text);
        Assert.Equal("Ann Lee", screen.Profile.ProfilePictureTitle!.Text); // a null figure hides nothing else
    }

    [Fact]
    public void FiguresArrivingWithinTheTenLooks_ShowAtTheFirstPress()
    {
        fake.On("status", _ => ScriptedAnswer.Status(200, Figures));
        SignedIn();
        screen.Click(Scenes.MainScene.ProfileButtonName);
        // No frame runs until the answer has had time to arrive; the looks then find it within ten frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (fake.RequestsTo("status").Count == 0 && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        // The loop above proves only that the request reached the server, so this pause covers the
        // answer's way back.
        Thread.Sleep(1000); // a loopback answer, even on a busy machine
        // Nine frames stay below the ten looks, so the figures must appear while the first press
        // is still looking.
        app.Tick(9);
        Assert.Equal(Profile.ProfilePanel, screen.Profile.mainPanel!.Current);
        Assert.Equal("Ann Lee", screen.Profile.ProfilePictureTitle!.Text);
        Assert.Single(fake.RequestsTo("status"));
    }

    [Fact]
    public void FiguresLaterThanTheTenLooks_ShowAtTheNextPress()
    {
        // Holds the answer back until Release, which lets the test place its arrival after the
        // last look.
        using var late = new Gate();
        fake.On("status", _ => ScriptedAnswer.After(late.Task, ScriptedAnswer.Status(200, Figures)));
        SignedIn();
        screen.Click(Scenes.MainScene.ProfileButtonName);
        // Keeps the first press's record, so the wait below follows that request whatever userInfo
        // holds later.
        var first = screen.Profile.userInfo!;
        // Twelve frames outlast the ten looks while the answer is still held. When it does arrive
        // nothing is looking any more, so the panel and labels stay as they were until another
        // press.
        app.Tick(12);
        late.Release();
        screen.Until(() => first.profileResponse != null);
        app.Tick(2);
        Assert.NotEqual(Profile.ProfilePanel, screen.Profile.mainPanel!.Current);
        Assert.Equal("", screen.Profile.ProfilePictureTitle!.Text);

        screen.Click(Scenes.MainScene.ProfileButtonName);
        Assert.Equal(Profile.ProfilePanel, screen.Profile.mainPanel.Current);
        Assert.Equal("Ann Lee", screen.Profile.ProfilePictureTitle.Text);
    }

    [Fact]
    public void EmptyProfileName_NeverFillsTheLabels_NorSwitchesThePanel()
    {
        fake.On("status", _ => ScriptedAnswer.Status(200, Figures.Replace("Ann Lee", "")));
        SignedIn();
        screen.Click(Scenes.MainScene.ProfileButtonName);
        var record = screen.Profile.userInfo!;
        screen.Until(() => record.profileResponse != null);
        // Runs past the ten looks after the answer is in, so the unchanged panel is down to the
        // empty name and not to looking too early.
        app.Tick(12);
        Assert.Single(fake.RequestsTo("status"));
        // The figures were read, only the name is empty.
        Assert.Equal("2", screen.Profile.thisUser.HoursSaved);
        Assert.NotEqual(Profile.ProfilePanel, screen.Profile.mainPanel!.Current);
        Assert.Equal("", screen.Profile.HoursSavedTitle!.Text);

        // However late the answer came, a press now looks at the record read, and still shows nothing.
        screen.Click(Scenes.MainScene.ProfileButtonName);
        app.Tick(12);
        Assert.NotEqual(Profile.ProfilePanel, screen.Profile.mainPanel!.Current);
        Assert.Equal("", screen.Profile.HoursSavedTitle!.Text);
    }

    [Fact]
    public void FailedStatus_KeepsTheFiguresReadBefore()
    {
        fake.On("status", _ => ScriptedAnswer.Status(200, Figures));
        SignedIn();
        screen.Click(Scenes.MainScene.ProfileButtonName);
        // Waits for the parsed figures, not just for an answer, before the script changes;
        // otherwise the refusal below could find nothing to preserve.
        screen.Until(() => screen.Profile.thisUser.profileName == "Ann Lee");
        fake.On("status", _ => ScriptedAnswer.Status(401));
        screen.Click(Scenes.MainScene.ProfileButtonName);
        // Reads userInfo afresh on each check, so it follows the record of the second press. The
        // refused request has to fill profileResponse as well, or this wait would not be met.
        screen.Until(() => screen.Profile.userInfo!.profileResponse != null);
        app.Tick(2);
        Assert.Equal("Ann Lee", screen.Profile.thisUser.profileName);
    }

    /// <summary>The question of the scan prompt: a broken login, no credits, or the count.</summary>
    [Theory]
    [InlineData("NULL", "5", Profile.BrokeQuestion, true)]
    [InlineData("", "5", Profile.BrokeQuestion, true)]
    [InlineData("ann", "0", Profile.NoCreditsQuestion, false)]
    [InlineData("ann", "-3", Profile.NoCreditsQuestion, false)]
    [InlineData("ann", "12", "12 credits. Would you like to scan?", false)]
    public void ScanPrompt_Question(string user, string credits, string question, bool quit)
    {
        SignedIn(credits);
        // Set after the login, because the prompt judges the holder's values at the moment of the
        // press. The text "NULL" and an empty name both count as a broken login, which is asked
        // about even with 5 credits left.
        screen.Holder.userName = user;
        // Read before the press, so the cases without a broken login can show that the button's
        // caption was left alone.
        string caption = screen.Profile.NoButton!.Text;
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal(question, screen.Profile.MoveDonTMove!.Text);
        Assert.Equal(quit ? Profile.Quit : caption, screen.Profile.NoButton.Text);
        if (quit)
        {
            // No usable user: nothing is sent.
            app.Test.TickPaced(10);
            Assert.Empty(fake.RequestsTo("status"));
        }
    }

    /// <summary>
    /// Each press chooses the question anew, but the caption Quit, once set by a broken login, is
    /// not put back by a later good one.
    /// </summary>
    [Fact]
    public void ScanPrompt_BrokeThenGood_ChangesTheQuestion_KeepsQUIT()
    {
        SignedIn("12");
        screen.Holder.userName = "NULL";
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal(Profile.BrokeQuestion, screen.Profile.MoveDonTMove!.Text);
        screen.Click(Scenes.MainScene.ScanNoButtonName);
        app.Tick(30);
        screen.Holder.userName = "ann";
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal("12 credits. Would you like to scan?", screen.Profile.MoveDonTMove.Text);
        Assert.Equal(Profile.Quit, screen.Profile.NoButton!.Text);
    }

    [Fact]
    public void CreditsNotANumber_LeaveTheQuestionUnchanged()
    {
        SignedIn("");
        // Empty credits match neither the no-credits case nor the count, so the text already there
        // must survive; it is read first to compare with.
        string before = screen.Profile.MoveDonTMove!.Text;
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal(before, screen.Profile.MoveDonTMove.Text);
    }

    [Fact]
    public void ScanPromptYes_StartsTheScan_AndNoOnlyClosesThePrompt()
    {
        SignedIn("12");
        screen.Click(Scenes.MainScene.ScanButtonName);
        app.Tick(30);
        Assert.NotNull(app.World.Find("Scan Prompt"));
        screen.Click(Scenes.MainScene.ScanNoButtonName);
        app.Tick(30);
        Assert.False(app.World.QuitRequested);
        Assert.Null(app.World.Find("Scan Prompt"));

        screen.Click(Scenes.MainScene.ScanButtonName);
        app.Tick(30);
        screen.Click(Scenes.MainScene.ScanYesButtonName);
        // The scene change is checked after one more frame, not straight after the click.
        app.Tick();
        Assert.Equal(AppScenes.Scan, app.World.ActiveScene);
    }

    [Fact]
    public void ScanPromptYes_OnABrokenLogin_ReloadsTheMainScene_WithOneHolder()
    {
        SignedIn("12");
        var holder = screen.Holder;
        // A key of "NULL" breaks the login just as a user name of "NULL" does, even with 12
        // credits.
        holder.apiKey = "NULL";
        screen.Click(Scenes.MainScene.ScanButtonName);
        Assert.Equal(Profile.BrokeQuestion, screen.Profile.MoveDonTMove!.Text);
        app.Tick(30);
        screen.Click(Scenes.MainScene.ScanYesButtonName);
        app.Tick(3);

        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        // The reload must leave one tagged holder, and it must be the same object as before. The
        // new screen has to be bound to it too, or a later login would write into a holder nobody
        // reads.
        Assert.Same(holder, Assert.Single(app.World.FindAllByTag("SaveData")).Get<SaveLoadData>());
        Assert.Same(holder, screen.Profile.eventSystemSaveLoadData);
        // The holder lost its key, so the reloaded screen asks for a login, which signs in the account typed.
        Assert.True(screen.FormShown);
        screen.LogIn("anyone", "anything");
        Assert.True(screen.HomeShown);
        Assert.Equal("anyone", screen.HomeName);
        Assert.Equal(("anyone", "NEWKEY123"), (holder.userName, holder.apiKey));
    }

    [Fact]
    public void MainSceneLoadedAgain_LogsInFromTheSavedSession()
    {
        SignedIn();
        // Scripted after the form login, so it answers just the automatic one. Its last argument,
        // 3, is the credits figure, chosen to differ from the 5 held before.
        fake.On("password", q => ScriptedAnswer.Status(200, FakeService.LoginAnswer(q, "kNEWKEY123" + FakeService.Suffix, 3)));
        screen.Profile.RestartApp();
        app.Tick(2);
        Assert.False(screen.FormShown);
        screen.WaitForLogin();
        Assert.True(screen.HomeShown);
        // The automatic login reads the credits afresh: the figure held before was 5.
        Assert.Equal("3", screen.Holder.Credits);
        // One request came from the form and one from the reload; the second carries the key the
        // first login obtained.
        Assert.Equal(2, fake.RequestsTo("password").Count);
        Assert.Equal("NEWKEY123", fake.RequestsTo("password")[^1]["apiKey"]);
    }
}
