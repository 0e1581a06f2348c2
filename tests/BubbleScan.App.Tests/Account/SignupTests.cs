/*
 * Covers the sign-up form from the press of its button to the login that follows. The form checks
 * its fields in a fixed order and writes a warning into the first one that fails; only a form that
 * passes sends "makeNewUser". A refusal or an unconfirmed answer sets the status line and frees
 * the button, while a confirmation starts a "password" login with the same name and password. Each
 * test runs against its own scripted server, whose recorded requests show how far the sign-up got.
 */
using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Tests.Net;

namespace BubbleScan.App.Tests.Account;

/// <summary>The sign-up form's checks and the service's answers the real service never gives.</summary>
public sealed class SignupTests : IAsyncLifetime
{
    readonly FakeService fake = new();
    AppTestWorld app = null!;
    MainScreen screen = null!;

    public Task InitializeAsync()
    {
        app = new AppTestWorld(fake.BaseAddress, fake.CertificatePem);
        screen = new MainScreen(app);
        app.Tick(3);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await fake.DisposeAsync();
    }

    /// <summary>The first failing check, in their order, names the warning and its field; nothing is sent.</summary>
    [Theory]
    [InlineData("", "", "", "", "", "", Signup.AddUserName, "user")]
    [InlineData("F", "L", "", "e@x", "pw", "pw", Signup.AddUserName, "user")]
    [InlineData("", "", "u", "", "", "", Signup.AddPassword, "password")]
    [InlineData("", "", "u", "", "pw", "", Signup.AddPasswordVerification, "password2")]
    [InlineData("", "", "u", "", "pw", "pX", Signup.PasswordsDontMatch, "password2")]
    [InlineData("F", "L", "u", "e@x", "pw", "pX", Signup.PasswordsDontMatch, "password2")]
    [InlineData("", "", "u", "", "pw", "pw", Signup.AddEmail, "email")]
    [InlineData("", "L", "u", "e@x", "pw", "pw", Signup.AddFirstName, "first")]
    [InlineData("F", "", "u", "e@x", "pw", "pw", Signup.AddLastName, "last")]
    public void Checks_StopAtTheFirstProblem(string first, string last, string user, string email, string pw, string pw2, string warning, string field)
    {
        screen.FillSignup(first, last, user, email, pw, pw2);
        screen.Click(Scenes.MainScene.SignupButtonName);
        app.Tick(2);

        // Pairs what was typed with the field it went into, so one loop can check all six: the
        // failing field shows the warning and the others keep their text. A form that marked two
        // problems at once would fail here.
        var fields = new Dictionary<string, (string Typed, BubbleScan.Platform.Core.Entity? Go)>
        {
            ["first"] = (first, screen.Signup.firstNameGO), ["last"] = (last, screen.Signup.lastNameGO),
            ["user"] = (user, screen.Signup.usernameGO), ["email"] = (email, screen.Signup.emailGO),
            ["password"] = (pw, screen.Signup.passwordGO), ["password2"] = (pw2, screen.Signup.password2GO),
        };
        foreach (var (name, (typed, go)) in fields)
            Assert.Equal(name == field ? warning : typed, MainScreen.Field(go).Text);
        // The status line still has its starting text, because a failed check speaks through the
        // field and not through this line.
        Assert.Equal(Login.Loading, screen.SignupStatus);
        Assert.True(screen.SignupButtonUsable);
        Assert.Empty(fake.Requests);
    }

    /// <summary>A warning left in a field is no value: a second press without editing sends nothing and warns again.</summary>
    [Theory]
    [InlineData("", "pw", Signup.AddUserName, "user")]
    [InlineData("u", "pX", Signup.AddPasswordVerification, "password2")]
    public void SecondPressWithTheWarningStillInTheField_SendsNothing(string user, string pw2, string warning, string field)
    {
        // With "u" and "pX" the first press writes the mismatch warning into the second password
        // field. The next press takes that warning for an empty field, so the text changes to the
        // one asking for the verification. Were the warning taken as typed text, the passwords
        // would merely mismatch again.
        screen.FillSignup("F", "L", user, "e@x", "pw", pw2);
        screen.Click(Scenes.MainScene.SignupButtonName);
        app.Tick(2);
        screen.Click(Scenes.MainScene.SignupButtonName);
        app.Tick(2);

        var go = field == "user" ? screen.Signup.usernameGO : screen.Signup.password2GO;
        Assert.Equal(warning, MainScreen.Field(go).Text);
        Assert.True(screen.SignupButtonUsable);
        Assert.Empty(fake.Requests);
    }

