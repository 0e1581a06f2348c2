using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// A read-back through a pixel-pack buffer with a fence after it. The copy out of the framebuffer is
/// queued when the frame has been shown, not at once: by then a software rasteriser has finished the
/// render (showing the frame waited for it), so queuing costs only the copy, and a GPU does it behind
/// the frame. The pixels are taken from the mapped buffer once the fence has passed, on a later frame.
/// </summary>
sealed unsafe class PixelPackReadback : IPixelReadback
{
    readonly PackBufferPool pool;
    readonly int x, y;
    uint framebuffer;
    uint buffer;
    nint fence;

    public PixelPackReadback(PackBufferPool pool, uint framebuffer, int x, int y, int width, int height)
    {
        this.pool = pool;
        this.framebuffer = framebuffer;
        this.x = x;
        this.y = y;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    int RgbaBytes => Width * Height * 4;

    /// <summary>Whether the copy is still to be queued, and from which framebuffer.</summary>
    internal uint WaitingFramebuffer => buffer == 0 && !Disposed ? framebuffer : 0;
    bool Disposed => framebuffer == 0;

    /// <summary>Queues the copy and its fence; does nothing when they are queued already.</summary>
    internal void Queue()
    {
        if (buffer != 0 || Disposed) return;
        buffer = pool.Rent(RgbaBytes);
        GlPixelPack.ReadInto(buffer, framebuffer, x, y, Width, Height);
        fence = GlPixelPack.Fence();
    }

    public bool IsReady => buffer != 0 && GlPixelPack.HasPassed(fence);

    public void CopyRgb(Span<byte> rgb)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        Queue();
        GlPixelPack.Wait(fence);
        GlPixelPack.CopyRgbOut(buffer, rgb[..(Width * Height * 3)]);
    }

    public void Dispose()
    {
        if (Disposed) return;
        GlPixelPack.DeleteFence(fence);
        pool.Return(this, buffer, RgbaBytes);
        framebuffer = buffer = 0;
        fence = 0;
    }
}

/// <summary>
/// The backend's read-backs: those whose copy is still to be queued, and the pixel-pack buffers, a
/// few kept for the next photo (one a frame while photos follow each other). Closing the backend
/// frees every GL object a read-back still holds.
/// </summary>
sealed class PackBufferPool : IDisposable
{
    const int Kept = 2;
    readonly List<(uint Id, int Bytes)> free = new();
    readonly List<PixelPackReadback> live = new();

    public PixelPackReadback Start(uint framebuffer, int x, int y, int width, int height)
    {
        var readback = new PixelPackReadback(this, framebuffer, x, y, width, height);
        live.Add(readback);
        return readback;
    }

    /// <summary>Queues the copies still waiting: at the end of each frame, and before a framebuffer they read is drawn again.</summary>
    public void QueueWaiting(uint onlyFramebuffer = 0)
    {
        foreach (var readback in live)
            if (readback.WaitingFramebuffer != 0 && (onlyFramebuffer == 0 || readback.WaitingFramebuffer == onlyFramebuffer))
                readback.Queue();
    }

    public uint Rent(int bytes)
    {
        int i = free.FindIndex(b => b.Bytes == bytes);
        if (i < 0) return GlPixelPack.NewBuffer(bytes);
        var id = free[i].Id;
        free.RemoveAt(i);
        return id;
    }

    public void Return(PixelPackReadback owner, uint id, int bytes)
    {
        live.Remove(owner);
        if (id == 0) return;
        if (free.Count < Kept) free.Add((id, bytes));
        else GlPixelPack.DeleteBuffer(id);
    }

    public void Dispose()
    {
        foreach (var readback in live.ToArray()) readback.Dispose();
        foreach (var (id, _) in free) GlPixelPack.DeleteBuffer(id);
        free.Clear();
    }
}
