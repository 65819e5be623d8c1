namespace Engine;

/// <summary>
/// Work that completes later: a scene load, a web request, a download. Tasks can wait on one
/// (yield return op), or code can poll <see cref="IsDone"/> once per frame. Completion is always
/// observed on the main thread: background work finishes through <see cref="MainThread.Post"/>.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once on the main thread when the operation ends. Subscribing after the end
    /// calls the handler at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Call on the main thread.</summary>
    protected void SetDone()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e, "AsyncOperation.Completed handler"); }
        }
    }
}

/// <summary>An operation that someone completes by hand (tests, stand-ins, simple adapters).</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Report(float progress) => Progress = Math.Clamp(progress, 0f, 0.999f);
    public void Complete() => SetDone();
}
