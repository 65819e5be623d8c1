using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Moves its object by 2D physics. Dynamic bodies are moved by forces, gravity and contacts, and
/// write their place back to the transform after each step; kinematic bodies move only by their
/// velocity; static ones never move by themselves. Moving the transform directly teleports the body
/// before the next step. Positions are world units, which the physics treats as metres; angles are
/// degrees. Disabling the component (or its object) takes the body out of the simulation.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private bool _bullet, _freezeRotation;
    private bool _simulated = true;
    private bool _reportAllContacts;
    private float _mass = 1f;
    private PhysicsMaterial2D? _material;

    internal PhysicsWorld2D? World;
    internal BodyEntry? Entry;
    internal Vector2? PendingMove;

    internal Body? Body => Entry?.Body;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            var wasMover = IsContactMover;
            _type = value;
            if (Body is { } b)
            {
                b.BodyType = AetherType;
                World!.ContinuousChanged();
                if (wasMover != IsContactMover) World!.RebuildAll(this);
                PhysicsWorld2D.ApplyMass(this);
            }
        }
    }

    /// <summary>
    /// A kinematic body normally touches only dynamic ones. With this on it also reports the static
    /// and kinematic colliders it meets (solid contacts and overlaps alike, by the colliders' own
    /// trigger flags): for objects moved by transform or by velocity that must still see what they
    /// touch. Such a body pushes nothing: dynamic bodies pass through it, and both sides are told.
    /// No effect on dynamic or static bodies.
    /// </summary>
    public bool ReportAllContacts
    {
        get => _reportAllContacts;
        set
        {
            if (_reportAllContacts == value) return;
            var wasMover = IsContactMover;
            _reportAllContacts = value;
            if (Body is { } b && wasMover != IsContactMover)
            {
                b.BodyType = AetherType;
                World!.RebuildAll(this);
            }
        }
    }

    /// <summary>A kinematic body that reports every contact: it runs as a dynamic body whose shapes
    /// only sense, moved by its velocity alone (the world's own gravity is zero; the facade adds
    /// gravity to dynamic bodies only).</summary>
    internal bool IsContactMover => _type == RigidbodyType2D.Kinematic && _reportAllContacts;

    internal BodyType AetherType => IsContactMover ? nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic : ToAether(_type);

    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second. Static bodies keep a zero velocity.</summary>
    public Vector2 Velocity
    {
        get => Body is { } b ? PhysicsWorld2D.ToNum(b.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b && _type != RigidbodyType2D.Static) b.LinearVelocity = PhysicsWorld2D.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity * MathUtil.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b && _type != RigidbodyType2D.Static) b.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for this body (0: no gravity).</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }

    /// <summary>Continuous collision also against other dynamic bodies (fast small objects).</summary>
    public bool IsBullet
    {
        get => _bullet;
        set { _bullet = value; if (Body is { } b) b.IsBullet = value; }
    }

    /// <summary>On (the default): a fast dynamic body cannot pass through a static or kinematic shape
    /// between steps. Off: it is only tested where each step leaves it, enough for a body that moves less
    /// than its own size per step; while no body of the world keeps it on, the step sweeps nothing, which
    /// saves time and the allocations of the sweeps.</summary>
    public bool Continuous
    {
        get => _continuous;
        set { _continuous = value; World?.ContinuousChanged(); }
    }

    private bool _continuous = true;

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body is { } b) b.FixedRotation = value; }
    }

    /// <summary>Off: the body and its colliders take no part in the simulation or queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (World is not null) PhysicsWorld2D.SetSimulated(this, value);
        }
    }

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); if (World is not null) PhysicsWorld2D.ApplyMass(this); }
    }

    /// <summary>Material for the body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set { _material = value; World?.RebuildAll(this); }
    }

    /// <summary>The body's world position; setting it teleports body and transform.</summary>
    public Vector2 Position
    {
        get => Body is { } b ? PhysicsWorld2D.ToNum(b.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
            World?.Teleport(this);
        }
    }

    /// <summary>The body's angle in degrees.</summary>
    public float Rotation
    {
        get => Body is { } b ? b.Rotation * MathUtil.Rad2Deg : PhysicsWorld2D.AngleOf(Transform) * MathUtil.Rad2Deg;
        set
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
            World?.Teleport(this);
        }
    }

    /// <summary>Moves to <paramref name="position"/> during the next step: a kinematic body travels
    /// there with a velocity (so it pushes what it meets and keeps its own velocity afterwards); a
    /// dynamic or static one is placed there.</summary>
    public void MovePosition(Vector2 position) => PendingMove = position;

    /// <summary>Switched off with its object: the body is kept, out of the simulation, until the object
    /// comes back (pooled objects go on and off without making bodies).</summary>
    internal bool Parked;

    protected internal override void OnEnable()
    {
        if (Parked && World is not null) World.UnparkBody(this);
        else PhysicsWorld2D.Current.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (Body is { } b)
        {
            _velocity = PhysicsWorld2D.ToNum(b.LinearVelocity);
            _angularVelocity = b.AngularVelocity * MathUtil.Rad2Deg;
        }
        if (World is null) return;
        if (!GameObject.ActiveInHierarchy && !IsDestroying && !GameObject.IsDestroying) PhysicsWorld2D.ParkBody(this);
        else World.RemoveBody(this);
    }

    protected internal override void OnDestroy()
    {
        Parked = false;
        World?.RemoveBody(this);
    }

    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
