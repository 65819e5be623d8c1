using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A value that is a constant or drawn at random between two bounds.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public static implicit operator MinMax(float constant) => new(constant);
    public float Evaluate(Random rng) => Min == Max ? Min : Min + (float)rng.NextDouble() * (Max - Min);
}

/// <summary>A colour that is a constant or drawn at random between two colours.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }
    public static implicit operator MinMaxColor(Color constant) => new(constant);
    public Color Evaluate(Random rng) => Min == Max ? Min : Color.Lerp(Min, Max, (float)rng.NextDouble());
}

public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape { Point, Circle, Cone }

public enum ParticleSimulationSpace { Local, World }

/// <summary>
/// A particle emitter and its renderer. Particles are born at <see cref="EmissionRate"/> per second
/// and in <see cref="Bursts"/> during each cycle of <see cref="Duration"/> seconds (repeating when
/// <see cref="Looping"/>), live <see cref="StartLifetime"/> seconds, move at <see cref="StartSpeed"/>
/// from the <see cref="Shape"/> (a cone opens along the object's forward axis as seen in the plane,
/// or up when that axis faces the camera) and fall by <see cref="GravityModifier"/> × 9.81. Time is
/// the scaled frame time (or the unscaled one) times <see cref="SimulationSpeed"/>. Operations that
/// take <c>withChildren</c> apply to the systems on the object's descendants too.
/// </summary>
[SurvivesReset("the default particle texture is generated once and never changes")]
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time, _emitCarry;
    private int _nextBurst;
    private bool _playing, _emitting;
    private readonly Random _rng = new();
    private static Texture2D? _defaultTexture;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Radius of the circle shape (and of a cone's base), in local units.</summary>
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public int MaxParticles { get; set; } = 1000;
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Colour multiplier over a particle's life, from its birth to its death (null: none).</summary>
    public (Color From, Color To)? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier over a particle's life (null: none).</summary>
    public (float From, float To)? SizeOverLifetime { get; set; }

    /// <summary>The particle picture; a soft round dot when unset.</summary>
    public Texture2D? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_playing && _count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play(false);
    }

    private ParticleSystem[] Family(bool withChildren)
        => withChildren ? GameObject.GetComponentsInChildren<ParticleSystem>(true) : _self ??= [this];

    private ParticleSystem[]? _self;

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        if (!_playing) { _time = 0f; _nextBurst = 0; _emitCarry = 0f; }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles play out (or vanish too with <paramref name="clear"/>).</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._emitting = false;
            if (clear) ps._count = 0;
            if (ps._count == 0) ps._playing = false;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    /// <summary>Still emitting or with live particles (this system, and its children when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps._emitting || ps._count > 0) return true;
        return false;
    }

    /// <summary>Adds particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update()
    {
        if (!_playing) return;
        var t = World.Current.Time;
        var dt = (UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * SimulationSpeed;
        if (dt > 0f) Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of its own time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Age and move what lives.
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (_emitting) EmitFor(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float dt)
    {
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var step = MathF.Min(remaining, MathF.Max(Duration - _time, 0f));
            var end = _time + step;
            var ordered = OrderedBursts(out var burstCount);
            while (_nextBurst < burstCount && ordered[_nextBurst].Time <= end)
            {
                Emit(ordered[_nextBurst].Count);
                _nextBurst++;
            }
            _emitCarry += EmissionRate * step;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
            _time = end;
            remaining -= step;
            if (_time >= Duration - 1e-6f)
            {
                if (Looping) { _time = 0f; _nextBurst = 0; if (Duration <= 0f) break; }
                else { _emitting = false; break; }
            }
        }
    }

    private ParticleBurst[] _orderedBursts = [];

    private sealed class ByTime : IComparer<ParticleBurst>
    {
        public static readonly ByTime Instance = new();
        public int Compare(ParticleBurst a, ParticleBurst b) => a.Time.CompareTo(b.Time);
    }

    /// <summary>The bursts by time, in a buffer kept between calls.</summary>
    private ParticleBurst[] OrderedBursts(out int count)
    {
        count = Bursts.Count;
        if (_orderedBursts.Length < count) _orderedBursts = new ParticleBurst[count];
        Bursts.CopyTo(_orderedBursts);
        Array.Sort(_orderedBursts, 0, count, ByTime.Instance);
        return _orderedBursts;
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(_particles.Length * 2, 16), Math.Max(MaxParticles, 16)));
        var (pos, dir) = ShapePoint();
        var speed = StartSpeed.Evaluate(_rng);
        var p = new Particle
        {
            Lifetime = MathF.Max(StartLifetime.Evaluate(_rng), 1e-4f),
            Size = StartSize.Evaluate(_rng),
            Color = StartColor.Evaluate(_rng),
            Position = pos,
            Velocity = dir * speed,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        _particles[_count++] = p;
    }

    /// <summary>A birth point and direction in local space (the plane z = 0).</summary>
    private (Vector3 pos, Vector3 dir) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                {
                    var a = (float)_rng.NextDouble() * MathF.Tau;
                    return (Vector3.Zero, new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
                }
            case ParticleShape.Circle:
                {
                    var a = (float)_rng.NextDouble() * MathF.Tau;
                    var r = ShapeRadius * MathF.Sqrt((float)_rng.NextDouble());
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    return (d * r, d);
                }
            default:
                {
                    // The cone's axis: the local forward axis as seen in the plane, or up when it faces the camera.
                    var f = Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);
                    var axis = MathF.Abs(f.X) + MathF.Abs(f.Y) > 1e-3f ? Vector2.Normalize(new Vector2(f.X, f.Y)) : Vector2.UnitY;
                    axis = RotateIntoLocal(axis);
                    var spread = ((float)_rng.NextDouble() * 2f - 1f) * ShapeAngle * MathUtil.Deg2Rad;
                    var (s, c) = MathF.SinCos(spread);
                    var dir = new Vector2(axis.X * c - axis.Y * s, axis.X * s + axis.Y * c);
                    var across = new Vector2(-axis.Y, axis.X) * (((float)_rng.NextDouble() * 2f - 1f) * ShapeRadius);
                    return (new Vector3(across, 0), new Vector3(dir, 0));
                }
        }
    }

    /// <summary>Directions are worked out in local space, where the object's own rotation is undone.</summary>
    private Vector2 RotateIntoLocal(Vector2 parentDir)
    {
        var local = Vector3.Transform(new Vector3(parentDir, 0), Quaternion.Inverse(Transform.LocalRotation));
        var v = new Vector2(local.X, local.Y);
        return v.LengthSquared() > 1e-8f ? Vector2.Normalize(v) : Vector2.UnitY;
    }

    internal override void Draw(DrawList list, CameraView view)
    {
        if (_count == 0) return;
        var tex = Texture ?? DefaultTexture;
        var m = Transform.LocalToWorldMatrix;
        var ls = Transform.LossyScale;
        var scale = SimulationSpace == ParticleSimulationSpace.Local ? MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y)) : 1f;
        var tint = SharedMaterial?.Color ?? Color.White;
        // The buffers are kept and only grow; the triangles of unused slots are degenerate (all
        // indices 0), so a frame's drawing allocates nothing once the system has reached its size.
        var capacity = _vertexBuffer.Length / 4;
        if (capacity < _count)
        {
            capacity = Math.Max(_count, Math.Min(capacity * 2, MaxParticles));
            _vertexBuffer = new Vertex[capacity * 4];
            _indexBuffer = new int[capacity * 6];
        }
        var verts = _vertexBuffer;
        var idx = _indexBuffer;
        Array.Clear(idx, _count * 6, idx.Length - _count * 6);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var c = p.Color * tint;
            if (ColorOverLifetime is { } col) c *= Color.Lerp(col.From, col.To, life);
            var size = p.Size * scale;
            if (SizeOverLifetime is { } sz) size *= float.Lerp(sz.From, sz.To, life);
            var world = SimulationSpace == ParticleSimulationSpace.Local ? Vector3.Transform(p.Position, m) : p.Position;
            var centre = view.ToPixels(world);
            var h = size * 0.5f * view.PixelsPerUnit;
            var v = i * 4;
            verts[v] = new Vertex(centre + new Vector2(-h, -h), new Vector2(0, 0), c);
            verts[v + 1] = new Vertex(centre + new Vector2(h, -h), new Vector2(1, 0), c);
            verts[v + 2] = new Vertex(centre + new Vector2(h, h), new Vector2(1, 1), c);
            verts[v + 3] = new Vertex(centre + new Vector2(-h, h), new Vector2(0, 1), c);
            var k = i * 6;
            idx[k] = v; idx[k + 1] = v + 1; idx[k + 2] = v + 2;
            idx[k + 3] = v; idx[k + 4] = v + 2; idx[k + 5] = v + 3;
        }
        list.Triangles(tex, verts, idx, Blend, this);
    }

    private Vertex[] _vertexBuffer = [];
    private int[] _indexBuffer = [];

    /// <summary>A 32 × 32 white dot that fades out toward its rim.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (_defaultTexture is not null) return _defaultTexture;
            const int n = 32;
            var t = new Texture2D(n, n) { Name = "particle" };
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var dx = (x + 0.5f) / n * 2f - 1f;
                    var dy = (y + 0.5f) / n * 2f - 1f;
                    var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return _defaultTexture = t;
        }
    }
}
