/*
 * Covers the path from the chosen language to the texts and fonts on screen. The scan scene's
 * LocalizationManager uses the language's number as an index into the locales, fills its text
 * fields from that locale's table and then reports completion, on which the instructions wait.
 * Tests set the language in the configure callback, before the scene loads, because the choice is
 * read during the start. Others call SwapFonts or LanguageFromSetting directly.
 */
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Localization;
using static BubbleScan.App.Shell.LocalizationManager;

namespace BubbleScan.App.Tests.Shell;

public class LanguageTests
{
    /// <summary>
    /// Pairs each language with the English name of its locale. A change in the order of either the
    /// languages or the shipped locales breaks the index match and shows up here.
    /// </summary>
    public static TheoryData<SupportedLanguages, string> Languages() => new()
    {
        { SupportedLanguages.ChineseSimplified, "Chinese (Simplified)" },
        { SupportedLanguages.English, "English" },
        { SupportedLanguages.French, "French" },
        { SupportedLanguages.German, "German" },
        { SupportedLanguages.Hindi, "Hindi" },
        { SupportedLanguages.Italian, "Italian" },
        { SupportedLanguages.Japanese, "Japanese" },
        { SupportedLanguages.Korean, "Korean" },
        { SupportedLanguages.Portuguese, "Portuguese" },
        { SupportedLanguages.Russian, "Russian" },
        { SupportedLanguages.Spanish, "Spanish" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task EachLanguage_SelectsItsOwnLocaleAndShowsItsTexts(SupportedLanguages language, string englishName)
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Texts.CurrentLocalizedLanguage = language);
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);

        var system = f.World.Single<LocalizationSystem>()!;
        var locale = system.SelectedLocale!;
        Assert.Equal(englishName, locale.EnglishName);
        // Reads the table a second time, straight from the embedded source, so the test holds no
        // copies of the translations.
        var table = (await new EmbeddedTableSource().ReadAsync(TableName, locale))!;
        var texts = f.Onboarding.Texts;
        // The order matters: these twelve texts are compared one by one with Keys. If Keys is
        // reordered or extended, this list must follow. The scale and move text is checked on its
        // own below.
        string?[] filled =
        [
            texts.localizedInit, texts.localizedMotion, texts.localizedLight, texts.localizedFeatures,
            texts.localizedUnsupported, texts.localizedNone, texts.localizedMoveDevice, texts.localizedTapToPlace,
            texts.localizedBody, texts.localizedFace, texts.localizedImage, texts.localizedObject,
        ];
        Assert.Equal(Keys.Select(k => table[k]), filled);
        Assert.Equal(table["SCALE_AND_MOVE"], texts.localizedScaleAndMove);

