/*
 * Tests the login against a scripted server, where a test can choose an answer, hold it back or
 * break the connection, and then read exactly what was sent. Most tests script the answers with
 * fake.On where the default will not do, tick until the form is up, type, press, and run frames
 * until the login has ended. They then compare three things: what the screen shows, what Holder
 * keeps in memory or in its file, and the fields of the recorded requests. A later start of the
 * program is played by another AppTestWorld opened on the same app.Storage.
 */
using BubbleScan.App.Account;
using BubbleScan.App.Library;
using BubbleScan.App.Records;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Library;
using BubbleScan.App.Tests.Service;
using BubbleScan.App.Tests.Submission;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Account;

/// <summary>The login against a scripted service, for answers the real one never gives and to see what is sent.</summary>
public sealed class LoginTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the app as its answer limit, so the too-long case can go one over with a body of
    /// 65,537 characters.
    /// </summary>
    const int AnswerCap = 64 * 1024;
    readonly FakeService fake = new();
    AppTestWorld app = null!;
    MainScreen screen = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case and awaits this method before running it, so
    /// the request lists and counts checked below begin empty.
    /// </summary>
    public Task InitializeAsync()
    {
        app = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, extra: (AppSettings.MaxAnswerBytesKey, $"{AnswerCap}"));
        screen = new MainScreen(app);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The app goes before the server, so it is not left running against an address that has
        // closed.
        app.Dispose();
        await fake.DisposeAsync();
    }

    [Fact]
    public void FirstStart_WithoutFile_ShowsTheForm_AndSendsNothing()
    {
        // Thirty frames leave room for an unwanted automatic login to go out; checking at once
        // would prove little.
        app.Tick(30);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.False(screen.HomeShown);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void TypedLogin_SendsTheNonce_AndChecksTheSuffixedNonce()
    {
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        // Both checks come before any further frame, so the press itself must set the status and
        // turn the button off. That keeps a second press from starting another login meanwhile.
        Assert.Equal(Login.Loading, screen.LoginStatus);
        Assert.False(screen.LoginButtonUsable);
        screen.WaitForLogin();

        var sent = Assert.Single(fake.RequestsTo("password"));
        Assert.Equal(("ann", "pw", "NULL"), (sent["username"], sent["password"], sent["apiKey"]));
        // The nonce comes back with one character in front and the suffix behind. The range drops
        // both, so a sent 42 has to be 42 again here.
        Assert.Equal(sent["m"], screen.Login.userInfo!.m![1..^FakeService.Suffix.Length]);
        Assert.True(screen.HomeShown);
        Assert.Equal("ann", screen.HomeName);
        // The credits and the key below come from the fake's default answer, as this test scripts
        // none.
        Assert.Equal("7", screen.Holder.Credits);
        Assert.Equal("NEWKEY123", screen.Holder.apiKey);
        var login = screen.Login;
        Assert.Equal(Login.LoginScreenOut, login.SplashScreenAnimation!.CurrentState);
        Assert.Equal(1, login.SplashScreenAudio!.PlayCount);
        Assert.Equal(Login.MainPanelStart, login.MainPanelAnimator!.CurrentState);
        Assert.Equal(Login.HomeWait, login.HomeAnimatior!.CurrentState);
        // Leaves the splash animation time to end, after which its entity must be switched off.
        app.Tick(60);
        Assert.False(login.SplashScreenAnimation.Entity.ActiveSelf);
    }

    [Fact]
    public void AnswerForAnotherNonce_IsRefused_CredentialsKept()
    {
        // Answers a copy of the request whose nonce has a 1 put before it, so 42 would come back
        // as 142. The rest is a complete answer with a usable key, which leaves the nonce as the
        // one reason to refuse it.
        fake.On("password", q => ScriptedAnswer.Status(200, FakeService.LoginAnswer(q with { Values = new Dictionary<string, string>(q.Values) { ["m"] = "1" + q["m"] } }, "kKEY" + FakeService.Suffix, 3)));
        app.Tick(3);
        screen.LogIn("ann", "pw");

        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.False(screen.Login.alreadyLoggedIn);
        // A refused nonce keeps the typed name in memory, unlike an answer with too few items, but
        // must not write a file.
        Assert.Equal("ann", screen.Login.User);
        Assert.False(screen.Holder.FileExists);
    }

    /// <summary>
    /// Being valid JSON is not enough: the first body parses but has just two fields, and has to
    /// end like the empty and the unreadable ones.
    /// </summary>
    [Theory]
    [InlineData("{\"apiKey\":\"kKEYK9bubbleScanQ\",\"m\":\"x\"}")]
    [InlineData("")]
    [InlineData("not json, at all")]
    public void AnswerWithFewerThanSixItems_DoesTheFailureReset(string body)
    {
        fake.On("password", _ => ScriptedAnswer.Status(200, body));
        app.Tick(3);
        screen.LogIn("ann", "pw");

        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.LoginButtonUsable);
        // The reset has to reach both places that hold credentials, the Login component and the
        // save-data holder, or a later attempt could pick up the refused ones.
        Assert.Null(screen.Login.User);
        Assert.Null(screen.Login.UserPassword);
        Assert.Null(screen.Holder.userName);
        Assert.Null(screen.Holder.password);
        Assert.False(screen.Holder.FileExists);
    }

    /// <summary>Error descriptions are read like an answer: HTTP errors have too few items and clear, network failures keep.</summary>
    [Theory]
    [InlineData("401", "HTTP/1.1 401 Unauthorized", false)]
    [InlineData("418", "HTTP/1.1 418 I'm a teapot", false)]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error", false)]
    [InlineData("reset", WebErrors.CouldNotConnect, true)]
    [InlineData("cut off", WebErrors.AnswerCutOff, true)]
    [InlineData("too long", WebErrors.AnswerTooLong, true)]
    public void ErrorDescription_ClearsOrKeepsTheCredentials_BySixItems(string answer, string description, bool kept)
    {
        // The case name doubles as the status code in the last arm, so a new case that is not a
        // number needs its own arm or int.Parse throws. The cut-off answer starts with status 500
        // and still counts as a network failure, because the broken body decides the description.
        fake.On("password", _ => answer switch
        {
            "reset" => ScriptedAnswer.Reset(),
            "cut off" => ScriptedAnswer.DropMidBody(500, "{\"apiKey\":"),
            "too long" => ScriptedAnswer.Status(200, new string(' ', AnswerCap + 1)),
            _ => ScriptedAnswer.Status(int.Parse(answer), "refused"),
        });
        app.Tick(3);
        screen.LogIn("ann", "pw");

        // This field holds the raw description, and its text, not the status code, settles whether
        // the credentials stay.
        Assert.Equal(description, screen.Login.thisString);
        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Equal(kept ? "ann" : null, screen.Login.User);
        Assert.Equal(kept ? "ann" : null, screen.Holder.userName);
    }

    /// <summary>The status line stays "Bad Login Info"; the line under it says why, until the next press.</summary>
    [Theory]
    [InlineData(0, FailureReason.Unreachable)]
    [InlineData(401, FailureReason.NotAccepted)]
    [InlineData(429, FailureReason.TooManyTries)]
    [InlineData(503, "The service has a problem right now (error 503). Try again later.")]
    [InlineData(404, "The service refused the request (error 404).")]
    public void FailedRequest_SaysWhyUnderTheStatusLine_UntilTheNextPress(int status, string reason)
    {
        // Holds back the second login's answer, so that the emptied reason line is the work of the
        // press and not of the success that follows.
        using var held = new Gate();
        int logins = 0;
        // The first login gets the failure under test and later ones succeed. Status 0 is no HTTP
        // code but this test's mark for a reset connection. The counter is interlocked because the
        // server may build answers on another thread.
        fake.On("password", q => Interlocked.Increment(ref logins) switch
        {
            1 => status == 0 ? ScriptedAnswer.Reset() : ScriptedAnswer.Status(status, "refused"),
            _ => ScriptedAnswer.After(held.Task, ScriptedAnswer.Status(200, FakeService.LoginAnswer(q, "kNEWKEY123" + FakeService.Suffix, 7))),
        });
        app.Tick(3);
        screen.LogIn("ann", "pw");
        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.Equal(reason, screen.Login.LoginReason!.Text);

        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        // Read straight after the press, with no frame between, while the answer is still held.
        Assert.Equal("", screen.Login.LoginReason.Text);
        // Has to come before the wait, which could not see the login end while the gate is shut.
        held.Release();
        screen.WaitForLogin();
        Assert.True(screen.HomeShown);
        Assert.Equal("", screen.Login.LoginReason.Text);
    }

    [Fact]
    public async Task UntrustedCertificate_KeepsTheCredentials()
    {
        // The app trusts the first server's certificate only; the second has its own.
        await using var stranger = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "{}"));
        // Changed after the scene has loaded and before the press, so this login goes to the
        // second server. The connection fails at its certificate, and the scripted 200 is not what
        // the app reports.
        screen.Api.apiURL = stranger.BaseAddress + "/api";
        app.Tick(3);
        screen.LogIn("ann", "pw");

        Assert.Equal(WebErrors.CertificateNotTrusted, screen.Login.thisString);
        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.Equal(FailureReason.Untrusted, screen.Login.LoginReason!.Text);
        // A refused certificate counts as a network failure, so the name stays, as it does for a
        // reset connection.
        Assert.Equal("ann", screen.Login.User);
    }

    [Theory]
    [InlineData("", "", true, true)]
    [InlineData("", "pw", true, false)]
    [InlineData("ann", "", false, true)]
    public void EmptyFields_GetTheirOwnWarnings_AndNothingIsSent(string user, string password, bool userWarned, bool passwordWarned)
    {
        app.Tick(3);
        screen.TypeLogin(user, password);
        // The second press comes without editing: a warning still in a field is no name or password,
        // so it is written again and nothing goes out.
        for (int press = 1; press <= 2; press++)
        {
            screen.PressLogin();
            // WaitForLogin would not do here: it waits for a login or for "Bad Login Info", and a
            // press with an empty field brings neither. The status line stays at Loading and the
            // button is usable again.
            app.Tick(3);

            // A warning is written into the field itself, replacing its text, while a field that
            // was filled keeps what was typed. With both empty, one press writes both warnings.
            Assert.Equal(userWarned ? Login.AddUserNameWarning : user, screen.UserNameField.Text);
            Assert.Equal(passwordWarned ? Login.AddPasswordWarning : password, screen.PasswordField.Text);
            Assert.True(screen.FormShown);
            Assert.True(screen.LoginButtonUsable);
            Assert.Equal(Login.Loading, screen.LoginStatus);
            Assert.Empty(fake.Requests);
        }
    }

    /// <summary>
    /// "NULL" is the text the app sends in place of a key it does not have, so a field holding it
    /// counts as unfilled. The typed text stays, and no request goes out.
    /// </summary>
    [Theory]
    [InlineData("NULL", "pw")]
    [InlineData("ann", "NULL")]
    public void TypedNULL_CountsAsMissing_WithoutAWarning(string user, string password)
    {
        app.Tick(3);
        screen.TypeLogin(user, password);
        screen.PressLogin();
        app.Tick(3);

        Assert.Equal(user, screen.UserNameField.Text);
        Assert.Equal(password, screen.PasswordField.Text);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void SavedSession_LogsInWithoutInput_AndSendsTheSavedKey()
    {
        // Saved through the first app's holder after that app has started, so the file is first
        // met by the second run below.
        SaveSession("saved-user", "saved-pw", "SAVEDKEY42");
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        second.Tick(2);
        Assert.False(run.FormShown);
        run.WaitForLogin();

        // Both apps talk to the same fake, so a single request also shows that the first app,
        // still at its form, sent nothing.
        var sent = Assert.Single(fake.RequestsTo("password"));
        Assert.Equal(("saved-user", "saved-pw", "SAVEDKEY42"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.True(run.HomeShown);
        Assert.Equal("saved-user", run.HomeName);
        // With a saved key the answer's first value is not read, and the file stays as it was.
        Assert.Equal("SAVEDKEY42", run.Holder.apiKey);
    }

    /// <summary>Typed credentials, from the form or a sign-up, are the ones sent; a success replaces the saved session.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TypedCredentials_WinOverASavedSession_AndReplaceItOnSuccess(bool bySignup)
    {
        SaveSession("saved-user", "saved-pw", "SAVEDKEY42");
        int logins = 0;
        // The automatic login meets no service; the user then types another account.
        fake.On("password", q => Interlocked.Increment(ref logins) == 1
            ? ScriptedAnswer.Reset()
            : ScriptedAnswer.Status(200, FakeService.LoginAnswer(q, "kTYPEDKEY7" + FakeService.Suffix, 4)));
        fake.On("makeNewUser", q => ScriptedAnswer.Status(200, "User made: " + q["username"]));
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        // Nobody has typed yet: this is the automatic login failing on a reset connection. Such a
        // failure keeps the saved credentials in memory, which is the state in which they could
        // wrongly win over typed ones.
        run.WaitForLogin();
        Assert.Equal(Login.BadLoginInfo, run.LoginStatus);

        if (bySignup)
        {
            run.FillSignup("T", "U", "typed-user", "t@x", "typed-pw", "typed-pw");
            run.Click(Scenes.MainScene.SignupButtonName);
            // WaitForLogin could return at once here, because the failed automatic login may still
            // show its status beside a usable button. Waiting for the success itself avoids taking
            // that old failure for the new result.
            run.Until(() => run.Login.alreadyLoggedIn);
        }
        else
        {
            run.LogIn("typed-user", "typed-pw");
        }

        // Takes the last request, since the automatic login is in the list too.
        var sent = fake.RequestsTo("password")[^1];
        // The saved key belongs to the other account, so it must not travel with the typed name;
        // NULL goes in its place.
        Assert.Equal(("typed-user", "typed-pw", "NULL"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.Equal("typed-user", run.HomeName);
        Assert.Equal(("typed-user", "typed-pw", "TYPEDKEY7"), (run.Holder.userName, run.Holder.password, run.Holder.apiKey));

        // The next start logs the typed account in by itself.
        using var third = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var next = new MainScreen(third);
        next.WaitForLogin();
        // Now TYPEDKEY7 is sent where the login before sent NULL, so the new key must have come
        // from the replaced file.
        sent = fake.RequestsTo("password")[^1];
        Assert.Equal(("typed-user", "typed-pw", "TYPEDKEY7"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.Equal("typed-user", next.HomeName);
    }

    [Fact]
    public void ATypedLoginOnAScreenAlreadyLoggedIn_WaitsForItsAnswer()
    {
        fake.On("makeNewUser", q => ScriptedAnswer.Status(200, "User made: " + q["username"]));
        // The sign-up logs in by itself, which gives the logged-in screen this test starts from.
        screen.FillSignup("F", "L", "newbie", "n@x", "pw", "pw");
        screen.Click(Scenes.MainScene.SignupButtonName);
        screen.Until(() => screen.Login.alreadyLoggedIn);

        screen.TypeLogin("newbie", "pw");
        // Calls the handler directly because Click asserts that the button can be pressed, which
        // need not hold once the login has left the form.
        screen.Login.OnButtonClick();
        // The flag is still true from the sign-up's login, so the press has to clear it first.
        // Otherwise this wait would end at once and the checks would run before the second answer.
        screen.WaitForLogin();

        // One request is from the sign-up's own login and one from the typed login.
        Assert.Equal(2, fake.RequestsTo("password").Count);
        Assert.True(screen.Login.alreadyLoggedIn);
        Assert.Equal(("newbie", "pw", "NEWKEY123"), (screen.Holder.userName, screen.Holder.password, screen.Holder.apiKey));
        Assert.NotEqual(Login.BadLoginInfo, screen.LoginStatus);
    }

    [Fact]
    public void DamagedFile_ShowsTheForm_AndATypedLoginReplacesIt()
    {
        // Three bytes that make no readable session are put where the next run looks for its file.
        // That run has to treat them like a missing file and leave the name and key null.
        var path = Path.Combine(app.Storage.Data, SaveLoadData.FileName);
        File.WriteAllBytes(path, [1, 2, 3]);
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        second.Tick(3);
        Assert.True(run.FormShown);
        Assert.Null(run.Login.User);
        Assert.Null(run.Login.apiKey);

        run.LogIn("ann", "pw");
        Assert.True(run.HomeShown);
        // The typed login is the very first request, so the damaged file set off no automatic one.
        Assert.Equal(("ann", "pw", "NULL"), (fake.Requests[0]["username"], fake.Requests[0]["password"], fake.Requests[0]["apiKey"]));
        // Reads the file back into the holder, so the next check is about what was written to disk
        // and not about values left in memory.
        run.Holder.LoadFile();
        Assert.Equal(("ann", "pw", "NEWKEY123"), (run.Holder.userName, run.Holder.password, run.Holder.apiKey));
    }

    [Fact]
    public void LogOut_FromHome_ForgetsTheSession_AndShowsTheForm()
    {
        app.Tick(3);
        screen.LogIn("ann", "pw");
        Assert.True(screen.Holder.FileExists);

        screen.Click(Scenes.MainScene.LogOutButtonName);
        // Gives the panels time to change over from home to the form.
        app.Tick(60);
        // The file has to go as well as the values in memory, or the next start would log the same
        // user in again.
        Assert.False(screen.Holder.FileExists);
        Assert.Null(screen.Holder.userName);
        Assert.Null(screen.Holder.password);
        Assert.Null(screen.Holder.apiKey);
        Assert.True(screen.FormShown);
        Assert.False(screen.HomeShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Equal("", screen.PasswordField.Text);
    }

    /// <summary>
    /// With two dollar signs, double braces are the holes and single ones are plain JSON. Name and
    /// credits are the parts that vary, so they tell one user's figures from another's.
    /// </summary>
    static string Figures(string name, int credits) =>
        $$"""{"profileName":"{{name}}","projectsProcessed":"4","subscriptionLevel":"Pro","Credits":{{credits}},"HoursSaved":"2","FeaturesUsed":"5","MoneySaved":"80","MonthsOnPlatform":"3"}""";

    void LogIn(string user)
    {
        app.Tick(3);
        screen.LogIn(user, "pw-" + user);
        // Confirms the right user is at home before the test goes on, since LogIn on the screen
        // also returns after a failed login.
        Assert.Equal(user, screen.HomeName);
    }

    [Fact]
    public void AfterLogOut_TheNextUserSeesNoneOfTheFirstUsersFiguresRowsOrLateAnswers()
    {
        // Two gates decide when the held answers arrive: Ann's after she has logged out, Bob's
        // after his first look at the profile.
        using var annLate = new Gate();
        using var bobHeld = new Gate();
        int annStatus = 0;
        // Ann's first status request is answered at once, so her figures do reach the screen; her
        // later ones wait for annLate. Those of the other user wait for bobHeld.
        fake.On("status", q => q["username"] == "ann"
            ? Interlocked.Increment(ref annStatus) == 1
                ? ScriptedAnswer.Status(200, Figures("Ann Lee", 9))
                : ScriptedAnswer.After(annLate.Task, ScriptedAnswer.Status(200, Figures("Ann Lee", 9)))
            : ScriptedAnswer.After(bobHeld.Task, ScriptedAnswer.Status(200, Figures("Bob Roe", 2))));
        // Ann has one project and the other user none, so a row seen after the change of user
        // could come from her alone.
        fake.On("sequences", q => ScriptedAnswer.Status(200, LibraryApp.ProjectsJson(q["username"] == "ann" ? [("Ann's vase", 1, 100)] : [])));

        LogIn("ann");
        screen.ShowProfile();
        Assert.Equal("Ann Lee", screen.Profile.ProfilePictureTitle!.Text);
        screen.Click(MainScene.ProfileBackButtonName);
        screen.Click(MainScene.ProjectsButtonName);
        var projects = app.World.Find(ProjectsUi.ControllerName)!.Get<Projects>()!;
        // The row has to exist before the log-out, or its absence afterwards would prove nothing.
        screen.Until(() => projects.instantiatedObjects?.Count == 1);
        screen.Click(MainScene.ProjectsBackButtonName);
        // A profile request of Ann's still out when she leaves.
        screen.Click(MainScene.ProfileButtonName);
        // The profile panel looks for figures for about ten frames, so twelve carry it past that
        // while her request may still be out.
        app.Tick(12);

        screen.Click(MainScene.LogOutButtonName);
        app.Tick(2);
        // Rows already marked for destruction may stay among the children for a while, so just
        // those not marked count as left over.
        Assert.DoesNotContain(projects.projectParent!.Transform.Children, c => !c.Entity.IsDestroyPending);
        Assert.Equal(["", "", ""], new[] { screen.UserNameField.Text, screen.PasswordField.Text, screen.HomeName });
        // Her late answer comes after she has gone.
        annLate.Release();
        // Paced frames let real time pass, so the released answer can cross the network and be
        // read while nobody is logged in.
        app.Test.TickPaced(30);

        LogIn("bob");
        Assert.Equal("bob", screen.Holder.userName);
        // Bob's figures have not come yet: the first press shows nothing rather than Ann's.
        screen.Click(MainScene.ProfileButtonName);
        app.Tick(12);
        var p = screen.Profile;
        Assert.NotEqual(MainScene.ProfilePanel, p.mainPanel!.Current);
        Assert.DoesNotContain(new[] { p.ProfilePictureTitle!, p.NumberOfHoursProcessedTitle!, p.ProjectsProcessedTitle! }, l => l.Text != "");
        // The record behind the labels has to be empty too, since a later press fills the panel
        // from it.
        Assert.Equal("", p.thisUser.profileName);

        bobHeld.Release();
        // The first press has stopped looking by now, so the figures arrive without opening the
        // panel. The next press finds them ready.
        screen.Until(() => p.thisUser.profileName != "");
        screen.Click(MainScene.ProfileButtonName);
        Assert.Equal("Bob Roe", p.ProfilePictureTitle.Text);
        Assert.Equal("2", p.NumberOfHoursProcessedTitle!.Text);
    }

    /// <summary>
    /// Writes a session file through the first app's holder. It reaches a run that is started
    /// afterwards on app.Storage, and the first app's own holder keeps the values in memory as
    /// well.
    /// </summary>
    void SaveSession(string user, string password, string key)
    {
        var holder = screen.Holder;
        (holder.userName, holder.password, holder.apiKey) = (user, password, key);
        holder.SaveFile();
    }
}
