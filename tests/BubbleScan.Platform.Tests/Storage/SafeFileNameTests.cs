/*
 * Checks that SafeFileName.From turns arbitrary text into one file name component, without two
 * names ending up the same. Harmless names pass through unchanged; others get a leading % as
 * marker and have their unsafe characters escaped, and long ones are cut and hashed. Fixed
 * examples pin the exact output, and a random run then tests the general promises.
 */
using System.Text;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Tests.Storage;

public sealed class SafeFileNameTests
{
    [Theory]
    [InlineData("Chair")]
    [InlineData("my scan 2")]
    [InlineData("100%")]
    [InlineData("a%2Fb")]
    [InlineData("...")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("Straße über 東京")]
    [InlineData("emoji 😀")]
    [InlineData("C:colon")]
    public void From_SafeName_StaysExactlyAsItIs(string name) => Assert.Equal(name, SafeFileName.From(name));

    /// <summary>
    /// The marker keeps the two groups apart: "a/b" becomes "%a%2Fb", while the harmless name
    /// "a%2Fb" stays as it is. A name that itself starts with % must therefore be escaped too.
    /// </summary>
    [Theory]
    [InlineData("", "%")]
    [InlineData(".", "%%2E")]
    [InlineData("..", "%%2E%2E")]
    [InlineData("../x", "%..%2Fx")]
    [InlineData("/etc/passwd", "%%2Fetc%2Fpasswd")]
    [InlineData("a\\b", "%a%5Cb")]
    [InlineData("a\0b", "%a%00b")]
    [InlineData("line\nbreak", "%line%0Abreak")]
    [InlineData("%start", "%%25start")]
    [InlineData("50% a/b", "%50%25 a%2Fb")]
    public void From_UnsafeName_IsEscapedBehindTheMarker(string name, string expected) =>
        Assert.Equal(expected, SafeFileName.From(name));

    [Fact]
    public void From_UnpairedSurrogate_IsEscapedByItsCode()
    {
        // UTF-8 cannot hold half a surrogate pair, so it is spelled out as %u and four hex digits
        // after the marker.
        Assert.Equal("%%uD800x", SafeFileName.From("\ud800x"));
        Assert.Equal("%x%uDC00", SafeFileName.From("x\udc00"));
        Assert.Equal("😀", SafeFileName.From("\ud83d\ude00"));
    }

    [Fact]
    public void From_LongName_IsCutAndHashed_StillDistinct()
    {
        // The names differ only in their last character, which the cut removes, so only the hash
        // can tell them apart.
        string a = new string('a', 300), b = new string('a', 299) + "b";
        var (ra, rb) = (SafeFileName.From(a), SafeFileName.From(b));
        Assert.NotEqual(ra, rb);
        Assert.StartsWith("%%%aaaa", ra);
        Assert.True(Encoding.UTF8.GetByteCount(ra) <= SafeFileName.MaxBytes);
        Assert.Equal(new string('é', 100), SafeFileName.From(new string('é', 100)));   // 200 bytes: still kept
        Assert.NotEqual(new string('é', 101), SafeFileName.From(new string('é', 101)));
    }

    [Fact]
    public void From_RandomNames_AreSingleComponentsInsideTheFolder_AndNeverCollide()
    {
        var random = new Random(1234);
        // Some pieces imitate the escaped output, and the two lone surrogates can meet to form a
        // valid pair.
        string[] pieces = ["a", "b", "/", "\\", "%", ".", "..", "\0", "\n", "%2F", "%25", " ", "é", "😀", "\ud800", "\udc00", ":", "~", "%%%"];
        var seen = new Dictionary<string, string>();
        var folder = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "PROJECTS"));
        for (int i = 0; i < 100_000; i++)
        {
            var sb = new StringBuilder();
            int length = random.Next(0, i % 50 == 0 ? 120 : 12);
            for (int k = 0; k < length; k++) sb.Append(pieces[random.Next(pieces.Length)]);
            var name = sb.ToString();
            var safe = SafeFileName.From(name);

            Assert.NotEqual("", safe);
            Assert.NotEqual(".", safe);
            Assert.NotEqual("..", safe);
            Assert.True(safe.IndexOfAny(['/', '\\', '\0']) < 0, safe);
            Assert.True(Encoding.UTF8.GetByteCount(safe) <= SafeFileName.MaxBytes);
            Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, safe))));
            // Drawing the same name twice is fine; only a different name with the same result is a
            // collision.
            if (seen.TryGetValue(safe, out var other)) Assert.Equal(other, name);
            else seen[safe] = name;
        }
        // Short draws repeat often, as about one in twelve is the empty name, so this guards
        // against a run that tested little.
        Assert.True(seen.Count > 50_000, "enough distinct names were tried");
    }
}
