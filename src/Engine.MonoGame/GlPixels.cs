using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>Reads the bound target's pixels with the OpenGL call itself, into a buffer the caller keeps.</summary>
internal static class GlPixels
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ReadPixels(int x, int y, int width, int height, int format, int type, [Out] byte[] pixels);

    private static ReadPixels? _read;
    private static bool _looked;

    /// <summary>Reads <paramref name="width"/> x <paramref name="height"/> RGBA pixels from the bottom-left corner of
    /// what is bound (rows from the bottom up); false when the call is not there (the caller reads another way).</summary>
    public static bool Read(int width, int height, byte[] into) => Read(0, 0, width, height, into);

    /// <summary>Reads <paramref name="width"/> x <paramref name="height"/> RGBA pixels from (<paramref name="x"/>,
    /// <paramref name="y"/>) of what is bound, counted from its bottom-left corner in the target's own rows (a render
    /// target's first row is its picture's top one), to the start of <paramref name="into"/>.</summary>
    public static bool Read(int x, int y, int width, int height, byte[] into)
    {
        if (into.Length < width * height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(into));
        if (!_looked)
        {
            _looked = true;
            var address = Sdl.GlGetProcAddress("glReadPixels");
            if (address != IntPtr.Zero) _read = Marshal.GetDelegateForFunctionPointer<ReadPixels>(address);
        }
        if (_read is null) return false;
        _read(x, y, width, height, Rgba, UnsignedByte, into);
        return true;
    }
}
