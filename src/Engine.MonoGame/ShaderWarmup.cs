using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// On a software rasteriser, compiles the pixel and vertex code the renderer's first screens draw with on a worker
/// thread, in an OpenGL context of its own, as soon as the window's device exists. The rasteriser compiles that code
/// on the drawing thread the first time each combination of program, blend, sampling, target and picture shape is
/// drawn (some 30 ms each) and keeps it in its on-disk cache; compiled here first, the window's own draws find it
/// there. Done once per driver: a marker file says which driver's cache holds it. Any failure leaves the start as it
/// was (the window compiles what it needs as before).
/// </summary>
internal static unsafe class ShaderWarmup
{
    /// <summary>What a draw of the renderer is made of, as far as the rasteriser's compiled code depends on it.</summary>
    internal enum Program { Triangles, Sprites }
    internal enum Blend { Alpha, Opaque }
    internal enum Sampling { Point, Linear }
    internal enum Target { Window, Picture }
    internal enum Shape { Single, Other }

    internal readonly record struct Combination(Program Program, Blend Blend, Sampling Sampling, Target Target, Shape Shape);

    /// <summary>The combinations the start screen, the intro and the lobby draw, in the order they first draw them.</summary>
    internal static readonly Combination[] FirstScreens =
    [
        new(Program.Triangles, Blend.Alpha, Sampling.Point, Target.Window, Shape.Single),        // plain colours
        new(Program.Triangles, Blend.Alpha, Sampling.Linear, Target.Window, Shape.Other),        // pictures
        new(Program.Triangles, Blend.Alpha, Sampling.Point, Target.Picture, Shape.Single),       // the same behind a blur
        new(Program.Triangles, Blend.Alpha, Sampling.Linear, Target.Picture, Shape.Other),
        new(Program.Sprites, Blend.Opaque, Sampling.Linear, Target.Window, Shape.Other),         // a blurred picture laid
        new(Program.Sprites, Blend.Opaque, Sampling.Point, Target.Window, Shape.Other),          // a kept frame laid
    ];

    private static Task? _running;

    /// <summary>
    /// Starts the warm-up unless <paramref name="markerPath"/> already names this driver. Call on the thread whose
    /// OpenGL context is current, right after the device is made; <paramref name="triangles"/> is the effect the
    /// renderer's triangles draw with (its pictures laid whole go through the graphics library's sprite effect).
    /// </summary>
    public static void Start(GraphicsDevice device, IntPtr sdlWindow, Effect triangles, string? markerPath)
    {
        if (markerPath is null || _running is not null) return;
        try
        {
            var driver = Gl.Text(Gl.Version) + " / " + Gl.Text(Gl.Renderer);
            if (File.Exists(markerPath) && File.ReadAllText(markerPath) == driver) return;
            var visual = WindowVisual(sdlWindow);
            if (visual == 0) return;
            using var sprite = new SpriteEffect(device);
            if (SourcesOf(triangles.Techniques["BasicEffect_Texture_VertexColor_NoFog"] ?? triangles.CurrentTechnique) is not { } triangleCode
                || SourcesOf(sprite.CurrentTechnique) is not { } spriteCode) return;
            (string, string)[] programs = [triangleCode, spriteCode];
            _running = Task.Factory.StartNew(() => Run(visual, programs, driver, markerPath), TaskCreationOptions.LongRunning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or MissingFieldException)
        {
            Log.Info($"shader warm-up not started: {e.Message}");
        }
    }

    /// <summary>Waits a little for a warm-up still running (the window is closing: the driver must not be torn down under it).</summary>
    public static void Finish()
    {
        try { _running?.Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
    }

    private static (string Vertex, string Pixel)? SourcesOf(EffectTechnique? technique)
    {
        var pass = technique?.Passes.FirstOrDefault();
        if (pass is null) return null;
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        var vertex = typeof(EffectPass).GetField("_vertexShader", Private)?.GetValue(pass);
        var pixel = typeof(EffectPass).GetField("_pixelShader", Private)?.GetValue(pass);
        var code = vertex?.GetType().GetField("_glslCode", Private);
        return code?.GetValue(vertex) is string v && code.GetValue(pixel) is string p ? (v, p) : null;
    }

    private static void Run(ulong visual, (string Vertex, string Pixel)[] programs, string driver, string markerPath)
    {
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (!Compile(visual, programs, driver)) return;
            Log.Info($"shader warm-up: the first screens' shaders compiled ahead in {clock.ElapsedMilliseconds} ms");
            Directory.CreateDirectory(Path.GetDirectoryName(markerPath)!);
            var part = markerPath + "." + Environment.ProcessId + ".part";
            File.WriteAllText(part, driver);
            File.Move(part, markerPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"shader warm-up stopped: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Exception(e, "shader warm-up");
        }
    }

    // ---- X11 and GLX: an unmapped window of the main window's visual on a connection of our own ----

    private const string X11 = "libX11.so.6";
    private const string Glx = "libGL.so.1";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern ulong XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] private static extern IntPtr XGetVisualInfo(IntPtr display, long mask, byte* template, out int count);
    [DllImport(X11)] private static extern ulong XCreateColormap(IntPtr display, ulong window, IntPtr visual, int alloc);
    [DllImport(X11)] private static extern int XFreeColormap(IntPtr display, ulong colormap);
    [DllImport(X11)]
    private static extern ulong XCreateWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height,
        uint border, int depth, uint windowClass, IntPtr visual, ulong mask, byte* attributes);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [DllImport(X11)] private static extern ulong XVisualIDFromVisual(IntPtr visual);
    [DllImport(Glx)] private static extern IntPtr glXCreateContext(IntPtr display, IntPtr visualInfo, IntPtr share, int direct);
    [DllImport(Glx)] private static extern int glXMakeCurrent(IntPtr display, ulong drawable, IntPtr context);
    [DllImport(Glx)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);

