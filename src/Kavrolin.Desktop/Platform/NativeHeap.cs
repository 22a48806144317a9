using System.Runtime.InteropServices;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The C library's allocator on Linux (glibc), which the native libraries (Skia, Mesa, fontconfig)
/// allocate from. By default every thread that allocates at the same time as another gets an arena
/// of its own, and each arena keeps what was freed in it; the game's worker threads rasterise a
/// scene's pictures once and then rest, so their arenas would hold that memory for nothing.
/// </summary>
static class NativeHeap
{
    const int ArenaMax = -8; // M_ARENA_MAX

    [DllImport("libc", EntryPoint = "mallopt")] static extern int MallOpt(int param, int value);
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    /// <summary>At most two arenas: before any other thread starts allocating.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the free memory of every arena back to the system (after a scene was made).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
