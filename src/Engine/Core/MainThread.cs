using System.Collections.Concurrent;

namespace Engine;

/// <summary>A queue of actions that run on one engine's main thread, at the start of its next frame,
/// in the order posted. Any thread may post.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted so far (an action that posts again runs next time).</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }
}

/// <summary>
/// The engine's own hand-over point from background threads to the main thread. Work that starts
/// on the main thread and finishes elsewhere (a web request, a download) captures
/// <see cref="CurrentQueue"/> when it starts and posts its completion there, so it completes in
/// the frame loop of the engine that started it. <see cref="Post"/> from a thread that has no
/// queue of its own goes to the first running engine.
/// </summary>
[SurvivesReset("the running host owns its main-thread queue")]
public static class MainThread
{
    [ThreadStatic] private static MainThreadQueue? _current;
    private static MainThreadQueue? _primary;
    private static readonly MainThreadQueue Fallback = new();

    /// <summary>Managed id of the thread that runs frames; set by the host.</summary>
    public static int ThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>The calling thread's queue: its engine's when it runs one, otherwise a queue of its
    /// own that <see cref="Drain"/> on this thread runs.</summary>
    public static MainThreadQueue CurrentQueue => _current ??= new MainThreadQueue();

    public static void Post(Action action) => (_current ?? Volatile.Read(ref _primary) ?? Fallback).Post(action);

    /// <summary>Runs what was posted to the calling thread's queue (tests without a host).</summary>
    internal static void Drain()
    {
        CurrentQueue.Drain();
        if (_primary is null) Fallback.Drain();
    }

    internal static void Bind(MainThreadQueue queue)
    {
        _current = queue;
        ThreadId = Environment.CurrentManagedThreadId;
        Interlocked.CompareExchange(ref _primary, queue, null);
    }

    internal static void Unbind(MainThreadQueue queue)
    {
        if (_current == queue) _current = null;
        Interlocked.CompareExchange(ref _primary, null, queue);
    }
}
