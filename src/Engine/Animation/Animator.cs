/*
 * Plays animation clips through a state machine that is built as plain data and run by a
 * component. A controller holds named states, parameter defaults and transitions; an Animator
 * copies the defaults, so animators sharing a controller keep their own values. Each LateUpdate
 * calls Step, which advances the clocks, has Evaluate write the pose and fire clip events and,
 * when no blend is running, has CheckTransitions look for a transition to start. Play and
 * CrossFade end in the same Enter and StartTransition that conditions lead to. EnsureEntered
 * enters the default state lazily, on the first step, current-state query or cross-fade, so
 * parameters can be set before anything plays.
 */
namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A move from a state (or from any state) to another, when all conditions hold and, with an
/// exit time, once the source has played that fraction of its clip. It blends over
/// <see cref="Duration"/> seconds.</summary>
public sealed class AnimatorTransition(string destination)
{
    /// <summary>
    /// Looked up only when the transition is tried, so it may name a state that is added later.
    /// While no such state exists, the transition is not taken.
    /// </summary>
    public string Destination { get; } = destination;
    /// <summary>
    /// An empty list holds at once, so without an exit time the transition is taken at the first
    /// check that reaches it.
    /// </summary>
    public List<AnimatorCondition> Conditions { get; } = [];
    public bool HasExitTime { get; set; }
    /// <summary>
    /// Measured against the source state's Length and read only while HasExitTime is set: 0.75 on a
    /// 2 second clip means 1.5 seconds.
    /// </summary>
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    /// <summary>For any-state transitions: may it restart the state it is already in.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime) { HasExitTime = true; ExitTime = exitTime; return this; }
    public AnimatorTransition WithDuration(float seconds) { Duration = MathF.Max(0, seconds); return this; }
}

public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; set; } = clip;
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>Seconds one pass takes (an empty state counts one second).</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;
    public bool Loop => Clip?.Loop ?? false;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>The state machine data an <see cref="Animator"/> runs (one layer).</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorState> States { get; } = [];
    public Dictionary<string, (AnimatorParameterType type, float value)> Parameters { get; } = [];
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];
    public string? DefaultState { get; set; }

    /// <summary>
    /// Adding a name again replaces the earlier state together with its transitions. The first name
    /// added becomes the default unless one is already set.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States[name] = s;
        DefaultState ??= name;
        return s;
    }

    /// <summary>
    /// Animators copy these defaults when the controller is assigned, so a parameter added
    /// afterwards is unknown to them until it is assigned again.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>A controller for a selectable's animation transition: states "Normal", "Highlighted",
    /// "Pressed" and "Disabled", each entered from any state by the trigger of the same name.</summary>
    public static AnimatorController ForSelectable(AnimationClip? normal = null, AnimationClip? highlighted = null,
        AnimationClip? pressed = null, AnimationClip? disabled = null)
    {
        var c = new AnimatorController();
        // "Normal" comes first and so becomes the default state.
        foreach (var (name, clip) in new[] { ("Normal", normal), ("Highlighted", highlighted), ("Pressed", pressed), ("Disabled", disabled) })
        {
            c.AddState(name, clip);
            c.AddParameter(name, AnimatorParameterType.Trigger);
            // When returns the transition itself, so the flag can be set at the end of the chain.
            // Duration stays 0, which makes the switch a jump, and a trigger for the state already
            // playing does not restart its clip.
            c.AddAnyStateTransition(name).When(name, ConditionMode.If).CanTransitionToSelf = false;
        }
        return c;
    }
}

