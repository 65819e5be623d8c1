using Engine;

/// <summary>
/// The app's road from other threads to the main thread, over the engine's own main-thread queue.
/// <see cref="RunOnMainThread"/> may be called from any thread; once the dispatcher is live the actions
/// run at the start of the next frame, in the order they were handed in. The start-up calls
/// <see cref="Initialize"/> (the composition root does so right after the engine starts): until a
/// dispatcher is live the actions wait, and it hands them on in order when it starts.
/// </summary>
public sealed class DispatcherManager : Component
{
    static DispatcherManager() => StaticState.Register(typeof(DispatcherManager), () =>
    {
        lock (Gate) Waiting.Clear();
    });

    private static readonly Lock Gate = new();
    private static DispatcherManager? _instance;
    /// <summary>The engine queue of the live dispatcher's main thread; null while none is live.</summary>
    private static MainThreadQueue? _queue;
    private static readonly List<Action> Waiting = [];

    /// <summary>The live dispatcher, or null before <see cref="Initialize"/>.</summary>
    public static DispatcherManager? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Queues an action for the main thread's next frame. Any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            if (_queue is { } queue) queue.Post(action);
            else Waiting.Add(action);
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
    /// none is alive, and hands on what waited. Main thread; the start-up calls it once.
    /// </summary>
    public static void Initialize()
    {
        if (IsAlive(_instance)) return;
        var go = new GameObject("DispatcherManager");
        _instance = go.AddComponent<DispatcherManager>();
        DontDestroyOnLoad(go);
        lock (Gate)
        {
            _queue = MainThread.CurrentQueue;
            foreach (var action in Waiting) _queue.Post(action);
            Waiting.Clear();
        }
    }

    /// <summary>Makes sure a dispatcher is alive and returns it (same as <see cref="Initialize"/>).</summary>
    public static DispatcherManager EnsureCreated()
    {
        Initialize();
        return _instance!;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        lock (Gate) _queue = null;
    }

    /// <summary>Drops whatever waits (tests).</summary>
    internal static void ResetForTests() => StaticState.Reset(typeof(DispatcherManager));
}
