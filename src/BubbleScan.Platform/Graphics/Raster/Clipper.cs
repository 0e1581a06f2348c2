using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// Cuts a triangle to the view volume in clip space, so nothing behind the eye is projected, with a
/// guard band at the sides: only triangles that reach far off screen are cut there, and the screen
/// coordinates of the rest stay small enough for exact edge tests.
/// </summary>
static class Clipper
{
    /// <summary>How far beyond the screen's edges, in screen widths from the centre, a triangle may reach uncut.</summary>
    public const float GuardBand = 3f;

    public const int MaxVertices = 9;

    /// <summary>Which planes a vertex lies outside of, one bit each (0 inside all).</summary>
    public static int Outside(Vector4 c)
    {
        float g = GuardBand * c.W;
        int code = 0;
        if (c.Z < -c.W) code |= 1;
        if (c.Z > c.W) code |= 2;
        if (c.X < -g) code |= 4;
        if (c.X > g) code |= 8;
        if (c.Y < -g) code |= 16;
        if (c.Y > g) code |= 32;
        return code;
    }

    static float Distance(int plane, Vector4 c) => plane switch
    {
        0 => c.Z + c.W,
        1 => c.W - c.Z,
        2 => c.X + GuardBand * c.W,
        3 => GuardBand * c.W - c.X,
        4 => c.Y + GuardBand * c.W,
        _ => GuardBand * c.W - c.Y,
    };

    /// <summary>
    /// Clips the polygon in <paramref name="polygon"/> (its first <paramref name="count"/> vertices) against
    /// the planes named by <paramref name="planes"/>; returns the new count (0 when nothing is left).
    /// </summary>
    public static int Clip(Span<ClipVertex> polygon, int count, int planes, Span<ClipVertex> scratch)
    {
        for (int plane = 0; plane < 6 && count > 0; plane++)
        {
            if ((planes & 1 << plane) == 0) continue;
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                ref var a = ref polygon[i];
                ref var b = ref polygon[(i + 1) % count];
                float da = Distance(plane, a.Clip), db = Distance(plane, b.Clip);
                if (da >= 0) scratch[kept++] = a;
                if ((da >= 0) != (db >= 0)) scratch[kept++] = ClipVertex.Lerp(a, b, da / (da - db));
            }
            scratch[..kept].CopyTo(polygon);
            count = kept;
        }
        return count;
    }
}
