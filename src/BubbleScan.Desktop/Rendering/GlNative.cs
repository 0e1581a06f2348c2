using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The GL calls the batch layer does not offer: clearing depth alone (between the camera
/// background and the app's objects), and waiting for the GPU (to time the 3D part apart from
/// what follows). Both are exported by every system GL library.
/// </summary>
static unsafe class GlNative
{
    const uint DepthBufferBit = 0x100;
    static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)Load("glClear");
    static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)Load("glFinish");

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

    static void* Load(string function)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn))
                return (void*)fn;
        return null;
    }
}
