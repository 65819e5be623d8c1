using Engine.Rendering;

namespace Engine;

/// <summary>
/// Runs frames of one world. A frame: drain main-thread work, perform scene loads, apply input,
/// start new components, zero or more fixed steps (fixed hooks, then <see cref="FixedStepped"/>,
/// then fixed-step tasks), per-frame hooks, tasks, after-update hooks, <see cref="PreRender"/>
/// (layout), drawing, end-of-frame tasks, then the frame's destructions.
/// </summary>
[SurvivesReset("the running host sets and clears its own current pointer")]
public class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _threadCurrent;
    private static EngineHost? _primary;
    private readonly List<IRenderSource> _sources = [];
    private IRenderSource[] _ordered = new IRenderSource[8];
    private double _fixedAccumulator;
    private bool _disposed;

    public EngineHost(TimeProvider? clock = null, IRenderer? renderer = null)
    {
        World = new World(clock);
        Renderer = renderer ?? new RecordingRenderer();
        MakeCurrent();
    }

    public static EngineHost Current => _threadCurrent ?? _primary
        ?? throw new InvalidOperationException("no engine host is running");

    public static bool HasCurrent => _threadCurrent is not null || _primary is not null;

    public void MakeCurrent()
    {
        _threadCurrent = this;
        Interlocked.CompareExchange(ref _primary, this, null);
        World.MakeCurrent();
        MainThread.Bind(Queue);
    }

    public World World { get; }

    /// <summary>Work handed to this engine's main thread; runs at the start of each frame.</summary>
    public MainThreadQueue Queue { get; } = new();
    public EngineTime Time => World.Time;
    public InputState Input { get; } = new();
    public IRenderer Renderer { get; set; }
    public DrawList DrawList { get; } = new();

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    public float ScreenDpi { get; set; } = 96f;
    public int TargetFrameRate { get; set; } = 60;

    // Frame lengths come from a clock with 100 ns ticks; a step that is due within a microsecond
    // runs now rather than a frame late.
    private const double FixedStepTolerance = 1e-6;

    /// <summary>Most fixed steps one frame may run; a longer frame drops the rest.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 17;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after each fixed step's hooks (the physics world steps here).</summary>
    public event Action? FixedStepped;

    /// <summary>Raised after the after-update hooks, before drawing (layout runs here).</summary>
    public event Action? PreRender;

    /// <summary>Raised when the window size changes.</summary>
    public event Action<int, int>? Resized;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        try { Resized?.Invoke(width, height); }
        catch (Exception e) { Log.Exception(e, "Resized handler"); }
    }

    public void AddRenderSource(IRenderSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveRenderSource(IRenderSource source) => _sources.Remove(source);

    /// <summary>Runs one frame, measuring its length from the clock.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        var w = World;
        Time.BeginFrame();
        Queue.Drain();
        w.Scenes.ProcessPending();
        Input.BeginFrame();
        w.RunPendingStarts();

        _fixedAccumulator += Time.FrameDeltaTime;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator + FixedStepTolerance >= fixedDt && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.FixedTime += fixedDt;
            try
            {
                w.RunFixedUpdate();
                Raise(FixedStepped, "FixedStepped");
                w.Tasks.Run(EngineTask.Phase.Fixed);
            }
            finally { Time.InFixedStep = false; }
            _fixedAccumulator -= fixedDt;
            steps++;
            w.RunPendingStarts();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedDt) _fixedAccumulator %= fixedDt;

        w.RunPendingStarts();
        w.RunUpdate();
        w.Tasks.Run(EngineTask.Phase.Update);
        w.CheckDelayedDestroys();
        w.RunLateUpdate();
        Raise(PreRender, "PreRender");
        Render();
        w.Tasks.Run(EngineTask.Phase.EndOfFrame);
        w.ProcessDestroys();
    }

    private static void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e, name); }
    }

    /// <summary>The fraction of the screen's pixels a frame is drawn at (0.1 to 1); the window shows the
    /// smaller picture scaled up. Layout, input and the draw list stay in screen pixels.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    private float _renderScale = 1f;

    /// <summary>Builds the draw list from every source in order and hands it to the renderer.</summary>
    public void Render()
    {
        var list = DrawList;
        list.Clear();
        list.Width = ScreenWidth;
        list.Height = ScreenHeight;
        list.RenderScale = _renderScale;
        if (ScreenWidth > 0 && ScreenHeight > 0)
        {
            // A stable insertion sort into a reused buffer: sources are few and mostly in order, and
            // a frame allocates nothing for it.
            var n = _sources.Count;
            if (_ordered.Length < n) _ordered = new IRenderSource[Math.Max(n, _ordered.Length * 2)];
            for (var i = 0; i < n; i++)
            {
                var source = _sources[i];
                var order = source.RenderOrder;
                var j = i - 1;
                while (j >= 0 && _ordered[j].RenderOrder > order)
                {
                    _ordered[j + 1] = _ordered[j];
                    j--;
                }
                _ordered[j + 1] = source;
            }
            for (var i = 0; i < n; i++)
            {
                var s = _ordered[i];
                _ordered[i] = null!;
                try { s.Render(list); }
                catch (Exception e) { Log.Exception(e, $"drawing {s.GetType().Name}"); }
            }
        }
        try { Renderer.Render(list); }
        catch (Exception e) { Log.Exception(e, "renderer"); }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        MakeCurrent();
        World.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SetFocus(bool focused)
    {
        MakeCurrent();
        World.Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Asks the app to end after this frame (a window closes, a test ends).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component the app is quitting, then destroys everything.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        MakeCurrent();
        World.Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit", activeOnly: false);
        World.DestroyAll();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        World.Release();
        MainThread.Unbind(Queue);
        if (_threadCurrent == this) _threadCurrent = null;
        Interlocked.CompareExchange(ref _primary, null, this);
        GC.SuppressFinalize(this);
    }
}
