/*
 * Computes the colour of each texel of the room's textures. RoomTextures takes the table from All,
 * looks a name up on first use and calls its painter once per pixel with a seeded Noise and the
 * pixel centre's u and v, which therefore stay strictly between 0 and 1. Rows are painted in
 * parallel, so a painter must depend on its arguments alone and keep no state. Most start from a
 * base colour, lay shapes over it and multiply by noise and shading, with SoftBox, CornerShade and
 * Frame as shared helpers; results above 1 are clamped when stored.
 */
using System.Numerics;
using static BubbleScan.Platform.Ar.Room.Paint;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// Painters of the room's surfaces: each maps texture coordinates (v up) to a colour. They aim for a
/// lived-in look with detail at every scale, since tracking and photogrammetry feed on detail.
/// </summary>
static class TexturePainters
{
    /// <summary>
    /// Names must match those RoomLayout and ScanObject use, as an unknown one makes
    /// RoomTextures.Get throw. The name's length and first letter also enter the noise seed, so
    /// renaming a texture can change its pattern.
    /// </summary>
    public static Dictionary<string, (int, int, Func<Noise, float, float, Vector3>)> All() => new()
    {
        ["floor"] = (1024, 1024, Floor),
        ["plaster"] = (1024, 512, Plaster),
        ["ceiling"] = (512, 512, Ceiling),
        ["table"] = (1024, 512, TableTop),
        ["darkwood"] = (256, 256, DarkWood),
        ["rug"] = (512, 512, Rug),
        ["books"] = (512, 512, Books),
        ["landscape"] = (512, 384, Landscape),
        ["abstract"] = (256, 256, Abstract),
        ["flowers"] = (256, 320, Flowers),
        ["window"] = (512, 512, Window),
        ["door"] = (256, 512, Door),
        ["radiator"] = (256, 128, Radiator),
        ["cabinet"] = (256, 256, Cabinet),
        ["skirting"] = (512, 16, Skirting),
        ["lamp"] = (16, 16, (_, _, _) => Rgb(0xFFF4DC)),
        ["shade"] = (128, 128, Shade),
        ["metal"] = (64, 64, Metal),
        ["vase"] = (1024, 512, VasePainter.Paint),
    };

    // Oak planks 18 cm wide across a 5 m floor, each with its own tone, grain and end joints.
    static Vector3 Floor(Noise n, float u, float v)
    {
        const float rows = 28;
        int row = (int)(v * rows);
        float inRow = v * rows - row;
        float shift = n.Hash(row, 3) * 0.4f;
        // Plank length is fixed within a row, 0.26 to 0.38 of the floor or 1.3 to 1.9 m, and the
        // shift staggers the end joints between rows.
        float along = (u + shift) / (0.26f + n.Hash(row, 5) * 0.12f);
        int plank = (int)MathF.Floor(along);
        float inPlank = along - plank;
        // plank is at most 5 (1.4 / 0.26), so the factor 37 gives each plank in the floor its own
        // tone.
        float tone = n.Hash(row * 37 + plank, 11);
        var baseColor = Mix(Rgb(0xA8764A), Rgb(0xC99763), tone);
        baseColor = Mix(baseColor, Rgb(0x8A5B34), n.Hash(plank, row) * 0.35f);
        float grain = n.Fractal(u * 9 + plank * 3.1f, inRow * 2.5f + row, 3);
        // Fine lines along the plank, bent by the grain noise so they don't run straight.
        float lines = 0.5f + 0.5f * MathF.Sin((inRow * 14 + grain * 9) * MathF.PI);
        var c = baseColor * (0.86f + 0.14f * lines) * (0.92f + 0.16f * n.Fractal(u * 220, v * 30, 2));
        float knot = n.Cells(u * 14 + row, v * rows * 0.5f).Nearest;
        // Only about one plank in four shows knots, darkened by up to a quarter around the nearest
        // cell point.
        if (n.Hash(plank + 5, row + 9) > 0.75f) c *= 0.75f + 0.25f * Smooth(0.02f, 0.09f, knot);
        // Brings both distances to roughly texels. A row is 1024 / 28 ≈ 36.6 texels and gap * 5
        // comes to about 33 across it; a plank is 266 to 389 texels long, against 300 for joint.
        // The seam is thus about a texel wide on each side, whichever edge is nearer.
        float gap = MathF.Min(inRow, 1 - inRow) * 0.18f * 1024 / rows;
        float joint = MathF.Min(inPlank, 1 - inPlank) * 300;
        c *= 0.45f + 0.55f * Smooth(0.2f, 1.2f, MathF.Min(gap * 5, joint));
        return c * CornerShade(u, v, 0.02f, 0.18f);
    }

