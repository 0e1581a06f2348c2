using System.Numerics;
using static BubbleScan.Platform.Ar.Room.Paint;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// The built-in vase's glaze: u runs round the vase, v up its profile (foot, body, lip, inside). The
/// motifs differ round the vase, so no two views match: photogrammetry needs that.
/// </summary>
static class VasePainter
{
    const float BodyStart = 0.166f, BodyEnd = 0.714f, LipEnd = 0.78f;

    public static Vector3 Paint(Noise n, float u, float v)
    {
        Vector3 c;
        if (v < BodyStart) c = Rgb(0x4A2E1C) * (0.8f + 0.2f * n.Fractal(u * 80, v * 80, 3));
        else if (v < BodyEnd) c = Body(n, u, (v - BodyStart) / (BodyEnd - BodyStart));
        else if (v < LipEnd)
        {
            // A gilded lip with two dark rings and a row of small dots between them.
            float t = (v - BodyEnd) / (LipEnd - BodyEnd);
            bool ring = MathF.Abs(t - 0.25f) < 0.04f || MathF.Abs(t - 0.75f) < 0.04f;
            bool dot = MathF.Abs(t - 0.5f) < 0.1f && MathF.Abs(Fract(u * 48) - 0.5f) < 0.18f;
            c = ring ? Rgb(0x3A2614) : dot ? Rgb(0x1C3F8C) : Rgb(0xC9A04A) * (0.85f + 0.15f * n.Fractal(u * 200, v * 40, 2));
        }
        else c = Rgb(0x2A1A10) * (0.7f + 0.3f * n.Fractal(u * 30, v * 30, 2));

        // Fine crackle in the glaze and speckles of the clay beneath.
        var (near, second) = n.Cells(u * 90, v * 45);
        c *= 0.86f + 0.14f * Smooth(0, 0.06f, second - near);
        c *= 0.9f + 0.2f * n.Value(u * 900, v * 450);
        return c;
    }

    static Vector3 Body(Noise n, float u, float b)
    {
        var cream = Rgb(0xEDE3C8);
        var cobalt = Rgb(0x1C3F8C);
        if (b < 0.08f) return Rgb(0x5C3A22);
        if (b < 0.3f)
        {
            float flute = 0.5f + 0.5f * MathF.Cos(u * 48 * MathF.Tau);
            return Mix(Rgb(0xB5532E), Rgb(0xD9794A), flute * 0.6f + 0.4f * n.Fractal(u * 40, b * 10, 3));
        }
        if (b < 0.36f)
        {
            float zig = MathF.Abs(Fract(u * 36) - 0.5f) * 2;
            float line = (b - 0.3f) / 0.06f;
            return MathF.Abs(zig - line) < 0.22f ? Rgb(0x1A1A1A) : cream;
        }
        if (b < 0.62f) return Panel(n, u, (b - 0.36f) / 0.26f);
        if (b < 0.66f)
        {
            float d = Vector2.Distance(new Vector2(Fract(u * 40), (b - 0.62f) / 0.04f), new Vector2(0.5f, 0.5f));
            return d < 0.3f ? Rgb(0xB03A2E) : cream;
        }
        if (b < 0.97f)
        {
            float y = (b - 0.66f) / 0.31f;
            float wave = 0.5f + 0.18f * MathF.Sin(u * 14 * MathF.Tau + y * 2);
            float wave2 = 0.25f + 0.1f * MathF.Sin(u * 22 * MathF.Tau + 1.3f);
            bool white = MathF.Abs(y - wave) < 0.06f || MathF.Abs(y - wave2) < 0.035f || MathF.Abs(y - 0.78f) < 0.025f
                || (y > 0.84f && MathF.Abs(Fract(u * 30) - 0.5f) < 0.12f && Fract(y * 12) < 0.5f);
            return white ? cream : cobalt * (0.85f + 0.3f * n.Fractal(u * 60, y * 20, 3));
        }
        return Rgb(0xC9A04A);
    }

    // The main panel: scattered blue flowers with leaves, a large sun on one side, a bird on the other.
    static Vector3 Panel(Noise n, float u, float y)
    {
        var c = Rgb(0xEFE6CE) * (0.95f + 0.05f * n.Fractal(u * 20, y * 5, 3));
        // The panel is about 0.55 m round and 0.08 m high: scale u so motifs stay round.
        var p = new Vector2(u * 7f, y);
        float sun = Vector2.Distance(p, new Vector2(0.25f * 7f, 0.5f));
        if (sun < 0.3f)
        {
            float angle = MathF.Atan2(p.Y - 0.5f, p.X - 1.75f);
            c = sun < 0.2f ? Mix(Rgb(0xF2A23A), Rgb(0xD9542B), sun / 0.2f) : (MathF.Sin(angle * 16) > 0 ? Rgb(0xE8892C) : c);
        }
        var bird = new Vector2(0.7f * 7f, 0.5f);
        var q = (p - bird) * new Vector2(1, 2.2f);
        if (q.Length() < 0.28f && MathF.Abs(q.Y) < 0.12f + 0.2f * MathF.Max(0, -q.X)) c = Rgb(0x2E6E5E);
        if (Vector2.Distance(p, bird + new Vector2(0.2f, 0.03f)) < 0.06f) c = Rgb(0x2E6E5E);
        for (int i = 0; i < 22; i++)
        {
            var centre = new Vector2(n.Hash(i, 40) * 7f, 0.2f + 0.6f * n.Hash(i, 41));
            if (Vector2.Distance(centre, new Vector2(1.75f, 0.5f)) < 0.45f || Vector2.Distance(centre, bird) < 0.45f) continue;
            var d = p - centre;
            float r = d.Length();
            float angle = MathF.Atan2(d.Y, d.X);
            float petals = 0.09f + 0.04f * MathF.Cos(angle * 6 + i);
            if (r < 0.03f) return Rgb(0xE9C33B);
            if (r < petals) return Mix(Rgb(0x2851A8), Rgb(0x5B85D6), r / petals);
            var leaf = d - new Vector2(0.12f, -0.08f);
            if (MathF.Abs(leaf.X + leaf.Y) < 0.05f && leaf.Length() < 0.09f) return Rgb(0x4C7A34);
        }
        return c;
    }
}
