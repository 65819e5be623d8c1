/*
 * Drives TimeManager's delayed callbacks, coroutines and pings frame by frame on a CoreEngine
 * whose clock moves only when the test steps its host. Each test makes its own engine, sets any
 * CorePlatform hooks before starting a ping, then steps and looks at what the callback captured.
 * Pings mostly use a fake probe that the test answers by hand; the last test opens a real loopback
 * connection instead.
 */
using System.Collections;
using Engine;
using ORVEL;

namespace Client.Tests.Core;

[Collection("AppState")]
public class TimeManagerTests
{
    /// <summary>
    /// Stands in for a network ping: it finishes only when a test sets IsDone, and it records its
    /// disposal so that tests can check the probe is released.
    /// </summary>
    private sealed class FakeProbe : IPingProbe
    {
        public bool IsDone { get; set; }
        /// <summary>
        /// Starts below zero, so a probe that has not been answered holds no round trip.
        /// </summary>
        public int Time { get; set; } = -1;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Instance_is_one_object_named_TimeManager_kept_across_scenes()
    {
        using var e = new CoreEngine();
        var a = TimeManager.Instance;
        var b = TimeManager.Instance;
        Assert.Same(a, b);
        Assert.Equal("TimeManager", a.GameObject.Name);
        Assert.Same(Engine.Scene.KeepAlive, a.GameObject.Scene);
        Assert.Single(EngineObject.FindObjectsByType<TimeManager>(true));
    }

    [Fact]
    public void A_host_already_in_the_scene_is_found_not_duplicated()
    {
        using var e = new CoreEngine();
        // Added before Instance is first read and under another name, so Instance has to find the
        // component rather than rely on the object's name.
        var placed = new GameObject("Placed").AddComponent<TimeManager>();
        Assert.Same(placed, TimeManager.Instance);
        Assert.Single(EngineObject.FindObjectsByType<TimeManager>(true));
    }

