using System.Diagnostics;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame;

/// <summary>
/// The desktop window: a MonoGame game that drives one <see cref="EngineHost"/>. Each tick feeds the
/// window's input to the engine, runs one engine frame (which draws into the renderer's target) and
/// shows the target in the window. The window is resizable; its size is the engine's screen size
/// (0 while minimised, when the app also counts as in the background).
/// </summary>
public sealed class DesktopHost : Game
{
    /// <summary>Exit code when there is no display, no graphics device or no window system.</summary>
    public const int ExitNoDevice = 3;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly ModifierTracker _modifiers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private SpriteBatch? _blit;
    private MouseState _lastMouse;
    private bool _pointerDown, _haveMouse, _minimised, _shutDown;
    private long _nextFrameTicks;
    private readonly PointerFeed _pointer;
    private Sdl.EventFilter? _watch;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _commands = new();
    private const int StatsEvery = 600;
    private long _statsTicks, _statsAllocated;
    // Per loop: the work done after the wait for the frame slot, and whether the loop allocated.
    private long _workStart, _busyTicks, _loopAllocated;
    private int _allocatingLoops;

    public DesktopHost(EngineHost host, DesktopOptions options)
    {
        Host = host;
        _options = options;
        _pointer = new PointerFeed(e => Host.Input.Post(e), () => _modifiers.Current);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            IsFullScreen = options.FullScreen,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Window.TextInput += OnTextInput;
        Activated += (_, _) => OnFocus(true);
        Deactivated += (_, _) => OnFocus(false);
        Exiting += (_, _) => ShutDownHost();
    }

    public EngineHost Host { get; }

    /// <summary>Runs before each engine frame (a replay posts its events and moves its clock here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs after each engine frame (a recorder reads the frame's input here).</summary>
    public Action? AfterFrame { get; set; }
    public MonoGameRenderer? Renderer { get; private set; }
    public SdlClipboard Clipboard { get; } = new();

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Seconds from the process start to the end of the first frame shown.</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Raised once the graphics device and renderer are ready, before the first frame:
    /// the place to build the first scene.</summary>
    public event Action<DesktopHost>? Ready;

    /// <summary>Set when writing the screenshot failed; the process should not report success.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void LoadContent()
    {
        _blit = new SpriteBatch(GraphicsDevice);
        var deviceName = GraphicsDevice.Adapter.Description ?? "";
        Renderer = new MonoGameRenderer(GraphicsDevice, GraphicsFacts.IsSoftwareRasteriser(deviceName));
        Host.Renderer = Renderer;
        if (GraphicsFacts.IsSoftwareRasteriser(deviceName))
            ShaderWarmup.Start(GraphicsDevice, Window.Handle, Renderer.TriangleEffect, _options.ShaderCacheMarker);
        GraphicsFacts.Report();
        Engine.Device.DeviceInfo.GraphicsDeviceName = deviceName;
        if (FontMetrics.Current is FixedFontMetrics) FontMetrics.Current = new FontStashMetrics();
        Host.MakeCurrent();
        UpdateScreenSize();
        WatchPointerEvents();
        if (_options.StatePath is not null) ReadCommands();
        Log.Info($"graphics device ready: {GraphicsDevice.Adapter.Description}, window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}");
        Ready?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        CountLoop();
        WaitForFrameSlot();
        _workStart = _clock.ElapsedTicks;
        UpdateWindowState();
        if (_options.LiveInput)
        {
            if (_watch is null) PollMouse();
            else _pointer.Flush();
        }
        BeforeFrame?.Invoke();
        Host.RunFrame();
        AfterFrame?.Invoke();
        FramesRun++;
        if (_options.StatePath is { } state) Report(state);
        if (FramesRun % StatsEvery == 0) LogStats();
        if (_options.Frames > 0 && FramesRun >= _options.Frames) Finish();
        else if (Host.QuitRequested) Finish();
    }

