using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless engine with no gravity and helpers to build walls, boxes and balls. It puts the process-wide
/// physics settings back as it starts and ends, so a test class built on it belongs to the "Engine" collection (run
/// alone), or one class's start undoes what another's running test set.</summary>
public class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly PhysicsMaterial2D Bouncy = new(0f, 1f);

    public HeadlessHost Host { get; } = new();

    public PhysicsScene()
    {
        Physics2D.ResetSettings();
        Physics2D.Gravity = Vector2.Zero;
        Host.World.Time.FixedDeltaTime = Dt;
        Log.StartCapture();
        _logStart = Log.Captured.Count;
    }

    private readonly int _logStart;

    public void Dispose()
    {
        Host.Dispose();
        Physics2D.ResetSettings();
    }

    internal PhysicsWorld2D World => PhysicsWorld2D.For(Host);

    /// <summary>One physics step (with its callbacks), without a frame around it.</summary>
    public void Simulate(int steps = 1)
    {
        for (var i = 0; i < steps; i++) World.Simulate(Dt);
    }

    /// <summary>One frame of exactly one fixed step.</summary>
    public void Frame(int frames = 1) => Host.Step(frames, Dt);

    public static BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.SharedMaterial = Bouncy;
        return box;
    }

    public static Rigidbody2D Ball(string name, Vector2 centre, Vector2 velocity, float radius = 0.1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(centre, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.SharedMaterial = Bouncy;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>Four walls 1 thick around the box from (0,0) to (w,h).</summary>
    public static void Walls(float w, float h)
    {
        Box("wallBottom", new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1));
        Box("wallTop", new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1));
        Box("wallLeft", new Vector2(-0.5f, h / 2), new Vector2(1, h + 2));
        Box("wallRight", new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2));
    }

    /// <summary>No error or exception was logged since this scene was made (the log is shared).</summary>
    public void AssertNoErrors()
        => Assert.DoesNotContain(Log.Captured.Skip(_logStart), l => l.StartsWith("exception", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal));
}

/// <summary>Records the contact callbacks an object receives.</summary>
public class ContactLog : Component, ICollisionHandler2D, ITriggerHandler2D
{
    public readonly List<string> Events = [];
    public readonly List<Collision2D> Collisions = [];
    public Action<string, Collider2D>? OnEvent;

    public void OnCollisionEnter2D(Collision2D c) { Collisions.Add(c); Record("enter", c.Collider); }
    public void OnCollisionExit2D(Collision2D c) => Record("exit", c.Collider);
    public void OnTriggerEnter2D(Collider2D other) => Record("trigger-enter", other);
    public void OnTriggerExit2D(Collider2D other) => Record("trigger-exit", other);

    private void Record(string kind, Collider2D other)
    {
        Events.Add($"{kind}:{other.Name}");
        OnEvent?.Invoke(kind, other);
    }
}
