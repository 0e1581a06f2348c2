using System.Numerics;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// A widget's rectangle under its parent's, in canvas units (the canvas scales them to pixels).
/// Anchors are fractions of the parent rectangle; equal anchors give a fixed size, apart anchors
/// stretch with the parent and <see cref="Size"/> is then added to the anchored span.
/// <see cref="Offset"/> moves the pivot from its anchored point.
/// </summary>
public sealed class UiRect : Core.Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size = new(100, 100);
    public Vector2 Offset;

    /// <summary>Extra displacement and opacity played by a panel animator, on top of the placement.</summary>
    public Vector2 MotionOffset;
    public float Alpha = 1f;

    /// <summary>Where the last layout put this rectangle, in screen pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Fills the parent, inset by margins in canvas units.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(bottom + top));
        Offset = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A fixed size whose pivot sits at a point of the parent (fractions), moved by an offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Offset = offset;
        return this;
    }

    /// <summary>A band across the parent's width at a height from its top: the usual form row.</summary>
    public UiRect TopRow(float fromTop, float height, float inset = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        Size = new Vector2(-2 * inset, height);
        Offset = new Vector2(0, -fromTop);
        return this;
    }

    /// <summary>The rectangle in pixels inside a parent rectangle in pixels, at a canvas scale.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale)
    {
        var parentSize = parent.Size;
        var anchored = parentSize * (AnchorMax - AnchorMin);
        var size = Vector2.Max(Vector2.Zero, anchored + Size * scale);
        var anchorPoint = parent.Min + parentSize * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var pivotAt = anchorPoint + (Offset + MotionOffset) * scale;
        var min = pivotAt - size * Pivot;
        return new ScreenRect(min.X, min.Y, size.X, size.Y);
    }
}
