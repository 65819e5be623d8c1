/*
 * Runs pooled visual effects: particle bursts that follow a target, and a score label that rises
 * and fades. Each object waits inactive in a free list held by the game manager; Set takes it off
 * that list and starts it, and Reset puts it back. A burst checks its particle system in Update to
 * learn when to reset, while the label runs a task that resets it at the end.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;

/// <summary>Shared by the two burst flavours: play once on a target, follow it, return to the pool.
/// A burst in play is watched by its per-frame hook (its object is active only then), so a burst
/// starts no task.</summary>
public abstract class BurstBase : Component
{
    public ParticleSystem ps = null!;
    public Transform? targetTransform;
    private bool _playing;

    protected static PellixGameManager M => PellixGameManager.Instance!;

    public ParticleSystem PS => ps;

    /// <summary>Emitted and not yet back in the pool.</summary>
    public bool Playing => _playing;

    protected abstract List<BurstBase> FreeList { get; }
    protected abstract Transform Pool { get; }
    protected abstract Vector3 Offset { get; }

    public void Set(Transform target, Color colour, float scale, float lifeTime)
    {
        FreeList.Remove(this);
        GameObject.SetActive(true);
        Transform.Position = target.Position + Offset;
        targetTransform = target;
        ps.StartColor = colour;
        ps.StartLifetime = new MinMax(lifeTime * 0.6f, lifeTime);
        var s = Transform.LocalScale;
        // Keeps the proportions of the current scale but makes its vector length equal to scale:
        // from (1, 1, 1), a scale of 1 gives about 0.577 on each axis. A vector near zero cannot
        // be normalised, so the even diagonal is used instead.
        var n = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.One / MathF.Sqrt(3f);
        Transform.LocalScale = n * scale;
        _playing = false;
        if (!GameObject.ActiveInHierarchy) return;
        ps.Clear(false);
        ps.Play(false);
        ps.Emit(ps.Bursts.Count > 0 ? ps.Bursts[0].Count : 12);
        _playing = true;
        Follow();
    }

    protected override void Update()
    {
        if (!_playing) return;
        if (!ps.IsAlive(false))
        {
            Reset();
            return;
        }
        Follow();
    }

    private void Follow()
    {
        // With no target, or an inactive one, the burst stays where it last was, so a target sent
        // back to its pool does not drag the effect along.
        if (targetTransform is { } t && t.GameObject.ActiveInHierarchy) Transform.Position = t.Position + Offset;
    }

    /// <summary>
    /// Call it once per Set: Add does not look for duplicates, and a burst listed twice could be
    /// handed out while still playing.
    /// </summary>
    public void Reset()
    {
        _playing = false;
        FreeList.Add(this);
        Transform.SetParent(Pool, false);
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }
}

/// <summary>The burst of a broken block, a spent brick, a missed item or a bomb.</summary>
public sealed class SquareParticleSystem : BurstBase
{
    protected override List<BurstBase> FreeList => M.freeSquareParticleSystems;
    protected override Transform Pool => M.poolSquareParticles;
    protected override Vector3 Offset => new(0f, 0.05f, 0f);
}

/// <summary>The burst of a ball that fell through the bottom.</summary>
public sealed class CircleParticleSystem : BurstBase
{
    protected override List<BurstBase> FreeList => M.freeCircleParticleSystems;
    protected override Transform Pool => M.poolCircleParticles;
    protected override Vector3 Offset => Vector3.Zero;
}

/// <summary>A rising "+N" label.</summary>
public sealed class FloatingText : Component
{
    public TextMesh text = null!;

    private static PellixGameManager M => PellixGameManager.Instance!;

    public void Set(Vector3 position)
    {
        M.freeFloatingText.Remove(this);
        GameObject.SetActive(true);
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        Rise(1, 1.5f, 0.4f);
    }

    public void Rise(int score, float riseAmount, float duration)
    {
        text.Text = "+" + NumberText.Of(score);
        StartTask(RiseRoutine(riseAmount, duration));
    }

    /// <summary>
    /// Progress comes from the clock, not from counted frames: with a rise of 1.5 over 0.4 seconds,
    /// the label is 0.75 up and half faded after 0.2 seconds. Clamping makes the last step land
    /// exactly on the end point.
    /// </summary>
    private IEnumerator RiseRoutine(float riseAmount, float duration)
    {
        var start = Time.TimeSinceStartup;
        var from = Transform.Position;
        var to = from + new Vector3(0f, riseAmount, 0f);
        var c0 = text.Color;
        var c1 = c0 with { A = 0f };
        var progress = 0f;
        while (progress < 1f)
        {
            progress = (Time.TimeSinceStartup - start) / duration;
            var t = Math.Clamp(progress, 0f, 1f);
            Transform.Position = Vector3.Lerp(from, to, t);
            text.Color = Color.Lerp(c0, c1, t);
            yield return null;
        }
        Reset();
    }

    public void Reset()
    {
        M.freeFloatingText.Add(this);
        // The fade leaves alpha at 0 and the next rise takes its starting colour from the text, so
        // without this a reused label would be invisible.
        text.Color = Color.White;
        GameObject.SetActive(false);
    }
}
