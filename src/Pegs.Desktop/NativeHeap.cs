using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>
/// How glibc's allocator hands memory back, set before the window opens. By default it raises its
/// threshold for giving a large block its own mapping to the size of every such block freed, up to
/// 32 MB; after the first font atlas or texture is freed, the atlases, textures and GL buffers
/// allocated after it come from the heap instead, and what they leave when freed stays resident
/// for the whole run. Holding both thresholds at glibc's starting value keeps a large block in a
/// mapping of its own that goes back when freed. Nothing else changes: the same allocations, the
/// same frames.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's option numbers (malloc.h).
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    // glibc's starting value for both.
    private const int ThresholdBytes = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>Sets the thresholds where the C library is glibc; elsewhere does nothing.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, ThresholdBytes);
            MallOpt(TrimThreshold, ThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without mallopt keeps its own ways.
        }
    }
}