    /// <summary>The X visual of the window, or 0 when it is not an X window.</summary>
    private static ulong WindowVisual(IntPtr sdlWindow)
    {
        if (Sdl.X11Window(sdlWindow) is not { } x) return 0;
        var attributes = stackalloc byte[256];
        if (XGetWindowAttributes(x.Display, x.Window, attributes) == 0) return 0;
        return XVisualIDFromVisual(*(IntPtr*)(attributes + 24));
    }

    private static bool Compile(ulong visualId, (string Vertex, string Pixel)[] programs, string driver)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        ulong colormap = 0, window = 0;
        IntPtr info = IntPtr.Zero, context = IntPtr.Zero;
        try
        {
            var template = stackalloc byte[64];
            new Span<byte>(template, 64).Clear();
            *(ulong*)(template + 8) = visualId;
            info = XGetVisualInfo(display, 1, template, out var count);
            if (info == IntPtr.Zero || count == 0) return false;
            var visual = *(IntPtr*)info;
            var depth = *(int*)((byte*)info + 20);
            var root = XRootWindow(display, XDefaultScreen(display));
            colormap = XCreateColormap(display, root, visual, 0);
            var attributes = stackalloc byte[112];
            new Span<byte>(attributes, 112).Clear();
            *(ulong*)(attributes + 96) = colormap;
            window = XCreateWindow(display, root, 0, 0, 16, 16, 0, depth, 1, visual, (1 << 3) | (1 << 13), attributes);
            context = glXCreateContext(display, info, IntPtr.Zero, 1);
            if (window == 0 || context == IntPtr.Zero || glXMakeCurrent(display, window, context) == 0) return false;
            try
            {
                // The same driver as the window's, or the warm-up would fill another driver's cache.
                if (Gl.Text(Gl.Version) + " / " + Gl.Text(Gl.Renderer) != driver) return false;
                return Draw(programs);
            }
            finally { _ = glXMakeCurrent(display, 0, IntPtr.Zero); }
        }
        finally
        {
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            if (window != 0) _ = XDestroyWindow(display, window);
            if (colormap != 0) _ = XFreeColormap(display, colormap);
            if (info != IntPtr.Zero) _ = XFree(info);
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Draws one triangle with no area for each combination: the rasteriser compiles its code for the
    /// state, and nothing is drawn.</summary>
    private static bool Draw((string Vertex, string Pixel)[] programs)
    {
        var linked = new uint[programs.Length];
        for (var i = 0; i < programs.Length; i++)
            if ((linked[i] = Gl.Link(programs[i].Vertex, programs[i].Pixel)) == 0) return false;

        // Pictures as the renderer makes them: RGBA bytes, one level; a window-sized picture as a target.
        var single = Gl.Picture(1, 1);
        var other = Gl.Picture(3, 3);
        var target = Gl.Picture(3, 3);
        var framebuffer = Gl.Framebuffer(target);
        if (framebuffer == 0) return false;

        var vertices = (byte*)NativeMemory.AllocZeroed(3 * 24);
        var indices = stackalloc ushort[] { 0, 1, 2 };
        try
        {
            Gl.Disable(Gl.Dither);
            Gl.DepthMask(0);
            Gl.Enable(Gl.ScissorTest);
            Gl.Scissor(0, 0, 3, 3);
            Gl.VertexAttribPointer(0, 3, Gl.Float, 0, 24, vertices);
            Gl.VertexAttribPointer(1, 4, Gl.UnsignedByte, 1, 24, vertices + 12);
            Gl.VertexAttribPointer(2, 2, Gl.Float, 0, 24, vertices + 16);
            for (uint a = 0; a < 3; a++) Gl.EnableVertexAttribArray(a);
            foreach (var c in FirstScreens)
            {
                Gl.BindFramebuffer(Gl.FramebufferTarget, c.Target == Target.Picture ? framebuffer : 0);
                Gl.UseProgram(linked[(int)c.Program]);
                var picture = c.Shape == Shape.Single ? single : other;
                Gl.ActiveTexture(Gl.Texture0);
                Gl.BindTexture(Gl.Texture2D, picture);
                var filter = c.Sampling == Sampling.Point ? Gl.Nearest : Gl.Linear;
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, filter);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, filter);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
                if (c.Blend == Blend.Alpha)
                {
                    Gl.Enable(Gl.BlendCap);
                    Gl.BlendFuncSeparate(Gl.One, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
                }
                else
                {
                    Gl.Disable(Gl.BlendCap);
                    Gl.BlendFuncSeparate(Gl.One, Gl.Zero, Gl.One, Gl.Zero);
                }
                Gl.DrawElements(Gl.Triangles, 3, Gl.UnsignedShort, indices);
            }
            Gl.Finish();
            return true;
        }
        finally
        {
            NativeMemory.Free(vertices);
        }
    }

