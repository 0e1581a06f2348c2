using BubbleScan.App.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Account;

/// <summary>The login against a scripted service, for answers the real one never gives and to see what is sent.</summary>
public sealed class LoginTests : IAsyncLifetime
{
    const int AnswerCap = 64 * 1024;
    readonly FakeService fake = new();
    AppTestWorld app = null!;
    MainScreen screen = null!;

    public Task InitializeAsync()
    {
        app = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, extra: (AppSettings.MaxAnswerBytesKey, $"{AnswerCap}"));
        screen = new MainScreen(app);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await fake.DisposeAsync();
    }

    [Fact]
    public void FirstStart_WithoutFile_ShowsTheForm_AndSendsNothing()
    {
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
        Assert.Equal(Login.Loading, screen.LoginStatus);
        Assert.False(screen.LoginButtonUsable);
        screen.WaitForLogin();

        var sent = Assert.Single(fake.RequestsTo("password"));
        Assert.Equal(("ann", "pw", "NULL"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.Equal(sent["m"], screen.Login.userInfo!.m![1..^FakeService.Suffix.Length]);
        Assert.True(screen.HomeShown);
        Assert.Equal("ann", screen.HomeName);
        Assert.Equal("7", screen.Holder.Credits);
        Assert.Equal("NEWKEY123", screen.Holder.apiKey);
        var login = screen.Login;
        Assert.Equal(Login.LoginScreenOut, login.SplashScreenAnimation!.CurrentState);
        Assert.Equal(1, login.SplashScreenAudio!.PlayCount);
        Assert.Equal(Login.MainPanelStart, login.MainPanelAnimator!.CurrentState);
        Assert.Equal(Login.HomeWait, login.HomeAnimatior!.CurrentState);
        app.Tick(60);
        Assert.False(login.SplashScreenAnimation.Entity.ActiveSelf);
    }

    [Fact]
    public void AnswerForAnotherNonce_IsRefused_CredentialsKept()
    {
        fake.On("password", q => ScriptedAnswer.Status(200, FakeService.LoginAnswer(q with { Values = new Dictionary<string, string>(q.Values) { ["m"] = "1" + q["m"] } }, "kKEY" + FakeService.Suffix, 3)));
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        screen.WaitForLogin();

        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.False(screen.Login.alreadyLoggedIn);
        Assert.Equal("ann", screen.Login.User);
        Assert.False(screen.Holder.FileExists);
    }

    [Theory]
    [InlineData("{\"apiKey\":\"kKEYK9bubbleScanQ\",\"m\":\"x\"}")]
    [InlineData("")]
    [InlineData("not json, at all")]
    public void AnswerWithFewerThanSixItems_DoesTheFailureReset(string body)
    {
        fake.On("password", _ => ScriptedAnswer.Status(200, body));
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        screen.WaitForLogin();

        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.LoginButtonUsable);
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
        fake.On("password", _ => answer switch
        {
            "reset" => ScriptedAnswer.Reset(),
            "cut off" => ScriptedAnswer.DropMidBody(500, "{\"apiKey\":"),
            "too long" => ScriptedAnswer.Status(200, new string(' ', AnswerCap + 1)),
            _ => ScriptedAnswer.Status(int.Parse(answer), "refused"),
        });
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        screen.WaitForLogin();

        Assert.Equal(description, screen.Login.thisString);
        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Equal(kept ? "ann" : null, screen.Login.User);
        Assert.Equal(kept ? "ann" : null, screen.Holder.userName);
    }

    [Fact]
    public async Task UntrustedCertificate_KeepsTheCredentials()
    {
        // The app trusts the first server's certificate only; the second has its own.
        await using var stranger = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "{}"));
        screen.Api.apiURL = stranger.BaseAddress + "/api";
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        screen.WaitForLogin();

        Assert.Equal(WebErrors.CertificateNotTrusted, screen.Login.thisString);
        Assert.Equal(Login.BadLoginInfo, screen.LoginStatus);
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
        screen.PressLogin();
        app.Tick(3);

        Assert.Equal(userWarned ? Login.AddUserNameWarning : user, screen.UserNameField.Text);
        Assert.Equal(passwordWarned ? Login.AddPasswordWarning : password, screen.PasswordField.Text);
        Assert.True(screen.FormShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Equal(Login.Loading, screen.LoginStatus);
        Assert.Empty(fake.Requests);
    }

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
        SaveSession("saved-user", "saved-pw", "SAVEDKEY42");
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        second.Tick(2);
        Assert.False(run.FormShown);
        run.WaitForLogin();

        var sent = Assert.Single(fake.RequestsTo("password"));
        Assert.Equal(("saved-user", "saved-pw", "SAVEDKEY42"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.True(run.HomeShown);
        Assert.Equal("saved-user", run.HomeName);
        // With a saved key the answer's first value is not read, and the file stays as it was.
        Assert.Equal("SAVEDKEY42", run.Holder.apiKey);
    }

    [Fact]
    public void SavedSession_BeatsTypedCredentials()
    {
        SaveSession("saved-user", "saved-pw", "SAVEDKEY42");
        int logins = 0;
        // The automatic login meets no service; the user then types other credentials.
        fake.On("password", q => Interlocked.Increment(ref logins) == 1
            ? ScriptedAnswer.Reset()
            : ScriptedAnswer.Status(200, FakeService.LoginAnswer(q, "kIGNORED" + FakeService.Suffix, 4)));
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        run.WaitForLogin();
        Assert.Equal(Login.BadLoginInfo, run.LoginStatus);

        run.TypeLogin("typed-user", "typed-pw");
        run.PressLogin();
        run.WaitForLogin();

        var sent = fake.RequestsTo("password")[^1];
        Assert.Equal(("saved-user", "saved-pw", "SAVEDKEY42"), (sent["username"], sent["password"], sent["apiKey"]));
        Assert.Equal("saved-user", run.HomeName);
        // The holder keeps the session that was sent, so the profile and projects use it too.
        Assert.Equal(("saved-user", "saved-pw", "SAVEDKEY42"), (run.Holder.userName, run.Holder.password, run.Holder.apiKey));
    }

    [Fact]
    public void DamagedFile_ShowsTheForm_AndATypedLoginSaysBadLoginInfo()
    {
        File.WriteAllBytes(Path.Combine(app.Storage.Data, SaveLoadData.FileName), [1, 2, 3]);
        using var second = new AppTestWorld(fake.BaseAddress, fake.CertificatePem, app.Storage);
        var run = new MainScreen(second);
        second.Tick(3);
        Assert.True(run.FormShown);
        Assert.Null(run.Login.User);
        Assert.Null(run.Login.apiKey);

        run.TypeLogin("ann", "pw");
        run.PressLogin();
        second.Tick(2);
        Assert.Equal(Login.BadLoginInfo, run.LoginStatus);
        Assert.True(run.LoginButtonUsable);
        Assert.Empty(fake.Requests);

        // The log-out control on the form removes the damaged file; the next login goes through.
        run.Click(Scenes.MainScene.ForgetSessionButtonName);
        run.TypeLogin("ann", "pw");
        run.PressLogin();
        run.WaitForLogin();
        Assert.True(run.HomeShown);
    }

    [Fact]
    public void LogOut_FromHome_ForgetsTheSession_AndShowsTheForm()
    {
        app.Tick(3);
        screen.TypeLogin("ann", "pw");
        screen.PressLogin();
        screen.WaitForLogin();
        Assert.True(screen.Holder.FileExists);

        screen.Click(Scenes.MainScene.LogOutButtonName);
        app.Tick(60);
        Assert.False(screen.Holder.FileExists);
        Assert.Null(screen.Holder.userName);
        Assert.Null(screen.Holder.password);
        Assert.Null(screen.Holder.apiKey);
        Assert.True(screen.FormShown);
        Assert.False(screen.HomeShown);
        Assert.True(screen.LoginButtonUsable);
        Assert.Equal("", screen.PasswordField.Text);
    }

    void SaveSession(string user, string password, string key)
    {
        var holder = screen.Holder;
        (holder.userName, holder.password, holder.apiKey) = (user, password, key);
        holder.SaveFile();
    }
}
