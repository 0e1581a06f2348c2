/*
 * Paints antialiased shapes straight into the caller's RGBA image. Each shape method hands Fill a
 * bounding box and a function giving the signed distance in pixels to the shape's edge, negative
 * inside. Fill evaluates it at pixel centres, turns it into coverage, and Blend lays the colour
 * over what is already there. Later calls therefore cover earlier ones, and Clear, which
 * overwrites instead of blending, belongs before the shapes of a fresh frame.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Shell.Clips;

/// <summary>
/// Draws soft-edged shapes into an RGBA image for the onboarding clips and hint icons. Coordinates
/// are pixels with y up, matching the image's bottom-row-first layout; edges get one pixel of
/// coverage falloff so the small drawings do not look jagged.
/// </summary>
public sealed class Sketch
{
    readonly Image image;

    public Sketch(Image image)
    {
        // Clear and Blend step four bytes per pixel with alpha last, so another layout would be
        // misindexed.
        if (image.Format != PixelFormat.Rgba8) throw new ArgumentException("Sketches draw into RGBA images.", nameof(image));
        this.image = image;
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public void Clear(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = image.Pixels.AsSpan();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
    }

    public void Circle(Vector2 centre, float radius, Color color) =>
        Fill(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius, color);

    /// <summary>
    /// The width straddles the radius: radius 13 and width 3 cover distances 11.5 to 14.5 from the
    /// centre.
    /// </summary>
    public void Ring(Vector2 centre, float radius, float width, Color color) =>
        Fill(centre - new Vector2(radius + width), centre + new Vector2(radius + width),
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2, color);

    /// <summary>Part of a ring, counter-clockwise from one angle to the other (degrees, 0 = +x), with round ends.</summary>
    public void Arc(Vector2 centre, float radius, float width, float fromDegrees, float toDegrees, Color color)
    {
        float from = fromDegrees * MathF.PI / 180f, sweep = (toDegrees - fromDegrees) * MathF.PI / 180f;
        var start = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end = centre + radius * new Vector2(MathF.Cos(from + sweep), MathF.Sin(from + sweep));
        Fill(centre - new Vector2(radius + width), centre + new Vector2(radius + width), p =>
        {
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X) - from;
            // Wraps the angle past the start into one full turn. For an arc from 200 to 340
            // degrees, a point straight down has -90 - 200 = -290, which becomes 70; that is
            // within the sweep of 140, so the point lies on the arc.
            angle -= MathF.Floor(angle / (2 * MathF.PI)) * 2 * MathF.PI;
            if (angle <= sweep) return MathF.Abs(d.Length() - radius) - width / 2;
            // Outside the sweep the nearer end point decides, which makes the round caps.
            return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - width / 2;
        }, color);
    }

    /// <summary>A stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var pad = new Vector2(width);
        Fill(Vector2.Min(a, b) - pad, Vector2.Max(a, b) + pad, p => SegmentDistance(p, a, b) - width / 2, color);
    }

    /// <summary>A filled rounded rectangle, or only its outline when a stroke width is given.</summary>
    public void RoundedRect(Vector2 centre, Vector2 size, float radius, Color color, float angleDegrees = 0, float stroke = 0)
    {
        float angle = angleDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var half = size / 2;
        float reach = half.Length() + 1;
        Fill(centre - new Vector2(reach), centre + new Vector2(reach), p =>
        {
            var d = p - centre;
            // Turns the offset back by the angle into the rectangle's own axes, so a positive
            // angle leans the shape counter-clockwise.
            var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            // Measured from the rectangle shrunk by the radius. For size 48 by 84 and radius 5,
            // the offset (24, 0) gives q = (5, -37) and an edge distance of 5 + 0 - 5 = 0, exactly
            // on the border.
            var q = Vector2.Abs(local) - half + new Vector2(radius);
            float edge = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            return stroke > 0 ? MathF.Abs(edge) - stroke / 2 : edge;
        }, color);
    }

    /// <summary>A convex polygon, corners in either winding.</summary>
    public void Polygon(ReadOnlySpan<Vector2> corners, Color color)
    {
        var points = corners.ToArray();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        // The sign makes both windings work. It comes from the first three corners, so there must
        // be at least three and these must not lie on one line.
        float winding = MathF.Sign(Cross(points[1] - points[0], points[2] - points[1]));
        Fill(min, max, p =>
        {
            // The largest edge distance wins: a point is inside only when it is behind every edge,
            // which holds for convex shapes only.
            float inside = float.MinValue;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var edge = points[(i + 1) % points.Length] - a;
                // Distance outside this edge's line: positive beyond it.
                float d = -winding * Cross(edge, p - a) / edge.Length();
                inside = MathF.Max(inside, d);
            }
            return inside;
        }, color);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // A segment shorter than 0.001 pixels counts as a point, which avoids dividing by zero;
        // the clamp gives longer ones their round ends.
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Blends the colour over every pixel of the box by the shape's coverage (distance ≤ 0 inside).</summary>
    void Fill(Vector2 min, Vector2 max, Func<Vector2, float> distance, Color color)
    {
        // One extra pixel leaves room for the soft edge. Clipping to the image lets shapes run off
        // the frame, and one wholly outside leaves an empty loop.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        var pixels = image.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // A distance of -0.5 or less gives full coverage, 0 gives half and 0.5 or more
                // gives none.
                float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
                if (coverage <= 0) continue;
                Blend(pixels, (y * Width + x) * 4, color, coverage * color.A);
            }
        }
    }

    static void Blend(byte[] pixels, int i, Color color, float alpha)
    {
        float dstA = pixels[i + 3] / 255f;
        // Source-over with colour not premultiplied by alpha. White at 0.5 over a clear pixel
        // gives outA 0.5 and colour 0.5 / 0.5 = 1, so soft edges stay white instead of darkening.
        // The zero check below protects Mix's division by outA.
        float outA = alpha + dstA * (1 - alpha);
        if (outA <= 0) return;
        pixels[i] = Mix(pixels[i], color.R, dstA, alpha, outA);
        pixels[i + 1] = Mix(pixels[i + 1], color.G, dstA, alpha, outA);
        pixels[i + 2] = Mix(pixels[i + 2], color.B, dstA, alpha, outA);
        pixels[i + 3] = (byte)MathF.Round(outA * 255);
    }

    static byte Mix(byte dst, float src, float dstA, float srcA, float outA) =>
        (byte)Math.Clamp(MathF.Round((src * srcA + dst / 255f * dstA * (1 - srcA)) / outA * 255), 0, 255);
}
