using System.Security.Cryptography;
using BubbleScan.Server.Data;
using BubbleScan.Server.Security;

namespace BubbleScan.Server.Api;

internal sealed record Credentials(string UserName, string ApiKey, string Password);

/// <summary>Sign-up, login and the credential check of every later request.</summary>
internal sealed class Accounts(Users users, PasswordHashing passwords, LocalServiceOptions options)
{
    const char KeyLead = 'k';

    public SignUpOutcome? SignUp(string? userName, string? password, string? email, string? firstName, string? lastName)
    {
        if (!SignUpRules.Usable(userName, password, email, firstName, lastName)) return null;
        var salt = PasswordHashing.NewSalt();
        return users.Create(new NewUser(userName!, email!, firstName!, lastName!, salt,
            passwords.Hash(password!, salt), passwords.Iterations, passwords.FastCheckValue(password!, salt), options.NewUserCredits));
    }

    /// <summary>The login answer, or null when the credentials do not match.</summary>
    public string? Login(string? userName, string? password, string? apiKey, string? m)
    {
        if (userName is null || password is null || apiKey is null || m is null) return null;
        if (m.Length is 0 or > 64 || !m.All(char.IsAsciiDigit)) return null;
        var issueKey = apiKey == "NULL";
        if (!issueKey && !ApiKeys.LooksLikeKey(apiKey)) return null;

        var user = users.Find(userName);
        if (user is null)
        {
            passwords.SpendCheckTime(password);
            return null;
        }
        if (!PasswordHashing.Verify(password, user.Salt, user.Iterations, user.Hash)) return null;
        if (!issueKey && !HoldsKey(user, apiKey)) return null;

        RefreshStoredPassword(user, password);
        if (issueKey)
        {
            apiKey = ApiKeys.New(options.SharedSuffix, KeyLead);
            users.AddKey(user.Id, ApiKeys.Hash(apiKey));
        }
        var suffix = options.SharedSuffix;
        return new JsonText().Begin()
            .String("apiKey", KeyLead + apiKey + suffix)
            .String("m", userName[0] + m + suffix)
            .Number("Credits", user.Credits)
            .End().ToString();
    }

    /// <summary>The user behind a request's credentials, checked without PBKDF2 once a login has stored the fast check.</summary>
    public UserRecord? Authenticate(Credentials? credentials)
    {
        if (credentials is null || !ApiKeys.LooksLikeKey(credentials.ApiKey)) return null;
        var user = users.Find(credentials.UserName);
        if (user is null || !HoldsKey(user, credentials.ApiKey)) return null;
        if (user.FastCheck is not null)
            return passwords.FastCheck(credentials.Password, user.Salt, user.FastCheck) ? user : null;
        if (!PasswordHashing.Verify(credentials.Password, user.Salt, user.Iterations, user.Hash)) return null;
        users.StoreFastCheck(user.Id, passwords.FastCheckValue(credentials.Password, user.Salt));
        return user;
    }

    bool HoldsKey(UserRecord user, string apiKey)
    {
        var hash = ApiKeys.Hash(apiKey);
        var found = false;
        foreach (var stored in users.KeyHashes(user.Id))
            found |= CryptographicOperations.FixedTimeEquals(stored, hash);
        return found;
    }

    // After a successful PBKDF2 check: raise an old iteration count to the current one, and make sure
    // the fast check exists (a changed server secret invalidates the old one).
    void RefreshStoredPassword(UserRecord user, string password)
    {
        if (user.Iterations < passwords.Iterations)
        {
            var salt = PasswordHashing.NewSalt();
            users.StorePassword(user.Id, salt, passwords.Hash(password, salt), passwords.Iterations, passwords.FastCheckValue(password, salt));
        }
        else if (user.FastCheck is null || !passwords.FastCheck(password, user.Salt, user.FastCheck))
        {
            users.StoreFastCheck(user.Id, passwords.FastCheckValue(password, user.Salt));
        }
    }
}
