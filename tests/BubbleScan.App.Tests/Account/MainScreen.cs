using BubbleScan.App.Account;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Account;

/// <summary>Scene 0 of an app run, as a user meets it: the forms, the controls and what they show.</summary>
public sealed class MainScreen
{
    public AppTestWorld App { get; }

    public MainScreen(AppTestWorld app, bool start = true)
    {
        App = app;
        AppScenes.Register(app.World);
        if (start) Start();
    }

    public void Start()
    {
        App.World.LoadScene(0);
        App.Tick();
    }

    World World => App.World;
    public Entity EventSystem => World.Find("Event System")!;
    public Login Login => EventSystem.Get<Login>()!;
    public Profile Profile => EventSystem.Get<Profile>()!;
    public APICall Api => EventSystem.Get<APICall>()!;
    public SaveLoadData Holder => World.FindByTag("SaveData")!.Get<SaveLoadData>()!;
    public Signup Signup => World.Entities.Select(e => e.Get<Signup>()).Single(s => s != null)!;

    public InputField UserNameField => Login.UserName!.Get<InputField>()!;
    public InputField PasswordField => Login.Password!.Get<InputField>()!;
    public string LoginStatus => Login.LoginText!.Get<Label>()!.Text;
    public bool FormShown => Login.LoginGameobject!.ActiveInHierarchy;
    public bool LoginButtonUsable => Login.LoginButton!.Interactable;
    public bool HomeShown => Login.MainPanelAsset!.ActiveSelf;
    public string HomeName => Login.ProfileName!.Text;

    public Button ButtonNamed(string name) =>
        World.Entities.Single(e => e.Name == name && !e.IsDestroyed).Get<Button>()!;

    public void Click(string buttonName)
    {
        var button = ButtonNamed(buttonName);
        Assert.True(button.IsActiveAndEnabled && button.Interactable, $"\"{buttonName}\" cannot be pressed now");
        button.Click();
    }

    public void TypeLogin(string user, string password)
    {
        UserNameField.Text = user;
        PasswordField.Text = password;
    }

    public void PressLogin() => Click(MainScene.LoginButtonName);

    /// <summary>Types the credentials into the login form, presses login and waits for its end.</summary>
    public void LogIn(string user, string password)
    {
        TypeLogin(user, password);
        PressLogin();
        WaitForLogin();
    }

    /// <summary>Opens the sign-up form and fills its six fields.</summary>
    public void FillSignup(string first, string last, string user, string email, string password, string password2)
    {
        if (!Signup.Entity.ActiveInHierarchy) Click(MainScene.ToSignupButtonName);
        App.Tick();
        Field(Signup.firstNameGO).Text = first;
        Field(Signup.lastNameGO).Text = last;
        Field(Signup.usernameGO).Text = user;
        Field(Signup.emailGO).Text = email;
        Field(Signup.passwordGO).Text = password;
        Field(Signup.password2GO).Text = password2;
    }

    public static InputField Field(Entity? e) => e!.Get<InputField>()!;

    public string SignupStatus => Signup.SignupText!.Get<Label>()!.Text;
    public bool SignupButtonUsable => Signup.SignUpButton!.Interactable;

    /// <summary>Frames until the login has ended one way or the other.</summary>
    public void WaitForLogin()
    {
        Until(() => Login.alreadyLoggedIn || (LoginButtonUsable && LoginStatus == Login.BadLoginInfo));
        App.Tick();
    }

    /// <summary>
    /// Presses the profile control until the profile panel shows. The panel looks for the figures about
    /// ten frames only, however long the answer takes over the network; so this waits for the answer of the
    /// press to be read and, when it came too late for the panel, presses once more, as a user would: that
    /// press finds the figures at once.
    /// </summary>
    public void ShowProfile()
    {
        Click(MainScene.ProfileButtonName);
        var record = Profile.userInfo!;
        Until(() => record.profileResponse != null);
        // A window still open sees the figures in the next frame.
        App.Tick(2);
        if (Profile.mainPanel!.Current == Profile.ProfilePanel) return;
        Click(MainScene.ProfileButtonName);
        App.Tick(2);
    }

    /// <summary>Frames at the app's pace until the condition holds, for answers that come over the network.</summary>
    public void Until(Func<bool> condition) => App.TickPacedUntil(condition, 20);
}
