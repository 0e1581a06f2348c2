/*
 * Rectangle arithmetic in which the hit test, overlap test and intersection all build on the
 * derived Right and Top edges.
 */
using System.Numerics;

namespace BubbleScan.Platform.Ui;

/// <summary>An axis-aligned rectangle in screen pixels, from the bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and top edges are excluded, so a point on a shared border hits only one neighbour.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Top;

    public bool Overlaps(ScreenRect o) => X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), t = MathF.Min(Top, o.Top);
        // Disjoint spans clamp to zero: 0..10 against 20..30 gives 10 - 20, hence width 0.
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, t - y));
    }
}
