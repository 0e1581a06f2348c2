using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>A piece of one line: text in one colour, starting at X from the line's left edge.</summary>
public readonly record struct TextSegment(string Text, Color? Color, float X, float Width);

public sealed class TextLine
{
    public readonly List<TextSegment> Segments = new();
    public float Width;
}

/// <summary>Breaks coloured runs into lines: at spaces, between ideographs, inside a word only when it alone is too wide.</summary>
public static class TextLayout
{
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, string font, bool bold,
        float size, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine>();
        var line = new TextLine();
        lines.Add(line);
        float x = 0;
        foreach (var run in runs)
        {
            foreach (var (token, kind) in Tokens(run.Text))
            {
                if (kind == TokenKind.NewLine)
                {
                    TrimTrailingSpace(line, measurer, font, bold, size);
                    line = new TextLine();
                    lines.Add(line);
                    x = 0;
                    continue;
                }
                float w = measurer.Width(font, bold, size, token);
                if (kind == TokenKind.Space)
                {
                    // A wrapped line does not start with the space it broke at.
                    if (wrap && x == 0 && lines.Count > 1 && line.Segments.Count == 0) continue;
                    Append(line, token, run.Color, ref x, w);
                    continue;
                }
                if (wrap && x > 0 && x + w > maxWidth)
                {
                    TrimTrailingSpace(line, measurer, font, bold, size);
                    line = new TextLine();
                    lines.Add(line);
                    x = 0;
                }
                if (wrap && w > maxWidth && token.Length > 1)
                {
                    // A word wider than the whole line is cut where it overflows.
                    foreach (var piece in TextElements.Split(token))
                    {
                        float pw = measurer.Width(font, bold, size, piece);
                        if (x > 0 && x + pw > maxWidth)
                        {
                            line = new TextLine();
                            lines.Add(line);
                            x = 0;
                        }
                        Append(line, piece, run.Color, ref x, pw);
                    }
                    continue;
                }
                Append(line, token, run.Color, ref x, w);
            }
        }
        return lines;
    }

    public const string EllipsisText = "\u2026";

    /// <summary>
    /// Keeps at most <paramref name="maxLines"/> lines, and ends each line that is too wide, and the last
    /// one kept when lines were dropped, with an ellipsis inside <paramref name="maxWidth"/>. The
    /// ellipsis takes the colour of the text it follows.
    /// </summary>
    public static void Shorten(List<TextLine> lines, ITextMeasurer measurer, string font, bool bold, float size, float maxWidth, int maxLines)
    {
        bool dropped = lines.Count > maxLines;
        if (dropped) lines.RemoveRange(maxLines, lines.Count - maxLines);
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Width > maxWidth + 0.01f || dropped && i == lines.Count - 1)
                lines[i] = WithEllipsis(lines[i], measurer, font, bold, size, maxWidth);
        }
    }

    /// <summary>The longest start of the line that leaves room for the ellipsis, then the ellipsis.</summary>
    static TextLine WithEllipsis(TextLine line, ITextMeasurer measurer, string font, bool bold, float size, float maxWidth)
    {
        float room = maxWidth - measurer.Width(font, bold, size, EllipsisText);
        var cut = new TextLine();
        float x = 0;
        Color? colour = null;
        foreach (var seg in line.Segments)
        {
            colour = seg.Color;
            if (seg.X + seg.Width <= room)
            {
                Append(cut, seg.Text, seg.Color, ref x, seg.Width);
                continue;
            }
            // Whole text elements only, as many as the room takes.
            var ends = TextElements.Boundaries(seg.Text);
            int lo = 0, hi = ends.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (seg.X + measurer.Width(font, bold, size, seg.Text.AsSpan(0, ends[mid])) <= room) lo = mid; else hi = mid - 1;
            }
            if (ends[lo] > 0)
            {
                var piece = seg.Text[..ends[lo]];
                Append(cut, piece, seg.Color, ref x, measurer.Width(font, bold, size, piece));
            }
            break;
        }
        TrimTrailingSpace(cut, measurer, font, bold, size);
        x = cut.Width;
        Append(cut, EllipsisText, colour, ref x, measurer.Width(font, bold, size, EllipsisText));
        return cut;
    }

    enum TokenKind { Word, Space, NewLine }

    static IEnumerable<(string, TokenKind)> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { yield return ("\n", TokenKind.NewLine); i++; continue; }
            if (c == '\r') { i++; continue; }
            if (c == ' ' || c == '\t')
            {
                int s = i;
                while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
                yield return (text[s..i], TokenKind.Space);
                continue;
            }
            if (IsIdeograph(c))
            {
                // Ideographic scripts break between any two characters.
                int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                yield return (text.Substring(i, len), TokenKind.Word);
                i += len;
                continue;
            }
            int start = i;
            while (i < text.Length && text[i] is not (' ' or '\t' or '\n' or '\r') && !IsIdeograph(text[i])) i++;
            yield return (text[start..i], TokenKind.Word);
        }
    }

    static bool IsIdeograph(char c) => c >= 0x2E80 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;

    static void Append(TextLine line, string text, Color? colour, ref float x, float width)
    {
        var segs = line.Segments;
        if (segs.Count > 0 && segs[^1].Color == colour)
            segs[^1] = segs[^1] with { Text = segs[^1].Text + text, Width = segs[^1].Width + width };
        else
            segs.Add(new TextSegment(text, colour, x, width));
        x += width;
        line.Width = x;
    }

    static void TrimTrailingSpace(TextLine line, ITextMeasurer measurer, string font, bool bold, float size)
    {
        if (line.Segments.Count == 0) return;
        var last = line.Segments[^1];
        var trimmed = last.Text.TrimEnd(' ', '\t');
        if (trimmed.Length == last.Text.Length) return;
        // Trailing blanks do not count towards the width used for alignment.
        float width = measurer.Width(font, bold, size, trimmed);
        line.Segments[^1] = last with { Text = trimmed, Width = width };
        line.Width = last.X + width;
    }
}
