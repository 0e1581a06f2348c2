using BubbleScan.App.Records;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Service;

/// <summary>The account requests: login, profile figures, projects and sign-up.</summary>
public sealed partial class APICall
{
    public const string PasswordFormat = "{0}/password/?username={1}&password={2}&apiKey={3}&m={4}";
    public const string StatusFormat = "{0}/status/?username={1}&apiKey={2}&password={3}";
    public const string SequencesFormat = "{0}/sequences/?username={1}&apiKey={2}&password={3}";
    public const string MakeNewUserFormat = "{0}/makeNewUser/?username={1}&password={2}&email={3}&firstName={4}&lastName={5}";

    /// <summary>
    /// The login request; fills <c>userInfo.response</c>. A failure also shows the login form again, and
    /// hands its error description to <paramref name="failed"/>.
    /// </summary>
    public IEnumerator<Wait> GetUserInformation(GameData userInfo, string thisHash, Entity? LoginGameobject, Action<string>? failed = null)
    {
        var url = BuildAddress(PasswordFormat, Base, userInfo.userName, userInfo.password, userInfo.apiKey, thisHash);
        yield return Wait.For(SendGet(url, request =>
        {
            if (request.Failed)
            {
                LoginGameobject?.SetActive(true);
                failed?.Invoke(request.Error!);
            }
            userInfo.response = Outcome(request);
        }));
    }

    /// <summary>The status request; fills <c>userInfo.profileResponse</c>.</summary>
    public IEnumerator<Wait> GetProfileInfo(GameData userInfo)
    {
        var url = BuildAddress(StatusFormat, Base, userInfo.userName, userInfo.apiKey, userInfo.password);
        yield return Wait.For(SendGet(url, request => userInfo.profileResponse = Outcome(request)));
    }

    /// <summary>The sequences request; fills <c>userInfo.projectsResponse</c>, and hands a failure's description to <paramref name="failed"/>.</summary>
    public IEnumerator<Wait> GetProjectInfo(GameData userInfo, Action<string>? failed = null)
    {
        var url = BuildAddress(SequencesFormat, Base, userInfo.userName, userInfo.apiKey, userInfo.password);
        yield return Wait.For(SendGet(url, request =>
        {
            if (request.Failed) failed?.Invoke(request.Error!);
            userInfo.projectsResponse = Outcome(request);
        }));
    }

    public const string UserExists = "User Exists";
    public const string EmailExists = "Email Exists";
    public const string UserMade = "USER MADE!";
    public const string SignupNotConfirmed = "The service did not confirm the new user. Please try again.";
    public const string SignupFailed = "The sign-up did not go through. Please try again.";

    /// <summary>Starts <see cref="SignupUser"/> as a task of this client.</summary>
    public void Signup(string firstName, string lastName, string nickname, string email, string password, Entity? SignupText, Button? SignUpButton) =>
        StartTask(SignupUser(firstName, lastName, nickname, email, password, SignupText, SignUpButton));

    /// <summary>
    /// The sign-up request. Refusals are told apart by the status in the error description, 418 first;
    /// a confirmation (a body holding the user name) hands the credentials to the login on this object.
    /// </summary>
    public IEnumerator<Wait> SignupUser(string firstName, string lastName, string nickname, string email, string password, Entity? SignupText, Button? SignUpButton)
    {
        var url = BuildAddress(MakeNewUserFormat, Base, nickname, password, email, firstName, lastName);
        bool failed = false;
        string outcome = "";
        yield return Wait.For(SendGet(url, request =>
        {
            failed = request.Failed;
            outcome = Outcome(request);
        }));

        var status = SignupText?.Get<Label>();
        void Say(string text) { if (status != null) status.Text = text; }
        void Usable() { if (SignUpButton != null) SignUpButton.Interactable = true; }

        if (failed)
        {
            Say(SignupRefusal(outcome));
            Usable();
        }
        else if (outcome.Contains(nickname, StringComparison.Ordinal))
        {
            Say(UserMade);
            var login = Entity.Get<ISignupLogin>() ?? throw new InvalidOperationException("No login beside the service client.");
            login.LogInAs(nickname, password);
        }
        else
        {
            Say(SignupNotConfirmed);
            Usable();
        }
        yield return Wait.NextFrame;
    }

    /// <summary>The status line for a failed sign-up: the refusal named by its code, 418 before 403 before 401; otherwise plain words.</summary>
    public static string SignupRefusal(string errorDescription) =>
        errorDescription.Contains("418") ? UserExists
        : errorDescription.Contains("403") ? EmailExists
        : errorDescription.Contains("401") ? FailureReason.BadLoginInfo
        // The network failures already read as plain words; other statuses do not.
        : errorDescription.StartsWith("HTTP/", StringComparison.Ordinal) ? SignupFailed
        : errorDescription;
}
