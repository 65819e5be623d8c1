using System.Collections;

namespace Engine;

/// <summary>Something a task can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after this many seconds of scaled time (never while the time scale is 0),
/// and never in the frame it was yielded in.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after it has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame (from the next one on) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame (from the next one on) in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A wait defined by a property checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// A running resumable task. Yield <c>null</c> to wait a frame, a <see cref="YieldInstruction"/>,
/// another <see cref="IEnumerator"/> (run inside this task), an <see cref="EngineTask"/>, an
/// <see cref="AsyncOperation"/> or a <see cref="System.Threading.Tasks.Task"/>.
/// </summary>
public sealed class EngineTask
{
    private enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Fixed, Until, While, Custom, Task, Operation, DotNetTask }

    private readonly Stack<IEnumerator> _stack = new();
    private readonly TaskScheduler _scheduler;
    private WaitKind _wait;
    private int _yieldFrame;
    private double _resumeAt;
    private object? _waitObject;
    private bool _yieldedInEndPhase;
    // The routine whose step is running: a stop from inside that step leaves it to be disposed when the
    // step returns, since disposing a routine while it runs clears the state the rest of its step reads.
    private IEnumerator? _running;

    internal EngineTask(TaskScheduler scheduler, Component? owner, IEnumerator routine, string? name)
    {
        _scheduler = scheduler;
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public Component? Owner { get; }
    public string? Name { get; }

    /// <summary>Finished, stopped, or failed.</summary>
    public bool IsDone { get; private set; }
    public bool WasStopped { get; private set; }
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            if (!ReferenceEquals(e, _running)) Dispose(e);
        }
        _scheduler.Remove(this);
        Owner?.Tasks.Remove(this);
    }

    private void Dispose(IEnumerator e)
    {
        try { (e as IDisposable)?.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, $"task {Name ?? "(unnamed)"} clean-up"); }
    }

    internal enum Phase { Update, Fixed, EndOfFrame }

    /// <summary>Whether the task's wait is over in this phase of the frame.</summary>
    internal bool Ready(Phase phase, EngineTime time)
    {
        switch (_wait)
        {
            case WaitKind.None: return phase == Phase.Update;
            case WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && (time.FrameCount > _yieldFrame || !_yieldedInEndPhase);
            case WaitKind.Fixed: return phase == Phase.Fixed;
        }
        if (phase != Phase.Update || time.FrameCount <= _yieldFrame) return false;
        return _wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => time.ScaledFrameTime >= _resumeAt - 1e-9,
            WaitKind.Realtime => time.RealtimeSinceStartup >= _resumeAt - 1e-9,
            WaitKind.Until or WaitKind.While or WaitKind.Custom => CheckWait(),
            WaitKind.Task => ((EngineTask)_waitObject!).IsDone,
            WaitKind.Operation => ((AsyncOperation)_waitObject!).IsDone,
            WaitKind.DotNetTask => ((Task)_waitObject!).IsCompleted,
            _ => true,
        };
    }

    /// <summary>Whether a condition wait is over (a throwing condition fails the task).</summary>
    private bool CheckWait()
    {
        try
        {
            return _waitObject switch
            {
                WaitUntil u => u.Condition(),
                WaitWhile w => !w.Condition(),
                CustomYieldInstruction c => !c.KeepWaiting,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Error = e;
        Log.Exception(e, $"task {Name ?? "(unnamed)"} of {Owner?.GetType().Name ?? "engine"}");
        Finish();
    }

    /// <summary>Runs the task until its next wait (or its end).</summary>
    internal void Advance(Phase phase, EngineTime time)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            _running = top;
            try { more = top.MoveNext(); }
            catch (Exception e) { _running = null; Fail(e); return; }
            _running = null;
            if (IsDone) { Dispose(top); return; } // stopped from inside: its step has ended, now it goes
            if (!more)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                if (_stack.Count == 0) { IsDone = true; _scheduler.Remove(this); Owner?.Tasks.Remove(this); return; }
                continue;
            }
            _yieldFrame = time.FrameCount;
            _yieldedInEndPhase = phase == Phase.EndOfFrame;
            _waitObject = top.Current;
            switch (top.Current)
            {
                case null: _wait = WaitKind.NextFrame; return;
                case WaitForSeconds w: _wait = WaitKind.Seconds; _resumeAt = time.ScaledFrameTime + w.Seconds; return;
                case WaitForSecondsRealtime r: _wait = WaitKind.Realtime; _resumeAt = time.RealtimeSinceStartup + r.Seconds; return;
                case WaitForEndOfFrame: _wait = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: _wait = WaitKind.Fixed; return;
                case WaitUntil: _wait = WaitKind.Until; return;
                case WaitWhile: _wait = WaitKind.While; return;
                case CustomYieldInstruction: _wait = WaitKind.Custom; return;
                case EngineTask t:
                    if (t.IsDone) continue;
                    _wait = WaitKind.Task; return;
                case AsyncOperation op: _wait = WaitKind.Operation; return;
                case Task task: _wait = WaitKind.DotNetTask; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: _wait = WaitKind.NextFrame; return;
            }
        }
    }
}

/// <summary>Runs the tasks of one world in the task phases of its frame.</summary>
public sealed class TaskScheduler
{
    private readonly List<EngineTask> _tasks = [];
    private readonly World _world;
    private EngineTask[] _snapshot = [];

    internal TaskScheduler(World world) => _world = world;

    public int Count => _tasks.Count;

    internal EngineTask Start(Component? owner, IEnumerator routine, string? name)
    {
        var task = new EngineTask(this, owner, routine, name);
        if (owner is not null)
        {
            if (owner.IsDestroying || !owner.GameObject.ActiveInHierarchy)
            {
                Log.Warn($"task {name ?? "(unnamed)"} not started: {owner.Name} is inactive or destroyed");
                task.Stop();
                return task;
            }
            owner.Tasks.Add(task);
        }
        _tasks.Add(task);
        task.Advance(EngineTask.Phase.Update, _world.Time);
        return task;
    }

    /// <summary>Starts a task owned by nobody: it lives until it ends or is stopped.</summary>
    public EngineTask StartDetached(IEnumerator routine, string? name = null) => Start(null, routine, name);

    internal void Remove(EngineTask task) => _tasks.Remove(task);

    internal void Run(EngineTask.Phase phase)
    {
        if (_tasks.Count == 0) return;
        if (_snapshot.Length < _tasks.Count) _snapshot = new EngineTask[Math.Max(_tasks.Count, _snapshot.Length * 2)];
        var n = _tasks.Count;
        _tasks.CopyTo(_snapshot);
        var time = _world.Time;
        for (var i = 0; i < n; i++)
        {
            var t = _snapshot[i];
            _snapshot[i] = null!;
            if (!t.IsDone && t.Ready(phase, time)) t.Advance(phase, time);
        }
    }

    internal void StopAll()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
    }
}
