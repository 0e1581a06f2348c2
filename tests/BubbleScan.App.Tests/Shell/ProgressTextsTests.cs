/*
 * Checks the texts for a transfer: sizes step by 1000 and are cut, not rounded, and a negative
 * total leaves out the "of" part.
 */
using System.Globalization;
using BubbleScan.App.Shell;

namespace BubbleScan.App.Tests.Shell;

public class ProgressTextsTests
{
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(999L, "999 B")]
    [InlineData(1_000L, "1 kB")]
    [InlineData(999_999L, "999 kB")]
    [InlineData(1_999_999L, "1.9 MB")] // never rounded up past what has moved
    [InlineData(10_500_000L, "10.5 MB")]
    [InlineData(4_294_967_296L, "4.2 GB")]
    public void Size_InDecimalUnits_NeverAhead(long bytes, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so "1.9 MB" only matches if Size ignores the current
        // culture. The finally puts the old culture back for whatever runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal(text, ProgressTexts.Size(bytes)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Bytes_WithoutAKnownTotal_TellsOnlyWhatMoved()
    {
        Assert.Equal("Received 2.0 MB of 4.0 MB", ProgressTexts.Bytes("Received", 2_000_000, 4_000_000));
        Assert.Equal("Received 2.0 MB", ProgressTexts.Bytes("Received", 2_000_000, -1));
    }
}
