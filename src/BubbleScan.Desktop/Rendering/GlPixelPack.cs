/*
 * Reads framebuffer pixels back to the CPU without stalling the frame. NewBuffer makes the
 * storage, ReadInto queues the copy, and Fence marks the point in the command stream after it. The
 * caller then polls HasPassed or blocks in Wait, and CopyRgbOut fetches the pixels once the fence
 * has passed. Buffers and fences belong to the caller, who releases them with DeleteBuffer and
 * DeleteFence. The calls need a current GL context, and Available must be true before they are
 * used.
 */
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The GL calls of read-backs that do not wait: pixel-pack buffers, fences and buffer mapping. Each
/// call leaves the bindings it touched as it found them, so the batch layer's state stays right.
/// </summary>
static unsafe class GlPixelPack
{
    const uint PixelPackBuffer = 0x88EB, PixelPackBufferBinding = 0x88ED, StreamRead = 0x88E1;
    const uint ReadFramebuffer = 0x8CA8, ReadFramebufferBinding = 0x8CAA;
    const uint Rgba = 0x1908, UnsignedByte = 0x1401, MapReadBit = 0x0001;
    const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 0x1, SyncStatus = 0x9114, Signaled = 0x9119;
    const uint AlreadySignaled = 0x911A, ConditionSatisfied = 0x911C, WaitFailed = 0x911D;
    /// <summary>
    /// In nanoseconds, the unit glClientWaitSync takes; it bounds one call in Wait, not the whole
    /// wait.
    /// </summary>
    const ulong OneSecond = 1_000_000_000;

