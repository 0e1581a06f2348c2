namespace BubbleScan.Platform.Ui;

/// <summary>Width of text in a font at a size; the window backend measures real glyphs.</summary>
public interface ITextMeasurer
{
    float Width(string font, bool bold, float size, ReadOnlySpan<char> text);
}

/// <summary>
/// Headless stand-in: every character as wide as 0.55 of the size (east-Asian ideographs a full
/// size), close enough for layout decisions to behave like the window's.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(string font, bool bold, float size, ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c)) continue;
            w += c >= 0x2E80 ? size : size * 0.55f;
        }
        return w;
    }
}
