using System.Collections;
using Engine;

namespace ORVEL;

/// <summary>
/// A host that lives for the whole run and runs resumable tasks for code without a component of
/// its own: delayed callbacks by seconds of game time or at a UTC time, handed-in tasks, and
/// connectivity pings timed against the wall clock. Callbacks run on the main thread from the
/// host's per-frame processing. Destroying the host ends every wait without its callback.
/// </summary>
public sealed class TimeManager : Component
{
    static TimeManager() => StaticState.Register(typeof(TimeManager));

    private const string TimerTask = "timer";
    private const string PingTask = "ping";
    private const string HandedInTask = "task";

    private static TimeManager? _instance;

    // Tasks handed in by their enumerator, so that StopTimer(task) can find them.
    private readonly Dictionary<IEnumerator, EngineTask> _handedIn = new(ReferenceEqualityComparer.Instance);

    public static TimeManager Instance => SingleInstance.FindOrCreate(ref _instance, "TimeManager");

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Runs the task on the host.</summary>
    public void AddTimer(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        ForgetFinished();
        var running = StartTask(task, HandedInTask);
        if (!running.IsDone) _handedIn[task] = running;
    }

    /// <summary>Stops that task if it runs on the host; a task not started here is ignored.</summary>
    public void StopTimer(IEnumerator task)
    {
        if (task is null || !_handedIn.Remove(task, out var running)) return;
        StopTask(running);
    }

    /// <summary>Calls the callback once after the seconds of game time (at the next frame for 0 or less).</summary>
    public void AddTimer(float seconds, Action? callback) =>
        StartTask(Delayed(seconds, callback), TimerTask);

    /// <summary>Calls the callback once at the UTC date and time (its kind is ignored).</summary>
    public void AddTimer(DateTime utc, Action? callback) => AddTimer(SecondsUntil(utc), callback);

    public void AddTimer<T>(float seconds, Action<T>? callback, T value) =>
        StartTask(Delayed(seconds, callback is null ? null : () => callback(value)), TimerTask);

    public void AddTimer<T>(DateTime utc, Action<T>? callback, T value) => AddTimer(SecondsUntil(utc), callback, value);

    /// <summary>Stops every delayed callback; their callbacks are not called.</summary>
    public void StopTimer() => StopTask(TimerTask);

    /// <summary>Stops every task on the host: delayed callbacks, pings and tasks handed in.</summary>
    public void StopAllTimer()
    {
        StopAllTasks();
        _handedIn.Clear();
    }

    /// <summary>Probes the address and calls back once: true when it answered within the time-out
    /// and some network is reachable. On a Chinese system the server's echo address is probed.</summary>
    public void StartPing(Action<bool>? callback, float timeout, string url) =>
        StartTask(Ping(callback, timeout, url), PingTask);

    /// <summary>
    /// Calls back once the animator, on an active object and outside a transition, is in the named state of
    /// layer 0, at the end of the frame after that check; at once without <paramref name="waitForLastFrame"/>
    /// or when the animator is gone.
    /// </summary>
    public void AnimatorDelayed(Engine.Animation.Animator? animator, string stateName, Action? callback, bool waitForLastFrame)
    {
        if (!waitForLastFrame)
        {
            callback?.Invoke();
            return;
        }
        StartTask(WaitForAnimatorState(animator, stateName, callback));
    }

    private static IEnumerator WaitForAnimatorState(Engine.Animation.Animator? animator, string stateName, Action? callback)
    {
        var reached = false;
        while (true)
        {
            if (animator is null || !IsAlive(animator)) break;
            if (animator.GameObject.ActiveInHierarchy && !animator.IsInTransition(0))
                reached = animator.GetCurrentAnimatorStateInfo(0).IsName(stateName);
            yield return WaitForEndOfFrame.Instance;
            if (reached) break;
        }
        callback?.Invoke();
    }

    /// <summary>Stops the running pings; their callbacks are not called.</summary>
    public void StopPing() => StopTask(PingTask);

    /// <summary>The address a ping goes to.</summary>
    internal static string PingAddress(string url)
    {
        var language = CorePlatform.SystemLanguage();
        return language.StartsWith("zh", StringComparison.OrdinalIgnoreCase)
            ? CorePlatform.ServerBaseAddress + "/ogr/rest/user/echo"
            : url;
    }

    private static float SecondsUntil(DateTime utc)
    {
        var target = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return (float)(target - Time.UtcNow).TotalSeconds;
    }

    private static IEnumerator Delayed(float seconds, Action? callback)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        callback?.Invoke();
    }

    private static IEnumerator Ping(Action<bool>? callback, float timeout, string url)
    {
        var address = PingAddress(url);
        var timeLimit = Time.UtcNow + TimeSpan.FromSeconds(timeout);
        var currentTime = TimeSpan.FromSeconds(timeout);
        var succeed = false;
        IPingProbe? probe = null;
        try
        {
            var start = CorePlatform.StartPing;
            if (start is null) Log.Warn("No ping probe is set up; the connection counts as lost.");
            else
            {
                try { probe = start(address, (int)Math.Clamp(Math.Ceiling(timeout * 1000.0), 1, int.MaxValue)); }
                catch (Exception e) { Log.Exception(e, "starting a ping"); }
            }
            while (probe is { IsDone: false } && currentTime.TotalMilliseconds > 0)
            {
                currentTime = timeLimit - Time.UtcNow;
                yield return WaitForEndOfFrame.Instance;
            }
            succeed = probe is { IsDone: true } && currentTime.TotalMilliseconds > 0 && probe.Time > 0;
            yield return null;
        }
        finally
        {
            probe?.Dispose();
        }
        callback?.Invoke(succeed && CorePlatform.IsNetworkReachable());
    }

    private void ForgetFinished()
    {
        if (_handedIn.Count == 0) return;
        foreach (var (key, task) in _handedIn.ToArray())
            if (task.IsDone) _handedIn.Remove(key);
    }
}