    /// <summary>1 inside the rectangle, fading to 0 over the given width outside it.</summary>
    static float SoftBox(float u, float v, float u0, float u1, float v0, float v1, float soft)
    {
        // Each distance is zero while inside the rectangle on that axis, so the corners fade in a
        // round. soft must be above zero, since Smooth divides by it.
        float du = MathF.Max(MathF.Max(u0 - u, u - u1), 0), dv = MathF.Max(MathF.Max(v0 - v, v - v1), 0);
        return 1 - Smooth(0, soft, MathF.Sqrt(du * du + dv * dv));
    }

    /// <summary>
    /// A brightness factor, 1 - depth at the image's border and 1 from width inwards. With width
    /// 0.02 and depth 0.3, it is 0.7 at the edge and 0.85 at 0.01.
    /// </summary>
    static float CornerShade(float u, float v, float width, float depth)
    {
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        return 1 - depth * (1 - Smooth(0, width, edge));
    }

    // Warm off-white paint over slightly uneven plaster, darker towards floor and ceiling.
    static Vector3 Plaster(Noise n, float u, float v)
    {
        var c = Rgb(0xE6DFD2) * (0.96f + 0.05f * n.Fractal(u * 30, v * 15, 4));
        c *= 0.985f + 0.015f * n.Value(u * 700, v * 350);
        // 22 % darker at the floor, fading out by v = 0.12, and 12 % darker at the ceiling,
        // starting at 0.9.
        float shade = 1 - 0.22f * (1 - Smooth(0, 0.12f, v)) - 0.12f * Smooth(0.9f, 1f, v);
        float corner = 1 - 0.15f * (1 - Smooth(0, 0.03f, MathF.Min(u, 1 - u)));
        return c * shade * corner;
    }

    static Vector3 Ceiling(Noise n, float u, float v)
    {
        var c = Rgb(0xF1EEE7) * (0.97f + 0.04f * n.Fractal(u * 20, v * 20, 3));
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
        // Brightest in the middle, where RoomLayout puts the ceiling lamp, falling from 1.02 to
        // about 0.84 in the corners before the edge shading.
        return c * (1.02f - 0.25f * d) * CornerShade(u, v, 0.04f, 0.2f);
    }

    // Walnut boards with flowing grain rings and a satin sheen.
    static Vector3 TableTop(Noise n, float u, float v)
    {
        int board = (int)(v * 4);
        float w = n.Fractal(u * 3 + board * 7, v * 4, 4);
        // A sawtooth of about six rings per board, warped by noise.
        float rings = Fract((v * 4 - board) * 6 + w * 5 + n.Value(u * 1.5f, board) * 3);
        // Smooth is 0 at the start of a ring and 1 - rings is 0 at its end, so the colour meets
        // itself where the sawtooth jumps back.
        var c = Mix(Rgb(0x5A3520), Rgb(0x8C5A35), 0.35f + 0.5f * Smooth(0.1f, 0.9f, rings) * (1 - rings));
        c *= 0.9f + 0.2f * n.Fractal(u * 160, v * 12, 2);
        // Distance to the nearest board edge in board widths; 0.012 of one is about 1.5 texels.
        float seam = MathF.Abs(v * 4 - MathF.Round(v * 4));
        c *= 0.6f + 0.4f * Smooth(0, 0.012f, seam);
        // A soft contact shadow where the object stands, at the table's centre.
        float d = Vector2.Distance(new Vector2((u - 0.5f) * 1.2f, (v - 0.5f) * 0.8f), Vector2.Zero);
        // d is in metres because u and v were scaled by the table's 1.2 × 0.8 m, which keeps the
        // shadow round: full up to 4 cm, gone at 10 cm.
        c *= 1 - 0.3f * (1 - Smooth(0.04f, 0.1f, d));
        return c * CornerShade(u, v, 0.02f, 0.3f);
    }

