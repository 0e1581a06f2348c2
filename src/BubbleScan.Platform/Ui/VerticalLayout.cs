namespace BubbleScan.Platform.Ui;

/// <summary>
/// Stacks the active children top to bottom at their own heights, stretched to this rectangle's
/// width, and makes this rectangle as tall as the stack: the content of a scrolling list.
/// </summary>
public sealed class VerticalLayout : Core.Component
{
    public float Spacing = 8;
    public float PaddingTop = 8;
    public float PaddingBottom = 8;
    public float PaddingLeft = 8;
    public float PaddingRight = 8;
    public bool FitHeight = true;
}
