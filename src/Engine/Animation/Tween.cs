/*
 * Animates single values over time by easing between a start and a target. The To overloads and
 * the shorthands all lead to Start, which reads the start value, wraps the interpolation in a
 * closure stored on a TweenHandle and adds the handle to the TweenRunner. The runner's Update
 * calls each closure once a frame until it reports the end. Stopping works through the shared
 * IsDone flag: kills only set it, and Update drops the marked handles after its loop, so tweens
 * can be killed or started from inside setters and callbacks.
 */
using System.Numerics;

namespace Engine.Animation;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InElastic, OutElastic, InOutElastic, InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>The eased fraction for t in 0..1 (back and elastic overshoot).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Input outside the range is held at the ends, but the result may leave 0..1 for the back
        // and elastic curves.
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The InOut curves join two mirrored halves at 0.5: here 0.25 gives 0.125 and 0.75
            // gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            // Peaks at about 1.1 near t = 0.58, then settles back to 1.
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.InElastic:
                // The ends are returned directly because the formula only comes close to them:
                // OutElastic at 1 would give about 1.0005 and leave a finished tween slightly off
                // its target.
                return t is 0 or 1 ? t : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4);
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.InOutElastic:
                if (t is 0 or 1) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            case Ease.InBounce: return 1 - BounceOut(1 - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;
            // Linear, and any value outside the enum, passes t through.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with the same curvature, which meet at height 1 where t is 1/2.75, 2/2.75 and
    /// 2.5/2.75. The added constants are the low points of the later arcs: t = 0.5 falls in the
    /// second and gives about 0.766. The three bounce easings are flips or halves of this curve.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>A running tween: kill it, or learn when it ends.</summary>
public sealed class TweenHandle
{
    /// <summary>
    /// Takes the frame's seconds, writes the value and returns true once the full duration has
    /// passed.
    /// </summary>
    internal Func<float, bool>? Step;
    internal Component? Owner;
    internal string? Id;
    internal bool Scaled;
    internal Action? Completed;

    public bool IsDone { get; internal set; }

    /// <summary>Stops it where it is (without running the completion).</summary>
    public void Kill() => IsDone = true;

    /// <summary>
    /// Several actions may be added; they run in the order added, and one that throws keeps the
    /// later ones from running.
    /// </summary>
    public TweenHandle OnComplete(Action action)
    {
        Completed += action;
        return this;
    }
}

/// <summary>
/// Moves a value to a target over a time with an easing, each frame, in scaled game time (frozen
/// while the time scale is 0) or unscaled time. A tween ends with its owner; starting a tween with
/// the same owner and id replaces the one running.
/// </summary>
public static class Tween
{
    /// <summary>
    /// The interpolation does not clamp, so an overshooting ease carries the value past the target
    /// before it settles.
    /// </summary>
    public static TweenHandle To(Component? owner, Func<float> get, Action<float> set, float target, float duration, Ease ease = Ease.OutQuad, bool scaledTime = true, string? id = null)
        => Start(owner, get, set, target, duration, ease, scaledTime, id, static (a, b, t) => a + (b - a) * t);

    public static TweenHandle To(Component? owner, Func<Vector2> get, Action<Vector2> set, Vector2 target, float duration, Ease ease = Ease.OutQuad, bool scaledTime = true, string? id = null)
        => Start(owner, get, set, target, duration, ease, scaledTime, id, static (a, b, t) => a + (b - a) * t);

    public static TweenHandle To(Component? owner, Func<Vector3> get, Action<Vector3> set, Vector3 target, float duration, Ease ease = Ease.OutQuad, bool scaledTime = true, string? id = null)
        => Start(owner, get, set, target, duration, ease, scaledTime, id, static (a, b, t) => a + (b - a) * t);

    /// <summary>
    /// Alpha is blended like the other channels, and an overshooting ease can push a channel beyond
    /// its start or target.
    /// </summary>
    public static TweenHandle To(Component? owner, Func<Color> get, Action<Color> set, Color target, float duration, Ease ease = Ease.Linear, bool scaledTime = true, string? id = null)
        => Start(owner, get, set, target, duration, ease, scaledTime, id,
            static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));

    private static TweenHandle Start<T>(Component? owner, Func<T> get, Action<T> set, T target, float duration, Ease ease,
        bool scaled, string? id, Func<T, T, float, T> lerp)
    {
        var runner = TweenRunner.Get();
        // Replacement needs both an owner and an id. It also happens for a zero duration, since
        // the older tween would otherwise overwrite the target on the next frame. The killed tween
        // leaves its value in place, and the new one starts from there.
        if (id is not null && owner is not null) runner.KillById(owner, id);
        var from = get();
        var elapsed = 0f;
        var h = new TweenHandle { Owner = owner, Id = id, Scaled = scaled };
        h.Step = dt =>
        {
            elapsed += dt;
            // With a duration of 2 and 0.5 elapsed, t is 0.25; OutQuad turns that into 0.4375, so
            // a tween from 10 to 20 writes 14.375.
            var t = duration <= 0 ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
            set(lerp(from, target, Easing.Evaluate(ease, t)));
            // Tests raw time, not the eased value, because back and elastic curves can reach 1
            // well before the end.
            return t >= 1f;
        };
        // Nothing to spread over frames: the target is written before the call returns, and the
        // runner never sees this handle.
        if (duration <= 0)
        {
            h.Step(0);
            h.IsDone = true;
            h.Completed?.Invoke();
            return h;
        }
        runner.Add(h);
        return h;
    }

    /// <summary>Kills every tween of an owner.</summary>
    public static void KillAll(Component owner) => TweenRunner.Get().KillOwner(owner);

    // ----- shorthands -----
    public static TweenHandle TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration, Ease ease = Ease.OutQuad, bool scaledTime = true)
        => To(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, ease, scaledTime, "anchoredPosition");

    /// <summary>
    /// The fixed id makes a second scale tween on the same transform replace the first, while
    /// tweens with other ids on it keep running.
    /// </summary>
    public static TweenHandle TweenScale(this Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool scaledTime = true)
        => To(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, ease, scaledTime, "scale");

    public static TweenHandle TweenAlpha(this UI.CanvasGroup g, float to, float duration, Ease ease = Ease.Linear, bool scaledTime = true)
        => To(g, () => g.Alpha, v => g.Alpha = v, to, duration, ease, scaledTime, "alpha");

    public static TweenHandle TweenColor(this UI.Graphic g, Color to, float duration, Ease ease = Ease.Linear, bool scaledTime = true)
        => To(g, () => g.Color, v => g.Color = v, to, duration, ease, scaledTime, "color");
}