    static Vector3 DarkWood(Noise n, float u, float v)
    {
        // Stretched ten times longer along u than along v, so the grain runs along u.
        float g = n.Fractal(u * 4, v * 40, 4);
        return Mix(Rgb(0x3B2416), Rgb(0x5E3B24), g) * (0.9f + 0.1f * MathF.Sin(v * 90 + g * 12));
    }

    // A worn red and navy rug: borders, a central medallion, a lattice of small motifs, wool fuzz.
    static Vector3 Rug(Noise n, float u, float v)
    {
        // Both run from 0 at the centre to 1 at the edge, so bands and medallion are mirrored into
        // all four quarters. Their maximum, edge, gives rectangular borders.
        float x = MathF.Abs(u - 0.5f) * 2, y = MathF.Abs(v - 0.5f) * 2;
        float edge = MathF.Max(x, y);
        var red = Rgb(0x7E302B);
        var navy = Rgb(0x26304A);
        var cream = Rgb(0xD9CBAA);
        var gold = Rgb(0xB08245);
        Vector3 c;
        if (edge > 0.96f) c = cream * 0.75f;
        else if (edge > 0.86f)
        {
            // Takes the coordinate that runs along the nearer border, so the gold wave repeats 40
            // times per side on all four.
            float t = Fract((x > y ? v : u) * 40);
            float wave = 0.5f + 0.3f * MathF.Sin(t * MathF.Tau);
            c = MathF.Abs((edge - 0.86f) / 0.1f - wave) < 0.18f ? gold : navy;
        }
        else if (edge > 0.83f) c = cream;
        else
        {
            // An eight-pointed medallion, then a lattice of small diamonds on the red field.
            float r = MathF.Sqrt(x * x + y * y);
            float angle = MathF.Atan2(y, x);
            // The radius swings between 0.27 and 0.37, eight times round the full circle.
            float medallion = 0.32f + 0.05f * MathF.Cos(angle * 8);
            if (r < medallion)
                c = Fract(r * 14) < 0.5f ? navy : Mix(navy, gold, 0.6f + 0.4f * MathF.Sin(angle * 16));
            else if (r < medallion + 0.03f) c = cream;
            else
            {
                // Every other row moves half a cell sideways. The sum of the two distances from
                // the cell's centre makes the motif a diamond.
                float mx = Fract(u * 22 + 0.5f * MathF.Floor(v * 22)), my = Fract(v * 22);
                float motif = MathF.Abs(mx - 0.5f) + MathF.Abs(my - 0.5f);
                c = motif < 0.14f ? navy : motif < 0.19f ? gold * 0.9f : red;
            }
        }
        float wool = 0.8f + 0.2f * n.Fractal(u * 420, v * 420, 2);
        float wear = 0.9f + 0.1f * n.Fractal(u * 5, v * 5, 3);
        // The table stands over the rug's middle and shades it from the ceiling lamp.
        float shadow = 1 - 0.35f * SoftBox(u, v, 0.25f, 0.75f, 0.32f, 0.68f, 0.05f);
        return Mix(c, Rgb(0x8A6E5A), 0.12f) * wool * wear * shadow;
    }

