using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Account;

/// <summary>
/// The login screen's controller on "Event System". At every start of the main scene it logs a saved,
/// complete session in at once, or shows the form; a login sends the password request with a fresh
/// nonce, accepts only an answer carrying the matching suffixed nonce, keeps the API key issued the
/// first time, and moves on to the home panel.
/// </summary>
public sealed class Login : Component, ISignupLogin
{
    public const string Loading = "Loading";
    public const string BadLoginInfo = FailureReason.BadLoginInfo;
    public const string AddUserNameWarning = FieldWarnings.AddUserName;
    public const string AddPasswordWarning = FieldWarnings.AddPassword;
    public const string LoginScreenOut = "Login Screen Out";
    public const string MainPanelStart = "Start";
    public const string HomeWait = "Wait";
    public const string NoValue = "NULL";

    public APICall? eventSystemApiCall;
    public Entity? UserName;
    public Entity? Password;
    public PanelAnimator? SplashScreenAnimation;
    public SoundPlayer? SplashScreenAudio;
    public Entity? MainPanelAsset;
    public PanelAnimator? MainPanelAnimator;
    public PanelAnimator? HomeAnimatior;
    public Entity? LoginText;
    /// <summary>Under the status line: why the last request failed, in plain words; empty otherwise.</summary>
    public Label? LoginReason;
    public SaveLoadData? eventSystemSaveLoadData;
    public Login? eventSystemLogin;
    public Label? ProfileName;
    public Button? LoginButton;
    public string? User;
    public string? UserPassword;
    public string? apiKey;
    public int credits;
    public Entity? LoginGameobject;
    public GameData? userInfo;
    public string? thisString;
    public SaveLoadData? SaveInfo;
    public bool alreadyLoggedIn;

    /// <summary>The surviving holder once the start-up has found it, else the one the scene linked.</summary>
    SaveLoadData Holder => SaveInfo ?? eventSystemSaveLoadData ?? throw new InvalidOperationException("Login has no session holder.");

    Login Self => eventSystemLogin ?? this;

    string SharedSuffix => AppServices.Of(World).Settings.SharedSuffix;

    // Only the automatic login at start signs in the saved session; credentials the user typed (in the
    // form or the sign-up) are sent as typed, with no key, and replace the saved session on success.
    bool savedSession;

    protected override void OnStart() => StartTask(StartUp());

    IEnumerator<Wait> StartUp()
    {
        if (alreadyLoggedIn)
        {
            StartTask(MoveOn());
            yield break;
        }
        // By the second frame end, a second "SaveInfo" brought by a reloaded main scene is gone.
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        SaveInfo = World.FindByTag("SaveData")?.Get<SaveLoadData>() ?? eventSystemSaveLoadData;
        User = Holder.userName;
        UserPassword = Holder.password;
        apiKey = Holder.apiKey;
        credits = 0;

        if (Holder.FileExists)
        {
            if (GameData.HasValue(User) && GameData.HasValue(UserPassword) && GameData.HasValue(apiKey))
            {
                LoginGameobject?.SetActive(false);
                savedSession = true;
                try { LoginIn(); }
                finally { savedSession = false; }
            }
            else
            {
                LoginGameobject?.SetActive(true);
                User = UserPassword = apiKey = null;
                credits = 0;
            }
        }
        else
        {
            LoginGameobject?.SetActive(true);
        }
    }

    /// <summary>The login button.</summary>
    public void OnButtonClick()
    {
        SetStatus(Loading);
        SetButton(false);
        User = UserPassword = apiKey = null;
        LoginIn();
    }

    /// <summary>
    /// The typed credentials when none are set yet, or the ones set; ("NULL", "NULL") when a field was
    /// empty, with a red warning written into each empty field.
    /// </summary>
    public (string User, string Password) userNamePasswordCheck()
    {
        if (User == null || UserPassword == null)
        {
            User = TypedText(UserName);
            UserPassword = TypedText(Password);
        }
        if (User.Length == 0 || UserPassword.Length == 0)
        {
            if (User.Length == 0) SetField(UserName, AddUserNameWarning);
            if (UserPassword.Length == 0) SetField(Password, AddPasswordWarning);
            return (NoValue, NoValue);
        }
        return (User, UserPassword);
    }

    /// <summary>A confirmed sign-up's credentials, logged in with at once.</summary>
    void ISignupLogin.LogInAs(string user, string password)
    {
        User = user;
        UserPassword = password;
        LoginIn();
    }