    /// <summary>The OpenGL calls the warm-up makes, through the context's own entry points.</summary>
    private static class Gl
    {
        public const int Version = 0x1F02, Renderer = 0x1F01;
        public const int Dither = 0x0BD0, ScissorTest = 0x0C11, BlendCap = 0x0BE2;
        public const int Float = 0x1406, UnsignedByte = 0x1401, UnsignedShort = 0x1403, Triangles = 4;
        public const int FramebufferTarget = 0x8D40, ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
        public const int Texture0 = 0x84C0, Texture2D = 0x0DE1, Rgba = 0x1908;
        public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
        public const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F;
        public const int One = 1, Zero = 0, OneMinusSrcAlpha = 0x0303;
        private const int VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82;

        // OpenGL entry points do not depend on the context, so the window's loader serves this thread's context too.
        private static IntPtr F(string name)
        {
            var f = Sdl.GlGetProcAddress(name);
            return f != IntPtr.Zero ? f : throw new EntryPointNotFoundException(name);
        }

        public static string Text(int name) => Marshal.PtrToStringAnsi(((delegate* unmanaged<int, IntPtr>)F("glGetString"))(name)) ?? "";
        public static void Enable(int cap) => ((delegate* unmanaged<int, void>)F("glEnable"))(cap);
        public static void Disable(int cap) => ((delegate* unmanaged<int, void>)F("glDisable"))(cap);
        public static void DepthMask(byte on) => ((delegate* unmanaged<byte, void>)F("glDepthMask"))(on);
        public static void Scissor(int x, int y, int w, int h) => ((delegate* unmanaged<int, int, int, int, void>)F("glScissor"))(x, y, w, h);
        public static void VertexAttribPointer(uint index, int size, int type, byte normalized, int stride, void* pointer)
            => ((delegate* unmanaged<uint, int, int, byte, int, void*, void>)F("glVertexAttribPointer"))(index, size, type, normalized, stride, pointer);
        public static void EnableVertexAttribArray(uint index) => ((delegate* unmanaged<uint, void>)F("glEnableVertexAttribArray"))(index);
        public static void BindFramebuffer(int target, uint framebuffer) => ((delegate* unmanaged<int, uint, void>)F("glBindFramebuffer"))(target, framebuffer);
        public static void UseProgram(uint program) => ((delegate* unmanaged<uint, void>)F("glUseProgram"))(program);
        public static void ActiveTexture(int unit) => ((delegate* unmanaged<int, void>)F("glActiveTexture"))(unit);
        public static void BindTexture(int target, uint texture) => ((delegate* unmanaged<int, uint, void>)F("glBindTexture"))(target, texture);
        public static void TexParameteri(int target, int name, int value) => ((delegate* unmanaged<int, int, int, void>)F("glTexParameteri"))(target, name, value);
        public static void BlendFuncSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
            => ((delegate* unmanaged<int, int, int, int, void>)F("glBlendFuncSeparate"))(srcRgb, dstRgb, srcAlpha, dstAlpha);
        public static void DrawElements(int mode, int count, int type, void* indices)
            => ((delegate* unmanaged<int, int, int, void*, void>)F("glDrawElements"))(mode, count, type, indices);
        public static void Finish() => ((delegate* unmanaged<void>)F("glFinish"))();