        // The label follows a few frames after completion, since the display sets it in a later
        // step.
        f.TickUntil(() => f.Instruction.Text.Length > 0, 5);
        Assert.Equal(table["MOVE_DEVICE"], f.Instruction.Text);
    }

    [Fact]
    public void IndexBeyondTheLocales_EndsTheStartTask_AndNoInstructionShows()
    {
        // The eleven languages take the indices 0 to 10, so 11 is the first value past the end.
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Texts.CurrentLocalizedLanguage = (SupportedLanguages)11);
        f.Load(AppScenes.Scan);
        f.Tick(120);

        Assert.False(f.Onboarding.Texts.localizationComplete);
        // The index fails before any locale is selected. The exception ends up in the log instead
        // of stopping the world, which goes on ticking.
        Assert.Null(f.World.Single<LocalizationSystem>()!.SelectedLocale);
        Assert.Equal("", f.Instruction.Text);
        Assert.Contains(f.App.Log.Lines, l => l.Contains("ArgumentOutOfRangeException"));
    }

    [Fact]
    public void FewerLocalesThanLanguages_TheMissingIndexFails()
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Texts.CurrentLocalizedLanguage = SupportedLanguages.Spanish);
        // Only ten locales: Spanish (index 10) lies beyond them.
        f.World.SetSingle(new LocalizationSystem(f.World, new ImmediateTables(new EmbeddedTableSource()),
            Locale.Shipped.Where(l => l.Code != "ja")));
        // The shorter list has to be in place before this load, as the scene's start does the
        // lookup. Without Japanese the indices run from 0 to 9.
        f.Load(AppScenes.Scan);
        f.Tick(30);
        Assert.False(f.Onboarding.Texts.localizationComplete);
    }

    /// <summary>
    /// The path is made up; what the tests compare is the family name that reaches the labels.
    /// </summary>
    static FontFace Face(string family, Script script) => new(family, $"/fonts/{family}.ttc", 0, script, false);

    [Theory]
    [InlineData(SupportedLanguages.ChineseSimplified, "Noto Sans CJK SC", 70)]
    [InlineData(SupportedLanguages.Japanese, "Noto Sans CJK JP", 40)]
    [InlineData(SupportedLanguages.Korean, "Noto Sans CJK KR", 40)]
    [InlineData(SupportedLanguages.Hindi, "Lohit Devanagari", 40)]
    [InlineData(SupportedLanguages.Russian, "", 40)]
    [InlineData(SupportedLanguages.English, "", 40)]
    public void SwapFonts_GivesBothLabelsTheScriptsFont(SupportedLanguages language, string font, float instructionMax)
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        var texts = f.Onboarding.Texts;
        // Filled in by hand because the fixture finds no installed fonts, which would leave
        // nothing to swap to.
        texts.m_SimplifiedChineseFont = Face("Noto Sans CJK SC", Script.Chinese);
        texts.m_JapaneseFont = Face("Noto Sans CJK JP", Script.Japanese);
        texts.m_KoreanFont = Face("Noto Sans CJK KR", Script.Korean);
        texts.m_HindiFont = Face("Lohit Devanagari", Script.Devanagari);
        // Both labels start from an empty name, so a family name found afterwards can only come
        // from SwapFonts. Russian and English have no font of their own here and leave the labels
        // as they are.
        f.Onboarding.Instruction.Font = "";
        f.Onboarding.HintText.Font = "";

        texts.SwapFonts(language);

        Assert.Equal(font, f.Onboarding.Instruction.Font);
        Assert.Equal(font, f.Onboarding.HintText.Font);
        // Only Chinese raises the limit to 70; the other languages in the list end at 40.
        Assert.Equal(instructionMax, f.Onboarding.Instruction.MaxFontSize);
        if (language == SupportedLanguages.ChineseSimplified) Assert.Equal(70, f.Onboarding.HintText.MaxFontSize);
    }

    [Fact]
    public void MissingFont_KeepsTheLabelsFontAndTheLogSaysWhich()
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Texts.CurrentLocalizedLanguage = SupportedLanguages.Japanese);
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);
        Assert.Equal("", f.Onboarding.Instruction.Font); // the fixture's machine has no fonts at all
        // The message names both the language and the package to install, so the person running
        // the app can act on it.
        Assert.Contains(f.App.Log.Lines, l => l.Contains("Japanese") && l.Contains("fonts-noto-cjk"));
    }

    /// <summary>
    /// A setting may be the locale's English name, the enum name, the locale code or the number.
    /// Numbers count from zero: Chinese is 0, English 1, French 2, German 3, so "4" is Hindi. A
    /// missing or unknown setting gives English.
    /// </summary>
    [Theory]
    [InlineData(null, SupportedLanguages.English)]
    [InlineData("Japanese", SupportedLanguages.Japanese)]
    [InlineData("ja", SupportedLanguages.Japanese)]
    [InlineData("Chinese (Simplified)", SupportedLanguages.ChineseSimplified)]
    [InlineData("ChineseSimplified", SupportedLanguages.ChineseSimplified)]
    [InlineData("zh-Hans", SupportedLanguages.ChineseSimplified)]
    [InlineData("pt", SupportedLanguages.Portuguese)]
    [InlineData("4", SupportedLanguages.Hindi)]
    [InlineData("Klingon", SupportedLanguages.English)]
    public void LanguageSetting_NamesALanguage(string? setting, SupportedLanguages expected) =>
        Assert.Equal(expected, LanguageFromSetting(setting));
}
