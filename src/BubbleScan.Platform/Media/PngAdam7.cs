namespace BubbleScan.Platform.Media;

/// <summary>The seven passes of Adam7 interlacing: where each pass's pixels sit in the full image.</summary>
internal static class Adam7
{
    public readonly record struct Pass(int StartX, int StartY, int StepX, int StepY)
    {
        public int Columns(int width) => width > StartX ? (width - StartX + StepX - 1) / StepX : 0;
        public int Rows(int height) => height > StartY ? (height - StartY + StepY - 1) / StepY : 0;
    }

    public static IReadOnlyList<Pass> Passes { get; } =
    [
        new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4),
        new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2),
    ];
}
