using System.Runtime.InteropServices;
using Engine.Device;

namespace Engine.MonoGame;

/// <summary>
/// What the desktop backend tells the engine about its graphics device once the window's OpenGL
/// context is current: the device type, and the graphics memory where the driver says (Mesa's
/// renderer query, or the memory-info extension of the other common desktop driver); 0 otherwise.
/// </summary>
internal static class GraphicsFacts
{
    public const string DeviceType = "OpenGLCore";

    private const int GlVendor = 0x1F00;
    private const int GlxRendererVideoMemory = 0x8187;      // in MB
    private const int GlDedicatedVideoMemoryNvx = 0x9047;   // in KB

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetString(int name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryRendererInteger(int attribute, out uint value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetIntegerv(int name, out int value);

    public static void Report()
    {
        DeviceInfo.GraphicsDeviceType = DeviceType;
        DeviceInfo.GraphicsMemorySize = MemoryMb();
    }

    /// <summary>Whether the device is one of the software rasterisers of the common open-source driver stack.</summary>
    public static bool IsSoftwareRasteriser(string deviceName)
        => deviceName.StartsWith("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || deviceName.StartsWith("softpipe", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    private static int MemoryMb()
    {
        try
        {
            var vendor = Call<GetString>("glGetString") is { } getString ? Marshal.PtrToStringUTF8(getString(GlVendor)) ?? "" : "";
            // Mesa's GLX has had the renderer query for a decade; asking a driver that lacks it
            // through a looked-up address would not be safe, so only Mesa is asked.
            if (vendor.Contains("Mesa", StringComparison.OrdinalIgnoreCase)
                && Call<QueryRendererInteger>("glXQueryCurrentRendererIntegerMESA") is { } query
                && query(GlxRendererVideoMemory, out var mb) != 0)
                return (int)Math.Min(mb, int.MaxValue);
            if (Sdl.GlExtensionSupported("GL_NVX_gpu_memory_info") != 0 && Call<GetIntegerv>("glGetIntegerv") is { } getInteger)
            {
                getInteger(GlDedicatedVideoMemoryNvx, out var kb);
                return Math.Max(0, kb / 1024);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Warn($"the graphics memory could not be read: {e.Message}");
        }
        return 0;
    }

    private static T? Call<T>(string name) where T : Delegate
    {
        var address = Sdl.GlGetProcAddress(name);
        return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(address);
    }
}
