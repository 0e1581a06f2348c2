using System.Runtime.CompilerServices;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Each label's lines, laid out once for its text, rectangle, scale and style and again only when one
/// of them changes: laying out measures every glyph, which a frame cannot afford for every label.
/// </summary>
sealed class LabelLayouts(FontLibrary fonts)
{
    sealed class Entry
    {
        public string? Text;
        public float Width, Height, Scale;
        public float Size;
        public List<TextLine> Lines = new();
        public string Font = "";
        public float FontSize;
        public bool Bold, Wrap, AutoSize, Ellipsis;
    }

    readonly ConditionalWeakTable<Label, Entry> entries = new();

    /// <summary>The pixel size to draw at and the lines, for a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels at <paramref name="scale"/>.</summary>
    public (float Size, List<TextLine> Lines) For(Label label, float width, float height, float scale)
    {
        var cache = entries.GetOrCreateValue(label);
        if (!ReferenceEquals(cache.Text, label.Text) || cache.Width != width || cache.Height != height || cache.Scale != scale ||
            cache.Font != label.Font || cache.Bold != label.Bold || cache.Wrap != label.Wrap || cache.FontSize != label.FontSize ||
            cache.AutoSize != label.AutoSize || cache.Ellipsis != label.Ellipsis)
        {
            // Laid out in canvas units, measured with the real glyphs at the pixel size they are drawn at.
            var layout = label.Layout(new ScaledMeasurer(fonts, scale), width / scale, height / scale);
            cache.Text = label.Text;
            cache.Width = width;
            cache.Height = height;
            cache.Scale = scale;
            cache.Font = label.Font;
            cache.Bold = label.Bold;
            cache.Wrap = label.Wrap;
            cache.FontSize = label.FontSize;
            cache.AutoSize = label.AutoSize;
            cache.Ellipsis = label.Ellipsis;
            cache.Size = FontLibrary.PixelSize(layout.Size * scale);
            cache.Lines = layout.Lines;
        }
        return (cache.Size, cache.Lines);
    }

    sealed class ScaledMeasurer(ITextMeasurer inner, float scale) : ITextMeasurer
    {
        public float Width(string font, bool bold, float size, ReadOnlySpan<char> text) =>
            inner.Width(font, bold, FontLibrary.PixelSize(size * scale), text) / scale;
    }
}
