namespace BubbleScan.App.Service;

/// <summary>The login beside the service client: a confirmed sign-up hands it the new user's credentials to log in with.</summary>
public interface ISignupLogin
{
    void LogInAs(string user, string password);
}
