using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text with colour tags. The runs are parsed once per text assigned: the label compares the text
/// it parsed with the current one, so setting the field (or cloning the label) is all it takes.
/// </summary>
public sealed class Label : Widget
{
    public string Text = "";
    public Color Color = new(0.13f, 0.14f, 0.17f);
    /// <summary>In canvas units; the fixed size, or the largest one when <see cref="AutoSize"/> is on.</summary>
    public float FontSize = 28;
    /// <summary>A family name the system can find ("DejaVu Sans"); empty for the default font.</summary>
    public string Font = "";
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public bool RichText = true;
    public bool AutoSize;
    /// <summary>
    /// Text that does not fit the box, even at <see cref="MinFontSize"/> when <see cref="AutoSize"/> is on,
    /// is drawn shortened with an ellipsis; <see cref="Text"/> keeps all of it.
    /// </summary>
    public bool Ellipsis;
    public float MinFontSize = 10;
    public float MaxFontSize = 72;
    public float LineSpacing = 1.2f;

    string? parsed;
    bool parsedRich;
    List<TextRun> runs = new();

    public Label() => RaycastTarget = false;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(parsed, Text) || parsedRich != RichText)
            {
                parsed = Text;
                parsedRich = RichText;
                runs = RichText ? Ui.RichText.Parse(Text) : Text.Length == 0 ? new() : new() { new TextRun(Text, null, 0) };
            }
            return runs;
        }
    }

    /// <summary>The visible text, tags removed.</summary>
    public string VisibleText => Ui.RichText.Visible(Runs);

    /// <summary>
    /// The text laid out in a box, in the measurer's units: the size it is drawn at and its lines, shrunk
    /// and shortened as the label asks. What the painter draws.
    /// </summary>
    public LabelLayout Layout(ITextMeasurer measurer, float width, float height)
    {
        float size = ResolveFontSize(measurer, width, height);
        var lines = TextLayout.Lines(Runs, measurer, Font, Bold, size, width, Wrap);
        if (Ellipsis) TextLayout.Shorten(lines, measurer, Font, Bold, size, width, MaxLines(size, height));
        return new LabelLayout(size, lines);
    }

    int MaxLines(float size, float height) => Math.Max(1, (int)((height + 0.01f) / (size * LineSpacing)));

    /// <summary>The size the text is drawn at, in canvas units, inside a box of that size.</summary>
    public float ResolveFontSize(ITextMeasurer measurer, float width, float height)
    {
        if (!AutoSize) return FontSize;
        float lo = MathF.Min(MinFontSize, MaxFontSize), hi = MaxFontSize;
        if (Fits(hi)) return hi;
        // Fit is monotone in the size: bisect to whole units.
        while (hi - lo > 0.5f)
        {
            float mid = MathF.Floor((lo + hi) / 2);
            if (mid <= lo) break;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;

        bool Fits(float size)
        {
            var lines = TextLayout.Lines(Runs, measurer, Font, Bold, size, width, Wrap);
            if (lines.Count * size * LineSpacing > height + 0.01f) return false;
            foreach (var l in lines)
                if (l.Width > width + 0.01f) return false;
            return true;
        }
    }
}

/// <summary>A label's text as it is drawn: its size and its lines.</summary>
public sealed record LabelLayout(float Size, List<TextLine> Lines);
