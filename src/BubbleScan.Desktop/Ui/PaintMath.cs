using Raylib_cs;
using PColor = BubbleScan.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace BubbleScan.Desktop.Ui;

/// <summary>The widget painter's rectangle and colour arithmetic.</summary>
static class PaintMath
{
    public static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>The largest w × h rectangle of the same shape centred in <paramref name="r"/>.</summary>
    public static Rectangle Fit(Rectangle r, int w, int h)
    {
        float scale = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * scale, fh = h * scale;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    // Captions of a control that cannot be used turn grey, readable on the disabled look.
    public static PColor Subdue(PColor c, bool subdued) => subdued ? PColor.Lerp(c, new PColor(0.47f, 0.5f, 0.56f, c.A), 0.85f) : c;

    public static PColor Darker(PColor c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    public static RColor Rgba(PColor c, float alpha)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new RColor(r, g, b, a);
    }
}
