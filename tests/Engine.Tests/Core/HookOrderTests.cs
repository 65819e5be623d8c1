/*
 * Pins down when the engine calls component hooks and in what order, by stepping a headless host
 * and comparing a journal of "object.hook" entries. Probe writes the journal through a static
 * field that the HookOrderTests constructor sets and Dispose clears, so these tests must not
 * overlap; the "Engine" collection sees to that. Most tests build objects, step once to get the
 * start-up hooks over with, empty the journal and then check only the entries of the action under
 * test. The last class counts fixed steps through a host event, without components.
 */
using Engine;
using Orvel.Tests;

namespace Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static because components made by AddComponent are given no arguments. While it is null,
    /// Note drops its entries.
    /// </summary>
    public static List<string>? Journal;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnAwake;

    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback causes comes later
    /// in the journal.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public class Thrower : Component
{
    public int Updates;
    protected internal override void Update()
    {
        // Counted before the throw, so the total shows how often the hook was entered even though
        // it never returns normally.
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

[Collection("Engine")]
public class HookOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public HookOrderTests()
    {
        // The host already exists here, since field initialisers run before the constructor body;
        // the journal must be in place before a test adds its first Probe.
        Probe.Journal = _journal;
        Log.StartCapture();
        _host.World.Time.FixedDeltaTime = 1f; // keep fixed steps out of tests that are not about them
    }

    public void Dispose()
    {
        // Detached before the host goes, so hooks run by its teardown are not recorded.
        Probe.Journal = null;
        _host.Dispose();
    }

    [Fact]
    public void FirstFramesRunHooksInOrder()
    {
        _host.World.Time.FixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _host.Step(0.05f); // two fixed steps fit into 50 ms
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void LongFramesCapTheFixedSteps()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        _host.World.Time.FixedDeltaTime = 0.02f;
        _host.MaxFixedStepsPerFrame = 5;
        _host.Step(2f); // counted as at most a third of a second
        // A third of a second would hold about sixteen steps of 20 ms, so the limit of 5 is what
        // decides here.
        Assert.Equal(5, _journal.Count(j => j == "a.FixedUpdate"));
        _journal.Clear();
        // One step for a 20 ms frame shows that the time cut off by the limit is dropped and not
        // caught up later.
        _host.Step(0.02f);
        Assert.Equal(1, _journal.Count(j => j == "a.FixedUpdate"));
    }

    /// <summary>
    /// The scaled clock moves by the smaller of frame and maximum, with 0.0001 as the floor for a
    /// negative or NaN maximum. The unscaled delta keeps the whole frame: with a maximum of 0.1, a
    /// frame of 0.5 s adds 0.1 to TimeSinceStartup while UnscaledDeltaTime reads 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, 0.1f)]    // a written maximum cuts a long frame
    [InlineData(1f, 0.5f, 0.5f)]      // frames under the maximum count in full
    [InlineData(-1f, 0.5f, 0.0001f)]  // a negative maximum never runs the scaled clock backwards
    [InlineData(float.NaN, 0.5f, 0.0001f)]
    public void MaximumFrameStepCutsTheScaledClock(float maximum, float frame, float expectedDelta)
    {
        new GameObject("a").AddComponent<Probe>();
        _host.Step();
        Time.MaximumDeltaTime = maximum;
        var before = Time.TimeSinceStartup;
        _host.Step(frame);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(before + expectedDelta, Time.TimeSinceStartup, 4);
        Assert.Equal(frame, Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotUpdates()
    {
        _host.World.Time.FixedDeltaTime = 0.02f;
        new GameObject("a").AddComponent<Probe>();
        _host.Step();
        _journal.Clear();
        _host.World.Time.TimeScale = 0;
        // At normal speed 0.1 s would hold five fixed steps of 0.02 s, so their absence comes from
        // the zero scale.
        _host.Step(0.1f);
        Assert.DoesNotContain("a.FixedUpdate", _journal);
        Assert.Contains("a.Update", _journal);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0.09f);
    }

    [Fact]
    public void DisableAndEnableToggleHooks()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        _host.Step();
        _journal.Clear();

        p.Enabled = false;
        _host.Step();
        p.Enabled = true;
        _host.Step();
        // The frame spent disabled leaves no entry beyond OnDisable, and enabling again repeats
        // neither Awake nor Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        _host.Step();
        _journal.Clear();

        parent.SetActive(false);
        // The hooks run inside SetActive, parent before child, with no step in between.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _journal);
        // The child's own flag is untouched; only its effective state follows the parent, which is
        // why reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _host.Step();
        Assert.Equal(2, _journal.Count);

        parent.SetActive(true);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], _journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectAwakensWhenActivated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        _host.Step();
        // On an inactive object even Awake is held back, and stepping does not release it;
        // activation does.
        Assert.Empty(_journal);
        go.SetActive(true);
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesNextFrame()
    {
        var host = new GameObject("host").AddComponent<Probe>();
        var added = false;
        host.OnUpdate = p =>
        {
            // OnUpdate runs every frame, so without this flag the second step would add another
            // object and spoil the expected journal.
            if (added) return;
            added = true;
            new GameObject("late").AddComponent<Probe>();
        };
        _host.Step();
        // The new component's Awake and OnEnable fall between the host's Update and LateUpdate,
        // because they run inside AddComponent. It gets no LateUpdate in this frame, as it has not
        // started yet.
        Assert.Equal(["host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate"], _journal);
        _journal.Clear();
        _host.Step();
        Assert.Equal(["late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate"], _journal);
    }

    [Fact]
    public void DestroyInsideAHookTakesEffectAtTheEndOfTheFrame()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddComponent<Probe>().OnUpdate = _ => EngineObject.Destroy(b);
        b.AddComponent<Probe>();
        _host.Step();
        // b starts but never updates: a destroys it earlier in the same round of updates. Its
        // OnDisable and OnDestroy still wait until after LateUpdate.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "a.LateUpdate", "b.OnDisable", "b.OnDestroy"], _journal);
        Assert.True(b.IsDestroyed);
        Assert.Null(GameObject.Find("b"));
        _journal.Clear();
        _host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void DestroyedObjectIsNotFoundAtOnceButStillAnswersUntilTheFrameEnds()
    {
        var a = new GameObject("a");
        EngineObject.Destroy(a);
        Assert.Null(GameObject.Find("a"));
        // Destroy has two stages: lookups and IsAlive drop the object at once, while IsDestroyed
        // turns true only when the frame ends.
        Assert.False(a.IsDestroyed);
        Assert.False(EngineObject.IsAlive(a));
        _host.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void DelayedDestroyWaitsScaledTime()
    {
        var a = new GameObject("a");
        EngineObject.Destroy(a, 0.5f);
        // 0.4 s falls short of the 0.5 s delay; the further 0.2 s brings the total to 0.6 s and
        // passes it.
        _host.RunFor(0.4f);
        Assert.False(a.IsDestroyed);
        _host.RunFor(0.2f);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndOthersRun()
    {
        // Must be declared, or the guard would fail this test for the very exception it provokes.
        LogGuard.Expect("exception in Thrower.Update on 'bad': InvalidOperationException: boom");
        var bad = new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>();
        _host.Step(3);
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, _journal.Count(j => j == "good.Update"));
        Assert.Contains(Log.Captured, l => l.Contains("Thrower.Update") && l.Contains("boom"));
    }

    [Fact]
    public void PauseAndQuitReachLiveComponents()
    {
        new GameObject("a").AddComponent<Probe>();
        _host.Step();
        _journal.Clear();
        _host.SetPaused(true);
        _host.SetPaused(false);
        _host.Shutdown();
        // Quit arrives while the component is still enabled; disabling and destroying follow
        // within the same Shutdown call.
        Assert.Equal(["a.Pause(True)", "a.Pause(False)", "a.Quit", "a.OnDisable", "a.OnDestroy"], _journal);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        _host.Step();
        EngineObject.Destroy(p);
        // The component is hidden from lookup before the frame ends, though it counts as destroyed
        // only after the step.
        Assert.Null(go.GetComponent<Probe>());
        _host.Step();
        Assert.True(p.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Single(go.Components); // its transform
    }
}

/// <summary>
/// Classes in this collection run one after another and not beside other collections, which the
/// shared static Probe.Journal depends on.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }

[Collection("Engine")]
public class FixedStepCountTests
{
    /// <summary>
    /// The expected count is frames × frame ÷ fixedStep: 60 frames of 1/60 s make one second, which
    /// holds 50 steps of 0.02 s. Being exact, it also demands that rounding in the summed float
    /// times neither loses nor adds a step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f / 60f, 60, 60)]
    [InlineData(1f / 60f, 0.02f, 60, 50)]
    [InlineData(1f / 30f, 1f / 60f, 20, 40)]
    public void FramesOfAFixedLengthRunTheExpectedSteps(float frame, float fixedStep, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        host.World.Time.FixedDeltaTime = fixedStep;
        var steps = 0;
        host.FixedStepped += () => steps++;
        host.Step(frames, frame);
        Assert.Equal(expectedSteps, steps);
    }
}
