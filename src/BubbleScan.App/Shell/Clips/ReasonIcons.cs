using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Shell.Clips;

/// <summary>The hint box's icons, one per reason tracking can be lost, drawn in white.</summary>
public static class ReasonIcons
{
    public const int Size = 96;
    static readonly Color ink = Color.White;

    /// <summary>Two chasing arrows: tracking is starting or finding its place again.</summary>
    public static Image InitRelocal() => Draw(s =>
    {
        var c = new Vector2(48, 48);
        s.Arc(c, 30, 8, 20, 160, ink);
        s.Arc(c, 30, 8, 200, 340, ink);
        Arrowhead(s, c, 30, 160, ink);
        Arrowhead(s, c, 30, 340, ink);
    });

    /// <summary>A phone with speed lines: moving too fast.</summary>
    public static Image Motion() => Draw(s =>
    {
        s.RoundedRect(new Vector2(58, 48), new Vector2(34, 62), 6, ink, -12, stroke: 6);
        for (int i = 0; i < 3; i++) s.Line(new Vector2(12, 34 + 14 * i), new Vector2(30, 36 + 14 * i), 5, ink);
    });

    /// <summary>A light bulb gone dark: too little light.</summary>
    public static Image Light() => Draw(s =>
    {
        s.Ring(new Vector2(48, 58), 22, 7, ink);
        s.Line(new Vector2(38, 26), new Vector2(58, 26), 7, ink);
        s.Line(new Vector2(40, 14), new Vector2(56, 14), 7, ink);
        s.Line(new Vector2(16, 88), new Vector2(80, 8), 7, ink);
    });

    /// <summary>A magnifier over a dotted patch: too few details to track.</summary>
    public static Image Features() => Draw(s =>
    {
        var lens = new Vector2(42, 54);
        s.Ring(lens, 24, 7, ink);
        s.Line(new Vector2(60, 36), new Vector2(82, 14), 10, ink);
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                if ((x + y) % 2 == 0) s.Circle(lens + new Vector2(x, y) * 10, 3.5f, ink);
    });

    /// <summary>A barred circle: AR is not supported here.</summary>
    public static Image Unsupported() => Draw(s =>
    {
        s.Ring(new Vector2(48, 48), 34, 8, ink);
        s.Line(new Vector2(24, 24), new Vector2(72, 72), 8, ink);
    });

    /// <summary>An hourglass: waiting for tracking to begin.</summary>
    public static Image None() => Draw(s =>
    {
        s.Line(new Vector2(22, 84), new Vector2(74, 84), 7, ink);
        s.Line(new Vector2(22, 12), new Vector2(74, 12), 7, ink);
        s.Polygon([new(28, 80), new(68, 80), new(48, 50)], ink);
        s.Polygon([new(48, 46), new(68, 16), new(28, 16)], ink);
    });

    static Image Draw(Action<Sketch> draw)
    {
        var image = new Image(Size, Size, PixelFormat.Rgba8);
        var s = new Sketch(image);
        s.Clear(Color.Clear);
        draw(s);
        return image;
    }

    static void Arrowhead(Sketch s, Vector2 centre, float radius, float atDegrees, Color color)
    {
        float a = atDegrees * MathF.PI / 180f;
        var tip = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a)); // counter-clockwise direction
        var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
        s.Polygon([tip + along * 12, tip - outward * 11, tip + outward * 11], color);
    }
}
