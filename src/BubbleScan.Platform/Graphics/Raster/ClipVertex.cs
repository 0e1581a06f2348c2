using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>A vertex after the vertex stage: clip-space position and what the fragments interpolate.</summary>
struct ClipVertex
{
    public Vector4 Clip;
    public Vector3 World;
    public Vector3 Normal;
    public Vector2 Uv;

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) => new()
    {
        Clip = Vector4.Lerp(a.Clip, b.Clip, t),
        World = Vector3.Lerp(a.World, b.World, t),
        Normal = Vector3.Lerp(a.Normal, b.Normal, t),
        Uv = Vector2.Lerp(a.Uv, b.Uv, t),
    };
}

/// <summary>
/// A vertex on the screen: pixel position (x right, y up from the bottom edge), window depth 0..1,
/// and the interpolated values divided by w, so that they interpolate linearly across the screen.
/// </summary>
struct ScreenVertex
{
    public float X, Y, Z, InverseW;
    public Vector3 WorldOverW;
    public Vector3 NormalOverW;
    public Vector2 UvOverW;
}

/// <summary>
/// A triangle ready to fill: corners snapped to 1/256 pixel, so neighbouring triangles share their
/// edges exactly (no gaps, no pixel drawn twice), counter-clockwise seen with y up, with the
/// gradients of its barycentric weights and depth in pixels.
/// </summary>
struct ScreenTriangle
{
    public const int SubPixel = 256;

    /// <summary>Index of the first of its three vertices in the batch.</summary>
    public int FirstVertex;
    public int MinX, MaxX, MinY, MaxY;
    public long X0, Y0, X1, Y1, X2, Y2;
    /// <summary>The first corner in pixels; weights and depth are measured from it.</summary>
    public float OriginX, OriginY;
    public float Weight1PerX, Weight1PerY, Weight2PerX, Weight2PerY;
    public float Depth0, DepthPerX, DepthPerY;

    /// <summary>Division rounding down, for positive divisors.</summary>
    public static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>Division rounding up, for positive divisors.</summary>
    public static long CeilDiv(long a, long b) => -FloorDiv(-a, b);
}
