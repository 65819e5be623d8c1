namespace Engine;

/// <summary>
/// The frame clock of one engine. Scaled time stops when <see cref="TimeScale"/> is 0; unscaled and
/// real time keep going. All readings come from one injected <see cref="TimeProvider"/>.
/// </summary>
public sealed class EngineTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTicks;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    public EngineTime(TimeProvider clock)
    {
        _clock = clock;
        _startTicks = clock.GetTimestamp();
    }

    public TimeProvider Clock => _clock;

    /// <summary>Scaled seconds the last frame took (the fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Longest frame the scaled clock will count; longer frames are cut to this. A value
    /// that is not positive (or NaN) becomes the shortest allowed, like the fixed step.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    private float _maximumDeltaTime = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled seconds since start-up, as of this frame (the fixed clock inside a fixed step).</summary>
    public double ScaledTime => InFixedStep ? FixedTime : _scaledTime;
    private double _scaledTime;
    public double FixedTime { get; internal set; }

    /// <summary>Unscaled seconds since start-up, as of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read now.</summary>
    public double RealtimeSinceStartup => _clock.GetElapsedTime(_startTicks).TotalSeconds;

    public int FrameCount { get; private set; }

    public DateTime UtcNow => _clock.GetUtcNow().UtcDateTime;
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, _clock.LocalTimeZone);

    private double _lastFrameReal;
    private bool _ignoreStall;

    /// <summary>The longest a frame counts after a stall that is not the app's (see <see cref="IgnoreStall"/>).</summary>
    public const float StallFrameSeconds = 1f / 60f;

    /// <summary>
    /// The loop stalled for a reason outside the app (the window dragged or resized): the next frame counts
    /// as an ordinary one, never a long one, scaled and unscaled.
    /// </summary>
    public void IgnoreStall() => _ignoreStall = true;

    /// <summary>Starts a frame: measures real time since the last one and advances the clocks.</summary>
    internal void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var unscaled = Math.Max(0.0, now - _lastFrameReal);
        _lastFrameReal = now;
        if (_ignoreStall)
        {
            _ignoreStall = false;
            unscaled = Math.Min(unscaled, StallFrameSeconds);
        }
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime += unscaled;
        var counted = Math.Min(UnscaledDeltaTime, MaximumDeltaTime);
        FrameDeltaTime = counted * _timeScale;
        _scaledTime += FrameDeltaTime;
        SmoothDeltaTime += (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal double ScaledFrameTime => _scaledTime;
}

/// <summary>The clock of the engine running on this thread.</summary>
public static class Time
{
    public static EngineTime Current => World.Current.Time;
    public static float DeltaTime => Current.DeltaTime;
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Current.SmoothDeltaTime;
    public static float FixedDeltaTime { get => Current.FixedDeltaTime; set => Current.FixedDeltaTime = value; }
    public static float MaximumDeltaTime { get => Current.MaximumDeltaTime; set => Current.MaximumDeltaTime = value; }
    public static float TimeScale { get => Current.TimeScale; set => Current.TimeScale = value; }
    public static float TimeSinceStartup => (float)Current.ScaledTime;
    public static float UnscaledTime => (float)Current.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Current.RealtimeSinceStartup;
    public static int FrameCount => Current.FrameCount;
    public static DateTime UtcNow => Current.UtcNow;
    public static DateTime Now => Current.Now;
}

/// <summary>
/// A clock moved by hand: for the headless host, tests and replays. Its timers run on the clock's own time:
/// a timer's callback runs on the thread that moves the clock past the timer's due time, inside
/// <see cref="Advance"/>, timers that fell due in the order of their due times (those due at the same time
/// in the order they were set).
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private long _ticks;
    private DateTimeOffset _utc;
    private readonly TimeZoneInfo _zone;
    private readonly List<ManualTimer> _timers = [];

    public ManualTimeProvider(DateTimeOffset? utcStart = null, TimeZoneInfo? zone = null)
    {
        _utc = utcStart ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override DateTimeOffset GetUtcNow() { lock (this) return _utc; }
    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "the monotonic clock cannot go back; use SetUtcNow");
        Interlocked.Add(ref _ticks, by.Ticks);
        lock (this) _utc += by;
        RunDueTimers();
    }

    /// <summary>A timer on this clock: a due time of zero runs it at the next <see cref="Advance"/>.</summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void RunDueTimers()
    {
        while (true)
        {
            ManualTimer? next = null;
            lock (_timers)
            {
                var now = GetTimestamp();
                foreach (var t in _timers)
                    if (t.Due <= now && (next is null || t.Due < next.Due)) next = t;
                if (next is null) return;
                // A periodic timer is set again before it runs, so its callback may change or stop it.
                if (next.Period > 0) next.Due += next.Period;
                else _timers.Remove(next);
            }
            next.Callback(next.State);
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public long Due { get; set; }
        public long Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(dueTime));
            if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(period));
            lock (clock._timers)
            {
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock.GetTimestamp() + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._timers) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>Moves the wall clock only (as a user changing the device clock would).</summary>
    public void SetUtcNow(DateTimeOffset utc) { lock (this) _utc = utc; }
}
