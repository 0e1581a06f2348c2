using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>
/// The onboarding's text source: selects the language, swaps the two labels' fonts to one that
/// covers its script, and loads the "ReasonsUX" table into the localised texts.
/// </summary>
public sealed class LocalizationManager : Component
{
    /// <summary>The languages, numbered as the locales sort by English name.</summary>
    public enum SupportedLanguages
    {
        ChineseSimplified = 0, English = 1, French = 2, German = 3, Hindi = 4, Italian = 5,
        Japanese = 6, Korean = 7, Portuguese = 8, Russian = 9, Spanish = 10,
    }

    public const string TableName = "ReasonsUX";
    public const string ScaleAndMoveText = "Two Fingers to Scale One to Move";
    public const int ChineseAutoSizeMax = 70;

    public SupportedLanguages CurrentLocalizedLanguage = SupportedLanguages.English;

    public string? localizedInit;
    public string? localizedMotion;
    public string? localizedLight;
    public string? localizedFeatures;
    public string? localizedUnsupported;
    public string? localizedNone;
    public string? localizedMoveDevice;
    public string? localizedTapToPlace;
    public string? localizedBody;
    public string? localizedFace;
    public string? localizedImage;
    public string? localizedObject;
    /// <summary>The two-finger instruction's text; the table carries it beside the twelve reasons.</summary>
    public string? localizedScaleAndMove;

    bool m_ReasonsComplete;
    public bool localizationComplete => m_ReasonsComplete;

    public FontFace? m_SimplifiedChineseFont;
    public FontFace? m_JapaneseFont;
    public FontFace? m_KoreanFont;
    public FontFace? m_HindiFont;
    public Label? m_InstructionText;
    public Label? m_ReasonText;

    /// <summary>The table's key for each localised text.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "INIT", "MOTION", "LIGHT", "FEATURES", "UNSUPPORTED", "NONE",
        "MOVE_DEVICE", "TAP_TO_PLACE", "FIND_BODY", "FIND_FACE", "FIND_IMAGE", "FIND_OBJECT",
    ];

    protected override void OnStart() => StartTask(LoadTexts());

    IEnumerator<Wait> LoadTexts()
    {
        var system = LocalizationSystem.Of(World);
        yield return Wait.Until(() => system.IsInitialized);

        // Beyond the last locale this throws, which ends the task: the texts then never load.
        var locales = Locale.SortedByEnglishName(system.AvailableLocales);
        system.SelectedLocale = locales[(int)CurrentLocalizedLanguage];

        SwapFonts(CurrentLocalizedLanguage);
        system.GetTableAsync(TableName).Completed += OnCompletedReasonsUX;
    }

    public void OnCompletedReasonsUX(TableLoad load)
    {
        if (load.Status != LoadStatus.Succeeded || load.Result is not { } table) return;
        localizedInit = table.GetEntry("INIT");
        localizedMotion = table.GetEntry("MOTION");
        localizedLight = table.GetEntry("LIGHT");
        localizedFeatures = table.GetEntry("FEATURES");
        localizedUnsupported = table.GetEntry("UNSUPPORTED");
        localizedNone = table.GetEntry("NONE");
        localizedMoveDevice = table.GetEntry("MOVE_DEVICE");
        localizedTapToPlace = table.GetEntry("TAP_TO_PLACE");
        localizedBody = table.GetEntry("FIND_BODY");
        localizedFace = table.GetEntry("FIND_FACE");
        localizedImage = table.GetEntry("FIND_IMAGE");
        localizedObject = table.GetEntry("FIND_OBJECT");
        localizedScaleAndMove = table.GetEntry("SCALE_AND_MOVE") ?? ScaleAndMoveText;
        m_ReasonsComplete = true;
    }

    public void SwapFonts(SupportedLanguages selectedLanguage)
    {
        FontFace? font = null;
        switch (selectedLanguage)
        {
            case SupportedLanguages.ChineseSimplified:
                font = m_SimplifiedChineseFont;
                if (m_InstructionText != null) m_InstructionText.MaxFontSize = ChineseAutoSizeMax;
                if (m_ReasonText != null) m_ReasonText.MaxFontSize = ChineseAutoSizeMax;
                break;
            case SupportedLanguages.Hindi: font = m_HindiFont; break;
            case SupportedLanguages.Japanese: font = m_JapaneseFont; break;
            case SupportedLanguages.Korean: font = m_KoreanFont; break;
        }
        // The built-in stand-in has no family to name; the labels then keep what they had.
        if (font is not { Path: not null }) return;
        if (m_InstructionText != null) m_InstructionText.Font = font.Family;
        if (m_ReasonText != null) m_ReasonText.Font = font.Family;
    }

    /// <summary>
    /// The language setting: an English name ("Japanese", "Chinese (Simplified)"), a locale code
    /// ("ja", "zh-Hans") or a number. Unknown or absent gives English.
    /// </summary>
    public static SupportedLanguages LanguageFromSetting(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return SupportedLanguages.English;
        var text = setting.Trim();
        // A number beyond the last language is kept: it fails as an index would, visibly in the log.
        if (int.TryParse(text, out int index) && index >= 0) return (SupportedLanguages)index;
        if (Enum.TryParse<SupportedLanguages>(text.Replace(" ", "").Replace("(", "").Replace(")", ""), ignoreCase: true, out var named)
            && Enum.IsDefined(named))
            return named;
        var sorted = Locale.SortedByEnglishName(Locale.Shipped);
        int i = sorted.FindIndex(l => string.Equals(l.Code, text, StringComparison.OrdinalIgnoreCase)
                                   || string.Equals(l.EnglishName, text, StringComparison.OrdinalIgnoreCase)
                                   || (text.Equals("zh", StringComparison.OrdinalIgnoreCase) && l.Code == "zh-Hans"));
        return i >= 0 ? (SupportedLanguages)i : SupportedLanguages.English;
    }
}
