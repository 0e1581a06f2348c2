using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// One loaded font size's glyphs by character, for drawing and measuring without Raylib's text
/// calls: those look every character up in a linear scan of the atlas, several times per draw, and
/// copy the string to UTF-8 first. The arithmetic is Raylib's own, so the letters land on the same
/// pixels and measure the same widths.
/// </summary>
internal sealed class GlyphTable
{
    readonly Dictionary<int, int> index = new();
    readonly int fallback;
    readonly Rectangle[] source;
    readonly float[] offsetX, offsetY, drawAdvance, measureAdvance;

    public Font Font { get; }

    public unsafe GlyphTable(Font font)
    {
        Font = font;
        int n = font.GlyphCount;
        source = new Rectangle[n];
        offsetX = new float[n];
        offsetY = new float[n];
        drawAdvance = new float[n];
        measureAdvance = new float[n];
        for (int i = 0; i < n; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            // The first glyph of a character wins, as in Raylib's scan; '?' stands in for the missing.
            index.TryAdd(glyph.Value, i);
            if (glyph.Value == '?' && fallback == 0) fallback = i;
            float pad = font.GlyphPadding;
            source[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * pad, rec.Height + 2.0f * pad);
            offsetX[i] = glyph.OffsetX;
            offsetY[i] = glyph.OffsetY;
            drawAdvance[i] = glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
            measureAdvance[i] = glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
        }
    }

    int IndexOf(int codepoint) => index.TryGetValue(codepoint, out int i) ? i : fallback;

    /// <summary>Whether the text can go this way: a line break moves Raylib's pen in its own way.</summary>
    public static bool Handles(ReadOnlySpan<char> text) => !text.Contains('\n');

    /// <summary>As Raylib's MeasureTextEx with no spacing, for one line.</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            width += measureAdvance[IndexOf(rune.Value)];
            i += used;
        }
        return width * (fontSize / Font.BaseSize);
    }

    /// <summary>As Raylib's DrawTextEx with no spacing, for one line.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color tint)
    {
        float scale = fontSize / Font.BaseSize;
        float pad = Font.GlyphPadding;
        float penX = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            int cp = rune.Value;
            int g = IndexOf(cp);
            if (cp != ' ' && cp != '\t')
            {
                float x = position.X + penX, y = position.Y;
                var src = source[g];
                var dest = new Rectangle(x + offsetX[g] * scale - pad * scale, y + offsetY[g] * scale - pad * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(Font.Texture, src, dest, Vector2.Zero, 0, tint);
            }
            penX += drawAdvance[g] * scale;
            i += used;
        }
    }
}
