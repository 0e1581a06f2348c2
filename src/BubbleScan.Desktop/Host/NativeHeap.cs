using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// The C heap that software GL draws through. By default the C library hands freed memory at the
/// top of its heap back to the system, so the next big drawing faults it in again page by page:
/// tens of milliseconds in the first frame after a lull. Kept instead, memory once used for a big
/// mesh's triangles is ready the next time, at the price of a process that stays at its peak size.
/// Blocks of 32 MB and more are still mapped apart and returned when freed.
/// </summary>
static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3;
    const int KeepUpTo = 1 << 30, MapApartFrom = 32 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Keeps freed memory in the heap; does nothing where the C library is not glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Both set, as setting either stops glibc's own adjustment of the two.
            MallOpt(MmapThreshold, MapApartFrom);
            MallOpt(TrimThreshold, KeepUpTo);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
