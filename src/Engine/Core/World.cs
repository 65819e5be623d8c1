using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// One engine's object tree, its hook schedule, tasks and scenes. The world made current on a
/// thread is the one that static lookups (<see cref="GameObject.Find"/>, <see cref="Time"/>) use.
///
/// Changes made inside a hook take effect as follows: a component added gets Awake and OnEnable at
/// once and Start at the next start point (before the fixed steps or before the per-frame hooks),
/// so it first updates in the next per-frame phase it reaches after starting; one removed or
/// disabled gets no further hooks from that moment; an object destroyed is disabled and removed
/// at the end of the frame, after end-of-frame tasks.
/// </summary>
[SurvivesReset("the running host sets and clears its own current world")]
public sealed class World
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _primary;

    private readonly HookList _update = new(0), _late = new(1), _fixed = new(2);
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<(EngineObject obj, double at)> _delayedDestroy = [];
    private int _sceneHandles;

    internal readonly List<Transform> RootTransforms = [];

    /// <summary>The UI's change epoch: a change to a UI object is stamped with it, and a canvas that
    /// takes a snapshot (a layout, a draw) notes it and moves it on, so what changed since is later.</summary>
    internal long UiEpoch = 1;

    /// <summary>Moves on whenever an object is moved in the tree or has a component added, removed,
    /// enabled, disabled or destroyed: lookups up the tree (a UI object's canvas) are kept until then.</summary>
    internal int ShapeVersion;

    /// <summary>Notes a snapshot taken now: returns the epoch it covers and starts the next one.</summary>
    internal long TakeUiSnapshot() => UiEpoch++;

    public World(TimeProvider? clock = null)
    {
        Time = new EngineTime(clock ?? TimeProvider.System);
        Tasks = new TaskScheduler(this);
        ActiveScene = new Scene("Main", ++_sceneHandles);
        LoadedScenes.Add(ActiveScene);
        Scenes = new SceneManager(this);
    }

    /// <summary>The world of this thread (or the first world made current anywhere).</summary>
    public static World Current => _threadCurrent ?? _primary
        ?? throw new InvalidOperationException("no engine is running: make a host (HeadlessHost in tests) first");

    public static bool HasCurrent => _threadCurrent is not null || _primary is not null;

    /// <summary>Makes this world the current one on the calling thread (and the process default when
    /// none is set).</summary>
    public void MakeCurrent()
    {
        _threadCurrent = this;
        Interlocked.CompareExchange(ref _primary, this, null);
    }

    /// <summary>Stops being the process default (when the host goes away).</summary>
    internal void Release()
    {
        if (_threadCurrent == this) _threadCurrent = null;
        Interlocked.CompareExchange(ref _primary, null, this);
    }

    public EngineTime Time { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }

    /// <summary>The ambient light colour of this engine's scenes (<see cref="RenderSettings.AmbientLight"/>).</summary>
    public Color AmbientLight { get; set; } = RenderSettings.DefaultAmbient;
    public Scene ActiveScene { get; internal set; }
    internal List<Scene> LoadedScenes { get; } = [];
    internal Scene NewScene(string name) => new(name, ++_sceneHandles);

    public IEnumerable<GameObject> Roots => RootTransforms.Select(t => t.GameObject);

    internal static World? Of(EngineObject o) => o switch
    {
        GameObject g => g.World,
        Component c => c.GameObject.World,
        _ => null,
    };

    internal void AddRoot(GameObject go) => RootTransforms.Add(go.Transform);
    internal void RemoveRoot(GameObject go) => RootTransforms.Remove(go.Transform);

    // ----- activation and enabling -----

    internal void OnComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        Awaken(c);
        RefreshEnabled(c);
    }

    private static void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.ActiveInHierarchy == active || go.IsDestroyed) return;
        go.ActiveInHierarchy = active;
        // Snapshots in rented arrays: hooks may add or remove components and children, and switching
        // pooled objects on and off (every frame in a busy game) allocates nothing.
        var components = go.Components;
        var n = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(n, 1));
        try
        {
            for (var i = 0; i < n; i++) snapshot[i] = components[i];
            for (var i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed) continue;
                if (active) Awaken(c);
                RefreshEnabled(c);
                if (!active) c.StopAllTasks();
                if (go.ActiveInHierarchy != active) return; // a hook flipped it back
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        var children = go.Transform.Children;
        var m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        try
        {
            for (var i = 0; i < m; i++) kids[i] = children[i];
            for (var i = 0; i < m; i++) PropagateActive(kids[i].GameObject, active && kids[i].GameObject.ActiveSelf);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    internal void RefreshEnabled(Component c)
    {
        var should = c.Enabled && c.Awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (should == c.EnabledAndActive) return;
        c.EnabledAndActive = should;
        var hooks = HookInfo.Of(c.GetType());
        if (should)
        {
            if (hooks.Update) _update.Add(c, ref c.UpdateSlot);
            if (hooks.Late) _late.Add(c, ref c.LateSlot);
            if (hooks.Fixed) _fixed.Add(c, ref c.FixedSlot);
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            Unschedule(c);
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void Unschedule(Component c)
    {
        _update.Remove(ref c.UpdateSlot);
        _late.Remove(ref c.LateSlot);
        _fixed.Remove(ref c.FixedSlot);
    }

    /// <summary>Runs OnDisable for a component that is going away, if it is live.</summary>
    private void DisableForTearDown(Component c)
    {
        if (!c.EnabledAndActive) return;
        c.EnabledAndActive = false;
        Unschedule(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'"); }
    }

    // ----- the frame's phases (driven by the host) -----

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch) c.PendingStart = false;
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EnabledAndActive) continue; // starts when it is next enabled
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    internal void RunFixedUpdate() => _fixed.Run(static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => _update.Run(static c => c.Update(), "Update");
    internal void RunLateUpdate() => _late.Run(static c => c.LateUpdate(), "LateUpdate");

    /// <summary>Calls a hook on every live component (pause, focus, quit), parents first.</summary>
    internal void Broadcast(Action<Component> hook, string name, bool activeOnly = true)
    {
        foreach (var root in RootTransforms.ToArray())
            foreach (var t in root.DescendantsAndSelf())
                foreach (var c in t.GameObject.Components.ToArray())
                    if (!c.IsDestroyed && (!activeOnly || c.EnabledAndActive)) Call(c, hook, name);
    }

    // ----- destruction -----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Time.ScaledFrameTime + delay));
            return;
        }
        if (obj is Transform) { Log.Warn("a transform cannot be destroyed apart from its object"); return; }
        if (obj.IsDestroying) return;
        MarkDestroying(obj);
        _pendingDestroy.Add(obj);
    }

    private static void MarkDestroying(EngineObject obj)
    {
        obj.IsDestroying = true;
        if (World.Of(obj) is { } world) world.ShapeVersion++;
        if (obj is Component component) component.AttachedObject?.Transform.MarkChanged(context: true);
        if (obj is GameObject go)
            foreach (var t in go.Transform.DescendantsAndSelf())
            {
                t.GameObject.IsDestroying = true;
                t.MarkChanged(context: true);
                foreach (var c in t.GameObject.Components) c.IsDestroying = true;
            }
    }

    internal void CheckDelayedDestroys()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (Time.ScaledFrameTime + 1e-9 < at) continue;
            _delayedDestroy.RemoveAt(i);
            ScheduleDestroy(obj, 0f);
        }
    }

    internal void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is Transform) return;
        MarkDestroying(obj);
        if (obj is Component c)
        {
            TearDown(c);
            c.GameObject.RemoveComponentEntry(c);
            return;
        }
        var go = (GameObject)obj;
        var all = go.Transform.DescendantsAndSelf().ToArray();
        foreach (var t in all)
            foreach (var comp in t.GameObject.Components.ToArray())
                DisableForTearDown(comp);
        foreach (var t in all)
            foreach (var comp in t.GameObject.Components.ToArray())
                TearDown(comp);
        if (go.Transform.Parent is null) RemoveRoot(go);
        else go.Transform.DetachFromParent();
        foreach (var t in all) t.GameObject.IsDestroyed = true;
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        DisableForTearDown(c);
        c.StopAllTasks();
        if (c.PendingStart)
        {
            c.PendingStart = false;
            _pendingStart.Remove(c);
        }
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
    }

    /// <summary>Destroys every object now (quit).</summary>
    internal void DestroyAll()
    {
        foreach (var root in RootTransforms.ToArray()) DestroyNow(root.GameObject);
        Tasks.StopAll();
    }

    // ----- lookups -----

    internal GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var fromRoot = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in RootTransforms.ToArray())
        {
            IEnumerable<Transform> starts = fromRoot ? [root] : root.DescendantsAndSelf();
            foreach (var s in starts)
            {
                if (s.GameObject.Name != parts[0] || !s.GameObject.ActiveInHierarchy || s.IsDestroying) continue;
                var t = parts.Length == 1 ? s : s.Find(string.Join('/', parts.Skip(1)));
                if (t is not null && t.GameObject.ActiveInHierarchy && !t.IsDestroying) return t.GameObject;
            }
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var root in RootTransforms.ToArray())
            foreach (var t in root.DescendantsAndSelf())
                if (t.GameObject.Tag == tag && t.GameObject.ActiveInHierarchy && !t.IsDestroying) return t.GameObject;
        return null;
    }

    internal IEnumerable<T> FindObjectsByType<T>(bool includeInactive) where T : class
    {
        foreach (var root in RootTransforms.ToArray())
            foreach (var t in root.DescendantsAndSelf())
            {
                var go = t.GameObject;
                if (go.IsDestroying || (!includeInactive && !go.ActiveInHierarchy)) continue;
                if (go is T g) yield return g;
                foreach (var c in go.Components)
                    if (c is T tc && !c.IsDestroying && (includeInactive || c.Enabled || c is Transform)) yield return tc;
            }
    }

    /// <summary>Counts of live objects and scheduled hooks, for diagnostics and tests.</summary>
    public (int updates, int lateUpdates, int fixedUpdates, int tasks) HookCounts
        => (_update.Live, _late.Live, _fixed.Live, Tasks.Count);

    // ----- hook lists -----

    /// <summary>Components with one kind of per-frame hook; removal leaves a hole filled later so
    /// that iteration during changes stays safe and cheap.</summary>
    private sealed class HookList(int kind)
    {
        private Component?[] _items = new Component?[64];
        private int _count, _holes, _running;

        public int Live => _count - _holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _count;
            _items[_count++] = c;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            _items[slot] = null;
            _holes++;
            slot = -1;
        }

        public void Run(Action<Component> hook, string name)
        {
            _running++;
            var n = _count; // components added during this run wait for the next one
            for (var i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is null || !c.Started || !c.EnabledAndActive || c.IsDestroying) continue;
                try { hook(c); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'"); }
            }
            _running--;
            if (_running == 0 && _holes > 0 && _holes * 4 >= _count) Compact();
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                Slot(c) = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }

        private ref int Slot(Component c)
        {
            if (kind == 0) return ref c.UpdateSlot;
            if (kind == 1) return ref c.LateSlot;
            return ref c.FixedSlot;
        }
    }

    /// <summary>Which per-frame hooks a component type overrides (others are never called).</summary>
    [SurvivesReset("a cache of what each component type overrides, which never changes")]
    private sealed record HookInfo(bool Update, bool Late, bool Fixed)
    {
        private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

        public static HookInfo Of(Type t) => Cache.GetOrAdd(t, static type => new HookInfo(
            Overrides(type, nameof(Component.Update)),
            Overrides(type, nameof(Component.LateUpdate)),
            Overrides(type, nameof(Component.FixedUpdate))));

        private static bool Overrides(Type type, string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
