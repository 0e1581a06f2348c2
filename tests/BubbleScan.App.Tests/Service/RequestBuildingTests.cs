/*
 * Pins down the text that goes to the service and how its plain answers are cut up. Most tests
 * drive one APICall on an "Event System" entity, whose base address comes from the settings given
 * to AppTestWorld. The rest call FlatResponse and AppSettings directly, without going through that
 * component.
 */
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Tests.Service;

public sealed class RequestBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so changing apiURL in one test
    /// cannot reach another.
    /// </summary>
    readonly AppTestWorld app = new("https://service.example:8443/api");
    readonly APICall api;

    public RequestBuildingTests()
    {
        api = app.World.CreateEntity("Event System").Add<APICall>();
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void ApiUrl_ComesFromTheSettings() => Assert.Equal("https://service.example:8443/api", api.apiURL);

    /// <summary>
    /// Escaping works on UTF-8 bytes, so "ü" becomes %C3%BC, and a blank becomes %20 rather than a
    /// plus sign. An empty value leaves its parameter in place with nothing after the equals sign.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a&b=c#d+e f", "a%26b%3Dc%23d%2Be%20f")]
    [InlineData("Grüße 日本", "Gr%C3%BC%C3%9Fe%20%E6%97%A5%E6%9C%AC")]
    [InlineData("50%/?", "50%25%2F%3F")]
    [InlineData("", "")]
    public void Values_ArePercentEncodedAsQueryComponents(string value, string expected)
    {
        var url = api.BuildAddress(APICall.PasswordFormat, api.Base, value, value, "NULL", "123");
        Assert.Equal($"https://service.example:8443/api/password/?username={expected}&password={expected}&apiKey=NULL&m=123", url);
    }

    [Fact]
    public void BaseAddress_IsInsertedUnchanged_AndIntegersInPlainDecimal()
    {
        // The blank shows the difference: it would turn into %20 if the base were escaped like the
        // other values. The second number is too large for an int, and null gives an empty value.
        api.apiURL = "https://h/x y/api";
        var url = api.BuildAddress("{0}/t/?a={1}&b={2}&c={3}", api.Base, -1234567, 48151623420L, null);
        Assert.Equal("https://h/x y/api/t/?a=-1234567&b=48151623420&c=", url);
    }

    [Fact]
    public void MakeM_IsFiveToThirtyDigits()
    {
        // Collects the lengths seen, so that the last check proves the thirty-digit branch in the
        // loop really ran.
        var lengths = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            var m = api.makeM();
            Assert.InRange(m.Length, 5, 30);
            Assert.True(m.All(char.IsAsciiDigit), m);
            lengths.Add(m.Length);
            // Thirty digits are five six-digit draws, and a six-digit draw below 900,000 never starts with 9.
            if (m.Length == 30)
                for (int draw = 0; draw < 5; draw++) Assert.NotEqual('9', m[draw * 6]);
        }
        // Five draws below 900,000 are six digits most of the time: the longest form turns up, nothing beyond it.
        Assert.Equal(30, lengths.Max());
    }

    [Fact]
    public void HashedM_UsesOnlyTheFirstCharacter_AndTheConfiguredSuffix()
    {
        // The result is the first character of the name, then the number, then the suffix, so
        // "alice" and "anna" agree for the same number. An empty name has no first character and
        // throws.
        Assert.Equal("a12345K9bubbleScanQ", api.hashedM("alice", "12345"));
        Assert.Equal(api.hashedM("alice", "987"), api.hashedM("anna", "987"));
        Assert.NotEqual(api.hashedM("alice", "987"), api.hashedM("bob", "987"));
        Assert.Throws<ArgumentException>(() => api.hashedM("", "987"));

        // A second world with another suffix shows that the suffix is read from the settings.
        using var other = new AppTestWorld("https://s/api", extra: (AppSettings.SharedSuffixKey, "ABCDEFGHIJKLM"));
        var otherApi = other.World.CreateEntity("Event System").Add<APICall>();
        Assert.Equal("é5ABCDEFGHIJKLM", otherApi.hashedM("é", "5"));
    }

    /// <summary>
    /// Braces and quotes vanish, while a colon or comma separates just as a blank does. A comma
    /// followed by a blank therefore leaves an empty item too, and an empty body gives one empty
    /// item rather than none.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"kKEYK9bubbleScanQ\",\"m\":\"u1K9bubbleScanQ\",\"c\":7}", new[] { "a", "kKEYK9bubbleScanQ", "m", "u1K9bubbleScanQ", "c", "7" })]
    // A blank after each colon leaves empty items, so the values move off items 1, 3 and 5.
    [InlineData("{\"a\": \"k\", \"m\": \"u\"}", new[] { "a", "", "k", "", "m", "", "u" })]
    [InlineData("HTTP/1.1 401 Unauthorized", new[] { "HTTP/1.1", "401", "Unauthorized" })]
    [InlineData("", new[] { "" })]
    public void FlatReading_SplitsAtEverySingleBlank(string body, string[] items) =>
        Assert.Equal(items, FlatResponse.Items(body));

    /// <summary>
    /// The second suffix is as long as the accepted ones, so only its colon sets it apart. The
    /// number has a dash among its digits, and the address uses plain http.
    /// </summary>
    [Theory]
    [InlineData(AppSettings.SharedSuffixKey, "short")]
    [InlineData(AppSettings.SharedSuffixKey, "K9bubble:canQ")]
    [InlineData(AppSettings.FixedMKey, "4815-1623")]
    [InlineData(AppSettings.ServiceBaseAddressKey, "http://plain/api")]
    public void Settings_RefuseValuesTheServiceCannotAgreeTo(string key, string value) =>
        Assert.Throws<InvalidOperationException>(() => AppSettings.From(Settings.FromValues([new(key, value)])));
}
