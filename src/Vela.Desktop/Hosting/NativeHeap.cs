using System.Runtime.InteropServices;

namespace Vela.Desktop.Hosting;

/// <summary>
/// Keeps the C heap from holding on to freed megabytes. glibc raises its mmap threshold each time a large block
/// is freed, so later blocks of that size (a font face, a decoded picture, an atlas image) come from the heap and
/// stay resident after they are freed; a fixed threshold gives every such block back to the system when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int Threshold = 128 * 1024; // glibc's starting value

    /// <summary>Call first thing, before the large allocations of start-up. Does nothing off glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(MmapThreshold, Threshold); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
