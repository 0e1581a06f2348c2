using HarfBuzzSharp;

namespace BubbleScan.Desktop.Ui;

/// <summary>One piece of text shaped at one pixel size: glyph ids with pen positions from the line's left.</summary>
internal sealed record ShapedRun(ushort[] Glyphs, float[] X, float[] Y, float Width);

/// <summary>
/// Shapes text with one font file through HarfBuzz, so every script comes out as the font means it:
/// Latin with its kerning, and letters that change form or order (a Devanagari vowel sign drawn
/// before its consonant, conjuncts, Arabic joining).
/// Sizes follow the window's font loader: a pixel size is the font's ascent minus descent.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    const int MaxCachedRuns = 4000;

    readonly Blob blob;
    readonly Face face;
    readonly HarfBuzzSharp.Font font;
    readonly float em;
    readonly Dictionary<(string Text, int Px), ShapedRun> runs = new();

    /// <param name="em">The em as a fraction of the pixel size (units per em over ascent minus descent).</param>
    public TextShaper(string file, int index, float em)
    {
        blob = Blob.FromFile(file);
        face = new Face(blob, index);
        font = new HarfBuzzSharp.Font(face);
        font.SetFunctionsOpenType();
        // Positions come back in the font's units; they are scaled to pixels per size below.
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        this.em = em;
    }

    /// <summary>The em size in pixels that a pixel size stands for.</summary>
    public float EmPixels(int px) => px * em;

    public ShapedRun Shape(string text, int px)
    {
        if (runs.TryGetValue((text, px), out var run)) return run;
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        float scale = EmPixels(px) / face.UnitsPerEm;
        bool wholePixels = !Connects(text);
        var glyphs = new ushort[infos.Length];
        var xs = new float[infos.Length];
        var ys = new float[infos.Length];
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            xs[i] = pen + positions[i].XOffset * scale;
            // HarfBuzz's y grows upwards; the screen's downwards.
            ys[i] = -positions[i].YOffset * scale;
            if (wholePixels)
            {
                // A glyph's own advance cut to whole pixels, as the window's text has always been spaced;
                // what HarfBuzz adds to it (kerning) is kept exact.
                int nominal = font.GetHorizontalGlyphAdvance(infos[i].Codepoint);
                pen += MathF.Floor(nominal * scale) + (positions[i].XAdvance - nominal) * scale;
            }
            else pen += positions[i].XAdvance * scale;
        }
        run = new ShapedRun(glyphs, xs, ys, pen);
        if (runs.Count > MaxCachedRuns) runs.Clear();
        runs[(text, px)] = run;
        return run;
    }

    /// <summary>
    /// Whether text holds a script whose letters connect or stack (Arabic, Devanagari's headline,
    /// combining marks): it keeps exact advances, since whole pixels would open gaps in the joins.
    /// </summary>
    static bool Connects(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c is >= '\u0300' and <= '\u036F' or >= '\u0590' and <= '\u109F' or >= '\u1100' and <= '\u11FF'
                or >= '\u1780' and <= '\u18AF' or >= '\u1A00' and <= '\u1CFF' or >= '\uA8E0' and <= '\uA8FF'
                or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
                return true;
        return false;
    }

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
