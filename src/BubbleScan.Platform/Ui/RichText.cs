using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>A stretch of visible text in one colour; <see cref="Color"/> null means the widget's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, int RawStart);

/// <summary>
/// Colour tags of labels and input fields: &lt;color=name&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and
/// &lt;/color&gt;, nested. An unclosed tag colours the rest of the text; a tag that cannot be read is
/// kept as visible text, so no text the app writes can make a widget fail.
/// </summary>
public static class RichText
{
    const string Open = "<color=";
    const string Close = "</color>";

    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.FromBytes(255, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["white"] = Color.FromBytes(255, 255, 255),
        ["black"] = Color.FromBytes(0, 0, 0),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["teal"] = Color.FromBytes(0, 128, 128),
    };

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        var lookup = named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>Splits the text into runs; the tags themselves are not part of any run.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Color>();
        var plain = new System.Text.StringBuilder();
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int length, out Color? opened))
            {
                Flush();
                if (opened is { } c) stack.Add(c);
                else stack.RemoveAt(stack.Count - 1);
                i += length;
                runStart = i;
                continue;
            }
            plain.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (plain.Length == 0) return;
            Color? colour = stack.Count > 0 ? stack[^1] : null;
            runs.Add(new TextRun(plain.ToString(), colour, runStart));
            plain.Clear();
        }

        bool TryTag(string s, int at, out int length, out Color? opened)
        {
            length = 0;
            opened = null;
            var rest = s.AsSpan(at);
            if (rest.StartsWith(Close, StringComparison.OrdinalIgnoreCase))
            {
                // A closing tag with nothing open is ordinary text.
                if (stack.Count == 0) return false;
                length = Close.Length;
                return true;
            }
            if (!rest.StartsWith(Open, StringComparison.OrdinalIgnoreCase)) return false;
            int end = rest.IndexOf('>');
            if (end < 0) return false;
            var value = rest[Open.Length..end].Trim().Trim('"');
            if (!TryParseColor(value, out var colour)) return false;
            length = end + 1;
            opened = colour;
            return true;
        }
    }

    /// <summary>The runs' text without tags.</summary>
    public static string Visible(IReadOnlyList<TextRun> runs)
    {
        if (runs.Count == 1) return runs[0].Text;
        var b = new System.Text.StringBuilder();
        foreach (var r in runs) b.Append(r.Text);
        return b.ToString();
    }

    /// <summary>Index into the visible text for an index into the raw text; inside a tag, the next visible character.</summary>
    public static int VisibleIndex(IReadOnlyList<TextRun> runs, int rawIndex)
    {
        int visible = 0;
        foreach (var r in runs)
        {
            if (rawIndex < r.RawStart) return visible;
            if (rawIndex <= r.RawStart + r.Text.Length) return visible + (rawIndex - r.RawStart);
            visible += r.Text.Length;
        }
        return visible;
    }

    /// <summary>True when any run carries a colour of its own: the text is a coloured message, not plain input.</summary>
    public static bool HasColour(IReadOnlyList<TextRun> runs)
    {
        foreach (var r in runs)
            if (r.Color != null) return true;
        return false;
    }
}
