using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the <see cref="Rigidbody2D"/> on its object or
/// the nearest one above it; without one it is static and follows its transform (moving it by
/// transform is fine: the physics world picks the new place up before the next step). Sizes and
/// offsets are in the object's local units and scale with the transform. Solid/trigger, offset and
/// size may change at any time; that ends the collider's current contacts (exits are reported) so that
/// the new form begins afresh (a trigger switch keeps the shape, the others rebuild it).
/// </summary>
[SurvivesReset("collider ids stay unique for the whole process")]
public abstract class Collider2D : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _material;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld2D? World;
    internal BodyEntry? Entry;
    internal readonly List<Fixture> Fixtures = new(1);
    internal int BuiltLayer = -1;
    internal Vector3 BuiltScale;
    internal int BuiltRelativeVersion;

    /// <summary>When the collider joined its world's list (later ones have larger stamps).</summary>
    internal long RegisteredAt;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; World?.SwitchTrigger(this); }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; Changed(); }
    }

    /// <summary>Friction and bounciness; when unset, the rigid body's material, else the default
    /// (friction 0.4, bounciness 0).</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set { _material = value; Changed(); }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody => Entry?.Rigidbody;

    /// <summary>Re-reads the material (after changing the values of a shared material in place).</summary>
    public void RefreshMaterial() => Changed();

    protected void Changed() => World?.Rebuild(this);

    /// <summary>Appends this collider's shapes, in the frame of the body's transform: <paramref name="toHost"/>
    /// maps a point in this collider's local space there.</summary>
    internal abstract void BuildShapes(List<Shape> into, in HostFrame toHost, Vector3 lossyScale);

    /// <summary>Gives the shapes already built their new size where they stand (after a change of scale
    /// or size), so their contacts go on; false when that cannot be done and they must be built again.</summary>
    internal virtual bool ResizeShapes(List<Fixture> fixtures, in HostFrame toHost, Vector3 lossyScale) => false;

    /// <summary>Switched off (or its object): its shapes are kept, out of every contact and query, until
    /// it comes back, so pooled objects go on and off without rebuilding anything.</summary>
    internal bool Parked;

    protected internal override void OnEnable()
    {
        if (Parked && World is not null) World.UnparkCollider(this);
        else PhysicsWorld2D.Current.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        if (World is null) return;
        if (!IsDestroying && !GameObject.IsDestroying) World.ParkCollider(this);
        else World.RemoveCollider(this);
    }

    protected internal override void OnDestroy()
    {
        Parked = false;
        World?.RemoveCollider(this);
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
}

/// <summary>Maps points of a collider's local space into the frame of the body it sits on.</summary>
internal readonly struct HostFrame
{
    private readonly Matrix4x4 _local;
    private readonly Vector3 _hostPosition;
    private readonly float _cos, _sin;

    public HostFrame(Transform collider, Transform host, float hostAngle)
    {
        if (collider == host && host.Parent is { } parent)
        {
            // The same values as the transform's own world matrix and position, with the parent's
            // matrix worked out once for both.
            var parentMatrix = parent.LocalToWorldMatrix;
            _local = host.LocalMatrix * parentMatrix;
            _hostPosition = Vector3.Transform(host.LocalPosition, parentMatrix);
        }
        else
        {
            _local = collider.LocalToWorldMatrix;
            _hostPosition = host.Position;
        }
        _cos = MathF.Cos(-hostAngle);
        _sin = MathF.Sin(-hostAngle);
    }

    public AVec Map(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), _local);
        var dx = w.X - _hostPosition.X;
        var dy = w.Y - _hostPosition.Y;
        return new AVec(dx * _cos - dy * _sin, dx * _sin + dy * _cos);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { value = MathF.Max(0f, value); if (_radius == value) return; _radius = value; World?.Resize(this); }
    }

    internal override void BuildShapes(List<Shape> into, in HostFrame toHost, Vector3 lossyScale)
    {
        var r = _radius * MaxAbs(lossyScale);
        if (r <= 1e-5f) return;
        into.Add(new CircleShape(r, 1f) { Position = toHost.Map(Offset) });
    }

    internal override bool ResizeShapes(List<Fixture> fixtures, in HostFrame toHost, Vector3 lossyScale)
    {
        var r = _radius * MaxAbs(lossyScale);
        if (r <= 1e-5f || fixtures.Count != 1 || fixtures[0].Shape is not CircleShape circle) return false;
        circle.Radius = r;
        circle.Position = toHost.Map(Offset);
        return true;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { value = Vector2.Max(value, Vector2.Zero); if (_size == value) return; _size = value; Changed(); }
    }

    internal override void BuildShapes(List<Shape> into, in HostFrame toHost, Vector3 lossyScale)
    {
        var h = _size * 0.5f;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            toHost.Map(Offset + new Vector2(-h.X, -h.Y)), toHost.Map(Offset + new Vector2(h.X, -h.Y)),
            toHost.Map(Offset + new Vector2(h.X, h.Y)), toHost.Map(Offset + new Vector2(-h.X, h.Y)),
        };
        if (Area(verts) < 1e-8f) return;
        if (Area(verts) < 0) verts.Reverse(); // a mirrored transform turns the winding
        into.Add(new PolygonShape(verts, 1f));
    }

    internal static float Area(nkast.Aether.Physics2D.Common.Vertices v)
    {
        var a = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }
}

