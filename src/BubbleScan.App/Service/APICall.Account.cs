using BubbleScan.App.Account;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Service;

/// <summary>The account requests: login, profile figures, projects and sign-up.</summary>
public sealed partial class APICall
{
    public const string PasswordFormat = "{0}/password/?username={1}&password={2}&apiKey={3}&m={4}";
    public const string StatusFormat = "{0}/status/?username={1}&apiKey={2}&password={3}";
    public const string SequencesFormat = "{0}/sequences/?username={1}&apiKey={2}&password={3}";
    public const string MakeNewUserFormat = "{0}/makeNewUser/?username={1}&password={2}&email={3}&firstName={4}&lastName={5}";

    /// <summary>The login request; fills <c>userInfo.response</c>. A failure also shows the login form again.</summary>
    public IEnumerator<Wait> GetUserInformation(GameData userInfo, string thisHash, Entity? LoginGameobject)
    {
        var url = BuildAddress(PasswordFormat, Base, userInfo.userName, userInfo.password, userInfo.apiKey, thisHash);
        yield return Wait.For(SendGet(url, request =>
        {
            if (request.Failed) LoginGameobject?.SetActive(true);
            userInfo.response = Outcome(request);
        }));
    }

    /// <summary>The status request; fills <c>userInfo.profileResponse</c>.</summary>
    public IEnumerator<Wait> GetProfileInfo(GameData userInfo)
    {
        var url = BuildAddress(StatusFormat, Base, userInfo.userName, userInfo.apiKey, userInfo.password);
        yield return Wait.For(SendGet(url, request => userInfo.profileResponse = Outcome(request)));
    }

    /// <summary>The sequences request; fills <c>userInfo.projectsResponse</c>.</summary>
    public IEnumerator<Wait> GetProjectInfo(GameData userInfo)
    {
        var url = BuildAddress(SequencesFormat, Base, userInfo.userName, userInfo.apiKey, userInfo.password);
        yield return Wait.For(SendGet(url, request => userInfo.projectsResponse = Outcome(request)));
    }
}
