namespace BubbleScan.Server.Reconstruction;

/// <summary>Depth along the view for each pixel of a view's depth image; 0 where nothing was found.</summary>
internal sealed class DepthMap(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float[] Depth { get; } = new float[width * height];
    /// <summary>The distance between the sweep's planes, the scale of the depths' uncertainty.</summary>
    public float Step { get; set; }

    /// <summary>The depth of the pixel that holds a position (top-left origin); 0 outside or where none was found.</summary>
    public float At(float u, float v)
    {
        if (u < 0 || v < 0) return 0;
        var x = (int)u;
        var y = (int)v;
        return x < Width && y < Height ? Depth[y * Width + x] : 0;
    }

    public int Count => Depth.Count(d => d > 0);
}