    // Sixteen book spines side by side; a box picks one column.
    static Vector3 Books(Noise n, float u, float v)
    {
        // u stays below 1, so spine is 0 to 15 and fits the sixteen colours; u = 1 would run past
        // the palette.
        int spine = (int)(u * 16);
        float x = u * 16 - spine;
        int[] palette = [0x7A1F1F, 0x1F3D6B, 0x2E5E3A, 0xC9A227, 0x4A2C5A, 0xD8D0C0, 0x1E1E22, 0xA4492A, 0x336B7A, 0x8A7B5A, 0xB03A48, 0x2B2B55, 0x5E7A2E, 0xE0C48A, 0x603820, 0x4F5D75];
        var c = Rgb(palette[spine]);
        float band = MathF.Abs(v - 0.12f) < 0.015f || MathF.Abs(v - 0.88f) < 0.015f ? 1 : 0;
        c = Mix(c, Rgb(0xD9B458), band);
        bool titleBox = v > 0.55f && v < 0.78f && x > 0.22f && x < 0.78f;
        if (titleBox)
        {
            var label = n.Hash(spine, 1) > 0.5f ? Rgb(0xEFE6D0) : c * 0.6f;
            // Title marks are cells of a 9 by 60 grid switched on by hash. v * 60 stays below 60,
            // so the offset of 100 per spine keeps the patterns apart.
            float letters = n.Hash((int)(x * 9), (int)(v * 60) + spine * 100) > 0.45f ? 1 : 0;
            c = Mix(label, n.Hash(spine, 2) > 0.5f ? Rgb(0x2A2A2A) : Rgb(0xD9B458), letters * 0.8f);
        }
        c *= 0.8f + 0.2f * MathF.Sin(x * MathF.PI);
        return c * (0.88f + 0.12f * n.Fractal(u * 200, v * 90, 2));
    }

    static Vector3 Frame(Vector3 inner, float u, float v, float width, Vector3 color)
    {
        // Within width of the border the frame's colour replaces the picture, brightest halfway
        // across like a rounded moulding. Just inside it the picture is darkened by up to 15 %, as
        // if the frame cast a shadow.
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        if (edge > width) return inner * (0.85f + 0.15f * Smooth(width, width * 2.2f, edge));
        return color * (0.7f + 0.3f * MathF.Sin(edge / width * MathF.PI));
    }

    // An oil landscape: sky, clouds, far mountains, green hills, a lake, brush texture; gilt frame.
    static Vector3 Landscape(Noise n, float u, float v)
    {
        var sky = Mix(Rgb(0xCFE0EC), Rgb(0x4F86B8), v);
        float cloud = Smooth(0.55f, 0.75f, n.Fractal(u * 5, v * 9, 5));
        var c = Mix(sky, Rgb(0xF6F1E6), cloud * Smooth(0.5f, 0.8f, v));
        // Holding the second noise coordinate fixed makes a ridge line that depends on u alone,
        // here between 0.55 and 0.67. The layers go from far to near and each overwrites the last,
        // so their order matters.
        float mountain = 0.55f + 0.12f * n.Fractal(u * 4, 1, 5);
        if (v < mountain) c = Mix(Rgb(0x6E7C92), Rgb(0xE8EEF2), Smooth(mountain - 0.04f, mountain, v) * 0.6f);
        float hill = 0.38f + 0.08f * MathF.Sin(u * 7 + 1) + 0.05f * n.Fractal(u * 6, 3, 4);
        if (v < hill) c = Mix(Rgb(0x3F6B2E), Rgb(0x86A04A), n.Fractal(u * 20, v * 20, 4));
        // The lake narrows with distance: its half-width is 0.18 at v = 0.12 and 0.08 at 0.22.
        // Below 0.12 the foreground covers it.
        if (v < 0.22f && MathF.Abs(u - 0.6f) < 0.3f - v) c = Mix(Rgb(0x3D6E8E), Rgb(0x9CC3D5), n.Fractal(u * 40, v * 6, 3));
        if (v < 0.12f) c = Mix(Rgb(0x4E5A2A), Rgb(0x8C7A3E), n.Fractal(u * 30, v * 30, 4));
        c *= 0.9f + 0.2f * n.Fractal(u * 120 + v * 40, v * 30, 2);
        return Frame(c, u, v, 0.06f, Rgb(0xB58A3C));
    }

