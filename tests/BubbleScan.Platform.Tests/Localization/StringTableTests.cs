/*
 * Checks the localised string tables at two levels: the tables that ship with the app, and the
 * frame-by-frame loading done by LocalizationSystem. The shipped tables are read through
 * EmbeddedTableSource and compared with the English entries, key by key and script by script. The
 * loading tests put ScriptedSource in its place, so a test decides what a read returns or throws.
 * Loads finish only as the TestWorld ticks, so a test selects a locale, asks for a table, ticks,
 * and then looks at the TableLoad.
 */
using BubbleScan.Platform.Localization;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Localization;

public class StringTableTests
{
    /// <summary>
    /// Each of these must be present, non-blank and, outside English, different from the English
    /// text. SCALE_AND_MOVE is kept out because it is only required to exist.
    /// </summary>
    static readonly string[] reasonKeys =
    [
        "INIT", "MOTION", "LIGHT", "FEATURES", "UNSUPPORTED", "NONE",
        "MOVE_DEVICE", "TAP_TO_PLACE", "FIND_BODY", "FIND_FACE", "FIND_IMAGE", "FIND_OBJECT",
    ];

    public static TheoryData<string> ShippedCodes() => new(Locale.Shipped.Select(l => l.Code));

    /// <summary>
    /// Returns the load once it is done, whether it succeeded or failed, so callers check Status
    /// themselves.
    /// </summary>
    static TableLoad LoadAndWait(TestWorld t, LocalizationSystem system, Locale locale, string table = "ReasonsUX")
    {
        t.TickUntil(() => system.IsInitialized, 5);
        // The locale has to be chosen before the table is requested: a load with no selected
        // locale ends as Failed.
        system.SelectedLocale = locale;
        var load = system.GetTableAsync(table);
        t.TickPacedUntil(() => load.IsDone, 10);
        return load;
    }

    [Theory]
    [MemberData(nameof(ShippedCodes))]
    public void ReasonsTable_LoadsEveryKeyInItsOwnLanguage(string code)
    {
        using var t = new TestWorld();
        var system = LocalizationSystem.Of(t.World);
        var locale = system.AvailableLocales.Single(l => l.Code == code);

        var load = LoadAndWait(t, system, locale);

        Assert.Equal(LoadStatus.Succeeded, load.Status);
        var table = load.Result!;
        Assert.Equal(locale, table.Locale);
        foreach (var key in reasonKeys)
            Assert.False(string.IsNullOrWhiteSpace(table.GetEntry(key)), $"{code} lacks {key}");
        Assert.NotNull(table.GetEntry("SCALE_AND_MOVE"));
        // English is the reference for the comparisons below and would fail against itself.
        if (code == "en") return;

        var english = EnglishEntries();
        foreach (var key in reasonKeys)
        {
            var text = table.GetEntry(key)!;
            Assert.NotEqual(english[key], text);
            // One character of the right script is enough, so Latin names or digits may stand
            // inside a translated text.
            if (locale.Script != Script.Latin)
                Assert.True(text.Any(c => InScript(c, locale.Script)), $"{code} {key} is not written in {locale.Script}: {text}");
        }
    }

    static Dictionary<string, string> EnglishEntries()
    {
        // Reads the source directly, without a world or ticks; Result blocks until the read is
        // done.
        var entries = new EmbeddedTableSource().ReadAsync("ReasonsUX", new Locale("en", "English")).Result!;
        return entries.ToDictionary();
    }

    /// <summary>
    /// Tests one UTF-16 unit against a block range. The last arm takes everything below U+0250 as
    /// Latin, digits and punctuation included.
    /// </summary>
    static bool InScript(char c, Script script) => script switch
    {
        Script.Cyrillic => c is >= '\u0400' and <= '\u04FF',
        Script.Devanagari => c is >= '\u0900' and <= '\u097F',
        Script.Korean => c is >= '\uAC00' and <= '\uD7A3',
        Script.Japanese => c is >= '\u3040' and <= '\u30FF', // kana: what tells Japanese from Chinese
        Script.Chinese => c is >= '\u4E00' and <= '\u9FFF',
        _ => c < '\u0250',
    };

    [Fact]
    public void EnglishTable_HoldsTheAppsOwnTexts()
    {
        var english = EnglishEntries();
        Assert.Equal("It’s too dark. Try going to a more well lit area.", english["LIGHT"]);
        Assert.Equal("Move Device Slowly", english["MOVE_DEVICE"]);
        Assert.Equal("Tap to Place AR", english["TAP_TO_PLACE"]);
    }

