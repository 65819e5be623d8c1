/*
 * Stores keyframed animation data, samples it at a given time and writes the results onto a tree
 * of objects. A clip holds tracks, each driving one number on one object, and timed events; the
 * clip player reduces a clip to a dictionary of values keyed by path and property, and only then
 * touches the objects. That middle step lets several samples be blended by weight before anything
 * is written. The component at the end owns the clock: each update advances the time, samples,
 * applies and then fires events, so event receivers see the pose of the current frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>
    /// Anchored position and size values have no effect on an object whose transform is not a
    /// RectTransform. RotationZ is in degrees, and Active counts as on from 0.5 upwards.
    /// </summary>
    AnchoredPositionX, AnchoredPositionY, LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ, RotationZ, SizeDeltaX, SizeDeltaY,
    ColorR, ColorG, ColorB, ColorA, CanvasGroupAlpha, Active, FillAmount,
}

/// <summary>A key: a value at a time; the segment after it is eased with <see cref="Ease"/>, or held
/// (a step) when <see cref="Step"/> is set.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear, bool Step = false);

/// <summary>Keys for one property of one object (found by a path of names from the animated object;
/// "" is the object itself).</summary>
public sealed class AnimationTrack(string path, TrackProperty property, Keyframe[] keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    /// <summary>
    /// A sorted copy, so later changes to the caller's array do not reach the track. Evaluate and
    /// the clip's length both rely on this order; the sort is stable, so keys that share a time
    /// stay in the order given.
    /// </summary>
    public Keyframe[] Keys { get; } = [.. keys.OrderBy(k => k.Time)];

    /// <summary>
    /// Holds the first value before the first key and the last value after the last, and gives 0
    /// without keys. Between keys it blends by eased progress: from 10 at time 0 to 20 at time 2,
    /// time 0.5 is progress 0.25, which gives 12.5 when the easing is linear.
    /// </summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        for (var i = 0; i < k.Length - 1; i++)
        {
            var a = k[i];
            var b = k[i + 1];
            // A time exactly on an inner key belongs to the segment that ends there, so a step
            // still gives its earlier value at that instant.
            if (time > b.Time) continue;
            if (a.Step) return a.Value;
            var span = b.Time - a.Time;
            var t = span <= 0 ? 1 : (time - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, t);
        }
        return k[^1].Value;
    }
}

/// <summary>At a time in a clip, calls a named method on the components of the animated object
/// (through <see cref="GameObject.SendMessage"/>), with an optional text argument.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>
/// Keyframed tracks and events. The length is the time of the last key or event unless set.
/// </summary>
public sealed class AnimationClip(string name)
{
    /// <summary>
    /// Null means the length is worked out from the keys and events on each read.
    /// </summary>
    private float? _length;

    public string Name { get; } = name;
    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEvent> Events { get; } = [];

    public float Length
    {
        get
        {
            if (_length is { } fixedLength) return fixedLength;
            // Loops, not queries: animators read the length of their state every frame.
            float tracks = 0, events = 0;
            for (var i = 0; i < Tracks.Count; i++)
            {
                var keys = Tracks[i].Keys;
                var end = keys.Length == 0 ? 0 : keys[^1].Time;
                if (i == 0 || end > tracks) tracks = end;
            }
            for (var i = 0; i < Events.Count; i++)
                if (i == 0 || Events[i].Time > events) events = Events[i].Time;
            return MathF.Max(tracks, events);
        }
        // A negative length becomes 0. A fixed length shorter than the last key cuts the clip
        // there, because sampling clamps or wraps time to this length.
        set => _length = MathF.Max(0, value);
    }

    public AnimationClip Add(string path, TrackProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string function, string? parameter = null)
    {
        Events.Add(new AnimationEvent(time, function, parameter));
        // Events fire in list order, so they are kept sorted by time. This sort is not stable:
        // events at the same time may fire in either order.
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// A track drives a single number, so the vector is split into one track per axis, with the
    /// same times and easing.
    /// </summary>
    public AnimationClip AnchoredPosition(string path, Ease ease, params (float t, Vector2 v)[] keys)
    {
        Add(path, TrackProperty.AnchoredPositionX, [.. keys.Select(k => new Keyframe(k.t, k.v.X, ease))]);
        return Add(path, TrackProperty.AnchoredPositionY, [.. keys.Select(k => new Keyframe(k.t, k.v.Y, ease))]);
    }

    public AnimationClip Scale(string path, Ease ease, params (float t, Vector3 v)[] keys)
    {
        Add(path, TrackProperty.LocalScaleX, [.. keys.Select(k => new Keyframe(k.t, k.v.X, ease))]);
        Add(path, TrackProperty.LocalScaleY, [.. keys.Select(k => new Keyframe(k.t, k.v.Y, ease))]);
        return Add(path, TrackProperty.LocalScaleZ, [.. keys.Select(k => new Keyframe(k.t, k.v.Z, ease))]);
    }

    public AnimationClip Colour(string path, Ease ease, params (float t, Color c)[] keys)
    {
        Add(path, TrackProperty.ColorR, [.. keys.Select(k => new Keyframe(k.t, k.c.R, ease))]);
        Add(path, TrackProperty.ColorG, [.. keys.Select(k => new Keyframe(k.t, k.c.G, ease))]);
        Add(path, TrackProperty.ColorB, [.. keys.Select(k => new Keyframe(k.t, k.c.B, ease))]);
        return Add(path, TrackProperty.ColorA, [.. keys.Select(k => new Keyframe(k.t, k.c.A, ease))]);
    }

    public AnimationClip Alpha(string path, Ease ease, params (float t, float a)[] keys)
        => Add(path, TrackProperty.CanvasGroupAlpha, [.. keys.Select(k => new Keyframe(k.t, k.a, ease))]);

    /// <summary>
    /// Stepped keys hold 1 or 0 until the next key; an eased blend would cross the 0.5 threshold
    /// between the keys and switch the object early.
    /// </summary>
    public AnimationClip Active(string path, params (float t, bool on)[] keys)
        => Add(path, TrackProperty.Active, [.. keys.Select(k => new Keyframe(k.t, k.on ? 1 : 0, Step: true))]);
}

/// <summary>Samples clips onto an object tree and fires their events.</summary>
internal sealed class ClipPlayer(Component owner)
{
    /// <summary>
    /// Misses are remembered as null too, so a path that leads nowhere is searched for once, not
    /// every frame.
    /// </summary>
    private readonly Dictionary<string, Transform?> _targets = [];

    public Transform? Target(string path)
    {
        // A target that is being destroyed is looked up again, since another object may now answer
        // to the same path.
        if (_targets.TryGetValue(path, out var t) && (t is null || !t.IsDestroying)) return t;
        t = path.Length == 0 ? owner.Transform : owner.Transform.Find(path);
        _targets[path] = t;
        return t;
    }

    /// <summary>Clip time for a state time: wrapped when looping, held at the end otherwise.</summary>
    public static float ClipTime(AnimationClip clip, float time)
    {
        var len = clip.Length;
        // Also keeps the remainder below from dividing by zero, which would give NaN.
        if (len <= 0) return 0;
        // The remainder takes the sign of the time, so negative results are shifted up: with
        // length 2, time 5 gives 1 and time -0.5 gives 1.5. An exact multiple of the length gives
        // 0, the start, not the end.
        if (clip.Loop) { var r = time % len; return r < 0 ? r + len : r; }
        return Math.Clamp(time, 0, len);
    }

    /// <summary>
    /// Blends the clip over what the dictionary already holds, so the order of calls matters. With
    /// 10 stored and 20 sampled, weight 0.25 leaves 12.5. A value with nothing stored under its key
    /// is taken whole, whatever the weight, and Active switches at half weight because it cannot be
    /// blended.
    /// </summary>
    public static void Sample(AnimationClip clip, float time, Dictionary<(string, TrackProperty), float> into, float weight)
    {
        var t = ClipTime(clip, time);
        foreach (var track in clip.Tracks)
        {
            var v = track.Evaluate(t);
            var key = (track.Path, track.Property);
            if (weight >= 1f || !into.TryGetValue(key, out var prev)) into[key] = v;
            else into[key] = track.Property == TrackProperty.Active ? (weight >= 0.5f ? v : prev) : prev + (v - prev) * weight;
        }
    }

    public void Apply(Dictionary<(string, TrackProperty), float> values)
    {
        foreach (var ((path, prop), v) in values)
        {
            var t = Target(path);
            if (t is null) continue;
            // Each value is guarded by itself, so one failing setter is logged and the others are
            // still applied.
            try { ApplyOne(t, prop, v); }
            catch (Exception e) { Log.Exception(e, $"animating {prop} of '{t.Name}'"); }
        }
    }

    private static Color WithChannel(Color c, TrackProperty p, float v) => p switch
    {
        TrackProperty.ColorR => c with { R = v },
        TrackProperty.ColorG => c with { G = v },
        TrackProperty.ColorB => c with { B = v },
        _ => c with { A = v },
    };

    private static void ApplyOne(Transform t, TrackProperty p, float v)
    {
        var rt = t as RectTransform;
        switch (p)
        {
            // Each case replaces one component and keeps the rest, so separate axis tracks combine
            // in any order. Without a RectTransform no case matches and the value is ignored.
            case TrackProperty.AnchoredPositionX when rt is not null: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case TrackProperty.AnchoredPositionY when rt is not null: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case TrackProperty.SizeDeltaX when rt is not null: rt.SizeDelta = rt.SizeDelta with { X = v }; break;
            case TrackProperty.SizeDeltaY when rt is not null: rt.SizeDelta = rt.SizeDelta with { Y = v }; break;
            case TrackProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case TrackProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case TrackProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case TrackProperty.LocalScaleX: if (t.LocalScale.X != v) t.LocalScale = t.LocalScale with { X = v }; break;
            case TrackProperty.LocalScaleY: if (t.LocalScale.Y != v) t.LocalScale = t.LocalScale with { Y = v }; break;
            case TrackProperty.LocalScaleZ: if (t.LocalScale.Z != v) t.LocalScale = t.LocalScale with { Z = v }; break;
            // Replaces the whole rotation, so any tilt about X or Y is lost.
            case TrackProperty.RotationZ: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathUtil.Deg2Rad); break;
            case TrackProperty.ColorR or TrackProperty.ColorG or TrackProperty.ColorB or TrackProperty.ColorA:
                // The colour of the object's UI graphic, else of its sprite or its text mesh.
                if (t.GameObject.GetComponent<Graphic>() is { } g) g.Color = WithChannel(g.Color, p, v);
                else if (t.GameObject.GetComponent<Effects.SpriteRenderer>() is { } sr) sr.Color = WithChannel(sr.Color, p, v);
                else if (t.GameObject.GetComponent<Effects.TextMesh>() is { } tm) tm.Color = WithChannel(tm.Color, p, v);
                break;
            case TrackProperty.CanvasGroupAlpha:
                if (t.GameObject.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v;
                break;
            case TrackProperty.FillAmount:
                if (t.GameObject.GetComponent<Image>() is { } img) img.FillAmount = v;
                break;
            case TrackProperty.Active:
                var on = v >= 0.5f;
                if (t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
                break;
        }
    }

    /// <summary>Fires the events whose time lies in (from, to] of state time (from &lt; 0 takes in time 0),
    /// once per loop passed.</summary>
    public void FireEvents(AnimationClip clip, float from, float to)
    {
        // A step that stands still or runs backwards fires nothing.
        if (clip.Events.Count == 0 || to <= from) return;
        var len = clip.Length;
        if (!clip.Loop || len <= 0)
        {
            // By index over the count at the start: a receiver may add events to the clip.
            for (int i = 0, n = clip.Events.Count; i < n && i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                if (e.Time > from && e.Time <= to || (from < 0 && e.Time == 0)) Send(e);
            }
            return;
        }
        // Starts at the loop that contains the earlier time. With length 2, a step from 3.5 to 4.5
        // begins at loop 1, and an event at 0.25 fires once, at 4.25 in loop 2.
        var cycle = (int)MathF.Floor(MathF.Max(0, from) / len);
        // Limits one call to 100 loops, which bounds the work when a long step meets a very short
        // clip.
        for (var guard = 0; guard < 100; guard++, cycle++)
        {
            var baseT = cycle * len;
            if (baseT > to) break;
            for (int i = 0, n = clip.Events.Count; i < n && i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                var at = baseT + e.Time;
                if ((at > from || (from < 0 && at == 0)) && at <= to) Send(e);
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        // Checked before each send, because the receiver of an earlier event may have destroyed
        // the owner.
        if (!EngineObject.IsAlive(owner)) return;
        if (!owner.GameObject.SendMessage(e.FunctionName, e.StringParameter))
            Log.Warn($"animation event '{e.FunctionName}' has no receiver on '{owner.Name}'");
    }
}

/// <summary>
/// The legacy clip player: clips by name, played one at a time from the start.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = [];
    private ClipPlayer? _player;
    private AnimationClip? _playing;
    /// <summary>
    /// Time since the start, not wrapped when looping: event firing needs the running total to tell
    /// which loops were passed.
    /// </summary>
    private float _time;
    private readonly Dictionary<(string, TrackProperty), float> _values = [];

    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Whether the unscaled clock drives it (it plays while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        _clips[name ?? clip.Name] = clip;
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool IsPlaying => _playing is not null;
    /// <summary>
    /// The null test matters: an unknown name also looks up as null and would otherwise match when
    /// nothing plays.
    /// </summary>
    public bool IsPlayingClip(string name) => _playing is not null && _clips.GetValueOrDefault(name) == _playing;

    protected internal override void Start()
    {
        // A clip started before this hook runs is left playing, not restarted.
        if (PlayAutomatically && Clip is not null && _playing is null) Play(Clip);
    }

    public bool Play() => Clip is not null && Play(Clip);

    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) { Log.Warn($"no clip '{name}' on '{Name}'"); return false; }
        return Play(clip);
    }

    private bool Play(AnimationClip clip)
    {
        _player ??= new ClipPlayer(this);
        _playing = clip;
        _time = 0;
        // Poses the object at once, without waiting for the next update. The negative previous
        // time lets events at time 0 fire.
        Evaluate(-1f);
        return true;
    }

    /// <summary>
    /// The object stays in its last applied pose.
    /// </summary>
    public void Stop() => _playing = null;

    /// <summary>Advances by a time step (the per-frame hook calls it).</summary>
    public void Step(float dt)
    {
        if (_playing is null) return;
        var prev = _time;
        _time += dt * Speed;
        Evaluate(prev);
    }

    /// <summary>
    /// Needs a current clip and a player, both of which Play sets before the first call.
    /// </summary>
    private void Evaluate(float prev)
    {
        var clip = _playing!;
        _values.Clear();
        ClipPlayer.Sample(clip, _time, _values, 1f);
        _player!.Apply(_values);
        _player.FireEvents(clip, prev, _time);
        // An event receiver may have stopped this clip or started another, so only the clip
        // evaluated here is ended. If it was restarted, the time is back at 0 and it plays on,
        // provided its length is above 0.
        if (!clip.Loop && _time >= clip.Length && _playing == clip) _playing = null;
    }

    protected internal override void Update() => Step(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
}
