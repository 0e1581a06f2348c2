/*
 * Checks how SystemFonts picks a font face for a script from the candidates that a probe delegate
 * returns. For takes the script's own family if it is there, otherwise a Latin font, and finally
 * the built-in font, logging what is missing. The tests pass their own probe, so results do not
 * depend on the fonts installed, and count its calls to show that answers are kept.
 */
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;

namespace BubbleScan.Platform.Tests.Localization;

public class SystemFontsTests
{
    /// <summary>
    /// Builds a candidate whose path contains the style, so a test can tell from the path which
    /// style was chosen.
    /// </summary>
    static FontCandidate Face(string family, string style = "Regular", int index = 0) =>
        new($"/fonts/{family.Replace(' ', '-')}-{style}.ttc", index, family, style);

    [Fact]
    public void For_PrefersTheScriptsOwnFamilyInItsRegularStyle()
    {
        var log = new Log { WriteToConsole = false };
        // The wanted faces are deliberately not first: a bold one leads, and the Japanese family
        // comes before the Chinese one. Taking the first candidate would fail for both scripts.
        var cjk = new[] { Face("Noto Sans CJK JP", "Bold"), Face("Noto Sans CJK JP", index: 0), Face("Noto Sans CJK SC", "Bold", 2), Face("Noto Sans CJK SC", index: 2) };
        var fonts = new SystemFonts(log, script => script is Script.Chinese or Script.Japanese ? cjk : [Face("DejaVu Sans")]);

        var chinese = fonts.For(Script.Chinese);
        var japanese = fonts.For(Script.Japanese);

        Assert.Equal(("Noto Sans CJK SC", 2, false), (chinese.Family, chinese.FaceIndex, chinese.IsFallback));
        Assert.Contains("Regular", chinese.Path);
        Assert.Equal("Noto Sans CJK JP", japanese.Family);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FontsProbedAhead_AreTheOnesChosen_EachScriptProbedOnce()
    {
        var log = new Log { WriteToConsole = false };
        // A concurrent bag accepts adds from several threads, so the count holds wherever the
        // probe runs.
        var probed = new System.Collections.Concurrent.ConcurrentBag<Script>();
        var fonts = new SystemFonts(log, script =>
        {
            probed.Add(script);
            return script == Script.Korean ? [Face("Noto Sans CJK KR")] : [Face("DejaVu Sans")];
        });

        fonts.ProbeAhead([Script.Korean, Script.Latin]);
        var korean = fonts.For(Script.Korean);
        // Asking ahead again for a script already chosen must not start a second probe.
        fonts.ProbeAhead([Script.Korean]);
        fonts.For(Script.Korean);
        var latin = fonts.For(Script.Latin);

        Assert.Equal(("Noto Sans CJK KR", false), (korean.Family, korean.IsFallback));
        Assert.Equal("DejaVu Sans", latin.Family);
        // The bag has no order of its own, so the scripts are sorted by enum value before
        // comparing.
        Assert.Equal(new[] { Script.Latin, Script.Korean }, probed.Order());
    }

    [Fact]
    public void MissingScript_FallsBackToLatinAndSaysWhichPackage()
    {
        var log = new Log { WriteToConsole = false };
        int probes = 0;
        var fonts = new SystemFonts(log, script => { probes++; return script == Script.Latin ? [Face("DejaVu Sans")] : []; });

        var hindi = fonts.For(Script.Devanagari);
        // The repeated call must add neither a log line nor a probe.
        fonts.For(Script.Devanagari);

        Assert.True(hindi.IsFallback);
        Assert.Equal(("DejaVu Sans", Script.Devanagari), (hindi.Family, hindi.Script));
        var line = Assert.Single(log.Lines);
        Assert.Contains("Devanagari", line);
        Assert.Contains("fonts-lohit-deva", line);
        Assert.Equal(2, probes); // once for Devanagari, once for the Latin fallback
    }

    [Fact]
    public void NoFontAtAll_UsesTheBuiltInFontAndLogsBoth()
    {
        var log = new Log { WriteToConsole = false };
        var fonts = new SystemFonts(log, _ => []);

        var korean = fonts.For(Script.Korean);

        // A null path stands for the built-in font, which has no file.
        Assert.Null(korean.Path);
        Assert.True(korean.IsFallback);
        // One line is for the Korean font and one for the Latin fallback that was tried next.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("Latin") && l.Contains("fonts-dejavu-core"));
        Assert.Contains(log.Lines, l => l.Contains("Korean") && l.Contains("fonts-noto-cjk"));
    }

    [Fact]
    public void FontList_ParsesFcListLines()
    {
        // Fields are separated by tabs: path, face index, family, style. The line without tabs is
        // skipped, and the final newline adds no entry.
        var parsed = SystemFonts.ParseFontList(
            "/usr/share/fonts/a.ttc\t2\tNoto Sans CJK SC\tRegular\nbroken line\n/usr/share/fonts/b.ttf\t0\tLohit Devanagari\tRegular\n");
        Assert.Equal(
            [new FontCandidate("/usr/share/fonts/a.ttc", 2, "Noto Sans CJK SC", "Regular"),
             new FontCandidate("/usr/share/fonts/b.ttf", 0, "Lohit Devanagari", "Regular")],
            parsed);
    }
}
