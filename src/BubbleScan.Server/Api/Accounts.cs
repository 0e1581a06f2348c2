using BubbleScan.Server.Data;
using BubbleScan.Server.Security;

namespace BubbleScan.Server.Api;

internal sealed record Credentials(string? UserName, string? ApiKey, string? Password);

internal enum CheckOutcome { Passed, Failed, Refused }

internal sealed record CheckResult(CheckOutcome Outcome, UserRecord? User = null);

/// <summary>
/// Sign-up, login and the credential check of every later request. A request carrying the user's own
/// key is the user's device: its check is never slowed or refused, and while the key is in use it needs
/// no password hash. Every other check goes through the throttle of its (user name, client address).
/// </summary>
internal sealed class Accounts(Users users, PasswordHashing passwords, CredentialThrottle throttle, HashWork hashWork,
    LocalServiceOptions options)
{
    const char KeyLead = 'k';
    // A key in use is stamped at most this often, so a burst of requests does not write to the database each time.
    static readonly TimeSpan RenewEvery = TimeSpan.FromHours(1);

    public SignUpOutcome? SignUp(string? userName, string? password, string? email, string? firstName, string? lastName)
    {
        if (!SignUpRules.Usable(userName, password, email, firstName, lastName)) return null;
        var salt = PasswordHashing.NewSalt();
        return users.Create(new NewUser(userName!, email!, firstName!, lastName!, salt,
            passwords.Hash(password!, salt), passwords.Iterations, passwords.FastCheckValue(password!, salt), options.NewUserCredits));
    }

    /// <summary>The login answer when the check passed; "NULL" as the key asks for a new one.</summary>
    public async Task<(CheckOutcome Outcome, string? Answer)> LoginAsync(string? userName, string? password, string? apiKey, string? m,
        string address, CancellationToken ct)
    {
        if (m is null || m.Length is 0 or > 64 || !m.All(char.IsAsciiDigit) || apiKey is null) return (CheckOutcome.Failed, null);
        var issueKey = apiKey == "NULL";
        var check = await CheckAsync(new Credentials(userName, issueKey ? null : apiKey, password), address, keyRequired: !issueKey, ct);
        if (check.User is not { } user) return (check.Outcome, null);

        if (issueKey)
        {
            apiKey = ApiKeys.New(options.SharedSuffix, KeyLead);
            users.AddKey(user.Id, ApiKeys.Hash(apiKey), options.Clock.GetUtcNow());
        }
        var suffix = options.SharedSuffix;
        return (CheckOutcome.Passed, new JsonText().Begin()
            .String("apiKey", KeyLead + apiKey + suffix)
            .String("m", userName![0] + m + suffix)
            .Number("Credits", user.Credits)
            .End().ToString());
    }

    /// <summary>The check of every request after the login: user name, the user's key and password.</summary>
    public Task<CheckResult> AuthenticateAsync(Credentials credentials, string address, CancellationToken ct) =>
        CheckAsync(credentials, address, keyRequired: true, ct);

    async Task<CheckResult> CheckAsync(Credentials credentials, string address, bool keyRequired, CancellationToken ct)
    {
        var (userName, apiKey, password) = credentials;
        if (userName is null) return new(CheckOutcome.Failed);
        var key = apiKey is not null && ApiKeys.LooksLikeKey(apiKey) ? users.FindKey(ApiKeys.Hash(apiKey)) : null;
        if (key is not null && password is not null && users.Find(userName) is { } owner && owner.Id == key.UserId)
            return await CheckDeviceAsync(owner, key, password, address, ct);

        // Refused before the user is even looked up: a flood against a locked pair costs no database work.
        if (throttle.IsRefused(userName, address)) return new(CheckOutcome.Refused);
        var user = users.Find(userName);
        var delay = throttle.DelayFor(userName, address);
        if (delay > TimeSpan.Zero) await Task.Delay(delay, options.Clock, ct);
        // A key that is not this user's fails without any hash, for known and unknown names alike; without
        // a key (the first login) an unknown name spends the time of a real check.
        var right = !keyRequired && apiKey is null && password is not null && await hashWork.RunAsync(address,
            () => user is null ? passwords.SpendCheckTime(password) : passwords.Verify(password, user.Salt, user.Iterations, user.Hash), ct);
        if (!right) return Failed(userName, address);
        throttle.Succeeded(userName, address);
        RefreshStoredPassword(user!, password!);
        return new(CheckOutcome.Passed, user);
    }

    /// <summary>
    /// The user's own key: the fast keyed check while the key is in use; a key unused for the idle span
    /// takes the full password check instead, and a success makes it current again.
    /// </summary>
    async Task<CheckResult> CheckDeviceAsync(UserRecord user, KeyRecord key, string password, string address, CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow();
        var fresh = now - key.LastUsed <= options.ApiKeyIdleSpan && user.FastCheck is not null;
        var right = fresh
            ? passwords.FastCheck(password, user.Salt, user.FastCheck!)
            : await hashWork.RunAsync(address, () => passwords.Verify(password, user.Salt, user.Iterations, user.Hash), ct);
        // The pair's failures stay: the device passing lifts no refusal from someone else guessing.
        if (!right) return Failed(user.UserName, address);
        if (!fresh) RefreshStoredPassword(user, password);
        if (now - key.LastUsed > RenewEvery) users.TouchKey(key.Id, now);
        return new(CheckOutcome.Passed, user);
    }

    CheckResult Failed(string userName, string address) =>
        new(throttle.Failed(userName, address) ? CheckOutcome.Refused : CheckOutcome.Failed);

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