/// <summary>A stadium: a box with round ends along <see cref="Direction"/>. A size whose long side is
/// no longer than the short one is a circle.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => _size;
        set { value = Vector2.Max(value, Vector2.Zero); if (_size == value) return; _size = value; Changed(); }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; Changed(); }
    }

    internal override void BuildShapes(List<Shape> into, in HostFrame toHost, Vector3 lossyScale)
    {
        // Work in scaled local units so the ends stay round under a non-uniform scale.
        var sx = MathF.Abs(lossyScale.X);
        var sy = MathF.Abs(lossyScale.Y);
        var w = _size.X * sx;
        var h = _size.Y * sy;
        var vertical = _direction == CapsuleDirection2D.Vertical;
        var radius = (vertical ? w : h) * 0.5f;
        var straight = (vertical ? h : w) - 2f * radius;
        if (radius <= 1e-5f) return;
        Vector2 Local(float along, float across) // back to unscaled local units
        {
            var scaled = vertical ? new Vector2(across, along) : new Vector2(along, across);
            return Offset + new Vector2(sx > 0 ? scaled.X / sx : 0, sy > 0 ? scaled.Y / sy : 0);
        }
        if (straight <= 1e-4f)
        {
            into.Add(new CircleShape(radius, 1f) { Position = toHost.Map(Offset) });
            return;
        }
        var half = straight * 0.5f;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            toHost.Map(Local(-half, -radius)), toHost.Map(Local(-half, radius)), toHost.Map(Local(half, radius)), toHost.Map(Local(half, -radius)),
        };
        if (BoxCollider2D.Area(verts) < 0) verts.Reverse();
        into.Add(new PolygonShape(verts, 1f));
        into.Add(new CircleShape(radius, 1f) { Position = toHost.Map(Local(-half, 0)) });
        into.Add(new CircleShape(radius, 1f) { Position = toHost.Map(Local(half, 0)) });
    }
}

/// <summary>An open chain of line segments through <see cref="Points"/> (local units).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            Changed();
        }
    }

    public int PointCount => _points.Length;

    private static float Sq(float v) => v * v;

    internal override void BuildShapes(List<Shape> into, in HostFrame toHost, Vector3 lossyScale)
    {
        var pts = new nkast.Aether.Physics2D.Common.Vertices(_points.Length);
        foreach (var p in _points)
        {
            var h = toHost.Map(Offset + p);
            if (pts.Count > 0 && Sq(pts[^1].X - h.X) + Sq(pts[^1].Y - h.Y) < 1e-8f) continue; // the chain rejects repeated points
            pts.Add(h);
        }
        if (pts.Count < 2) return;
        if (pts.Count == 2) into.Add(new EdgeShape(pts[0], pts[1]));
        else into.Add(new ChainShape(pts, false));
    }
}
