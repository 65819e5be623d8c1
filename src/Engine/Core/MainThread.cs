using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's own hand-over point from background threads to the main thread. Actions posted
/// from any thread run at the start of the next frame, in the order posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Managed id of the thread that runs frames; set by the host.</summary>
    public static int ThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Runs what was posted so far; called by the host once per frame.</summary>
    internal static void Drain()
    {
        // Only what is queued now: an action that posts again runs next frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }
}