    /// <summary>Refusals are told apart by the status code in the description, 418 before 403 before 401.</summary>
    [Theory]
    [InlineData("HTTP/1.1 418 I'm a teapot", APICall.UserExists)]
    [InlineData("HTTP/1.1 403 Forbidden", APICall.EmailExists)]
    [InlineData("HTTP/1.1 401 Unauthorized", Login.BadLoginInfo)]
    [InlineData("HTTP/1.1 403 418", APICall.UserExists)]
    [InlineData("HTTP/1.1 401 403", APICall.EmailExists)]
    [InlineData("HTTP/1.1 500 Internal Server Error", APICall.SignupFailed)]
    [InlineData(WebErrors.CouldNotConnect, WebErrors.CouldNotConnect)]
    [InlineData(WebErrors.CertificateNotTrusted, WebErrors.CertificateNotTrusted)]
    public void Refusal_StatusLine(string description, string status) =>
        Assert.Equal(status, APICall.SignupRefusal(description));

    /// <summary>
    /// Code 0 stands for a connection reset without any answer; the others are real status codes.
    /// 502 has no message of its own and falls to the general failure.
    /// </summary>
    [Theory]
    [InlineData(418, APICall.UserExists)]
    [InlineData(403, APICall.EmailExists)]
    [InlineData(401, Login.BadLoginInfo)]
    [InlineData(502, APICall.SignupFailed)]
    [InlineData(0, WebErrors.CouldNotConnect)]
    public void Refused_ShowsWhy_AndTheButtonIsUsableAgain(int code, string status)
    {
        fake.On("makeNewUser", _ => code == 0 ? ScriptedAnswer.Reset() : ScriptedAnswer.Status(code, "no"));
        screen.FillSignup("F", "L", "newbie", "n@x", "pw", "pw");
        screen.Click(Scenes.MainScene.SignupButtonName);
        // The button is locked from the press until the answer, so its becoming usable again is
        // also the sign that the refusal has been handled.
        Assert.False(screen.SignupButtonUsable);
        screen.Until(() => screen.SignupButtonUsable);

        Assert.Equal(status, screen.SignupStatus);
        // A refused sign-up must not go on to the login.
        Assert.Empty(fake.RequestsTo("password"));
    }

    [Fact]
    public void ConfirmationWithoutTheUserName_SaysSo_AndTheButtonIsUsableAgain()
    {
        // Status 200 alone is not enough: the body has to contain the user name, and "newbie" is
        // missing here.
        fake.On("makeNewUser", _ => ScriptedAnswer.Status(200, "{\"made\":\"someone-else\"}"));
        screen.FillSignup("F", "L", "newbie", "n@x", "pw", "pw");
        screen.Click(Scenes.MainScene.SignupButtonName);
        screen.Until(() => screen.SignupButtonUsable);

        Assert.Equal(APICall.SignupNotConfirmed, screen.SignupStatus);
        Assert.Empty(fake.RequestsTo("password"));
    }

    [Fact]
    public void ConfirmationHoldingTheNameInsideLongerText_HandsOverToTheLogin()
    {
        // The confirmation is a plain search for the name anywhere in the body, which need not be
        // JSON: "newbie" is found inside "xxnewbiexx".
        fake.On("makeNewUser", _ => ScriptedAnswer.Status(200, "Welcome aboard, xxnewbiexx!"));
        screen.FillSignup("F", "L", "newbie", "n@x", "pw", "pw");
        screen.Click(Scenes.MainScene.SignupButtonName);
        screen.WaitForLogin();

        Assert.Equal(APICall.UserMade, screen.SignupStatus);
        // After success the button stays locked, unlike after a refusal, as the login has taken
        // over.
        Assert.False(screen.SignupButtonUsable);
        var login = Assert.Single(fake.RequestsTo("password"));
        // The login repeats what was typed, with the text "NULL" in place of a key, since the new
        // user has none yet.
        Assert.Equal(("newbie", "pw", "NULL"), (login["username"], login["password"], login["apiKey"]));
        Assert.True(screen.HomeShown);
    }

    [Fact]
    public void WebLogin_OpensTheServiceSite_InTheBrowser()
    {
        // The form is switched to sign-up and given a frame before the web login button is
        // pressed.
        screen.Click(Scenes.MainScene.ToSignupButtonName);
        app.Tick();
        screen.Click(Scenes.MainScene.WebLoginButtonName);
        // Comparing the whole list also proves that one press opens the browser once, at the
        // site's root and not at an API path.
        Assert.Equal([fake.Server.BaseAddress + "/"], app.Browser.Opened);
    }
}
