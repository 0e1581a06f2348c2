using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>Bumped by <see cref="Apply"/> and by a change of size, so textures know to upload again.</summary>
    public int Version { get; private set; }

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
        Version++;
    }

    /// <summary>Marks the pixels as changed after they were written.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Copies a rectangle of the world's active render target (the screen when none is active) into
    /// this image with its lower-left corner at (destX, destY). Parts outside either side are skipped.
    /// </summary>
    public void ReadPixels(Core.World world, Rect source, int destX, int destY)
    {
        var graphics = SceneGraphics.Of(world);
        var target = graphics.ActiveTarget;
        int sourceWidth = target?.Width ?? world.Screen.Width, sourceHeight = target?.Height ?? world.Screen.Height;
        int x = (int)source.X, y = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        // Clip against the source, then against this image.
        if (x < 0) { destX -= x; w += x; x = 0; }
        if (y < 0) { destY -= y; h += y; y = 0; }
        if (destX < 0) { x -= destX; w += destX; destX = 0; }
        if (destY < 0) { y -= destY; h += destY; destY = 0; }
        w = Math.Min(w, Math.Min(sourceWidth - x, Width - destX));
        h = Math.Min(h, Math.Min(sourceHeight - y, Height - destY));
        if (w <= 0 || h <= 0) return;

        int rowBytes = w * 4;
        var rgba = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes * h);
        try
        {
            graphics.Backend.ReadPixels(target, x, y, w, h, rgba.AsSpan(0, rowBytes * h));
            for (int row = 0; row < h; row++)
            {
                var from = rgba.AsSpan(row * rowBytes, rowBytes);
                var to = Row(destY + row).Slice(destX * BytesPerPixel, w * BytesPerPixel);
                if (Format == PixelFormat.Rgba8) from.CopyTo(to);
                else DropAlpha(from, to);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rgba);
        }
    }

    /// <summary>RGBA pixels to RGB. Photos read millions on the main thread: four at a time with one shuffle where the CPU has one.</summary>
    public static void DropAlpha(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        int pixels = rgb.Length / 3, i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var keep = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);
            ref byte from = ref MemoryMarshal.GetReference(rgba);
            ref byte to = ref MemoryMarshal.GetReference(rgb);
            // Each store writes 16 bytes of which 12 are pixels, so stop while the whole store still fits.
            for (; i + 6 <= pixels; i += 4)
                Vector128.Shuffle(Vector128.LoadUnsafe(ref from, (nuint)(i * 4)), keep).StoreUnsafe(ref to, (nuint)(i * 3));
        }
        for (; i < pixels; i++)
        {
            rgb[i * 3] = rgba[i * 4];
            rgb[i * 3 + 1] = rgba[i * 4 + 1];
            rgb[i * 3 + 2] = rgba[i * 4 + 2];
        }
    }

    public Image Copy() => new(Width, Height, Format, (byte[])Pixels.Clone());
}