    static Vector3 Abstract(Noise n, float u, float v)
    {
        float[] xs = [0.3f, 0.62f, 0.8f];
        float[] ys = [0.25f, 0.58f, 0.85f];
        bool line = xs.Any(x => MathF.Abs(u - x) < 0.018f) || ys.Any(y => MathF.Abs(v - y) < 0.018f);
        // Counts the bars left of and below the point, giving a field index of 0 to 3 each way. At
        // u = 0.4, v = 0.1 that is 1 and 0, so the colour index is 3, the blue.
        int cx = xs.Count(x => u > x), cy = ys.Count(y => v > y);
        int[] colors = [0xF2EFE6, 0xC8302A, 0xF2EFE6, 0x2B4C9B, 0xF2EFE6, 0xE9C33B, 0xF2EFE6, 0xF2EFE6];
        var c = line ? Rgb(0x151515) : Rgb(colors[(cx * 3 + cy * 5) % colors.Length]);
        c *= 0.93f + 0.07f * n.Fractal(u * 150, v * 150, 2);
        return Frame(c, u, v, 0.05f, Rgb(0xEDEDED));
    }

    static Vector3 Flowers(Noise n, float u, float v)
    {
        var c = Mix(Rgb(0x1E2A26), Rgb(0x36463C), n.Fractal(u * 4, v * 4, 4));
        if (v < 0.42f && MathF.Abs(u - 0.5f) < 0.12f + 0.06f * MathF.Sin(v * 9)) c = Mix(Rgb(0x5A6E8A), Rgb(0xA9B8C9), u);
        for (int i = 0; i < 14; i++)
        {
            // Hashing the flower's number puts it in the same place for each pixel. Later flowers
            // cover earlier ones.
            var centre = new Vector2(0.25f + 0.5f * n.Hash(i, 1), 0.5f + 0.38f * n.Hash(i, 2));
            // The image is 1.25 times as high as wide, so v is stretched to measure true distance.
            float d = Vector2.Distance(new Vector2(u, v * 1.25f), centre * new Vector2(1, 1.25f));
            float angle = MathF.Atan2(v - centre.Y, u - centre.X);
            float petal = 0.05f + 0.02f * MathF.Cos(angle * 5 + i);
            if (d < petal)
            {
                int[] hues = [0xE04A5A, 0xF2C14E, 0xF4F1E8, 0xB25AC7, 0xF08A3C];
                // The edges are given in reverse, so this is 1 at the centre and 0 from 0.012
                // outwards, making a dark heart.
                c = Mix(Rgb(hues[i % hues.Length]), Rgb(0x4A2A10), Smooth(0.012f, 0, d));
            }
        }
        c *= 0.9f + 0.15f * n.Fractal(u * 90, v * 70, 2);
        return Frame(c, u, v, 0.07f, Rgb(0x2A1C12));
    }

