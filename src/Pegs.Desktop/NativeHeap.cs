using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>
/// How glibc's malloc keeps the window's native memory: raylib's images and batches, Mesa's
/// textures, buffers and compiled shaders, SQLite's pages. Left to itself, glibc gives each thread
/// that allocates an arena of its own. The launch's short-lived blocks (each font atlas on its way
/// to one byte a pixel, each glyph's bitmap, made on the rasteriser threads) then stay behind in
/// those threads' arenas, free but resident for the whole run, where nothing else allocates again:
/// some 11 MiB of the window's peak memory on a full board. With one arena for the process, the
/// blocks those threads free are what the main thread's later blocks are cut from.
/// glibc's other knob for this, a fixed threshold for mapping big blocks apart, is left alone:
/// fixed at any size, the frames then map and unmap blocks of their own every frame (over a
/// thousand page faults a frame, twice the system time).
/// </summary>
internal static unsafe class NativeHeap
{
    // glibc's mallopt parameter M_ARENA_MAX (malloc.h).
    private const int ArenaMax = -8;

    /// <summary>
    /// Sets the heap up as above; called before the window's threads start. False, with nothing
    /// changed, where the C library is not glibc (no mallopt): the game runs the same there.
    /// </summary>
    public static bool KeepCompact()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // mallopt returns 1 on success.
        return mallopt(ArenaMax, 1) == 1;
    }
}