    [Fact]
    public void EveryShippedTable_IsOneOfTheShippedLocales()
    {
        var shipped = EmbeddedTableSource.Shipped().ToList();
        // Both sides are sorted ordinally, so only membership counts. A missing table, an extra
        // one or a duplicate code makes the sequences differ.
        Assert.Equal(Locale.Shipped.Select(l => l.Code).Order(StringComparer.Ordinal),
                     shipped.Where(s => s.Table == "ReasonsUX").Select(s => s.Code).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Locales_SortByEnglishName()
    {
        var sorted = Locale.SortedByEnglishName(Locale.Shipped).Select(l => l.EnglishName);
        Assert.Equal(
            ["Chinese (Simplified)", "English", "French", "German", "Hindi", "Italian",
             "Japanese", "Korean", "Portuguese", "Russian", "Spanish"], sorted);
    }

    /// <summary>
    /// Calls the delegate inside ReadAsync itself, so an exception leaves the call directly instead
    /// of arriving in a faulted task.
    /// </summary>
    sealed class ScriptedSource(Func<string, Locale, IReadOnlyDictionary<string, string>?> read) : IStringTableSource
    {
        public Task<IReadOnlyDictionary<string, string>?> ReadAsync(string tableName, Locale locale) =>
            Task.FromResult(read(tableName, locale));
    }

    [Fact]
    public void Initialisation_AndLoads_CompleteOnALaterFrame()
    {
        using var t = new TestWorld();
        var entries = new Dictionary<string, string> { ["A"] = "a" };
        var system = new LocalizationSystem(t.World, new ScriptedSource((_, _) => entries));
        Assert.False(system.IsInitialized);
        t.Tick();
        Assert.True(system.IsInitialized);

        system.SelectedLocale = system.AvailableLocales[0];
        var load = system.GetTableAsync("Any");
        TableLoad? heard = null;
        load.Completed += l => heard = l;
        // The source's task is already complete here, yet the load must stay pending until the
        // next tick.
        Assert.False(load.IsDone);
        t.Tick();
        Assert.Same(load, heard);
        Assert.Equal("a", load.Result!.GetEntry("A"));

        TableLoad? late = null;
        // A handler added after completion must be called at once, since no later tick follows to
        // deliver it.
        load.Completed += l => late = l;
        Assert.Same(load, late);
    }

    /// <summary>
    /// Pairs the expected Error text with a read that causes it: a null result gives a fixed
    /// phrase, an exception gives its type name.
    /// </summary>
    public static TheoryData<string, Func<string, Locale, IReadOnlyDictionary<string, string>?>> Failures() => new()
    {
        { "no such table", (_, _) => null },
        { "FileNotFoundException", (_, _) => throw new FileNotFoundException("/secret/path") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedLoad_ReportsFailureWithoutATable(string error, Func<string, Locale, IReadOnlyDictionary<string, string>?> read)
    {
        using var t = new TestWorld();
        var system = new LocalizationSystem(t.World, new ScriptedSource(read));
        system.SelectedLocale = system.AvailableLocales[0];
        var load = system.GetTableAsync("ReasonsUX");
        bool heard = false;
        load.Completed += _ => heard = true;

        t.TickUntil(() => load.IsDone, 10);

        Assert.True(heard);
        Assert.Equal(LoadStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Equal(error, load.Error);
        Assert.Contains(t.Log.Lines, l => l.Contains("ReasonsUX") && l.Contains(error));
        // The exception's message holds a path, which must not reach the log file; only the type
        // name is expected there.
        Assert.DoesNotContain(t.Log.FileLines(), l => l.Contains("/secret/path"));
    }

    [Fact]
    public void LoadWithoutSelectedLocale_Fails()
    {
        using var t = new TestWorld();
        var system = new LocalizationSystem(t.World, new ScriptedSource((_, _) => new Dictionary<string, string>()));
        // The source would return an empty table, so the failure can only come from the missing
        // locale.
        var load = system.GetTableAsync("ReasonsUX");
        t.Tick();
        Assert.Equal(LoadStatus.Failed, load.Status);
    }

    [Fact]
    public void EmbeddedSource_HasNoTableForAnUnknownLocale()
    {
        using var t = new TestWorld();
        // The third argument replaces the list of locales, which lets a code with no embedded
        // table be selected.
        var system = new LocalizationSystem(t.World, new EmbeddedTableSource(), [new Locale("xx", "Nowhere")]);
        var load = LoadAndWait(t, system, system.AvailableLocales[0]);
        Assert.Equal(LoadStatus.Failed, load.Status);
    }
}
