using System.Runtime.InteropServices;

namespace ORVEL.Desktop;

/// <summary>
/// The C library's allocator under the runtime, the graphics driver, the sound library and the database. Left
/// alone, the GNU allocator gives every thread that allocates while another holds a lock a heap of its own (up
/// to eight per core), and memory freed in one of them stays with it: with the thread pool, the local server
/// and the software rasteriser's threads, the resident set grows by megabytes that are free but never reused.
/// Two heaps are enough for this program. Nothing is done where the library is not the GNU one.
/// </summary>
internal static class NativeHeap
{
    /// <summary>The allocator's setting for the most heaps (M_ARENA_MAX in malloc.h).</summary>
    private const int ArenaMax = -8;

    /// <summary>How many heaps the allocator may keep; set before the program starts its threads.</summary>
    public const int Arenas = 2;

    /// <summary>Limits the allocator's heaps; false where that is not possible (not Linux, or another C library).</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(ArenaMax, Arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Gives the allocator's free pages back to the system (all of its heaps); false where not possible.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return malloc_trim(0) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim", CallingConvention = CallingConvention.Cdecl)]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc.so.6", EntryPoint = "mallopt", CallingConvention = CallingConvention.Cdecl)]
    private static extern int mallopt(int param, int value);
}