    protected override void Draw(GameTime gameTime)
    {
        // A frame of the window's size is already on the back buffer; one drawn at a lower render scale is
        // scaled up smoothly here.
        if (Renderer?.TakeWindowFrame() != true)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            if (Renderer?.Target is { } target && _blit is not null)
            {
                var pp = GraphicsDevice.PresentationParameters;
                var sampler = target.Width == pp.BackBufferWidth && target.Height == pp.BackBufferHeight ? SamplerState.PointClamp : SamplerState.LinearClamp;
                _blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, sampler, DepthStencilState.None, RasterizerState.CullNone);
                _blit.Draw(target, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Microsoft.Xna.Framework.Color.White);
                _blit.End();
            }
        }
        base.Draw(gameTime);
        if (FirstFrameSeconds is null)
        {
            using var self = Process.GetCurrentProcess();
            FirstFrameSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            Log.Info($"first frame {FirstFrameSeconds * 1000:F0} ms after the process started");
        }
    }

    /// <summary>Commands from standard input, handed to the frame loop.</summary>
    private void ReadCommands()
    {
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line) _commands.Enqueue(line.Trim());
            }
            catch (IOException) { }
        })
        { IsBackground = true, Name = "window commands" };
        reader.Start();
    }

    private void Report(string statePath)
    {
        while (_commands.TryDequeue(out var command))
        {
            if (command == "quit") Finish();
            else if (command.StartsWith("screenshot ", StringComparison.Ordinal))
            {
                var path = command["screenshot ".Length..].Trim();
                if (WriteScreenshot(path + ".part")) File.Move(path + ".part", path, overwrite: true);
                else Log.Warn(ScreenshotError ?? "the screenshot failed");
            }
            else if (command.Length > 0) Log.Warn($"unknown window command '{command}'");
        }
        try
        {
            File.WriteAllText(statePath + ".part", Engine.UI.UiStateReport.Write(FramesRun));
            File.Move(statePath + ".part", statePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"the state could not be written: {e.Message}"); }
    }

    /// <summary>At the start of a loop: adds the last loop's work time and notes whether it allocated.</summary>
    private void CountLoop()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_workStart != 0)
        {
            _busyTicks += _clock.ElapsedTicks - _workStart;
            if (allocated != _loopAllocated) _allocatingLoops++;
        }
        _loopAllocated = allocated;
    }

    private void LogStats()
    {
        var now = _clock.ElapsedTicks;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_statsTicks != 0)
        {
            var seconds = (now - _statsTicks) / (double)Stopwatch.Frequency;
            var busy = _busyTicks * 1000.0 / Stopwatch.Frequency / StatsEvery;
            Log.Info($"{StatsEvery} frames in {seconds:F2} s ({StatsEvery / seconds:F0} fps, {busy:F2} ms of work each), "
                + $"{Renderer?.LastDrawCalls} draw calls, {(allocated - _statsAllocated) / StatsEvery} B allocated per frame "
                + $"({_allocatingLoops} frames allocated), {Environment.WorkingSet / (1024 * 1024)} MB resident, "
                + $"{Renderer?.CachedTextures} textures on the device, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB");
        }
        _statsTicks = now;
        _busyTicks = 0;
        _allocatingLoops = 0;
        // What this line itself allocated is not the app's: leave it out of the next figures.
        var spent = GC.GetAllocatedBytesForCurrentThread() - allocated;
        _statsAllocated = allocated + spent;
        _loopAllocated += spent;
    }

    /// <summary>Keeps to the engine's target frame rate (none when it is 0 or less).</summary>
    private void WaitForFrameSlot()
    {
        var rate = Host.TargetFrameRate;
        if (rate <= 0 || !_options.Paced) return;
        var period = Stopwatch.Frequency / rate;
        var now = _clock.ElapsedTicks;
        if (_nextFrameTicks == 0 || now - _nextFrameTicks > period) _nextFrameTicks = now;
        // Sleeps the whole wait in milliseconds and starts up to one early, rather than spinning the last
        // ones: the slots stay 1/rate apart on average, and an idle window costs no processor time between frames.
        while (true)
        {
            var ms = (_nextFrameTicks - _clock.ElapsedTicks) * 1000 / Stopwatch.Frequency;
            if (ms <= 0) break;
            Thread.Sleep((int)ms);
        }
        _nextFrameTicks += period;
    }

    private void UpdateWindowState()
    {
        var minimised = IsMinimised();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Host.SetPaused(minimised);
        }
        var b = Window.ClientBounds;
        // A drag or resize can hold the loop: that wait is no long frame of the app (minimising is the
        // background, above).
        if (!minimised && _lastBounds is { } last && last != b) Host.Time.IgnoreStall();
        _lastBounds = b;
        if (!minimised && b.Width > 0 && b.Height > 0)
        {
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth != b.Width || pp.BackBufferHeight != b.Height)
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
        }
        UpdateScreenSize();
    }

    private Microsoft.Xna.Framework.Rectangle? _lastBounds;

    private bool IsMinimised()
    {
        try { return (Sdl.GetWindowFlags(Window.Handle) & Sdl.WindowMinimized) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private void UpdateScreenSize()
    {
        var b = Window.ClientBounds;
        if (_minimised) Host.SetScreenSize(0, 0);
        else Host.SetScreenSize(b.Width, b.Height);
    }

    /// <summary>
    /// Takes the pointer from SDL's events as they are queued rather than from the mouse state once a
    /// frame, so nothing between two frames is lost. Without the SDL entry points the state is polled.
    /// </summary>
    private void WatchPointerEvents()
    {
        if (!_options.LiveInput) return; // a recorded play drives the pointer
        try
        {
            _pointer.WindowId = Sdl.GetWindowID(Window.Handle);
            var feed = _pointer;
            _watch = (_, e) =>
            {
                try { feed.OnSdlEvent(e); }
                // Nothing may escape into SDL's event thread; a failure here is a fault of the pointer feed.
                catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "reading a pointer event"); }
                return 1;
            };
            Sdl.AddEventWatch(_watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _watch = null;
            Log.Warn($"pointer events are not available ({e.Message}); the mouse is read once a frame");
        }
    }

    private void StopWatchingPointerEvents()
    {
        if (_watch is null) return;
        try { Sdl.DelEventWatch(_watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _watch = null;
    }

    /// <summary>The fallback: the mouse state once a frame.</summary>
    private void PollMouse()
    {
        var m = Mouse.GetState(Window);
        var pos = new System.Numerics.Vector2(m.X, m.Y);
        var input = Host.Input;
        if (!_haveMouse || m.X != _lastMouse.X || m.Y != _lastMouse.Y)
            input.Post(new InputEvent(InputEventKind.PointerMove, pos));
        var pressed = m.LeftButton == ButtonState.Pressed;
        if (pressed && !_pointerDown && (!_haveMouse || _lastMouse.LeftButton == ButtonState.Released))
        {
            // A press counts only when it starts inside the focused window.
            var b = Window.ClientBounds;
            if (IsActive && m.X >= 0 && m.Y >= 0 && m.X < b.Width && m.Y < b.Height)
            {
                _pointerDown = true;
                input.Post(new InputEvent(InputEventKind.PointerDown, pos, Modifiers: _modifiers.Current));
            }
        }
        else if (!pressed && _pointerDown)
        {
            _pointerDown = false;
            input.Post(new InputEvent(InputEventKind.PointerUp, pos, Modifiers: _modifiers.Current));
        }
        if (_haveMouse && m.ScrollWheelValue != _lastMouse.ScrollWheelValue)
            input.Post(new InputEvent(InputEventKind.Wheel, pos, (m.ScrollWheelValue - _lastMouse.ScrollWheelValue) / 120f));
        _lastMouse = m;
        _haveMouse = true;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_options.LiveInput) return;
        _pointer.KeyHandedOn();
        _modifiers.KeyDown(e.Key);
        if (e.Key == Keys.F11 || (e.Key == Keys.Enter && (_modifiers.Current & KeyModifiers.Alt) != 0)) ToggleFullScreen();
        var key = KeyMap.Map(e.Key);
        if (key != Key.None) Host.Input.Post(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: _modifiers.Current));
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (!_options.LiveInput) return;
        _pointer.KeyHandedOn();
        _modifiers.KeyUp(e.Key);
        var key = KeyMap.Map(e.Key);
        if (key != Key.None) Host.Input.Post(new InputEvent(InputEventKind.KeyUp, Key: key, Modifiers: _modifiers.Current));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!_options.LiveInput) return;
        if (char.IsControl(e.Character)) return;
        Host.Input.Post(new InputEvent(InputEventKind.Text, Text: e.Character.ToString()));
    }

    private void OnFocus(bool focused)
    {
        _pointer.Flush(frameStart: false);
        if (!focused)
        {
            _modifiers.Reset();
            if (_pointerDown) _pointerDown = false;
            _pointer.Forget();
        }
        Host.Input.Post(new InputEvent(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        Host.SetFocus(focused);
    }

    private void ToggleFullScreen()
    {
        try { _graphics.ToggleFullScreen(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warn($"full screen could not be switched: {e.Message}"); }
    }

    private void Finish() => Exit();

    /// <summary>Writes the last frame drawn as PNG; false (and <see cref="ScreenshotError"/>) on failure.</summary>
    public bool WriteScreenshot(string path)
    {
        try
        {
            var frame = Renderer?.CaptureFrame();
            if (frame is not { } f)
            {
                ScreenshotError = "no frame was drawn";
                return false;
            }
            var png = new Engine.Rendering.Texture2D(f.width, f.height, f.rgba).EncodeToPng();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"the screenshot could not be written to {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>On the way out, however the window was closed: the screenshot asked for, then the
    /// engine's quit hooks.</summary>
    private void ShutDownHost()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (_options.ScreenshotPath is { } path) WriteScreenshot(path);
        Host.Shutdown();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ShutDownHost();
            StopWatchingPointerEvents();
            ShaderWarmup.Finish();
            Renderer?.Dispose();
            _blit?.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Most time the platform's teardown of a closed window may take before the process ends without it.</summary>
    public static readonly TimeSpan TeardownLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens the window and runs until it closes. Returns 0, or <see cref="ExitNoDevice"/> with a
    /// message on <paramref name="error"/> when there is no display or graphics device, or 1 when
    /// the screenshot asked for could not be written.
    /// </summary>

    public static int Run(EngineHost host, DesktopOptions options, Action<DesktopHost>? ready, TextWriter error)
    {
        DesktopHost? game = null;
        var code = 1;
        try
        {
            RasteriserThreads.Choose();
            game = new DesktopHost(host, options);
            if (ready is not null) game.Ready += ready;
            game.Run();
            if (game.ScreenshotError is { } why)
            {
                error.WriteLine($"orvel: {why}");
                return code = 1;
            }
            return code = 0;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            error.WriteLine($"orvel: no usable graphics device ({e.Message}). A display (or SDL_VIDEODRIVER=offscreen) and OpenGL are needed.");
            return code = ExitNoDevice;
        }
        catch (NoAudioHardwareException e)
        {
            error.WriteLine($"orvel: sound could not be started ({e.Message}); set ALSOFT_DRIVERS=null to run without a sound card.");
            return code = ExitNoDevice;
        }
        catch (DllNotFoundException e)
        {
            error.WriteLine($"orvel: a native library is missing: {e.Message}");
            return code = ExitNoDevice;
        }
        catch (Exception e) when (game is null || game.Renderer is null)
        {
            // Before the device is up, failures come from SDL or OpenGL start-up.
            error.WriteLine($"orvel: the window could not be opened: {e.GetType().Name}: {e.Message}");
            return code = ExitNoDevice;
        }
        catch (Exception e)
        {
            error.WriteLine($"orvel: stopped by an unexpected error: {e}");
            return code = 1;
        }
        finally
        {
            // The app has shut down by now (its quit hooks ran as the window closed); the rest is the platform's.
            TeardownWatchdog.Run(() =>
            {
                try { game?.Dispose(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Warn($"closing the window failed: {e.Message}"); }
            }, TeardownLimit, () =>
            {
                error.WriteLine($"orvel: closing the window did not end within {TeardownLimit.TotalSeconds:F0} s; the process ends without it");
                Environment.Exit(code);
            });
        }
    }
}
