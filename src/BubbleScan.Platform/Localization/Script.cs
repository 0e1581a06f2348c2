namespace BubbleScan.Platform.Localization;

/// <summary>The writing systems of the shipped languages, each needing a font that covers it.</summary>
public enum Script { Latin, Cyrillic, Chinese, Japanese, Korean, Devanagari }
