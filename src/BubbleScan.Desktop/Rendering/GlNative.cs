using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The GL calls the batch layer does not offer: clearing depth alone (between the camera
/// background and the app's objects), waiting for the GPU (to time the 3D part apart from
/// what follows) and the largest texture side. All are exported by every system GL library.
/// </summary>
static unsafe class GlNative
{
    const uint DepthBufferBit = 0x100;
    const uint MaxTextureSizeParameter = 0x0D33;
    // A side every GL driver of the last fifteen years takes; the figure when the library cannot be asked.
    const int GuaranteedTextureSize = 2048;
    static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)Load("glClear");
    static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)Load("glFinish");
    static readonly delegate* unmanaged<uint, int*, void> getIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");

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
