using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>
/// How many worker threads the software rasteriser of the common open-source OpenGL stack runs. Left alone it
/// starts one per core, and every target it finishes wakes all of them: on a machine with many cores most
/// wake for a share too small to pay for the waking, and a frame costs more processor time than it needs.
/// Before the window is made (the driver reads the number once, when it starts), the program asks for as
/// many as the largest window this display can hold needs to keep its frame rate, one per
/// <see cref="PixelsPerThread"/> pixels, unless the player set the number. Other drivers ignore it.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Pixels of a window one thread keeps at 60 frames a second with room to spare: the lobby over the
    /// blurred game in a 1280x1000 window took 10 ms of its 16.7 on five threads (and the busiest board 6 ms).</summary>
    public const int PixelsPerThread = 250_000;

    /// <summary>The threads for a display of <paramref name="pixels"/> pixels on <paramref name="cores"/> cores.</summary>
    public static int For(long pixels, int cores)
        => (int)Math.Clamp((pixels + PixelsPerThread - 1) / PixelsPerThread, 2, Math.Max(2, cores));

    /// <summary>Sets the number for this process from the largest display's size; false when it was left alone (set
    /// already, not Linux, or no display to measure).</summary>
    public static bool Choose()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return false;
        try
        {
            if (Sdl.LargestDisplayPixels() is not { } pixels) return false;
            var threads = For(pixels, Environment.ProcessorCount);
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            return setenv(Variable, threads.ToString(CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "setenv", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);
}