/// <summary>What layer 0 is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
    /// <summary>
    /// .NET seeds string hashes per process, so compare this value only within one run and do not
    /// store it.
    /// </summary>
    public int ShortNameHash => Name.GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters (float, int, bool and
/// triggers, which stay set until a transition uses them), the current state and the transition
/// in progress, the state's clip sampled onto the object tree each frame (after the per-frame
/// updates) and its events sent to the object's components.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>
    /// One float serves all parameter types: SetBool and SetTrigger store 0 or 1, and integers are
    /// exact up to 16,777,216.
    /// </summary>
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _params = [];
    /// <summary>
    /// A non-null _next is what marks a blend in progress; it becomes _current when the blend ends.
    /// </summary>
    private AnimatorState? _current, _next;
    /// <summary>
    /// State times are seconds and are not wrapped when a clip loops. TryTake relies on this to
    /// notice a loop passing its exit point.
    /// </summary>
    private float _time, _nextTime, _transitionElapsed, _transitionDuration;
    private bool _entered;
    private ClipPlayer? _player;
    private readonly Dictionary<(string, TrackProperty), float> _values = [];
    private readonly HashSet<string> _warned = [];

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Values set under the previous controller are lost here, so set parameters after
            // assigning. Clearing _entered below makes the next Step enter the new default state.
            _params.Clear();
            if (value is not null)
                foreach (var (k, v) in value.Parameters) _params[k] = v;
            _current = _next = null;
            _entered = false;
        }
    }

    public bool HasController => _controller is not null;

    // ----- parameters -----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) { if (_params.TryGetValue(name, out var p) && p.type == AnimatorParameterType.Trigger) _params[name] = (p.type, 0); }
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name);

    /// <summary>
    /// Keeps the declared type whichever setter was called, so a parameter declared as a trigger is
    /// still consumed by transitions. An undeclared name is not created; it is logged once per
    /// animator.
    /// </summary>
    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (_params.TryGetValue(name, out var p)) { _params[name] = (p.type, value); return; }
        if (_warned.Add(name)) Log.Warn($"animator on '{Name}' has no parameter '{name}'");
    }

    private float Get(string name) => _params.TryGetValue(name, out var p) ? p.value : 0;

    // ----- queries -----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // Lets a query made before the first Step report the default state. Entering it samples
        // the clip and fires events, so this getter can change the objects.
        EnsureEntered();
        if (layer != 0 || _current is null) return default;
        return Info(_current, _time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
        => layer != 0 || _next is null ? default : Info(_next, _nextTime);

    public bool IsInTransition(int layer) => layer == 0 && _next is not null;

    /// <summary>
    /// Length is positive even without a clip, so the division is defined. The result passes 1 on
    /// later loops: 3 seconds into a 2 second clip gives 1.5.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorState s, float time) => new(s.Name, time / s.Length, s.Length, s.Loop, s.Speed);

    public bool HasState(string name) => _controller?.States.ContainsKey(name) ?? false;

    // ----- playing -----

    /// <summary>Jumps to a state at once (no blend), at a fraction of its clip.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (_controller is null || !_controller.States.TryGetValue(stateName, out var s))
        {
            Log.Warn($"animator on '{Name}' has no state '{stateName}'");
            return;
        }
        // Set before entering so that the next Step does not replace this state with the default
        // one. Clearing _next drops any blend, and Enter then samples this state alone.
        _entered = true;
        _next = null;
        Enter(s, float.IsNaN(normalizedTime) ? 0 : normalizedTime * s.Length);
    }

    /// <summary>Starts a blend to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        if (_controller is null || !_controller.States.TryGetValue(stateName, out var s)) return;
        // Gives the blend a source to start from. If there is still none, StartTransition jumps
        // straight to the target.
        EnsureEntered();
        StartTransition(s, seconds);
    }

    private void EnsureEntered()
    {
        if (_entered || _controller?.DefaultState is not { } d || !_controller.States.TryGetValue(d, out var s)) return;
        // Must precede Enter, which fires events: a handler that queries this animator would
        // otherwise come back here and enter the state again.
        _entered = true;
        Enter(s, 0);
    }

    private void Enter(AnimatorState s, float time)
    {
        _current = s;
        _time = time;
        // Opens the event window just before the entry time, so that it covers the entry moment
        // instead of being empty.
        Evaluate(time - 1e-4f, float.NaN);
    }

    private void StartTransition(AnimatorState to, float duration)
    {
        if (duration <= 0 || _current is null) { _next = null; Enter(to, 0); return; }
        _next = to;
        _nextTime = 0;
        _transitionElapsed = 0;
        _transitionDuration = duration;
        // NaN keeps the outgoing state from firing again for time it has already covered; only the
        // incoming state's opening events are due.
        Evaluate(float.NaN, -1e-4f);
    }

    protected internal override void LateUpdate()
        => Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the state machine by <paramref name="dt"/> seconds (times <see cref="Speed"/>).</summary>
    public void Step(float dt)
    {
        if (_controller is null) return;
        // Transitions are checked once before time advances, so parameters set before the first
        // frame can leave the default state at once. Without a usable default, _entered stays
        // false and the next Step tries again.
        if (!_entered) { EnsureEntered(); CheckTransitions(); }
        if (_current is null) return;
        // Animator speed scales both states and the blend, while a state's own Speed scales only
        // its clock. With Speed 2, state Speed 0.5 and dt 0.02, the state moves 0.02 seconds and
        // the blend 0.04.
        dt *= Speed;
        var prev = _time;
        _time += dt * _current.Speed;
        if (_next is not null)
        {
            var prevNext = _nextTime;
            _nextTime += dt * _next.Speed;
            _transitionElapsed += dt;
            if (_transitionElapsed >= _transitionDuration)
            {
                // The incoming state keeps the time it reached during the blend, so its clip does
                // not restart. Its events continue from prevNext, and its own transitions wait for
                // the next Step.
                _current = _next;
                _time = _nextTime;
                _next = null;
                Evaluate(prevNext, float.NaN);
            }
            else Evaluate(prev, prevNext);
            return;
        }
        Evaluate(prev, float.NaN);
        CheckTransitions(prev);
    }

    private void CheckTransitions(float prevTime = float.NaN)
    {
        // Conditions cannot interrupt a running blend; Play and CrossFade can. Any-state
        // transitions come before the state's own, each list in order, and the first one taken
        // ends the search.
        if (_controller is null || _current is null || _next is not null) return;
        foreach (var t in _controller.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == _current.Name) continue;
            if (TryTake(t, prevTime)) return;
        }
        foreach (var t in _current.Transitions)
            if (TryTake(t, prevTime)) return;
    }

    private bool TryTake(AnimatorTransition t, float prevTime)
    {
        if (!_controller!.States.TryGetValue(t.Destination, out var dest)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        if (t.HasExitTime)
        {
            var len = _current!.Length;
            var now = _time / len;
            // With no earlier time nothing has been crossed, so a looping state cannot pass its
            // exit test on such a check.
            var before = float.IsNaN(prevTime) ? now : prevTime / len;
            bool reached;
            if (_current.Loop)
            {
                // A looping state may leave each time it crosses the exit fraction, not whenever
                // it is beyond it. With ExitTime 0.75, going from 1.70 to 1.80 compares
                // floor(0.95) = 0 with floor(1.05) = 1, so it is reached; going from 1.80 to 1.90
                // gives 1 twice, so it is not.
                var frac = t.ExitTime % 1f;
                reached = MathF.Floor(before - frac) < MathF.Floor(now - frac) || (now >= t.ExitTime && before < t.ExitTime);
            }
            else reached = now >= t.ExitTime;
            if (!reached) return false;
        }
        // Triggers are used up only once everything has passed, so a failed attempt leaves them
        // set. Clearing comes before StartTransition, which fires events, so it cannot wipe a
        // trigger set by a handler there.
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.type == AnimatorParameterType.Trigger) _params[c.Parameter] = (p.type, 0);
        StartTransition(dest, t.Duration);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // An unknown parameter fails every mode, IfNot and NotEqual included.
        if (!_params.TryGetValue(c.Parameter, out var p)) return false;
        return c.Mode switch
        {
            ConditionMode.If => p.value != 0,
            ConditionMode.IfNot => p.value == 0,
            ConditionMode.Greater => p.value > c.Threshold,
            ConditionMode.Less => p.value < c.Threshold,
            ConditionMode.Equals => p.value == c.Threshold,
            ConditionMode.NotEqual => p.value != c.Threshold,
            _ => false,
        };
    }

    /// <summary>Samples the current (and blending-in) state onto the objects and fires events since the
    /// previous times (NaN: none for that state).</summary>
    private void Evaluate(float prevCurrent, float prevNext)
    {
        _player ??= new ClipPlayer(this);
        _values.Clear();
        // Blend weight of the incoming state: 0.1 seconds into a 0.4 second blend gives 0.25. The
        // current state is sampled first at full weight, then the incoming one at this weight into
        // the same dictionary.
        var w = _next is null || _transitionDuration <= 0 ? 0f : Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f);
        if (_current?.Clip is { } c) ClipPlayer.Sample(c, _time, _values, 1f);
        if (_next?.Clip is { } n) ClipPlayer.Sample(n, _nextTime, _values, w);
        if (_values.Count > 0) _player.Apply(_values);
        // Events follow Apply, so handlers find the objects in the new pose. A negative previous
        // time, as passed when entering at 0, becomes -1 to put the window's start clearly before
        // the clip's.
        if (!float.IsNaN(prevCurrent) && _current?.Clip is { } cc) _player.FireEvents(cc, prevCurrent < 0 ? -1 : prevCurrent, _time);
        if (!float.IsNaN(prevNext) && _next?.Clip is { } nc) _player.FireEvents(nc, prevNext < 0 ? -1 : prevNext, _nextTime);
    }
}