    /// <summary>
    /// Static fields initialise in textual order, so these pointers must stay above Available,
    /// which would otherwise see nulls and be false.
    /// </summary>
    static readonly delegate* unmanaged<int, uint*, void> genBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glGenBuffers");
    static readonly delegate* unmanaged<int, uint*, void> deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glDeleteBuffers");
    static readonly delegate* unmanaged<uint, uint, void> bindBuffer = (delegate* unmanaged<uint, uint, void>)GlNative.Load("glBindBuffer");
    static readonly delegate* unmanaged<uint, nint, void*, uint, void> bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)GlNative.Load("glBufferData");
    static readonly delegate* unmanaged<uint, nint, nint, uint, void*> mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)GlNative.Load("glMapBufferRange");
    static readonly delegate* unmanaged<uint, byte> unmapBuffer = (delegate* unmanaged<uint, byte>)GlNative.Load("glUnmapBuffer");
    static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlNative.Load("glBindFramebuffer");
    static readonly delegate* unmanaged<uint, int*, void> getIntegerv = (delegate* unmanaged<uint, int*, void>)GlNative.Load("glGetIntegerv");
    static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlNative.Load("glReadPixels");
    static readonly delegate* unmanaged<uint, uint, nint> fenceSync = (delegate* unmanaged<uint, uint, nint>)GlNative.Load("glFenceSync");
    static readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)GlNative.Load("glClientWaitSync");
    static readonly delegate* unmanaged<nint, uint, int, int*, int*, void> getSynciv = (delegate* unmanaged<nint, uint, int, int*, int*, void>)GlNative.Load("glGetSynciv");
    static readonly delegate* unmanaged<nint, void> deleteSync = (delegate* unmanaged<nint, void>)GlNative.Load("glDeleteSync");

    /// <summary>Whether the GL library has every call a read-back needs (GL 3.2 and later have).</summary>
    public static readonly bool Available = genBuffers != null && deleteBuffers != null && bindBuffer != null && bufferData != null
        && mapBufferRange != null && unmapBuffer != null && bindFramebuffer != null && getIntegerv != null
        && readPixels != null && fenceSync != null && clientWaitSync != null && getSynciv != null && deleteSync != null;

    /// <summary>
    /// ReadInto writes four bytes a pixel, so a 640 × 480 read-back needs 1,228,800 bytes here.
    /// </summary>
    public static uint NewBuffer(int bytes)
    {
        uint id = 0;
        genBuffers(1, &id);
        int previous = Get(PixelPackBufferBinding);
        bindBuffer(PixelPackBuffer, id);
        // Null data reserves the storage without filling it; the contents are undefined until a
        // read-back lands.
        bufferData(PixelPackBuffer, bytes, null, StreamRead);
        bindBuffer(PixelPackBuffer, (uint)previous);
        return id;
    }

    public static void DeleteBuffer(uint id) => deleteBuffers(1, &id);

    /// <summary>Queues a copy of a rectangle of a framebuffer's colour, as RGBA rows, into a buffer.</summary>
    public static void ReadInto(uint buffer, uint framebuffer, int x, int y, int width, int height)
    {
        // Only the read binding is saved and changed, so the framebuffer being drawn to stays
        // bound.
        int readFramebuffer = Get(ReadFramebufferBinding), packBuffer = Get(PixelPackBufferBinding);
        bindFramebuffer(ReadFramebuffer, framebuffer);
        bindBuffer(PixelPackBuffer, buffer);
        // With a pack buffer bound, the last argument is an offset into it: null means byte 0.
        // Binding the buffer first is what keeps this from being a write to client memory.
        readPixels(x, y, width, height, Rgba, UnsignedByte, null);
        bindBuffer(PixelPackBuffer, (uint)packBuffer);
        bindFramebuffer(ReadFramebuffer, (uint)readFramebuffer);
    }

    /// <summary>A fence after everything queued so far, sent on its way so that it can pass without a later flush.</summary>
    public static nint Fence()
    {
        var fence = fenceSync(SyncGpuCommandsComplete, 0);
        // HasPassed only queries the fence and flushes nothing, so polling an unflushed one might
        // never see it signal.
        GlNative.Flush();
        return fence;
    }

    public static bool HasPassed(nint fence)
    {
        // Zero means no fence, so there is nothing to wait for.
        if (fence == 0) return true;
        int status = 0, length = 0;
        getSynciv(fence, SyncStatus, 1, &length, &status);
        return status == Signaled;
    }

    public static void Wait(nint fence)
    {
        if (fence == 0) return;
        while (true)
        {
            // A timeout matches neither test below and loops again: a copy taking 2.5 seconds
            // returns from the third call.
            uint result = clientWaitSync(fence, SyncFlushCommandsBit, OneSecond);
            if (result is AlreadySignaled or ConditionSatisfied) return;
            if (result == WaitFailed) throw new InvalidOperationException("waiting for the GPU's read-back failed");
        }
    }

    /// <summary>
    /// Neither HasPassed nor Wait releases the fence, so it still needs this call afterwards.
    /// </summary>
    public static void DeleteFence(nint fence)
    {
        if (fence != 0) deleteSync(fence);
    }

    /// <summary>Copies RGBA pixels out of a buffer as RGB, through a read-only mapping.</summary>
    public static void CopyRgbOut(uint buffer, Span<byte> rgb)
    {
        // Three bytes out for four in: a 300-byte span is 100 pixels, so 400 bytes are mapped.
        int previous = Get(PixelPackBufferBinding), bytes = rgb.Length / 3 * 4;
        bindBuffer(PixelPackBuffer, buffer);
        try
        {
            // Mapping blocks while the GPU is still writing the buffer, hence the fence
            // beforehand.
            var mapped = mapBufferRange(PixelPackBuffer, 0, bytes, MapReadBit);
            if (mapped == null) throw new InvalidOperationException("the read-back buffer could not be mapped");
            // The source span points straight into the mapping and is valid only until the unmap.
            Image.DropAlpha(new ReadOnlySpan<byte>(mapped, bytes), rgb);
            unmapBuffer(PixelPackBuffer);
        }
        finally
        {
            bindBuffer(PixelPackBuffer, (uint)previous);
        }
    }

    /// <summary>
    /// For single-valued state only: glGetIntegerv writes every component of a parameter, and there
    /// is room for one.
    /// </summary>
    static int Get(uint parameter)
    {
        int value = 0;
        getIntegerv(parameter, &value);
        return value;
    }
}