    /// <summary>One login with <see cref="User"/> and <see cref="UserPassword"/>, read from the form when absent.</summary>
    public void LoginIn()
    {
        SetReason("");
        var (user, password) = Self.userNamePasswordCheck();
        if (user == NoValue || password == NoValue)
        {
            LoginGameobject?.SetActive(true);
            SetButton(true);
            return;
        }

        var holder = Holder;
        holder.userName = user;
        holder.password = password;
        holder.apiKey = NoValue;
        // The saved session's own values, its API key among them, for the automatic login.
        if (savedSession) holder.LoadFile();
        // Typed credentials go out without a key, so only the answer can tell whether they hold, even on a
        // screen already logged in.
        else alreadyLoggedIn = false;
        userInfo = new GameData(holder.userName, holder.password, holder.apiKey);

        if (string.IsNullOrEmpty(userInfo.userName))
        {
            // The nonce check needs the user name's first letter.
            LoginGameobject?.SetActive(true);
            SetStatus(BadLoginInfo);
            SetButton(true);
            return;
        }

        var api = eventSystemApiCall ?? throw new InvalidOperationException("Login has no service client.");
        string nonce = api.makeM();
        userInfo.m = api.hashedM(userInfo.userName, nonce);
        var record = userInfo;
        // Only this attempt's failure is told; a later press has cleared the line and owns it.
        api.StartTask(api.GetUserInformation(userInfo, nonce, LoginGameobject,
            error => { if (ReferenceEquals(record, userInfo)) SetReason(FailureReason.For(error)); }));
        StartTask(MoveOn());

        // The credentials in use are the ones sent.
        User = userInfo.userName;
        UserPassword = userInfo.password;
        apiKey = userInfo.apiKey;
        holder.userName = User;
        holder.password = UserPassword;
        holder.apiKey = apiKey;
        holder.m = userInfo.m;
        holder.response = userInfo.response;
    }

    enum Reading { Accepted, Refused, Failed }

    IEnumerator<Wait> MoveOn()
    {
        if (alreadyLoggedIn)
        {
            if (GameData.HasValue(User) && GameData.HasValue(UserPassword) && GameData.HasValue(apiKey))
            {
                MoveOnToHome();
                yield return Wait.NextFrame;
            }
            else FailureReset();
            yield break;
        }

        var record = userInfo!;
        while (record.response == null) yield return Wait.EndOfFrame;
        // A later login (a press while the sign-up's own login was still out) owns the form now; this
        // attempt's late answer must not reset it under the request in flight.
        if (!ReferenceEquals(record, userInfo)) yield break;

        if (ReadAnswer(record) == Reading.Failed)
        {
            FailureReset();
            yield return Wait.NextFrame;
        }
    }

    // Every failure here (too few items, an empty key, the file cannot be written) ends in the failure reset.
    Reading ReadAnswer(GameData record)
    {
        try
        {
            thisString = record.response!;
            var items = FlatResponse.Items(thisString);
            if (items.Length < 6) return Reading.Failed;
            if (items[3] != record.m)
            {
                LoginGameobject?.SetActive(true);
                SetStatus(BadLoginInfo);
                SetButton(true);
                return Reading.Refused;
            }
            var holder = Holder;
            if (record.apiKey == NoValue)
            {
                string key = items[1].Replace(SharedSuffix, "")[1..];
                if (key.Length == 0) return Reading.Failed;
                record.apiKey = key;
                holder.apiKey = key;
                Self.apiKey = key;
                holder.SaveFile();
            }
            MoveOnToHome();
            holder.Credits = items[5];
            alreadyLoggedIn = true;
            return Reading.Accepted;
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "Login");
            return Reading.Failed;
        }
    }

    void MoveOnToHome()
    {
        SplashScreenAnimation?.Play(LoginScreenOut);
        SplashScreenAudio?.Play();
        MainPanelAsset?.SetActive(true);
        MainPanelAnimator?.Play(MainPanelStart);
        HomeAnimatior?.Play(HomeWait);
        if (ProfileName != null) ProfileName.Text = userInfo?.userName ?? "";
    }

    void FailureReset()
    {
        LoginGameobject?.SetActive(true);
        SetButton(true);
        SetStatus(BadLoginInfo);
        User = UserPassword = apiKey = null;
        if (SaveInfo != null)
        {
            SaveInfo.userName = null;
            SaveInfo.password = null;
            SaveInfo.apiKey = null;
        }
    }

    /// <summary>
    /// Log out: forget the saved session and the holder's credentials and show the login form again, so a
    /// saved session that the service now refuses never locks the user out.
    /// </summary>
    public void LogOut()
    {
        var holder = Holder;
        holder.DeleteFile();
        holder.userName = holder.password = holder.apiKey = null;
        holder.m = holder.response = holder.projectsResponse = holder.profileResponse = null;
        holder.Credits = "";
        User = UserPassword = apiKey = null;
        // A late answer to this user's login finds another attempt, or none, and is dropped.
        userInfo = null;
        thisString = null;
        alreadyLoggedIn = false;
        SetField(UserName, "");
        SetField(Password, "");
        if (ProfileName != null) ProfileName.Text = "";
        MainPanelAsset?.SetActive(false);
        LoginGameobject?.SetActive(true);
        SplashScreenAnimation?.Play(PanelAnimator.PanelIn);
        SetStatus("");
        SetReason("");
        SetButton(true);
    }

    void SetStatus(string text)
    {
        if (LoginText?.Get<Label>() is { } label) label.Text = text;
    }

    void SetReason(string text)
    {
        if (LoginReason != null) LoginReason.Text = text;
    }

    void SetButton(bool interactable)
    {
        if (LoginButton != null) LoginButton.Interactable = interactable;
    }

    /// <summary>The raw typed text of a field (already UTF-16 here; it goes out UTF-8 encoded); a warning left in it is no text.</summary>
    static string TypedText(Entity? field) => FieldWarnings.Typed(field?.Get<InputField>());

    static void SetField(Entity? field, string text)
    {
        if (field?.Get<InputField>() is { } input) input.Text = text;
    }
}
