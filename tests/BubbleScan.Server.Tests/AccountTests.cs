/*
 * Tests sign-up, login and the status and sequences requests of a running service by status code
 * and body. The usual path is to sign up with makeNewUser, log in through password with the apiKey
 * NULL to be issued a key, and send that key with later requests. Wire takes the login answer
 * apart as flat text, while JsonDocument checks the same bodies as JSON. Tests that only need an
 * existing account get one from TestUser.SignUpAsync.
 */
using System.Net;
using System.Text.Json;

namespace BubbleScan.Server.Tests;

public sealed class AccountTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit creates this class anew for each test but passes in the same fixture, so accounts
    /// outlive the test that made them. Names and emails therefore go through Wire.Unique; a fixed
    /// one could collide with an earlier sign-up.
    /// </summary>
    readonly TestService service = fixture.Service;

    /// <summary>
    /// The five values a sign-up needs. The last name is fixed, and the profile name expected
    /// further down relies on it.
    /// </summary>
    static (string, string)[] SignUpQuery(string name, string email, string password = "secret", string firstName = "Ada") =>
        [("username", name), ("password", password), ("email", email), ("firstName", firstName), ("lastName", "Lovelace")];

    [Theory]
    [InlineData("Robert'); DROP TABLE users;--")]
    [InlineData("O\"Brien \\ a/b ' or 1=1 --")]
    [InlineData("Jörg Ærø 東京 ñ")]
    [InlineData("a+b&c<d>e'f=g#h%20")]
    public async Task SignUp_KeepsOddNamesVerbatimAndLogsThemIn(string name)
    {
        // One odd text serves as user name, password and first name, so a single row tests how all
        // three are stored and compared.
        name = Wire.Unique(name);
        var (status, body) = await service.GetAsync("makeNewUser", SignUpQuery(name, Wire.Unique("m") + "@x.org", name, firstName: name));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(name, body);

        var (loginStatus, answer) = await service.GetAsync("password", ("username", name), ("password", name), ("apiKey", "NULL"), ("m", "777"));
        Assert.Equal(HttpStatusCode.OK, loginStatus);
        // The fourth item is the first character of the name, then the nonce, then the suffix: a
        // name starting with J gives J777 and the suffix.
        Assert.Equal(name[0] + "777" + Wire.Suffix, Wire.Flat(answer)[3]);

        var (_, profile) = await service.GetAsync("status", ("username", name), ("apiKey", Wire.KeyFrom(answer)), ("password", name));
        using var json = JsonDocument.Parse(profile);
        // GetString resolves JSON escapes, so this compares the stored characters however the body
        // writes them. The profile name is first name, space, last name.
        Assert.Equal(name + " Lovelace", json.RootElement.GetProperty("profileName").GetString());
    }

    [Fact]
    public async Task SignUp_TakenNameIs418_TakenEmailIs403()
    {
        var name = Wire.Unique("taken");
        var email = Wire.Unique("taken") + "@x.org";
        // Takes both the name and the email; the requests below then reuse one, the other or both.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("makeNewUser", SignUpQuery(name, email))).Status);
        Assert.Equal((HttpStatusCode)418, (await service.GetAsync("makeNewUser", SignUpQuery(name, Wire.Unique("o") + "@x.org"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await service.GetAsync("makeNewUser", SignUpQuery(Wire.Unique("other"), email))).Status);
        // Emails are compared without regard to case, so the upper-case form counts as taken.
        Assert.Equal(HttpStatusCode.Forbidden, (await service.GetAsync("makeNewUser", SignUpQuery(Wire.Unique("other"), email.ToUpperInvariant()))).Status);
        // Both taken: the name is reported, as the app tests 418 first.
        Assert.Equal((HttpStatusCode)418, (await service.GetAsync("makeNewUser", SignUpQuery(name, email))).Status);
    }

    [Theory]
    [InlineData("username")]
    [InlineData("password")]
    [InlineData("email")]
    [InlineData("firstName")]
    [InlineData("lastName")]
    public async Task SignUp_MissingOrEmptyValueIs401(string left)
    {
        // Both requests start from the same valid query: the first leaves the pair out, the second
        // sends it with an empty value.
        var query = SignUpQuery(Wire.Unique("u"), Wire.Unique("m") + "@x.org");
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.GetAsync("makeNewUser", query.Where(q => q.Item1 != left).ToArray())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await service.GetAsync("makeNewUser", query.Select(q => q.Item1 == left ? (q.Item1, "") : q).ToArray())).Status);
    }

    [Theory]
    [InlineData(" lead")]
    [InlineData(",lead")]
    [InlineData(":lead")]
    [InlineData("{lead")]
    [InlineData("}lead")]
    [InlineData("\"lead")]
    [InlineData("\\lead")]
    [InlineData("😀lead")]
    [InlineData("NULL")]
    public async Task SignUp_NameTheLoginCannotCarryIs401(string name)
    {
        // NULL is refused only as the whole name, so it goes without a suffix. The others are
        // refused for how they begin, and a suffix leaves that beginning in place. The login
        // answer repeats the first character, which for the emoji would be half of a UTF-16
        // surrogate pair.
        var suffix = name == "NULL" ? "" : Wire.Unique("");
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.GetAsync("makeNewUser", SignUpQuery(name + suffix, Wire.Unique("m") + "@x.org"))).Status);
    }

    [Fact]
    public async Task Login_FlatReadingGivesKeySuffixedNonceAndCredits()
    {
        var name = Wire.Unique("Émile");
        await service.GetAsync("makeNewUser", SignUpQuery(name, Wire.Unique("m") + "@x.org", "pw"));
        // Thirty digits exceed any 64-bit integer, so the nonce comes back intact only if it is
        // handled as text.
        const string m = "123456789012345678901234567890";
        var (status, body) = await service.GetAsync("password", ("username", name), ("password", "pw"), ("apiKey", "NULL"), ("m", m));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain(" ", body);
        // The É must appear as itself. A JSON parser would accept an escape just as well, so only
        // the raw body can show this.
        Assert.DoesNotContain("\\u", body);
        var items = Wire.Flat(body);
        // Three members give six items, name and value in turn, so the values are at 1, 3 and 5:
        // key, nonce and credits.
        Assert.Equal(6, items.Length);
        Assert.EndsWith(Wire.Suffix, items[1]);
        var key = Wire.KeyFrom(body);
        Assert.True(key.Length >= 22 && key.All(char.IsAsciiLetterOrDigit), key);
        Assert.Equal("É" + m + Wire.Suffix, items[3]);
        Assert.Equal("10", items[5]);
        using var json = JsonDocument.Parse(body);
        // The flat items are all strings; only the parsed JSON shows that the credits are sent as
        // a number.
        Assert.Equal(JsonValueKind.Number, json.RootElement.EnumerateObject().Last().Value.ValueKind);
    }

    [Fact]
    public async Task Login_WithAKeyEchoesIt_AndEachNullLoginIssuesAnotherKeyThatWorks()
    {
        var user = await TestUser.SignUpAsync(service);
        var (status, body) = await service.GetAsync("password", ("username", user.Name), ("password", user.Password), ("apiKey", user.Key), ("m", "42"));
        Assert.Equal(HttpStatusCode.OK, status);
        // A login that brings a valid key gets the same key back and is not issued another.
        Assert.Equal(user.Key, Wire.KeyFrom(body));

        var (_, second) = await service.GetAsync("password", ("username", user.Name), ("password", user.Password), ("apiKey", "NULL"), ("m", "42"));
        var secondKey = Wire.KeyFrom(second);
        Assert.NotEqual(user.Key, secondKey);
        // Issuing the second key must not end the first, so both are tried after the second login.
        foreach (var key in new[] { user.Key, secondKey })
            Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("status", (user with { Key = key }).Credentials)).Status);
    }

    [Theory]
    [InlineData("wrong password")]
    [InlineData("unknown user")]
    [InlineData("wrong key")]
    [InlineData("nonce with letters")]
    [InlineData("no nonce")]
    [InlineData("no key")]
    public async Task Login_RefusedWith401(string fault)
    {
        var user = await TestUser.SignUpAsync(service);
        // Starts from a valid login and spoils one value per row, so the refusal can be put down
        // to that value alone. The wrong key comes with the right password, which shows that a
        // password does not make up for it.
        var query = new Dictionary<string, string>
        {
            ["username"] = fault == "unknown user" ? Wire.Unique("nobody") : user.Name,
            ["password"] = fault == "wrong password" ? user.Password + "x" : user.Password,
            ["apiKey"] = fault == "wrong key" ? "AAAAAAAAAAAAAAAAAAAAAAAA" : user.Key,
            ["m"] = fault == "nonce with letters" ? "12a45" : "12345",
        };
        if (fault == "no nonce") query.Remove("m");
        if (fault == "no key") query.Remove("apiKey");
        var (status, body) = await service.GetAsync("password", query.Select(q => (q.Key, q.Value)).ToArray());
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The empty body gives the caller no hint which of the values was refused.
        Assert.Empty(body);
    }

    [Fact]
    public async Task Status_AnswersEveryProfileMemberAsText()
    {
        var user = await TestUser.SignUpAsync(service);
        var (status, body) = await service.GetAsync("status", user.Credentials);
        Assert.Equal(HttpStatusCode.OK, status);
        using var json = JsonDocument.Parse(body);
        var members = json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        // Compares names and order, so an added, missing or moved member fails.
        Assert.Equal(["profileName", "projectsProcessed", "subscriptionLevel", "Credits", "HoursSaved", "FeaturesUsed", "MoneySaved", "MonthsOnPlatform"],
            members.Keys);
        // Numbers are sent as text here too, unlike the credits in the login answer.
        Assert.All(members.Values, v => Assert.Equal(JsonValueKind.String, v.ValueKind));
        Assert.Equal("First Last", members["profileName"].GetString());
        Assert.Equal("10", members["Credits"].GetString());
        Assert.Equal("0", members["projectsProcessed"].GetString());
    }

    [Theory]
    [InlineData("status", "password")]
    [InlineData("status", "apiKey")]
    [InlineData("status", "username")]
    [InlineData("sequences", "password")]
    [InlineData("sequences", "apiKey")]
    [InlineData("sequences", "username")]
    public async Task StatusAndSequences_RefuseBadCredentialsWith401(string request, string spoiled)
    {
        var user = await TestUser.SignUpAsync(service);
        // Each of the three values is spoiled in three ways: altered, left out, and replaced by
        // NULL. The last matters for apiKey, because the word that obtains a key at login must not
        // be accepted as one here.
        var wrong = user.Credentials.Select(c => c.Item1 == spoiled ? (c.Item1, c.Item2 + "x") : c).ToArray();
        var missing = user.Credentials.Where(c => c.Item1 != spoiled).ToArray();
        var asNull = user.Credentials.Select(c => c.Item1 == spoiled ? (c.Item1, "NULL") : c).ToArray();
        foreach (var query in new[] { wrong, missing, asNull })
            Assert.Equal(HttpStatusCode.Unauthorized, (await service.GetAsync(request, query)).Status);
    }
}
