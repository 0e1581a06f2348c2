using Xunit;

namespace BubbleScan.TestSupport;

/// <summary>
/// A user signed up and logged in straight against a photogrammetry service, past the app, with the
/// API key its first login gave: the account the tests start from when the app's own sign-up is not
/// what they show.
/// </summary>
public sealed record ServiceUser(string Name, string Password, string Key)
{
    /// <summary>The login check's suffix that the service and the app agree on by default; the service appends it to the key.</summary>
    public const string DefaultSharedSuffix = "K9bubbleScanQ";

    /// <summary>The credentials as a query string, escaped.</summary>
    public string Query => $"username={Uri.EscapeDataString(Name)}&apiKey={Uri.EscapeDataString(Key)}&password={Uri.EscapeDataString(Password)}";

    /// <summary>
    /// Signs the user up and logs in once. <paramref name="get"/> sends one GET for a path and query below
    /// the service's base address and gives the answer's status and body.
    /// </summary>
    public static async Task<ServiceUser> SignUpAsync(Func<string, Task<(int Status, string Body)>> get, string name, string password)
    {
        Assert.Equal(200, (await SignUpOnlyAsync(get, name, password)).Status);
        var (status, body) = await get($"/password/?username={Uri.EscapeDataString(name)}&password={Uri.EscapeDataString(password)}&apiKey=NULL&m=12345");
        Assert.Equal(200, status);
        return new ServiceUser(name, password, KeyFrom(body));
    }

    /// <summary>Signs the user up without logging in, for tests whose first login is the app's.</summary>
    public static Task<(int Status, string Body)> SignUpOnlyAsync(Func<string, Task<(int Status, string Body)>> get, string name, string password, string? email = null) =>
        get($"/makeNewUser/?username={Uri.EscapeDataString(name)}&password={Uri.EscapeDataString(password)}" +
            $"&email={Uri.EscapeDataString(email ?? name + "@example.org")}&firstName=F&lastName=L");

    /// <summary>The key as the app cuts it out of the login answer: the first value of its flat reading, less the suffix and the first letter.</summary>
    static string KeyFrom(string loginBody) =>
        loginBody.Replace("{", "").Replace("}", "").Replace("\"", "").Replace(',', ' ').Replace(':', ' ').Split(' ')[1]
            .Replace(DefaultSharedSuffix, "")[1..];
}
