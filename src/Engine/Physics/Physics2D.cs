using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Settings and queries of the 2D physics of the running engine. World units are metres (the
/// physics engine limits a body to 2 units of travel per step, 100 units/s at the 0.02 s step, so
/// keep physical objects at metre scale: a world-space canvas that holds them must be scaled down
/// to it). The settings here are process-wide, like project settings; the world is per host and
/// steps after each fixed step.
/// </summary>
public static class Physics2D
{
    static Physics2D() => StaticState.Register(typeof(Physics2D), ResetSettings);

    // The layer collision matrix: replaced whole under the lock when it changes, read without one (shapes
    // read it each time they are built).
    private static readonly Lock MasksGate = new();
    private static int[] _masks = NewMasks();
    private const float MaxQueryDistance = 100_000f;

    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    public static Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Off: the host does not step the physics (tests and tools step it by hand).</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>Whether casts and overlap tests see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a cast that starts inside a collider reports it (at distance 0).</summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    /// <summary>On: every solid-contact handler is given the same <see cref="Collision2D"/>, refilled for
    /// each call, so contacts allocate nothing; a handler must not keep it past its call.</summary>
    public static bool ReuseCollisionCallbacks { get; set; }

    internal static int MatrixVersion { get; private set; }

    private static int[] NewMasks()
    {
        var m = new int[32];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>Puts back the defaults (gravity, flags, collision matrix).</summary>
    public static void ResetSettings()
    {
        Gravity = DefaultGravity;
        AutoSimulation = true;
        QueriesHitTriggers = true;
        QueriesStartInColliders = true;
        ReuseCollisionCallbacks = false;
        lock (MasksGate) Volatile.Write(ref _masks, NewMasks());
        MatrixVersion++;
    }

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        lock (MasksGate)
        {
            var m = (int[])_masks.Clone();
            if (ignore)
            {
                m[layer1] &= ~(1 << layer2);
                m[layer2] &= ~(1 << layer1);
            }
            else
            {
                m[layer1] |= 1 << layer2;
                m[layer2] |= 1 << layer1;
            }
            Volatile.Write(ref _masks, m);
        }
        MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return false;
        return (Volatile.Read(ref _masks)[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers a layer collides with.</summary>
    public static int LayerCollisionMask(int layer)
    {
        return Volatile.Read(ref _masks)[layer & 31];
    }

    /// <summary>Applies transform changes to the physics world now (queries do this by themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld2D.Current.SyncFromTransforms();

    private static bool Accept(Fixture f, int layerMask, out Collider2D collider)
    {
        collider = null!;
        if (f.Tag is not Collider2D c || !f.Body.Enabled || c.Parked) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        collider = c;
        return true;
    }

    // ----- ray cast -----

    /// <summary>The first collider on the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="distance"/>, on the layers of
    /// <paramref name="layerMask"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var world = PhysicsWorld2D.Current;
        world.SyncFromTransforms();
        if (direction.LengthSquared() < 1e-12f) return default;
        var dir = Vector2.Normalize(direction);
        distance = Math.Clamp(distance, 0f, MaxQueryDistance);
        if (QueriesStartInColliders && OverlapPoint(origin, layerMask) is { } inside)
            return new RaycastHit2D(inside, origin, -dir, 0f, 0f, origin);
        if (distance <= 0f) return default;
        var end = origin + dir * distance;
        RaycastHit2D best = default;
        var bestFraction = float.MaxValue;
        world.RayCast(origin, end, (f, point, normal, fraction) =>
        {
            if (!Accept(f, layerMask, out var c)) return -1f;
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                var p = PhysicsWorld2D.ToNum(point);
                best = new RaycastHit2D(c, p, PhysicsWorld2D.ToNum(normal), fraction * distance, fraction, p);
            }
            return fraction;
        });
        return best;
    }

    // ----- circle cast -----

    private readonly struct Candidate(Fixture fixture, int child, float enter)
    {
        public readonly Fixture Fixture = fixture;
        public readonly int Child = child;
        public readonly float Enter = enter;
    }

    /// <summary>A circle cast's gathering of candidates, kept per thread with its query delegate so a
    /// cast allocates nothing.</summary>
    private sealed class CastQuery
    {
        public readonly List<Candidate> Candidates = [];
        public readonly HashSet<Fixture> Seen = [];
        public readonly QueryReportFixtureDelegate Report;
        public Vector2 Origin, End, Pad;
        public int LayerMask;
        public float ProbeRadius = -1f;
        public DistanceProxy Probe;
        public readonly TOIInput Toi = new() { TMax = 1f };

        public CastQuery() => Report = Collect;

        private bool Collect(Fixture f)
        {
            if (!Seen.Add(f) || !Accept(f, LayerMask, out _)) return true;
            // The shape's box where its body is now (the fixture's own copy of its box is not kept up
            // to date for moving bodies).
            var xf = f.Body.GetTransform();
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, child);
                if (SegmentEntersBox(Origin, End, PhysicsWorld2D.ToNum(box.LowerBound) - Pad, PhysicsWorld2D.ToNum(box.UpperBound) + Pad, out var enter))
                    Candidates.Add(new Candidate(f, child, enter));
            }
            return true;
        }

        public DistanceProxy ProbeOf(float r)
        {
            if (ProbeRadius != r) (Probe, ProbeRadius) = (new DistanceProxy(new CircleShape(r, 1f), 0), r);
            return Probe;
        }
    }

    [ThreadStatic] private static CastQuery? _castQuery;

    private static readonly Comparison<Candidate> ByEnter = static (a, b) => a.Enter.CompareTo(b.Enter);

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="distance"/> and reports the first collider it
    /// touches: <see cref="RaycastHit2D.Centroid"/> is the circle's centre at that moment,
    /// <see cref="RaycastHit2D.Point"/> the touching point, <see cref="RaycastHit2D.Normal"/> the
    /// surface normal there and <see cref="RaycastHit2D.Distance"/> how far the centre travelled.
    /// </summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var world = PhysicsWorld2D.Current;
        world.SyncFromTransforms();
        if (direction.LengthSquared() < 1e-12f || radius < 0f || float.IsNaN(radius)) return default;
        var dir = Vector2.Normalize(direction);
        distance = Math.Clamp(distance, 0f, MaxQueryDistance);
        var r = MathF.Max(radius, 1e-4f);
        var end = origin + dir * distance;
        var q = _castQuery ??= new CastQuery();
        var candidates = q.Candidates;
        candidates.Clear();
        q.Seen.Clear();
        var pad = new Vector2(r, r);
        (q.Origin, q.End, q.Pad, q.LayerMask) = (origin, end, pad, layerMask);
        world.QueryAabb(Vector2.Min(origin, end) - pad, Vector2.Max(origin, end) + pad, q.Report);
        if (candidates.Count == 0) return default;
        candidates.Sort(ByEnter);

        var probeProxy = q.ProbeOf(r);
        RaycastHit2D best = default;
        var bestDistance = float.MaxValue;
        foreach (var cand in candidates)
        {
            if (cand.Enter * distance > bestDistance) break; // the rest start farther than the best hit
            var f = cand.Fixture;
            var shapeProxy = world.ProxyOf(f, cand.Child);
            var bodyXf = f.Body.GetTransform();
            var surface = f.Shape is CircleShape cs ? cs.Radius : 0f;

            // Already touching at the start?
            Separation(probeProxy, shapeProxy, origin, bodyXf, r, surface, out var sep0, out var n0, out _);
            if (sep0 <= 0f)
            {
                if (!QueriesStartInColliders) continue;
                if (0f < bestDistance)
                {
                    bestDistance = 0f;
                    best = new RaycastHit2D((Collider2D)f.Tag, origin - n0 * r, sep0 > -r ? n0 : -dir, 0f, 0f, origin);
                }
                continue;
            }
            if (distance <= 0f) continue;

            var input = q.Toi;
            input.ProxyA = probeProxy;
            input.ProxyB = shapeProxy;
            input.SweepA = new Sweep { LocalCenter = AVec.Zero, C0 = PhysicsWorld2D.ToAether(origin), C = PhysicsWorld2D.ToAether(end) };
            input.SweepB = new Sweep { LocalCenter = f.Body.LocalCenter, C0 = f.Body.WorldCenter, C = f.Body.WorldCenter, A0 = f.Body.Rotation, A = f.Body.Rotation };
            TimeOfImpact.CalculateTimeOfImpact(out var toi, ref input);
            if (toi.State != TOIOutputState.Touching && toi.State != TOIOutputState.Overlapped) continue;

            // The time of impact stops within the engine's contact slop; refine to the exact touch.
            var travel = toi.T * distance;
            var centre = origin + dir * travel;
            Vector2 normal = default, onShape = default;
            for (var iter = 0; iter < 4; iter++)
            {
                Separation(probeProxy, shapeProxy, centre, bodyXf, r, surface, out var sep, out normal, out onShape);
                var approach = Vector2.Dot(dir, normal);
                if (MathF.Abs(sep) < 1e-6f || approach > -1e-3f) break;
                travel = Math.Clamp(travel - sep / approach, 0f, distance);
                centre = origin + dir * travel;
            }
            Separation(probeProxy, shapeProxy, centre, bodyXf, r, surface, out var finalSep, out normal, out onShape);
            if (finalSep > 1e-3f) continue; // grazing miss
            if (travel >= bestDistance) continue;
            bestDistance = travel;
            best = new RaycastHit2D((Collider2D)f.Tag, centre - normal * r, normal, travel, distance > 0 ? travel / distance : 0f, centre);
        }
        candidates.Clear();
        q.Seen.Clear();
        return best;
    }

    /// <summary>Gap between the circle at <paramref name="centre"/> and a shape's surface (negative when
    /// they overlap), the unit normal from the shape toward the centre, and the nearest point of the
    /// shape's core.</summary>
    private static void Separation(DistanceProxy circle, DistanceProxy shape, Vector2 centre, nkast.Aether.Physics2D.Common.Transform shapeXf,
        float radius, float surface, out float separation, out Vector2 normal, out Vector2 onShape)
    {
        var input = new DistanceInput
        {
            ProxyA = circle,
            ProxyB = shape,
            TransformA = new nkast.Aether.Physics2D.Common.Transform(PhysicsWorld2D.ToAether(centre), 0f),
            TransformB = shapeXf,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        onShape = PhysicsWorld2D.ToNum(output.PointB);
        var d = centre - onShape;
        var len = d.Length();
        normal = len > 1e-7f ? d / len : Vector2.Zero;
        separation = output.Distance - radius - surface;
        if (surface > 0f) onShape += normal * surface; // from a circle's centre onto its surface
    }

    /// <summary>Slab test of a segment against a box; <paramref name="enter"/> is the fraction of the
    /// segment where it enters (0 when it starts inside).</summary>
    private static bool SegmentEntersBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max, out float enter)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        enter = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? a.X : a.Y;
            var delta = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(delta) < 1e-12f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            var inv = 1f / delta;
            var ta = (lo - start) * inv;
            var tb = (hi - start) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        enter = t0;
        return true;
    }

    // ----- overlaps -----

    /// <summary>A collider that contains <paramref name="point"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        Collider2D? found = null;
        QueryPoint(point, layerMask, c => { found = c; return false; });
        return found;
    }

    /// <summary>Every collider that contains <paramref name="point"/> (each once), e.g. all the
    /// colliders under the pointer, to pick one by tag.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1)
    {
        var list = new List<Collider2D>();
        QueryPoint(point, layerMask, c => { if (!list.Contains(c)) list.Add(c); return true; });
        return [.. list];
    }

    private static void QueryPoint(Vector2 point, int layerMask, Func<Collider2D, bool> report)
    {
        var world = PhysicsWorld2D.Current;
        world.SyncFromTransforms();
        var p = PhysicsWorld2D.ToAether(point);
        var e = new Vector2(1e-4f, 1e-4f);
        world.QueryAabb(point - e, point + e, f =>
        {
            if (!Accept(f, layerMask, out var c)) return true;
            if (!f.TestPoint(ref p)) return true;
            return report(c);
        });
    }

    /// <summary>A collider that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = -1)
    {
        Collider2D? found = null;
        QueryCircle(centre, radius, layerMask, c => { found = c; return false; });
        return found;
    }

    /// <summary>Every collider that overlaps the circle (each once).</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = -1)
    {
        var list = new List<Collider2D>();
        QueryCircle(centre, radius, layerMask, c => { if (!list.Contains(c)) list.Add(c); return true; });
        return [.. list];
    }

    private static void QueryCircle(Vector2 centre, float radius, int layerMask, Func<Collider2D, bool> report)
    {
        var world = PhysicsWorld2D.Current;
        world.SyncFromTransforms();
        var r = MathF.Max(radius, 1e-4f);
        var probe = new DistanceProxy(new CircleShape(r, 1f), 0);
        var pad = new Vector2(r, r);
        world.QueryAabb(centre - pad, centre + pad, f =>
        {
            if (!Accept(f, layerMask, out var c)) return true;
            var surface = f.Shape is CircleShape cs ? cs.Radius : 0f;
            var xf = f.Body.GetTransform();
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                Separation(probe, world.ProxyOf(f, child), centre, xf, r, surface, out var sep, out _, out _);
                if (sep <= 0f) return report(c);
            }
            return true;
        });
    }
}
