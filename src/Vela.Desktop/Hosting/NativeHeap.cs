using System.Runtime.InteropServices;

namespace Vela.Desktop.Hosting;

/// <summary>
/// Keeps the C heap from holding on to freed megabytes. glibc raises its mmap threshold each time a large block
/// is freed, so later blocks of that size (a font face, a decoded picture, an atlas image) come from the heap and
/// stay resident after they are freed; a fixed threshold gives every such block back to the system when freed.
/// Few arenas, so freed pages are shared out again rather than kept per thread.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int Threshold = 128 * 1024; // glibc's starting value
    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int Arenas = 2;

    /// <summary>Call first thing, before the large allocations of start-up. Does nothing off glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(MmapThreshold, Threshold);
            // Every thread that mallocs under contention gets an arena of its own (up to eight per core), and
            // each keeps its freed pages; the app's threads mostly wait, so two arenas are plenty.
            _ = MallOpt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
