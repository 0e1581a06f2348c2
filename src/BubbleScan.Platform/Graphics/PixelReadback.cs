using System.Buffers;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// Pixels of a target on their way back from the GPU. A backend with a command queue puts the read
/// behind the render, so the main thread goes on while the GPU finishes; <see cref="IsReady"/> says
/// when taking the pixels no longer waits. Disposing frees what the read holds, taken or not.
/// </summary>
public interface IPixelReadback : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>True once <see cref="CopyRgb"/> returns without waiting for the GPU.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Copies the pixels as RGB, 8 bits per channel, bottom row first, into <paramref name="rgb"/>
    /// (Width * Height * 3 bytes); waits for the GPU when they have not arrived yet.
    /// </summary>
    void CopyRgb(Span<byte> rgb);
}

/// <summary>The read-back of a backend that has no queue to wait on: the pixels are read when it starts.</summary>
public sealed class ImmediatePixelReadback : IPixelReadback
{
    byte[]? rgba;

    public ImmediatePixelReadback(IGraphicsBackend backend, RenderTarget? source, int x, int y, int width, int height)
    {
        Width = width;
        Height = height;
        rgba = ArrayPool<byte>.Shared.Rent(width * height * 4);
        backend.ReadPixels(source, x, y, width, height, rgba.AsSpan(0, width * height * 4));
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsReady => true;

    public void CopyRgb(Span<byte> rgb)
    {
        ObjectDisposedException.ThrowIf(rgba == null, this);
        Image.DropAlpha(rgba.AsSpan(0, Width * Height * 4), rgb[..(Width * Height * 3)]);
    }

    public void Dispose()
    {
        if (rgba != null) ArrayPool<byte>.Shared.Return(rgba);
        rgba = null;
    }
}