    [Fact]
    public void Delayed_callback_runs_once_after_its_game_time_and_waits_while_time_is_frozen()
    {
        using var e = new CoreEngine();
        var calls = 0;
        TimeManager.Instance.AddTimer(0.5f, () => calls++);
        e.Host.Step(0.25f);
        Assert.Equal(0, calls);
        Time.TimeScale = 0;
        // Ten frames of 0.25 s would be 2.5 s, far past the 0.5 s wait, but at time scale 0 none
        // of it counts. The timer still stands at 0.25 s when the scale returns to 1.
        e.Host.Step(10, 0.25f);
        Assert.Equal(0, calls);
        Time.TimeScale = 1;
        e.Host.Step(0.25f);
        e.Host.Step(0.25f);
        Assert.Equal(1, calls);
        // Further frames prove that the timer ended after its single call.
        e.Host.Step(10, 0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Zero_wait_and_null_callbacks_end_at_the_next_frame()
    {
        using var e = new CoreEngine();
        var got = 0;
        TimeManager.Instance.AddTimer(0f, v => got = v, 42);
        TimeManager.Instance.AddTimer(-3f, null);
        // Even a zero wait must not call back from inside AddTimer; the value 42 arrives with the
        // next frame. The negative wait with a null callback must get through that frame without
        // throwing.
        Assert.Equal(0, got);
        e.Host.Step();
        Assert.Equal(42, got);
    }

    [Fact]
    public void Callback_at_a_utc_time_counts_game_time_from_the_call()
    {
        using var e = new CoreEngine();
        string? ahead = null, past = null;
        var now = Time.UtcNow;
        // A local kind is taken as UTC all the same.
        TimeManager.Instance.AddTimer(DateTime.SpecifyKind(now.AddSeconds(10), DateTimeKind.Local), s => ahead = s, "ahead");
        TimeManager.Instance.AddTimer(now.AddHours(-1), s => past = s, "past");
        e.Host.Step(0.1f);
        Assert.Equal("past", past);
        // 96 frames of 0.1 s after the first make 9.7 s, just short of the 10 s asked for. The
        // five frames that follow reach 10.2 s, so the callback falls between the two checks.
        e.Host.Step(3 * 32, 0.1f);
        Assert.Null(ahead);
        e.Host.Step(5, 0.1f);
        Assert.Equal("ahead", ahead);
    }

    [Fact]
    public void StopTimer_stops_delayed_callbacks_but_not_handed_in_tasks()
    {
        using var e = new CoreEngine();
        var tm = TimeManager.Instance;
        var called = false;
        var ticks = 0;
        IEnumerator Counter() { while (true) { ticks++; yield return null; } }
        tm.AddTimer(0.1f, () => called = true);
        // Kept in a variable because each call of Counter makes a new enumerator, and only the one
        // that was handed in can stop its task.
        var counter = Counter();
        tm.AddTimer(counter);
        tm.StopTimer(Counter()); // never started here: ignored
        // Without an argument this ends the 0.1 s callback but leaves the counter ticking through
        // the next five frames.
        tm.StopTimer();
        e.Host.Step(5, 0.1f);
        Assert.False(called);
        Assert.True(ticks >= 5);
        tm.StopTimer(counter);
        var stoppedAt = ticks;
        e.Host.Step(3);
        Assert.Equal(stoppedAt, ticks);
    }

    [Fact]
    public void Ping_times_out_on_the_wall_clock_even_with_game_time_frozen()
    {
        using var e = new CoreEngine();
        var probe = new FakeProbe();
        string? asked = null;
        CorePlatform.StartPing = (address, ms) => { asked = address; return probe; };
        bool? result = null;
        Time.TimeScale = 0;
        TimeManager.Instance.StartPing(ok => result = ok, 3f, "8.8.8.8");
        Assert.Equal("8.8.8.8", asked);
        // The probe never finishes, so only the time-out can end the ping: 2.8 s is under the 3 s
        // limit, and five more frames make 3.3 s. The time scale is 0 throughout, so a limit
        // counted in game time would never be reached.
        e.Host.Step(28, 0.1f);
        Assert.Null(result);
        e.Host.Step(5, 0.1f);
        Assert.False(result);
        Assert.True(probe.Disposed);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// A finished probe alone is not success: 12 ms counts only while the network is reachable, and
    /// a round trip of 0 is a failure even then.
    /// </summary>
    [Theory]
    [InlineData(true, 12, true)]
    [InlineData(false, 12, false)]
    [InlineData(true, 0, false)]
    public void Ping_answer_needs_a_round_trip_and_a_reachable_network(bool reachable, int roundTrip, bool expected)
    {
        using var e = new CoreEngine();
        var probe = new FakeProbe();
        CorePlatform.StartPing = (_, _) => probe;
        CorePlatform.IsNetworkReachable = () => reachable;
        bool? result = null;
        TimeManager.Instance.StartPing(ok => result = ok, 3f, "8.8.8.8");
        e.Host.Step();
        probe.Time = roundTrip;
        probe.IsDone = true;
        e.Host.Step(3);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_zero_time_out_calls_back_false_a_frame_later()
    {
        using var e = new CoreEngine();
        // The probe is already done with a 5 ms answer, yet the zero time-out decides the result.
        CorePlatform.StartPing = (_, _) => new FakeProbe { IsDone = true, Time = 5 };
        bool? result = null;
        TimeManager.Instance.StartPing(ok => result = ok, 0f, "8.8.8.8");
        Assert.Null(result);
        e.Host.Step();
        Assert.False(result);
    }

    [Fact]
    public void On_a_chinese_system_the_ping_goes_to_the_server_echo_address()
    {
        using var e = new CoreEngine();
        CorePlatform.SystemLanguage = () => "zh";
        CorePlatform.ServerBaseAddress = "https://api.example.test";
        string? asked = null;
        CorePlatform.StartPing = (a, _) => { asked = a; return new FakeProbe(); };
        // The address passed in is replaced by the server's echo address when the system language
        // is "zh". The probe is started within the call, so no frame is needed, and a null
        // callback is accepted.
        TimeManager.Instance.StartPing(null, 1f, "8.8.8.8");
        Assert.Equal("https://api.example.test/ogr/rest/user/echo", asked);
    }

    [Fact]
    public void StopAllTimer_during_a_ping_means_no_callback_ever()
    {
        using var e = new CoreEngine();
        var probe = new FakeProbe();
        CorePlatform.StartPing = (_, _) => probe;
        var calls = 0;
        TimeManager.Instance.StartPing(_ => calls++, 1f, "8.8.8.8");
        e.Host.Step();
        TimeManager.Instance.StopAllTimer();
        // Disposed by the stop itself, with no frame in between.
        Assert.True(probe.Disposed);
        probe.IsDone = true;
        // Ten seconds pass the 1 s time-out and the probe is now done, so neither an answer nor a
        // time-out may call back.
        e.Host.Step(100, 0.1f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Without_a_probe_a_ping_calls_back_false()
    {
        using var e = new CoreEngine();
        bool? result = null;
        TimeManager.Instance.StartPing(ok => result = ok, 3f, "8.8.8.8");
        // Two frames are enough: with no probe to wait for, the failure does not wait for the
        // time-out.
        e.Host.Step(2);
        Assert.False(result);
    }

    [Fact]
    public void Destroying_the_host_drops_its_callbacks()
    {
        using var e = new CoreEngine();
        var called = false;
        TimeManager.Instance.AddTimer(0.5f, () => called = true);
        EngineObject.Destroy(TimeManager.Instance.GameObject);
        // One second of frames, twice the timer's wait, so a surviving callback would have run.
        e.Host.Step(10, 0.1f);
        Assert.False(called);
        Assert.NotNull(TimeManager.Instance);
    }

    [Fact]
    public void The_engine_probe_answers_for_a_listening_loopback_port()
    {
        using var e = new CoreEngine();
        CorePlatform.StartPing = CorePlatform.DefaultPing;
        CorePlatform.IsNetworkReachable = () => true;
        // Port 0 lets the system pick a free port, which can be read only once the listener has
        // started.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        bool? result = null;
        // A long time-out: the manual clock runs far faster than the real connection.
        TimeManager.Instance.StartPing(ok => result = ok, 100_000f, "127.0.0.1:" + port);
        // Wait runs only while there is no result, and as it returns true its negation never ends
        // the loop. It just gives the real connection a millisecond per check; the frame limit
        // bounds the run.
        Assert.True(e.Host.RunUntil(() => result is not null || !Wait(), 100_000));
        Assert.True(result);
    }

    private static bool Wait() { Thread.Sleep(1); return true; }
}
