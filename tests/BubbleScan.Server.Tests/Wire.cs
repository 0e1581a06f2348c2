namespace BubbleScan.Server.Tests;

/// <summary>The app's side of the wire, as the tests need it.</summary>
public static class Wire
{
    public const string Suffix = "K9bubbleScanQ";
    public const string FixedM = "48151623420";

    /// <summary>The app's flat reading: drop braces and double quotes, commas and colons to blanks, split at single blanks.</summary>
    public static string[] Flat(string body) =>
        body.Replace("{", "").Replace("}", "").Replace("\"", "").Replace(',', ' ').Replace(':', ' ').Split(' ');

    /// <summary>The API key as the app cuts it out of the login answer's first value.</summary>
    public static string KeyFrom(string loginBody) => Flat(loginBody)[1].Replace(Suffix, "")[1..];

    public static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N")[..8];

    public static (string, string)[] ProjectQuery(string user, string key, string password, string name,
        string m = FixedM, int texture = 512, string smooth = "50") =>
    [
        ("username", user), ("apiKey", key), ("password", password), ("sequenceName", name), ("m", m),
        ("Smooth", smooth), ("iterations", "3"), ("newFileName", "none"), ("newTextureName", "none"),
        ("textureOptimizationPrecent", texture.ToString()), ("meshOptimizationPrecent", "20"),
        ("ProcessType", "photogrammetry"), ("DataType", "RGB"), ("DataInType", "mobile"), ("DataInVersion", "image"),
        ("MeshOptimizationType", "Decimate"), ("TextureOptimizationType", "Resize"), ("SendBackData", "Nira,Return"),
    ];
}

/// <summary>A signed-up, logged-in user of a test service.</summary>
public sealed record TestUser(string Name, string Password, string Key)
{
    public (string, string)[] Credentials => [("username", Name), ("apiKey", Key), ("password", Password)];

    public (string, string)[] With(params (string, string)[] more) => [.. Credentials, .. more];

    public static async Task<TestUser> SignUpAsync(TestService service, string? name = null, string password = "pa ss&w=rd#+é")
    {
        name ??= Wire.Unique("user");
        var (status, _) = await service.GetAsync("makeNewUser", ("username", name), ("password", password),
            ("email", Wire.Unique("mail") + "@example.org"), ("firstName", "First"), ("lastName", "Last"));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        var (loginStatus, body) = await service.GetAsync("password", ("username", name), ("password", password), ("apiKey", "NULL"), ("m", "12345"));
        Assert.Equal(System.Net.HttpStatusCode.OK, loginStatus);
        return new TestUser(name, password, Wire.KeyFrom(body));
    }
}
