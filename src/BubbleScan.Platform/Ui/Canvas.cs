namespace BubbleScan.Platform.Ui;

/// <summary>
/// The root of a widget tree: covers the screen and scales canvas units to pixels, so a layout made
/// for the reference resolution keeps its proportions in any window.
/// </summary>
public sealed class Canvas : Core.Component
{
    public float ReferenceWidth = 540;
    public float ReferenceHeight = 960;
    /// <summary>0 scales with the width, 1 with the height, between them a geometric blend.</summary>
    public float Match = 1f;
    /// <summary>Canvases draw in ascending order; widgets on a later canvas lie on top.</summary>
    public int SortOrder;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float byWidth = MathF.Log2(screenWidth / ReferenceWidth);
        float byHeight = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(Match, 0, 1));
    }
}
