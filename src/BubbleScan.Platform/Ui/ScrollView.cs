using BubbleScan.Platform.Graphics;

using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// A viewport onto a taller content child, scrolled by the wheel or by dragging, clipping what lies
/// outside. The content is usually a <see cref="VerticalLayout"/> of rows.
/// </summary>
public sealed class ScrollView : Widget
{
    public Entity? Content;
    /// <summary>How far the content is scrolled up, in canvas units; 0 shows its top.</summary>
    public float ScrollPosition;
    public float WheelStep = 80;
    public Color Background = Color.Clear;
    public float CornerRadius;

    /// <summary>Finger speed kept after a drag, canvas units per second; it decays quickly.</summary>
    public float Velocity { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>The largest scroll position the content allows, from the last layout.</summary>
    public float MaxScroll { get; internal set; }

    public void ScrollTo(float position) => ScrollPosition = Math.Clamp(position, 0, MaxScroll);
}
