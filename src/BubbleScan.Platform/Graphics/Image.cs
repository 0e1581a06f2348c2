namespace BubbleScan.Platform.Graphics;

public enum PixelFormat { Rgb8 = 3, Rgba8 = 4 }

/// <summary>
/// CPU-side pixels, bottom row first (the order the GPU reads back and the photo writers expect).
/// </summary>
public sealed class Image
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public PixelFormat Format { get; private set; }
    public byte[] Pixels { get; private set; }

    public Image(int width, int height, PixelFormat format = PixelFormat.Rgb8)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * (int)format];
    }

    public Image(int width, int height, PixelFormat format, byte[] pixels)
    {
        if (pixels.Length != width * height * (int)format)
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    public int BytesPerPixel => (int)Format;
    public int Stride => Width * BytesPerPixel;

    /// <summary>Row y counted from the bottom.</summary>
    public Span<byte> Row(int y) => Pixels.AsSpan(y * Stride, Stride);

    /// <summary>Changes the size, reusing the buffer when it is large enough.</summary>
    public void Reinitialize(int width, int height, PixelFormat format)
    {
        int needed = width * height * (int)format;
        if (Pixels.Length != needed) Pixels = new byte[needed];
        Width = width;
        Height = height;
        Format = format;
    }

    public Image Copy() => new(Width, Height, Format, (byte[])Pixels.Clone());
}
