using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using ORVEL;

namespace Bench;

/// <summary>The CPU time the calling thread has used (time spent waiting for a core on a busy machine
/// is not counted, unlike a stopwatch's).</summary>
internal static partial class ThreadCpu
{
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

/// <summary>Samples of the runtime's allocation events, by type (to find what allocates).</summary>
internal sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _counts = [];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public string Report()
    {
        lock (_counts) return string.Join(", ", _counts.OrderByDescending(p => p.Value).Take(14).Select(p => $"{p.Key} x{p.Value}"));
    }
}

/// <summary>
/// The brick-and-ball game at its busiest: every cell of the board holds a numbered square, three lines
/// of 60 balls and ten split balls fly, a laser fires and 150 bullets are in the air. The board is held
/// in that state: whatever breaks, falls or lands is put back between frames, outside the measurement's
/// allocations (it reuses the game's pools).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64)]
public class BrickballBench
{
    private HeadlessHost _host = null!;
    private PellixGameManager _game = null!;
    private PhysicsWorld2D _world = null!;
    private readonly Vector2[] _aim = new Vector2[40];
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        Singleton<PellixGameManager>.ResetForTests();
        _host = new HeadlessHost(540, 960);
        _game = BrickballScene.Build(new StandaloneBrickballHost(), 3);
        _host.RunUntil(() => _game.Ready, 10);
        _game.StartGame();
        _host.RunUntil(() => _game._ballLines.Count == 1, 120);
        if (_game.gameRoutine is { } loop) { _game.StopTask(loop); _game.gameRoutine = null; }
        _game.SetSpawnRow(150);
        _game.SetNumBalls(60);
        foreach (var l in _game._ballLines.ToArray()) { l.ResetLine(false, false); EngineObject.DestroyImmediate(l.GameObject); }
        _game._ballLines.Clear();
        _game.isAiming = false;
        _game._autoShotStart = false;
        _game.ballShot = true;
        _game.SubGameState = PellixGameManager.SubGameStates.Bounce;
        for (var i = 0; i < 3; i++)
        {
            _game.AddLine(false);
            var leader = _game._ballLines[^1].GetLeaderBall()!;
            leader.Transform.Position = new Vector3(-2f + 2f * i, BrickballScene.PaddleY + 0.6f, 0f);
            _game._ballLines[^1].ShootLine(new Vector2(-2f + 2f * i + 0.7f, 0f));
        }
        _world = PhysicsWorld2D.For(_host);
        Keep();
        _host.Step(120); // the trains stretch out, the bullets spread
        Keep();
        _host.Step(10);
    }

    /// <summary>Puts the busy board back: squares in every cell, a firing laser, ten split balls, 150 bullets.
    /// With <paramref name="gunRate"/> the bullets are not put back but fired as the paddle's gun fires
    /// them, eight every twelfth step (a full board stops a bullet within a few steps, so holding 150 in
    /// the air means launching and retiring about 28 every step).</summary>
    private void Keep(bool gunRate = false)
    {
        var g = _game;
        for (var c = 0; c < g.columns; c++)
            for (var r = 0; r < g.rows; r++)
                if (g.Slots[c, r].CurrentPiece is null)
                {
                    if (c == 3 && r == 5) g.Slots[c, r].SetPiece(Piece.PieceTypes.Laser, 2);
                    else g.Slots[c, r].SetPiece(Piece.PieceTypes.Square, 2000 + 37 * c + r);
                }
        if (g.Slots[3, 5].CurrentPiece is Laser { laserRoutine: null } laser) laser.Hit(10, false, false);
        while (g.freeSplitBalls.Count > 0)
        {
            var b = g.freeSplitBalls[0];
            b.SetSplitBall(new Vector2(-3f + 0.6f * g.activeSplitBalls.Count, BrickballScene.PaddleY + 0.8f));
            b.Shoot(new Vector2(-2.5f + 0.6f * g.activeSplitBalls.Count, 0f));
        }
        var p = g._paddle.Transform.Position;
        if (gunRate)
        {
            if (++_calls % 12 == 0)
                for (var i = 0; i < 8 && g.freeAmmo.Count > 0; i++)
                    g.freeAmmo[0].Launch(p, new Vector3(-0.15f + 0.3f * (i % 2), 1f - 0.5f * (i / 2), 0f));
        }
        else while (g.freeAmmo.Count > 0)
        {
            var i = g.freeAmmo.Count;
            g.freeAmmo[0].Launch(p, new Vector3(-3.3f + (i % 12) * 0.6f, 0.4f + (i / 12) * 0.09f, 0f));
        }
        foreach (var l in g._ballLines)
            if (l.GetLeaderBall() is { } leader && leader.Transform.Position.Y < BrickballScene.PaddleY - 0.2f)
                leader.BounceOffPaddle(new Vector2(leader.Transform.Position.X, 0f));
        while (g._ballLines.Count < 3 && g.freeLeaderBalls.Count > 0)
        {
            g.AddLine(false);
            g._ballLines[^1].ShootLine(new Vector2(0.5f, 0f));
        }
        g.ballHitBottom = false;
        g.calledGameOver = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Singleton<PellixGameManager>.ResetForTests();
        Physics2D.ResetSettings();
    }

    [IterationSetup]
    public void Refill() => Keep();

    /// <summary>One frame: a physics step with the game's step hooks, every per-frame hook and task,
    /// and the draw list of the whole board.</summary>
    [Benchmark]
    public void Frame() => _host.Step(PellixGameManager.PhysicsStep);

    /// <summary>The physics step alone: the balls' speed rules, the trains, the bullets and the world.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        var time = _host.World.Time;
        time.InFixedStep = true;
        try
        {
            _host.World.RunFixedUpdate();
            _world.Simulate(PellixGameManager.PhysicsStep);
        }
        finally { time.InFixedStep = false; }
    }

    /// <summary>A quick look without the benchmark runner: mean times and bytes allocated per call.</summary>
    public static string Figures(int frames = 600)
    {
        var b = new BrickballBench();
        b.Setup();
        try
        {
            var sb = new System.Text.StringBuilder();
            using (var listener = new AllocationListener())
            {
                for (var i = 0; i < 3000; i++) { b.Keep(); b.PhysicsStep(); }
                sb.Append("physics step allocations by type: " + listener.Report() + "\n");
            }
            using (var listener = new AllocationListener())
            {
                for (var i = 0; i < 3000; i++) { b.Keep(); b.Frame(); }
                sb.Append("frame allocations by type: " + listener.Report() + "\n");
            }
            Measure("frame", b.Frame);
            Measure("physics step", b.PhysicsStep);
            Measure("aim path", () => b.AimPath());
            Measure("frame, bullets at the gun's rate", b.Frame, gunRate: true);
            Measure("physics step, bullets at the gun's rate", b.PhysicsStep, gunRate: true);
            sb.Append(CultureInfo.InvariantCulture, $"active: {b._game.activeFollowerBalls.Count} followers, {b._game.activeLeaderBalls.Count} leaders, {b._game.activeSplitBalls.Count} split balls, {150 - b._game.freeAmmo.Count} bullets, {b._game.activeSquares.Count} squares, {b._host.Recorder.LastFrame.Count} draw commands\n");
            return sb.ToString();

            void Measure(string name, Action run, bool gunRate = false)
            {
                for (var i = 0; i < 60; i++) { b.Keep(gunRate); run(); }
                var times = new double[frames];
                double cpu = 0;
                long bytes = 0;
                var bullets = 0;
                for (var i = 0; i < frames; i++)
                {
                    b.Keep(gunRate);
                    bullets += 150 - b._game.freeAmmo.Count;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var c0 = ThreadCpu.Milliseconds();
                    var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    run();
                    times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    cpu += ThreadCpu.Milliseconds() - c0;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Array.Sort(times);
                sb.Append(CultureInfo.InvariantCulture, $"{name}: mean {times.Average():F3} ms, median {times[frames / 2]:F3} ms, thread CPU mean {cpu / frames:F3} ms, worst {times[^1]:F3} ms, {bytes / (double)frames:F1} bytes per call, {bullets / (double)frames:F0} bullets in the air\n");
            }
        }
        finally { b.Cleanup(); }
    }

    /// <summary>The first shot's dotted path from the paddle across the busy board.</summary>
    [Benchmark]
    public int AimPath()
    {
        var p = _game._paddle.Transform.Position;
        PellixGameManager.PlaceAimDots(new Vector2(p.X, p.Y + 0.3f), new Vector2(-0.45f, 0.5f), Ball.Radius, 40, _aim, out var placed);
        return placed;
    }
}
