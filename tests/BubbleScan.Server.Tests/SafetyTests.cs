/*
 * Pins down how names and archives that arrive from clients are handled before they touch the
 * disk. SafeFileName.From must turn a name into one usable folder name, PhotoArchive.InsideFolder
 * must reject entry paths that climb out or are rooted, and PhotoArchive.Open must enforce the
 * count and size limits it is given. The tests call these directly, so no service is started.
 */
using BubbleScan.Server.Processing;
using BubbleScan.Server.Uploads;

namespace BubbleScan.Server.Tests;

public sealed class SafetyTests
{
    /// <summary>
    /// Separators become underscores while the dots around them stay, so "../../etc" gives
    /// ".._.._etc", a single name. A name that is only dots or blanks has nothing left and falls
    /// back to "project".
    /// </summary>
    [Theory]
    [InlineData("Chair", "Chair")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j", "a_b_c_d_e_f_g_h_i_j")]
    [InlineData("..", "project")]
    [InlineData(".", "project")]
    [InlineData("  ", "project")]
    [InlineData("../../etc", ".._.._etc")]
    [InlineData("Stühle 椅子", "Stühle 椅子")]
    [InlineData("name. ", "name")]
    [InlineData("CON", "_CON")]
    [InlineData("nul.txt", "_nul.txt")]
    [InlineData("tab\there", "tab_here")]
    public void SafeFileName_IsOneHarmlessFolderName(string name, string expected) =>
        Assert.Equal(expected, SafeFileName.From(name));

    /// <summary>
    /// The part before the first dot decides, ignoring case and trailing spaces: "con .txt" is
    /// still a device, while "COM10" and "my con" are not.
    /// </summary>
    [Theory]
    [InlineData("con .txt", "_con .txt")]
    [InlineData("PRN", "_PRN")]
    [InlineData("aux.tar.gz", "_aux.tar.gz")]
    [InlineData("NUL  ", "_NUL")]
    [InlineData("nul. . .", "_nul")]
    [InlineData("CONIN$", "_CONIN$")]
    [InlineData("conout$.log", "_conout$.log")]
    [InlineData("COM0", "_COM0")]
    [InlineData("com9 .x", "_com9 .x")]
    [InlineData("LPT0", "_LPT0")]
    [InlineData("lpt5.txt", "_lpt5.txt")]
    [InlineData("COM\u00B9", "_COM\u00B9")]
    [InlineData("LPT\u00B2.txt", "_LPT\u00B2.txt")]
    [InlineData("lpt\u00B3 ", "_lpt\u00B3")]
    // Near misses stay as they are.
    [InlineData("CONSOLE", "CONSOLE")]
    [InlineData("COM10", "COM10")]
    [InlineData("LPT\u2074", "LPT\u2074")]
    [InlineData("my con", "my con")]
    [InlineData("CONIN", "CONIN")]
    public void SafeFileName_MapsEveryWindowsDeviceName(string name, string expected) =>
        Assert.Equal(expected, SafeFileName.From(name));

    [Fact]
    public void SafeFileName_CutsLongNamesWithoutSplittingALetter()
    {
        // An emoji takes two UTF-16 units, so this name has 103. A result of 100 would end on half
        // an emoji; 99 shows that the whole letter was dropped.
        var safe = SafeFileName.From(new string('a', 99) + "😀😀");
        Assert.Equal(99, safe.Length);
        Assert.False(char.IsHighSurrogate(safe[^1]));
    }

    /// <summary>
    /// Only a whole ".." segment counts as climbing, so "a..b.png" passes. Backslashes count as
    /// separators too.
    /// </summary>
    [Theory]
    [InlineData("photo.png", true)]
    [InlineData("IMAGES/sub/photo.png", true)]
    [InlineData("a..b.png", true)]
    [InlineData("../photo.png", false)]
    [InlineData("sub/../../photo.png", false)]
    [InlineData("sub\\..\\..\\photo.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\photo.png", false)]
    [InlineData("C:/photo.png", false)]
    [InlineData("", false)]
    public void ArchiveEntry_MustStayInsideItsFolder(string name, bool inside) =>
        Assert.Equal(inside, PhotoArchive.InsideFolder(name));

    [Fact]
    public void Archive_RefusesEntriesBeyondTheLimitsBeforeUnpackingThem()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Zeros deflate to almost nothing: the classic shape of a zip bomb.
            File.WriteAllBytes(path, Photos.Zip(("bomb.png", new byte[200_000]), ("photo.png", Photos.Encode(Photos.Kind.Png, 4, 4, 0))));
            var formats = PhotoFormats.Create();
            // The 200,000-byte entry breaks the 100,000 entry limit but not the total.
            var perEntry = Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, ArchiveLimits.Default with { MaxEntries = 10, MaxEntryBytes = 100_000, MaxTotalBytes = 1_000_000 }, formats));
            Assert.Contains("too large", perEntry.Message);
            // Now the entry limit lets it through, so only the 150,000 total can refuse.
            var total = Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, ArchiveLimits.Default with { MaxEntries = 10, MaxEntryBytes = 1_000_000, MaxTotalBytes = 150_000 }, formats));
            Assert.Contains("too large", total.Message);
            Assert.Throws<ArchiveRefusedException>(() => PhotoArchive.Open(path, ArchiveLimits.Default with { MaxEntries = 1 }, formats));
            using var fine = PhotoArchive.Open(path, ArchiveLimits.Default, formats);
            Assert.Equal(["photo.png"], fine.Photos.Select(p => p.Name));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
