using Engine;

/// <summary>
/// The one road from other threads to the main thread. <see cref="RunOnMainThread"/> may be called
/// from any thread; the live dispatcher runs the actions at its next frame update, in the order
/// they were handed in. The start-up calls <see cref="Initialize"/> (the composition root does so
/// right after the engine starts): without a live dispatcher the actions wait in the backlog.
/// </summary>
public sealed class DispatcherManager : Component
{
    static DispatcherManager() => StaticState.Register(typeof(DispatcherManager));

    private static readonly object _gate = new();
    private static DispatcherManager? _instance;
    private static bool _queued;
    private static List<Action> _backlog = new(8);
    private static List<Action> _actions = new(8);

    /// <summary>The live dispatcher, or null before <see cref="Initialize"/>.</summary>
    public static DispatcherManager? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Queues an action for the main thread's next frame. Any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _backlog.Add(action);
            Volatile.Write(ref _queued, true);
        }
    }

    /// <summary>Runs the action on a thread-pool thread.</summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThreadPool.QueueUserWorkItem(_ => action());
    }

    /// <summary>Runs the action on a thread-pool thread with the state object as its argument.</summary>
    public static void RunAsync(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThreadPool.QueueUserWorkItem(s => action(s), state);
    }

    /// <summary>
    /// Makes the dispatcher, on an object named "DispatcherManager" kept across scene changes, when
    /// none is alive. Main thread; the start-up calls it once.
    /// </summary>
    public static void Initialize()
    {
        if (IsAlive(_instance)) return;
        var go = new GameObject("DispatcherManager");
        _instance = go.AddComponent<DispatcherManager>();
        DontDestroyOnLoad(go);
    }

    /// <summary>Makes sure a dispatcher is alive and returns it (same as <see cref="Initialize"/>).</summary>
    public static DispatcherManager EnsureCreated()
    {
        Initialize();
        return _instance!;
    }

    protected override void Update()
    {
        // The fast test: no lock when nothing was queued.
        if (!Volatile.Read(ref _queued)) return;
        List<Action> batch;
        lock (_gate)
        {
            batch = _backlog;
            _backlog = _actions;
            _actions = batch;
            Volatile.Write(ref _queued, false);
            Interlocked.MemoryBarrier();
        }
        try
        {
            // One failing action must not cost the others their turn; each still runs once.
            foreach (var action in batch)
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e, "main-thread action of DispatcherManager"); }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>Drops whatever waits in the backlog (tests).</summary>
    internal static void ResetForTests()
    {
        lock (_gate)
        {
            _backlog.Clear();
            Volatile.Write(ref _queued, false);
        }
        _instance = null;
    }
}