/// <summary>Steps the tweens of a world each frame (on a hidden object kept across scene loads).</summary>
internal sealed class TweenRunner : Component
{
    private readonly List<TweenHandle> _tweens = [];

    [ThreadStatic] private static TweenRunner? _cached;

    public static TweenRunner Get()
    {
        var world = World.Current;
        // The cached runner is reused only while it is alive and belongs to the current world;
        // otherwise a new one is created. The destroyed checks come first so that GameObject is
        // not read on a dead component.
        if (_cached is { } c && !c.IsDestroyed && !c.IsDestroying && c.GameObject.World == world) return c;
        var go = new GameObject("~TweenRunner");
        DontDestroyOnLoad(go);
        _cached = go.AddComponent<TweenRunner>();
        return _cached;
    }

    public void Add(TweenHandle h) => _tweens.Add(h);

    public void KillById(Component owner, string id)
    {
        // Only marks handles. Removing them here would break Update's indexing when a setter or
        // callback starts a replacement tween during its loop.
        foreach (var t in _tweens)
            if (t.Owner == owner && t.Id == id) t.IsDone = true;
    }

    public void KillOwner(Component owner)
    {
        foreach (var t in _tweens)
            if (t.Owner == owner) t.IsDone = true;
    }

    protected internal override void Update()
    {
        if (_tweens.Count == 0) return;
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        // Tweens started during the loop run from the next frame; finished ones are removed after it.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            // Checked before Step so that the setter does not touch a destroyed owner. The tween
            // ends without its completion, while one with no owner runs until it finishes or is
            // killed.
            if (t.Owner is not null && (t.Owner.IsDestroyed || t.Owner.IsDestroying)) { t.IsDone = true; continue; }
            // Guarded per tween: a setter or completion that throws ends its own tween and is
            // logged, and the rest still run this frame.
            try
            {
                if (t.Step!(t.Scaled ? scaled : unscaled))
                {
                    // Marked before the callback, so the handle already reads as done inside it,
                    // and a new tween with the same owner and id can be started there.
                    t.IsDone = true;
                    t.Completed?.Invoke();
                }
            }
            catch (Exception e)
            {
                t.IsDone = true;
                Log.Exception(e, "tween");
            }
        }
        _tweens.RemoveAll(static t => t.IsDone);
    }
}
