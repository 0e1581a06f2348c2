namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// Colour (RGBA 8 bits, packed R in the low byte, bottom row first), depth (window depth 0..1) and,
/// per pixel, which triangle the opaque pass of the current draw left visible there.
/// </summary>
sealed class FrameBuffer
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint[] Color = [];
    public float[] Depth = [];
    public int[] VisibleBatch = [];
    public int[] VisibleTriangle = [];

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        // Only ever grown: the screen and photos of other sizes may take turns.
        int n = width * height;
        if (Color.Length >= n) return;
        Color = new uint[n];
        Depth = new float[n];
        VisibleBatch = new int[n];
        VisibleTriangle = new int[n];
    }

    public static uint Pack(Graphics.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    /// <summary>Copies a rectangle out as RGBA bytes, bottom row first.</summary>
    public void CopyTo(int x, int y, int width, int height, Span<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        for (int row = 0; row < height; row++)
        {
            var to = words.Slice(row * width, width);
            int sy = y + row;
            if (sy < 0 || sy >= Height) { to.Clear(); continue; }
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                uint word = sx >= 0 && sx < Width ? Color[sy * Width + sx] : 0;
                to[col] = BitConverter.IsLittleEndian ? word : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(word);
            }
        }
    }
}
