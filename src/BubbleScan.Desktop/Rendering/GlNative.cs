using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The one GL call the batch layer does not offer: clearing depth alone (between the camera
/// background and the app's objects). glClear is exported by every system GL library.
/// </summary>
static unsafe class GlNative
{
    const uint DepthBufferBit = 0x100;
    static readonly delegate* unmanaged<uint, void> clear = Load();

    public static bool CanClearDepth => clear != null;

    public static void ClearDepth()
    {
        if (clear != null) clear(DepthBufferBit);
    }

    static delegate* unmanaged<uint, void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        return null;
    }
}
