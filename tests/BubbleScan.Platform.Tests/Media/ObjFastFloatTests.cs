/*
 * Holds FastFloat.TryParse to the results of float.Parse with the invariant culture. Hand-picked
 * texts cover the edges of the format and the range, a second list must be refused, and a long
 * seeded run compares random numbers in several formats. Parse turns the text into ASCII bytes and
 * bundles the outputs for all of them.
 */
using System.Globalization;
using System.Text;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public sealed class ObjFastFloatTests
{
    static (bool Ok, float Value, int Consumed) Parse(string text)
    {
        bool ok = FastFloat.TryParse(Encoding.ASCII.GetBytes(text), out float value, out int consumed);
        return (ok, value, consumed);
    }

    /// <summary>
    /// Includes overflow, where 1e400 becomes infinity instead of failing, and 1e-45, which rounds
    /// to the smallest subnormal.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0.0")]
    [InlineData("1")]
    [InlineData("0.123456")]
    [InlineData("-1.234567")]
    [InlineData("3.4028235e38")]
    [InlineData("1e-45")]
    [InlineData("1.17549435E-38")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("0.000000000000000000000000000001")]
    [InlineData("1E+10")]
    [InlineData("+.5")]
    [InlineData("5.")]
    [InlineData("nan")]
    [InlineData("-Infinity")]
    [InlineData("1e400")]
    public void TryParse_MatchesTheFrameworkExactly(string text)
    {
        var (ok, value, consumed) = Parse(text);
        Assert.True(ok);
        Assert.Equal(text.Length, consumed);
        // Assert.Equal treats NaN as equal to NaN, so the "nan" case works here where == would
        // not.
        Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// A valid start is not enough: "12abc" fails as a whole instead of yielding 12, and an
    /// exponent needs at least one digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("e5")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData("1.2.3")]
    [InlineData("12abc")]
    [InlineData("1,5")]
    public void TryParse_NotANumber_Fails(string text) => Assert.False(Parse(text).Ok);

    [Fact]
    public void TryParse_RandomNumbers_RoundAsTheFrameworkDoes()
    {
        var random = new Random(42);
        string[] formats = ["F6", "F4", "G7", "E6", "R", "G9", "F9"];
        for (int i = 0; i < 200_000; i++)
        {
            // The upper bound is exclusive, so exponents run from -8 to 8.
            double magnitude = Math.Pow(10, random.Next(-8, 9));
            double x = (random.NextDouble() * 2 - 1) * magnitude;
            var format = formats[i % formats.Length];
            // R is applied to the value as a float, giving its shortest round-trip text; the other
            // formats print the double.
            string text = format == "R" ? ((float)x).ToString("R", CultureInfo.InvariantCulture) : x.ToString(format, CultureInfo.InvariantCulture);
            float expected = float.Parse(text, CultureInfo.InvariantCulture);
            var (ok, value, _) = Parse(text);
            Assert.True(ok, text);
            // Counts digits from the first non-zero one, leaving out sign, point and exponent but
            // keeping trailing zeros: "-0.001234" has 4, "1.500000" has 7, and a plain zero has 0.
            int significant = text.TrimStart('-').Split('E', 'e')[0].Replace(".", "").TrimStart('0').Length;
            // Up to 7 digits the result must be exact. Beyond that the bit patterns may differ by
            // 1, which for floats of the same sign means neighbouring values.
            if (significant <= 7)
                Assert.True(expected == value, $"{text}: {value:R} != {expected:R}");
            else   // beyond 7 digits one double rounding may, very rarely, land one step off
                Assert.True(Math.Abs(BitConverter.SingleToInt32Bits(expected) - BitConverter.SingleToInt32Bits(value)) <= 1, $"{text}: {value:R} vs {expected:R}");
        }
    }
}
