using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>The brick game's physics load: 100 moving balls that pass through each other, 200
/// static boxes and four walls; one step, and one aim cast across the board.</summary>
/// <remarks>Left alone, the scene drifts: more and more balls end up resting against a wall or
/// trapped between the boxes and the top wall, and each touching contact adds solver work, so a
/// long run measures a different scene than a short one. The step benchmarks therefore put the
/// balls back where and as fast as they were after settling every <see cref="Window"/> steps.</remarks>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private PhysicsWorld2D _world = null!;
    private readonly List<Rigidbody2D> _balls = [];
    private const int Window = 500;
    private Vector2[] _startPositions = [], _startVelocities = [];
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Physics2D.ResetSettings();
        Physics2D.Gravity = Vector2.Zero;
        Physics2D.IgnoreLayerCollision(8, 8);
        var bouncy = new PhysicsMaterial2D(0f, 1f);
        void Box(Vector2 c, Vector2 s)
        {
            var go = new GameObject("box");
            go.Transform.Position = new Vector3(c, 0);
            var b = go.AddComponent<BoxCollider2D>();
            b.Size = s;
            b.SharedMaterial = bouncy;
        }
        Box(new Vector2(6, -0.5f), new Vector2(14, 1));
        Box(new Vector2(6, 9.5f), new Vector2(14, 1));
        Box(new Vector2(-0.5f, 4.5f), new Vector2(1, 11));
        Box(new Vector2(12.5f, 4.5f), new Vector2(1, 11));
        for (var col = 0; col < 20; col++)
            for (var row = 0; row < 10; row++)
                Box(new Vector2(0.3f + col * 0.6f, 4f + row * 0.45f), new Vector2(0.55f, 0.4f));
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("ball") { Layer = 8 };
            go.Transform.Position = new Vector3(0.5f + (i % 20) * 0.55f, 0.5f + (i / 20) * 0.5f, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            rb.FreezeRotation = true;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 0.1f;
            c.SharedMaterial = bouncy;
            var a = 0.4f + i * 0.023f;
            rb.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 5f;
            _balls.Add(rb);
        }
        _world = PhysicsWorld2D.For(_host);
        for (var i = 0; i < 200; i++) _world.Simulate(0.02f); // settle into play
        _startPositions = _balls.Select(b => b.Position).ToArray();
        _startVelocities = _balls.Select(b => b.Velocity).ToArray();
    }

    private void Rewind()
    {
        if (++_steps < Window) return;
        _steps = 0;
        for (var i = 0; i < _balls.Count; i++)
        {
            _balls[i].Position = _startPositions[i];
            _balls[i].Velocity = _startVelocities[i];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        Rewind();
        _world.Simulate(0.02f);
    }

    /// <summary>Aether's own step on the same scene, without the facade around it.</summary>
    [Benchmark]
    public void AetherStep()
    {
        Rewind();
        _world.Aether.Step(0.02f);
    }

    /// <summary>A step as the game runs it: each ball held at speed 5 and kept off a flat path
    /// (balls that graze a wall below the solver's bounce threshold would otherwise slide along it).</summary>
    [Benchmark]
    public void StepWithBallRules()
    {
        Rewind();
        foreach (var b in _balls)
        {
            var v = b.Velocity;
            if (v.LengthSquared() < 1e-10f) continue;
            v = Vector2.Normalize(v) * 5f;
            if (v.Y is >= 0f and < 0.5f) v.Y += 0.1f;
            else if (v.Y is < 0f and > -0.5f) v.Y -= 0.1f;
            if (v.X is >= 0f and < 0.5f) v.X += 0.1f;
            else if (v.X is < 0f and > -0.5f) v.X -= 0.1f;
            b.Velocity = v;
        }
        _world.Simulate(0.02f);
    }

    [Benchmark]
    public RaycastHit2D AimCircleCast()
        => Physics2D.CircleCast(new Vector2(6f, 0.3f), 0.1f, new Vector2(-0.45f, 0.5f), 100f, 1);
}