        public static uint Picture(int width, int height)
        {
            uint texture;
            ((delegate* unmanaged<int, uint*, void>)F("glGenTextures"))(1, &texture);
            BindTexture(Texture2D, texture);
            var pixels = stackalloc byte[width * height * 4];
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D"))(
                Texture2D, 0, Rgba, width, height, 0, Rgba, UnsignedByte, pixels);
            return texture;
        }

        public static uint Framebuffer(uint texture)
        {
            uint framebuffer;
            ((delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers"))(1, &framebuffer);
            BindFramebuffer(FramebufferTarget, framebuffer);
            ((delegate* unmanaged<int, int, int, uint, int, void>)F("glFramebufferTexture2D"))(FramebufferTarget, ColorAttachment0, Texture2D, texture, 0);
            var complete = ((delegate* unmanaged<int, int>)F("glCheckFramebufferStatus"))(FramebufferTarget) == FramebufferComplete;
            BindFramebuffer(FramebufferTarget, 0);
            return complete ? framebuffer : 0;
        }

        public static uint Link(string vertex, string pixel)
        {
            var program = ((delegate* unmanaged<uint>)F("glCreateProgram"))();
            foreach (var (kind, source) in new[] { (VertexShader, vertex), (FragmentShader, pixel) })
            {
                var shader = ((delegate* unmanaged<int, uint>)F("glCreateShader"))(kind);
                var bytes = Encoding.ASCII.GetBytes(source);
                fixed (byte* b = bytes)
                {
                    var text = b;
                    var length = bytes.Length;
                    ((delegate* unmanaged<uint, int, byte**, int*, void>)F("glShaderSource"))(shader, 1, &text, &length);
                }
                ((delegate* unmanaged<uint, void>)F("glCompileShader"))(shader);
                int ok;
                ((delegate* unmanaged<uint, int, int*, void>)F("glGetShaderiv"))(shader, CompileStatus, &ok);
                if (ok == 0) return 0;
                ((delegate* unmanaged<uint, uint, void>)F("glAttachShader"))(program, shader);
            }
            ((delegate* unmanaged<uint, void>)F("glLinkProgram"))(program);
            int linked;
            ((delegate* unmanaged<uint, int, int*, void>)F("glGetProgramiv"))(program, LinkStatus, &linked);
            return linked != 0 ? program : 0;
        }
    }
}
