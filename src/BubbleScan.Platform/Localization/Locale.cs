namespace BubbleScan.Platform.Localization;

/// <summary>A language the app can show: its code (as in the table files) and its English name.</summary>
public sealed record Locale(string Code, string EnglishName)
{
    /// <summary>The languages whose tables ship with the app, in no particular order.</summary>
    public static readonly IReadOnlyList<Locale> Shipped =
    [
        new("en", "English"),
        new("fr", "French"),
        new("de", "German"),
        new("it", "Italian"),
        new("es", "Spanish"),
        new("pt", "Portuguese"),
        new("ru", "Russian"),
        new("hi", "Hindi"),
        new("ja", "Japanese"),
        new("ko", "Korean"),
        new("zh-Hans", "Chinese (Simplified)"),
    ];

    /// <summary>Locales ordered by English name, ordinal so the order never depends on the machine's culture.</summary>
    public static List<Locale> SortedByEnglishName(IEnumerable<Locale> locales) =>
        locales.OrderBy(l => l.EnglishName, StringComparer.Ordinal).ToList();

    /// <summary>The writing system a locale's texts need a font for.</summary>
    public Script Script => Code switch
    {
        "zh-Hans" => Script.Chinese,
        "ja" => Script.Japanese,
        "ko" => Script.Korean,
        "hi" => Script.Devanagari,
        "ru" => Script.Cyrillic,
        _ => Script.Latin,
    };

    public override string ToString() => $"{EnglishName} ({Code})";
}
