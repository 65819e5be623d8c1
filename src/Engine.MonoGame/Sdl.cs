using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>The few SDL calls MonoGame does not expose, from the SDL library it ships.</summary>
internal static class Sdl
{
    private const string Lib = "SDL2";
    public const uint WindowMinimized = 0x00000040;

    static Sdl() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        foreach (var candidate in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport(Lib, EntryPoint = "SDL_GetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr GetClipboardText();

    [DllImport(Lib, EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetClipboardTextUtf8(byte[] text);

    /// <summary>Sets the clipboard; 0 on success.</summary>
    internal static int SetClipboardText(string text)
    {
        var utf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, utf8);
        return SetClipboardTextUtf8(utf8);
    }

    private const uint InitVideo = 0x20;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width, Height, RefreshRate;
        public IntPtr DriverData;
    }

    [DllImport(Lib, EntryPoint = "SDL_InitSubSystem", CallingConvention = CallingConvention.Cdecl)]
    private static extern int InitSubSystem(uint flags);

    [DllImport(Lib, EntryPoint = "SDL_GetNumVideoDisplays", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetNumVideoDisplays();

    [DllImport(Lib, EntryPoint = "SDL_GetDesktopDisplayMode", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetDesktopDisplayMode(int displayIndex, out DisplayMode mode);

    /// <summary>The pixels of the largest display, or null without one. Starts the video part of SDL (the window
    /// made after this finds it started; nothing of OpenGL is loaded yet).</summary>
    internal static long? LargestDisplayPixels()
    {
        if (InitSubSystem(InitVideo) != 0) return null;
        long? largest = null;
        for (var i = 0; i < GetNumVideoDisplays(); i++)
            if (GetDesktopDisplayMode(i, out var mode) == 0 && mode.Width > 0 && mode.Height > 0)
                largest = Math.Max(largest ?? 0, (long)mode.Width * mode.Height);
        return largest;
    }

    [DllImport(Lib, EntryPoint = "SDL_free", CallingConvention = CallingConvention.Cdecl)]
    internal static extern void Free(IntPtr memory);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowFlags", CallingConvention = CallingConvention.Cdecl)]
    internal static extern uint GetWindowFlags(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowID", CallingConvention = CallingConvention.Cdecl)]
    internal static extern uint GetWindowID(IntPtr window);

    /// <summary>Called by SDL for every event as it is queued, on the thread that queues it.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Lib, EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    internal static extern void AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(Lib, EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
    internal static extern void DelEventWatch(EventFilter filter, IntPtr userdata);

    // Event kinds and the offsets of the fields read from them (SDL2's event layout).
    internal const uint KeyDown = 0x300, KeyUp = 0x301;
    internal const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    internal const int WindowIdOffset = 8, ButtonOffset = 16, MotionXOffset = 20, MotionYOffset = 24,
        ButtonXOffset = 20, ButtonYOffset = 24, WheelYOffset = 20, WheelDirectionOffset = 24;
    internal const byte ButtonLeft = 1;
    internal const uint WheelFlipped = 1;

    /// <summary>An OpenGL entry point of the window's context (zero when SDL has none).</summary>
    [DllImport(Lib, EntryPoint = "SDL_GL_GetProcAddress", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi, BestFitMapping = false)]
    internal static extern IntPtr GlGetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Whether the window's OpenGL context has an extension (non-zero: yes).</summary>
    [DllImport(Lib, EntryPoint = "SDL_GL_ExtensionSupported", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi, BestFitMapping = false)]
    internal static extern int GlExtensionSupported([MarshalAs(UnmanagedType.LPUTF8Str)] string extension);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct WindowManagerInfo
    {
        public byte Major, Minor, Patch;
        public int Subsystem;
        public IntPtr Display;
        public ulong Window;
        public fixed byte Rest[64];
    }

    private const int SubsystemX11 = 2;

    [DllImport(Lib, EntryPoint = "SDL_GetWindowWMInfo", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowWMInfo(IntPtr window, ref WindowManagerInfo info);

    /// <summary>The X display connection and window behind the SDL window, or null when it is not an X window.</summary>
    internal static (IntPtr Display, ulong Window)? X11Window(IntPtr window)
    {
        var info = new WindowManagerInfo { Major = 2 };
        return GetWindowWMInfo(window, ref info) != 0 && info.Subsystem == SubsystemX11 ? (info.Display, info.Window) : null;
    }

    [DllImport(Lib, EntryPoint = "SDL_GetError", CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr GetError();

    public static string LastError()
    {
        try { return Marshal.PtrToStringUTF8(GetError()) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }
}

/// <summary>
/// The system clipboard through SDL. It needs the window's SDL video system to be up, so it is made
/// by the desktop host; a failing call reads as an empty clipboard and is logged once.
/// </summary>
public sealed class SdlClipboard : Engine.UI.IClipboard
{
    private bool _warned;

    public string GetText()
    {
        try
        {
            var p = Sdl.GetClipboardText();
            if (p == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(p) ?? ""; }
            finally { Sdl.Free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            WarnOnce(e.Message);
            return "";
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            // SDL takes a C string: text after a NUL would be cut anyway, so cut it here.
            var nul = text.IndexOf('\0');
            if (nul >= 0) text = text[..nul];
            if (Sdl.SetClipboardText(text) != 0) WarnOnce(Sdl.LastError());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            WarnOnce(e.Message);
        }
    }

    private void WarnOnce(string why)
    {
        if (_warned) return;
        _warned = true;
        Log.Warn($"the clipboard is not available: {why}");
    }
}
