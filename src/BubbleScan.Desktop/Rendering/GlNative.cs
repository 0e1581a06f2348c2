using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The GL calls the batch layer does not offer: clearing depth alone (between the camera
/// background and the app's objects), waiting for the GPU (to time the 3D part apart from
/// what follows), the largest texture side, texture levels defined and filled piece by piece
/// (big textures go up over several frames), and triangles drawn through 32-bit indices. All are exported by every system GL library.
/// </summary>
static unsafe class GlNative
{
    const uint DepthBufferBit = 0x100;
    const uint MaxTextureSizeParameter = 0x0D33;
    // A side every GL driver of the last fifteen years takes; the figure when the library cannot be asked.
    const int GuaranteedTextureSize = 2048;
    static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)Load("glClear");
    static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)Load("glFinish");
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Load("glFlush");
    static readonly delegate* unmanaged<uint, int*, void> getIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");
    static readonly delegate* unmanaged<uint, uint, void> bindTexture = (delegate* unmanaged<uint, uint, void>)Load("glBindTexture");
    static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexImage2D");
    static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexSubImage2D");
    static readonly delegate* unmanaged<uint, int, uint, void*, void> drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Load("glDrawElements");
    static readonly delegate* unmanaged<uint, int, uint, void*, int, void> drawElementsInstanced =
        (delegate* unmanaged<uint, int, uint, void*, int, void>)Load("glDrawElementsInstanced");
    static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindFramebuffer");
    static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Load("glReadPixels");
    const uint ReadFramebuffer = 0x8CA8, ReadFramebufferBinding = 0x8CAA;
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401, Triangles = 0x0004, UnsignedInt = 0x1405;

    /// <summary>Draws the bound vertex array's triangles through its 32-bit element buffer, once or per instance.</summary>
    public static void DrawWideElements(int count, int instances = 1)
    {
        if (instances == 1) drawElements(Triangles, count, UnsignedInt, null);
        else drawElementsInstanced(Triangles, count, UnsignedInt, null, instances);
    }

    /// <summary>Gives RGBA level <paramref name="level"/> of a texture its size, contents undefined until filled.</summary>
    public static void DefineLevel(uint texture, int level, int width, int height)
    {
        bindTexture(Texture2D, texture);
        texImage2D(Texture2D, level, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, null);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Fills rows [<paramref name="row"/>, + <paramref name="rows"/>) of an RGBA level from tightly packed texels.</summary>
    public static void FillRows(uint texture, int level, int row, int width, int rows, void* texels)
    {
        bindTexture(Texture2D, texture);
        texSubImage2D(Texture2D, level, 0, row, width, rows, Rgba, UnsignedByte, texels);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Reads RGBA pixels of the window's frame being drawn, bottom row first, as GL keeps them.</summary>
    public static void ReadWindow(int x, int y, int width, int height, byte* rgba)
    {
        int bound = 0;
        getIntegerv(ReadFramebufferBinding, &bound);
        bindFramebuffer(ReadFramebuffer, 0);
        readPixels(x, y, width, height, Rgba, UnsignedByte, rgba);
        bindFramebuffer(ReadFramebuffer, (uint)bound);
    }

    /// <summary>GL_MAX_TEXTURE_SIZE of the current context.</summary>
    public static int MaxTextureSize()
    {
        if (getIntegerv == null) return GuaranteedTextureSize;
        int size = 0;
        getIntegerv(MaxTextureSizeParameter, &size);
        return size > 0 ? size : GuaranteedTextureSize;
    }

    public static bool CanClearDepth => clear != null;

    public static void ClearDepth()
    {
        if (clear != null) clear(DepthBufferBit);
    }

    /// <summary>Sends what is queued on its way, so a software rasteriser starts on it while the frame goes on.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>Blocks until every queued GL command has been carried out.</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }

    internal static void* Load(string function)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn))
                return (void*)fn;
        return null;
    }
}