    // A window onto a garden: white frame and cross bars, sky with clouds, trees and a fence.
    static Vector3 Window(Noise n, float u, float v)
    {
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        // Frame and cross bars come first and return, since nothing outside may cover them. The
        // view behind is then layered from sky to trees, grass and fence.
        bool bar = edge < 0.06f || MathF.Abs(u - 0.5f) < 0.02f || MathF.Abs(v - 0.55f) < 0.02f;
        if (bar) return Rgb(0xF4F4F0) * (0.85f + 0.15f * Smooth(0, 0.03f, edge));
        var sky = Mix(Rgb(0xE6F0F6), Rgb(0x6FA6D6), v);
        float cloud = Smooth(0.5f, 0.8f, n.Fractal(u * 3 + 2, v * 6, 5));
        var c = Mix(sky, Rgb(0xFFFFFF), cloud * 0.9f);
        float trees = 0.32f + 0.16f * n.Fractal(u * 6, 0.5f, 5);
        if (v < trees) c = Mix(Rgb(0x2F4F25), Rgb(0x6E8F3A), n.Fractal(u * 40, v * 40, 4));
        if (v < 0.16f) c = Mix(Rgb(0x8C9A5A), Rgb(0xB6C27A), n.Fractal(u * 60, v * 20, 3));
        if (v < 0.2f && v > 0.1f && Fract(u * 30) < 0.25f) c = Rgb(0xE8E2D0);
        return c;
    }

    static Vector3 Door(Noise n, float u, float v)
    {
        var c = Rgb(0xEFEDE6) * (0.96f + 0.04f * n.Fractal(u * 20, v * 40, 3));
        (float x0, float x1, float y0, float y1)[] panels = [(0.15f, 0.85f, 0.08f, 0.45f), (0.15f, 0.85f, 0.55f, 0.92f)];
        foreach (var (x0, x1, y0, y1) in panels)
        {
            if (u > x0 && u < x1 && v > y0 && v < y1)
            {
                // The scales 2 and 4 make the bevel similar on a 0.9 × 2.05 m door: 0.04 is 1.8 cm
                // across and about 2 cm up. It brightens from 0.78 to 1, then the flat panel stays
                // at 0.93.
                float d = MathF.Min(MathF.Min(u - x0, x1 - u) * 2, MathF.Min(v - y0, y1 - v) * 4);
                c *= d < 0.04f ? 0.78f + 0.22f * (d / 0.04f) : 0.93f;
            }
        }
        // The handle sits at u = 0.9, half way up. u is halved because the image is twice as high
        // as wide, which keeps it round.
        if (Vector2.Distance(new Vector2(u * 0.5f, v), new Vector2(0.45f, 0.5f)) < 0.018f) c = Rgb(0x9A8A60);
        return c;
    }

    static Vector3 Radiator(Noise n, float u, float v)
    {
        // The absolute sine gives 24 ribs with dark grooves between them.
        float rib = MathF.Abs(MathF.Sin(u * 24 * MathF.PI));
        return Rgb(0xF2F2EE) * (0.62f + 0.38f * rib) * (0.97f + 0.03f * n.Value(u * 300, v * 100)) * (0.85f + 0.15f * v);
    }

    static Vector3 Cabinet(Noise n, float u, float v)
    {
        var c = Rgb(0x7E9480) * (0.93f + 0.07f * n.Fractal(u * 30, v * 30, 3));
        float drawer = Fract(v * 3);
        if (drawer < 0.03f || drawer > 0.97f || u < 0.03f || u > 0.97f) c *= 0.6f;
        // drawer repeats three times over the height, so each drawer gets a handle, three times as
        // wide as high in texture coordinates.
        if (Vector2.Distance(new Vector2(u, drawer), new Vector2(0.5f, 0.55f)) < 0.035f) c = Rgb(0xC9B27A);
        return c;
    }

    static Vector3 Skirting(Noise n, float u, float v) => Rgb(0xF4F2EC) * (0.8f + 0.2f * v) * (0.97f + 0.03f * n.Value(u * 200, v));

    static Vector3 Shade(Noise n, float u, float v)
    {
        // The product of the two sines makes a crossed pattern about two texels per period, like
        // woven cloth.
        float weave = 0.9f + 0.1f * (MathF.Sin(u * 400) * MathF.Sin(v * 400));
        return Rgb(0xF3E6C8) * weave * (0.96f + 0.04f * n.Value(u * 50, v * 50));
    }

    static Vector3 Metal(Noise n, float u, float v) => Rgb(0x3A3A3C) * (0.85f + 0.15f * n.Value(u * 4, v * 200));
}
