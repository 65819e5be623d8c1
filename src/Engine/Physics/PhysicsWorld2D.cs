using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics;

/// <summary>One Aether body and the transform it follows: a rigid body's, or the private static body
/// of a collider that has no rigid body.</summary>
internal sealed class BodyEntry(Body body, Transform host, Rigidbody2D? rigidbody)
{
    public readonly Body Body = body;
    public readonly Transform Host = host;
    public readonly Rigidbody2D? Rigidbody = rigidbody;
    public readonly List<Collider2D> Colliders = new(1);
    public long ChainVersion = -1;
    public Transform? ChainParent;
    public AVec WrittenPosition;
    public float WrittenAngle;
    public AVec VelocityBefore;
    public int ContactFlags;
    public bool Registered = true;
}

/// <summary>
/// The 2D physics of one engine host: an Aether world stepped after each fixed step, kept in step
/// with the object tree. Before a step, transforms moved by code (or by the layout) teleport their
/// bodies; after it, dynamic and kinematic bodies write their place back to their transforms, then
/// the contacts and overlaps that began or ended are delivered to the objects' handlers, in the order
/// they happened. Handlers run outside the step, so they may enable, disable, destroy or reshape
/// anything; exits that such changes cause are delivered in the same round.
/// </summary>
[SurvivesReset("one per host, held weakly by the host: it goes with its host")]
internal sealed class PhysicsWorld2D
{
    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld2D> Worlds = new();

    private const int FlagStatic = 1, FlagMoving = 2, FlagLossy = 4;

    private readonly EngineHost _host;
    private readonly AWorld _world = new(new FilteredBroadPhase()) { Gravity = new AVec(0, 0) };
    private readonly List<BodyEntry> _entries = [];
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly Dictionary<long, (int Count, bool Sensor)> _pairTouches = [];
    private List<PendingEvent> _events = [], _delivering = [];
    private readonly List<Shape> _shapeScratch = [];
    private readonly List<Component> _receivers = [];
    private readonly List<Component> _receiverSnapshot = [];
    private readonly List<Collider2D> _movedScratch = [];
    private readonly ContactPoint2D[][] _contactArrays = [[], new ContactPoint2D[1], new ContactPoint2D[2]];
    private readonly Collision2D _sharedCollision = new(null!, null!, default, []);
    private int _matrixVersion = -1;
    private bool _inStep;

    private PhysicsWorld2D(EngineHost host)
    {
        _host = host;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        host.FixedStepped += Step;
    }

    public static PhysicsWorld2D Current => For(EngineHost.Current);

    public static PhysicsWorld2D For(EngineHost host) => Worlds.GetValue(host, static h => new PhysicsWorld2D(h));

    internal AWorld Aether => _world;
    internal int BodyCount => _world.BodyList.Count;
    internal int ColliderCount => _colliders.Count;

    // ----- conversions -----

    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    /// <summary>The angle about z of a transform's world rotation, in radians.</summary>
    internal static float AngleOf(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W);
    }

    private static long ChainVersionOf(Transform t)
    {
        long v = 0;
        for (var x = t; x is not null; x = x.Parent) v += x.Version + 1;
        return v;
    }

    private static int RelativeVersion(Transform from, Transform upTo)
    {
        var v = 0;
        for (var x = from; x is not null && x != upTo; x = x.Parent) v += x.Version + 1;
        return v;
    }

    // ----- bodies -----

    public void AddBody(Rigidbody2D rb)
    {
        if (rb.Entry is not null) return;
        rb.World = this;
        var t = rb.Transform;
        var p = t.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), AngleOf(t), rb.AetherType);
        body.SleepingAllowed = false;
        body.IsBullet = rb.IsBullet;
        body.FixedRotation = rb.FreezeRotation;
        var entry = new BodyEntry(body, t, rb);
        body.Tag = entry;
        rb.Entry = entry;
        _entries.Add(entry);
        _bodies.Add(rb);
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = ToAether(rb.StoredVelocity);
            body.AngularVelocity = rb.StoredAngularVelocity * MathUtil.Deg2Rad;
        }
        if (!rb.Simulated) body.Enabled = false;
        MarkSynced(entry);
        // Colliders on this object or below it that were static (or on a farther body) move over, in the
        // order they were registered (the order of the list, which the shapes' ids in the broad phase follow).
        var under = _subtreeScratch;
        under.Clear();
        CollectRegistered(t, under);
        if (under.Count > 1) under.Sort(static (a, b) => a.RegisteredAt.CompareTo(b.RegisteredAt));
        foreach (var c in under)
            if (c.Entry != entry) Attach(c);
        under.Clear();
        ApplyMass(rb);
    }

    private readonly List<Collider2D> _subtreeScratch = [];

    /// <summary>The colliders of this world on an object and everything below it, active or not.</summary>
    internal void CollectRegistered(Transform t, List<Collider2D> into)
    {
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.World == this) into.Add(c);
        for (var i = 0; i < t.ChildCount; i++) CollectRegistered(t.GetChild(i), into);
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        if (rb.Entry is not { } entry) return;
        ContinuousChanged();
        var moved = _movedScratch;
        moved.Clear();
        moved.AddRange(entry.Colliders);
        foreach (var c in moved) DetachFixtures(c);
        entry.Colliders.Clear();
        _world.Remove(entry.Body);
        entry.Registered = false;
        RemoveFromEnd(_entries, entry);
        RemoveFromEnd(_bodies, rb);
        rb.Entry = null;
        rb.World = null;
        foreach (var c in moved)
        {
            c.Entry = null;
            if (c.World == this && c.GameObject.ActiveInHierarchy && !c.IsDestroyed) Attach(c);
        }
        moved.Clear();
    }

    public static void SetSimulated(Rigidbody2D rb, bool on)
    {
        if (rb.Entry is { } e && !rb.Parked) e.Body.Enabled = on;
    }

    // ----- parking (objects switched off keep their bodies and shapes) -----

    public static void ParkBody(Rigidbody2D rb)
    {
        if (rb.Entry is not { } e) return;
        rb.Parked = true;
        e.Body.Enabled = false;
    }

    public void UnparkBody(Rigidbody2D rb)
    {
        rb.Parked = false;
        if (rb.Entry is not { } e) { AddBody(rb); return; }
        e.Body.Enabled = rb.Simulated;
        SyncEntry(e, force: true);
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            e.Body.LinearVelocity = ToAether(rb.StoredVelocity);
            e.Body.AngularVelocity = rb.StoredAngularVelocity * MathUtil.Deg2Rad;
        }
    }

    public void ParkCollider(Collider2D c)
    {
        if (c.Entry is not { } e) { RemoveCollider(c); return; }
        c.Parked = true;
        if (e.Rigidbody is null) e.Body.Enabled = false;
        else
            foreach (var f in c.Fixtures)
            {
                f.CollisionCategories = Category.None;
                f.CollidesWith = Category.None;
            }
    }

    public void UnparkCollider(Collider2D c)
    {
        c.Parked = false;
        if (c.World != this) { c.World = null; AddCollider(c); return; }
        if (c.Entry is not { } e)
        {
            // Its body went away while it was off: it is still on the list, and goes on a body now.
            Attach(c);
            return;
        }
        if (FindBody(c) != e.Rigidbody || (e.Rigidbody is { } rb && (rb.Entry != e || rb.Parked)))
        {
            // It came back under another body (or its body is not back yet): put it on the right one.
            Attach(c);
            return;
        }
        if (e.Rigidbody is null)
        {
            e.Body.Enabled = true;
            SyncEntry(e, force: true);
        }
        if (c.BuiltLayer != c.GameObject.Layer
            || (c.Transform != e.Host && RelativeVersion(c.Transform, e.Host) != c.BuiltRelativeVersion))
        {
            Rebuild(c);
            return;
        }
        if (c.BuiltScale != c.Transform.LossyScale) Resize(c);
        var layer = c.GameObject.Layer & 31;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)Physics2D.LayerCollisionMask(layer);
        }
    }

    public static void ApplyMass(Rigidbody2D rb)
    {
        if (rb.Entry is not { } e || rb.BodyType != RigidbodyType2D.Dynamic) return;
        if (e.Body.FixtureList.Count == 0) return;
        var scale = rb.Mass / MathF.Max(e.Body.Mass, 1e-9f);
        e.Body.Mass = rb.Mass;
        e.Body.Inertia *= scale;
    }

    public void Teleport(Rigidbody2D rb)
    {
        if (rb.Entry is { } e) SyncEntry(e, force: true);
    }

    public void RebuildAll(Rigidbody2D rb)
    {
        if (rb.Entry is { } e)
            for (var i = 0; i < e.Colliders.Count; i++) Rebuild(e.Colliders[i]); // a rebuild keeps the list as it is
    }

    /// <summary>Removes an item held once, looking from the end: what goes away is most often what came a
    /// moment before (the static body of a collider that a rigid body takes over, a pooled object).</summary>
    private static void RemoveFromEnd<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    private static void MarkSynced(BodyEntry e)
    {
        e.ChainVersion = ChainVersionOf(e.Host);
        e.ChainParent = e.Host.Parent;
        e.WrittenPosition = e.Body.Position;
        e.WrittenAngle = e.Body.Rotation;
    }

    // ----- colliders -----

    public void AddCollider(Collider2D c)
    {
        if (c.World is not null) return;
        c.World = this;
        c.RegisteredAt = ++_registrations;
        _colliders.Add(c);
        Attach(c);
    }

    /// <summary>Stamps the colliders in the order they join the list, so that the list's order can be
    /// found without looking through it.</summary>
    private long _registrations;

    public void RemoveCollider(Collider2D c)
    {
        if (c.World != this) return;
        Detach(c);
        RemoveFromEnd(_colliders, c);
        c.World = null;
    }

    /// <summary>Puts the collider on the body it belongs to now (a rigid body above it, or its own
    /// static body) and builds its fixtures.</summary>
    private void Attach(Collider2D c)
    {
        Detach(c);
        var rb = FindBody(c);
        BodyEntry entry;
        if (rb?.Entry is { } e) entry = e;
        else
        {
            var t = c.Transform;
            var p = t.Position;
            var body = _world.CreateBody(new AVec(p.X, p.Y), AngleOf(t), nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            entry = new BodyEntry(body, t, null);
            body.Tag = entry;
            _entries.Add(entry);
            MarkSynced(entry);
        }
        c.Entry = entry;
        entry.Colliders.Add(c);
        BuildFixtures(c);
    }

    private void Detach(Collider2D c)
    {
        if (c.Entry is not { } entry) return;
        DetachFixtures(c);
        entry.Colliders.Remove(c);
        c.Entry = null;
        if (entry.Rigidbody is null)
        {
            _world.Remove(entry.Body);
            entry.Registered = false;
            RemoveFromEnd(_entries, entry);
        }
    }

    private static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.Entry is not null) return rb;
        }
        return null;
    }

    private void DetachFixtures(Collider2D c)
    {
        if (c.Entry is not { } e) return;
        foreach (var f in c.Fixtures)
        {
            e.Body.Remove(f);
            _distanceProxies.Remove(f);
        }
        c.Fixtures.Clear();
    }

    /// <summary>Builds the collider's shape again (after a change of size, offset, trigger flag,
    /// material, layer or scale).</summary>
    public void Rebuild(Collider2D c)
    {
        if (c.Entry is null) return;
        if (_inStep) throw new InvalidOperationException("colliders cannot change inside the physics step");
        DetachFixtures(c);
        BuildFixtures(c);
    }

    /// <summary>A collider's size changed (its scale or its own size): its shapes take the new size where
    /// they stand when the collider can do that (a circle), so the contacts it has go on and those the new
    /// size makes or ends are found at the next step; otherwise they are built again.</summary>
    public void Resize(Collider2D c)
    {
        if (c.Entry is not { } e) return;
        if (_inStep) throw new InvalidOperationException("colliders cannot change inside the physics step");
        var frame = FrameOf(c.Transform, e.Host, out var scale);
        if (c.Transform != e.Host || !c.ResizeShapes(c.Fixtures, frame, scale))
        {
            Rebuild(c);
            return;
        }
        c.BuiltScale = scale;
        foreach (var f in c.Fixtures) _distanceProxies.Remove(f);
        var body = e.Body;
        body.ResetMassData();
        if (e.Rigidbody is { } rb) ApplyMass(rb);
        // The boxes in the broad phase follow the new size; a box that grew out of its padding is
        // looked at for new pairs before the step.
        var pos = body.Position;
        body.SetTransformIgnoreContacts(ref pos, body.Rotation);
        _unpairedMove = body;
    }

    /// <summary>A collider turned solid or trigger. Its shapes stay as they are; the contacts it has end
    /// now (exits of the kind they began as), and those that still touch after the next step begin
    /// again as the new kind.</summary>
    public void SwitchTrigger(Collider2D c)
    {
        if (c.Entry is not { } e) return;
        if (_inStep) throw new InvalidOperationException("colliders cannot change inside the physics step");
        for (var edge = e.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || (contact.FixtureA.Tag != c && contact.FixtureB.Tag != c)) continue;
            if (_restarting.Contains(contact)) continue; // switched twice before a step: ended already
            EndPair(contact);
            _restarting.Add(contact);
        }
        ContinuousChanged();
    }

    /// <summary>Contacts ended by a trigger switch while their shapes still touch.</summary>
    private readonly HashSet<Contact> _restarting = [];

    private void BeginRestartedContacts()
    {
        if (_restarting.Count == 0) return;
        foreach (var contact in _restarting)
            if (contact.IsTouching) OnBeginContact(contact);
        _restarting.Clear();
    }

    /// <summary>Asks for the continuous-collision flags to be worked out again before the next step.</summary>
    internal void ContinuousChanged() => _continuousDirty = true;

    private bool _continuousDirty = true;

    /// <summary>
    /// Aether sweeps a moving body against every static and kinematic shape that does not opt out,
    /// whatever the moving body wants, and each sweep allocates. So: a dynamic body with a blocking shape
    /// that asks for continuous collision keeps it; while no body in the world asks for it, every body
    /// opts out and the step sweeps nothing.
    /// </summary>
    private void ApplyContinuous()
    {
        if (!_continuousDirty) return;
        _continuousDirty = false;
        var anyWants = false;
        for (var i = 0; i < _bodies.Count && !anyWants; i++) anyWants = WantsContinuous(_bodies[i]);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Body.IgnoreCCD = e.Rigidbody is { } rb && WantsContinuous(rb) ? false : !anyWants;
        }
    }

    private static bool WantsContinuous(Rigidbody2D rb)
    {
        if (!rb.Continuous || rb.BodyType != RigidbodyType2D.Dynamic || rb.Entry is not { } e) return false;
        foreach (var c in e.Colliders)
            if (!c.IsTrigger) return true;
        return false;
    }

    /// <summary>The frame of a collider's transform on its body, and its scale. A collider's shapes are often
    /// built several times in a row while its object is put together, so the last answer is kept for as long
    /// as no transform from the collider up to its root has changed or moved.</summary>
    private HostFrame FrameOf(Transform t, Transform host, out Vector3 lossyScale)
    {
        if (_frameOf == t && _frameHost == host && ChainUnchanged(t))
        {
            lossyScale = _frameScale;
            return _frame;
        }
        _frame = new HostFrame(t, host, AngleOf(host));
        _frameScale = lossyScale = t.LossyScale;
        _frameOf = t;
        _frameHost = host;
        _frameChain.Clear();
        _frameVersions.Clear();
        for (var x = t; x is not null; x = x.Parent)
        {
            _frameChain.Add(x);
            _frameVersions.Add(x.Version);
        }
        return _frame;
    }

    private bool ChainUnchanged(Transform t)
    {
        var i = 0;
        for (var x = t; x is not null; x = x.Parent, i++)
            if (i == _frameChain.Count || _frameChain[i] != x || _frameVersions[i] != x.Version) return false;
        return i == _frameChain.Count;
    }

    private Transform? _frameOf, _frameHost;
    private HostFrame _frame;
    private Vector3 _frameScale;
    private readonly List<Transform> _frameChain = [];
    private readonly List<int> _frameVersions = [];

    private void BuildFixtures(Collider2D c)
    {
        var e = c.Entry!;
        var host = e.Host;
        var t = c.Transform;
        var sameObject = t == host;
        var frame = FrameOf(t, host, out var scale);
        _shapeScratch.Clear();
        c.BuildShapes(_shapeScratch, frame, scale);
        var mat = c.SharedMaterial ?? e.Rigidbody?.SharedMaterial ?? PhysicsMaterial2D.Default;
        var layer = c.GameObject.Layer & 31;
        foreach (var s in _shapeScratch)
        {
            var f = e.Body.CreateFixture(s);
            f.Tag = c;
            // No shape is an Aether sensor (its overlap test allocates at every step): triggers and the
            // shapes of contact movers take part in contacts that are switched off before they are solved.
            f.IsSensor = false;
            f.Friction = MathF.Max(0f, mat.Friction);
            f.Restitution = MathF.Max(0f, mat.Bounciness);
            f.CollisionCategories = c.Parked ? Category.None : (Category)(1 << layer);
            f.CollidesWith = c.Parked ? Category.None : (Category)Physics2D.LayerCollisionMask(layer);
            c.Fixtures.Add(f);
        }
        _shapeScratch.Clear();
        c.BuiltLayer = c.GameObject.Layer;
        c.BuiltScale = scale;
        c.BuiltRelativeVersion = sameObject ? 0 : RelativeVersion(t, host);
        ContinuousChanged();
        if (e.Rigidbody is { } rb) ApplyMass(rb);
    }

    // ----- synchronisation -----

    /// <summary>Brings bodies and shapes up to date with the object tree: moved transforms, changed
    /// layers, scales and the layer collision matrix.</summary>
    internal void SyncFromTransforms()
    {
        var matrixChanged = _matrixVersion != Physics2D.MatrixVersion;
        _matrixVersion = Physics2D.MatrixVersion;
        for (var i = 0; i < _entries.Count; i++) SyncEntry(_entries[i], force: false);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Entry is not { } e || c.Parked) continue;
            if (c.BuiltLayer != c.GameObject.Layer) { Rebuild(c); continue; }
            if (c.Transform != e.Host && RelativeVersion(c.Transform, e.Host) != c.BuiltRelativeVersion) { Rebuild(c); continue; }
            if (matrixChanged && !c.Parked)
            {
                var mask = (Category)Physics2D.LayerCollisionMask(c.GameObject.Layer & 31);
                foreach (var f in c.Fixtures) f.CollidesWith = mask;
            }
        }
    }

    private void SyncEntry(BodyEntry e, bool force)
    {
        if (!force && !e.Body.Enabled) return; // parked or not simulated: picked up when it comes back
        var version = ChainVersionOf(e.Host);
        if (!force && version == e.ChainVersion && e.Host.Parent == e.ChainParent) return;
        var p = e.Host.Position;
        var pos = new AVec(p.X, p.Y);
        var angle = AngleOf(e.Host);
        if (force || pos != e.WrittenPosition || MathF.Abs(angle - e.WrittenAngle) > 1e-6f)
        {
            // The pairs a move makes are looked for once for all moved bodies, just before the step.
            e.Body.SetTransformIgnoreContacts(ref pos, angle);
            _unpairedMove = e.Body;
        }
        // A changed scale reshapes the colliders that sit on the host object itself.
        for (var i = 0; i < e.Colliders.Count; i++) // a rebuild keeps the list as it is
        {
            var c = e.Colliders[i];
            if (c.Transform == e.Host && c.BuiltScale != c.Transform.LossyScale) Resize(c);
        }
        MarkSynced(e);
    }

    /// <summary>Finds the new pairs of every body moved since the last step (the broad phase looks
    /// at all moved shapes at once; moving any body asks it to).</summary>
    private void FindNewPairs()
    {
        if (_unpairedMove is not { } b) return;
        _unpairedMove = null;
        if (b.World != _world)
        {
            if (_entries.Count == 0) return;
            b = _entries[0].Body;
        }
        b.SetTransform(b.Position, b.Rotation);
    }

    private Body? _unpairedMove;

    private void WriteBack()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is not { } rb || rb.BodyType == RigidbodyType2D.Static || !e.Body.Enabled) continue;
            var pos = e.Body.Position;
            var angle = e.Body.Rotation;
            var moved = pos != e.WrittenPosition;
            var turned = MathF.Abs(angle - e.WrittenAngle) > 1e-7f;
            if (!moved && !turned) continue;
            var t = e.Host;
            if (moved) t.Position = new Vector3(pos.X, pos.Y, t.Position.Z);
            if (turned) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            MarkSynced(e);
        }
    }

    // ----- the step -----

    private void Step()
    {
        if (!Physics2D.AutoSimulation) return;
        Simulate(_host.World.Time.FixedDeltaTime);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, then the callbacks.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        SyncFromTransforms();
        var g = ToAether(Physics2D.Gravity);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var e = rb.Entry!;
            var b = e.Body;
            e.ContactFlags = 0;
            if (rb.PendingMove is { } target)
            {
                rb.PendingMove = null;
                if (rb.BodyType == RigidbodyType2D.Kinematic && b.Enabled)
                {
                    _pendingKinematic.Add((rb, b.LinearVelocity, target));
                    b.LinearVelocity = new AVec((target.X - b.Position.X) / dt, (target.Y - b.Position.Y) / dt);
                }
                else
                {
                    var p = rb.Transform.Position;
                    rb.Transform.Position = new Vector3(target, p.Z);
                    SyncEntry(e, force: true);
                }
            }
            if (rb.BodyType == RigidbodyType2D.Dynamic && b.Enabled && rb.GravityScale != 0f && (g.X != 0f || g.Y != 0f))
                b.LinearVelocity += g * (rb.GravityScale * dt);
            e.VelocityBefore = b.LinearVelocity;
        }
        FindNewPairs();
        ApplyContinuous();
        _inStep = true;
        try { _world.Step(dt); }
        finally { _inStep = false; }
        BeginRestartedContacts();
        foreach (var (rb, v, target) in _pendingKinematic)
        {
            if (rb.Entry is not { } e) continue;
            e.Body.SetTransform(new AVec(target.X, target.Y), e.Body.Rotation);
            e.Body.LinearVelocity = v;
        }
        _pendingKinematic.Clear();
        CorrectSpeeds(g, dt);
        WriteBack();
        DeliverEvents();
    }

    private readonly List<(Rigidbody2D rb, AVec velocity, Vector2 target)> _pendingKinematic = [];

    /// <summary>
    /// The solver can add a little speed when a body touches two static shapes at once (a seam
    /// between boxes). A body whose only contacts in the step were static ones may not come out
    /// faster than it went in (plus what gravity gave it); when all those contacts were perfectly
    /// elastic and frictionless and nothing else acted on it, it keeps exactly its speed.
    /// </summary>
    private void CorrectSpeeds(AVec g, float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var e = rb.Entry!;
            if ((e.ContactFlags & FlagStatic) == 0 || (e.ContactFlags & FlagMoving) != 0) continue;
            if (rb.BodyType != RigidbodyType2D.Dynamic || !e.Body.Enabled) continue;
            var v = e.Body.LinearVelocity;
            var speed = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
            if (speed < 1e-6f) continue;
            var v0 = e.VelocityBefore;
            var before = MathF.Sqrt(v0.X * v0.X + v0.Y * v0.Y);
            var gravityFree = rb.GravityScale == 0f || (g.X == 0f && g.Y == 0f);
            if (gravityFree && (e.ContactFlags & FlagLossy) == 0)
            {
                if (MathF.Abs(speed - before) > 1e-6f * MathF.Max(1f, before)) e.Body.LinearVelocity = v * (before / speed);
            }
            else if (speed > before * (1f + 1e-5f))
            {
                e.Body.LinearVelocity = v * (before / speed);
            }
        }
    }

    private void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (!Solid(contact.FixtureA) || !Solid(contact.FixtureB))
        {
            contact.Enabled = false; // an overlap to report, not a collision to solve
            return;
        }
        var a = contact.FixtureA.Body;
        var b = contact.FixtureB.Body;
        Mark(a, b, contact);
        Mark(b, a, contact);
    }

    /// <summary>A shape that blocks: neither a trigger nor carried by a body that only reports contacts.</summary>
    private static bool Solid(Fixture f)
        => f.Tag is Collider2D c && !c.IsTrigger && f.Body.Tag is BodyEntry { Rigidbody: not { IsContactMover: true } };

    private static void Mark(Body self, Body other, Contact contact)
    {
        if (self.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || self.Tag is not BodyEntry e) return;
        if (other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            e.ContactFlags |= FlagStatic;
            if (contact.Friction > 0f || contact.Restitution < 1f) e.ContactFlags |= FlagLossy;
        }
        else e.ContactFlags |= FlagMoving;
    }

    // ----- contact events -----

    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider2D A, B;
        public Vector2 Normal, P0, P1;
        public int PointCount;
        public Vector2 VelocityA, VelocityB;
    }

    private static long PairKey(Collider2D a, Collider2D b)
        => a.Id < b.Id ? (long)a.Id << 32 | (uint)b.Id : (long)b.Id << 32 | (uint)a.Id;

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var key = PairKey(a, b);
        var sensor = a.IsTrigger || b.IsTrigger;
        if (_pairTouches.TryGetValue(key, out var touching))
        {
            _pairTouches[key] = (touching.Count + 1, touching.Sensor);
            return true; // another shape of the same two colliders already touches
        }
        _pairTouches[key] = (1, sensor);
        var ev = new PendingEvent
        {
            Kind = sensor ? EventKind.TriggerEnter : EventKind.CollisionEnter,
            A = a,
            B = b,
            VelocityA = ToNum(contact.FixtureA.Body.LinearVelocity),
            VelocityB = ToNum(contact.FixtureB.Body.LinearVelocity),
        };
        if (!sensor)
        {
            contact.GetWorldManifold(out var normal, out var points);
            ev.Normal = ToNum(normal);
            ev.PointCount = Math.Min(contact.Manifold.PointCount, 2);
            ev.P0 = ToNum(points[0]);
            ev.P1 = ToNum(points[1]);
        }
        _events.Add(ev);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (_restarting.Count > 0 && _restarting.Remove(contact)) return; // its end was told at the switch
        EndPair(contact);
    }

    private void EndPair(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        var key = PairKey(a, b);
        if (!_pairTouches.TryGetValue(key, out var touching)) return;
        if (touching.Count > 1) { _pairTouches[key] = (touching.Count - 1, touching.Sensor); return; }
        _pairTouches.Remove(key);
        var sensor = touching.Sensor; // an exit is of the kind its contact began as
        _events.Add(new PendingEvent
        {
            Kind = sensor ? EventKind.TriggerExit : EventKind.CollisionExit,
            A = a,
            B = b,
            VelocityA = ToNum(contact.FixtureA.Body.LinearVelocity),
            VelocityB = ToNum(contact.FixtureB.Body.LinearVelocity),
        });
    }

    /// <summary>Delivers the queued events. Handlers may cause further exits (by disabling or
    /// reshaping colliders); those are delivered in further rounds, up to a limit.</summary>
    internal void DeliverEvents()
    {
        for (var round = 0; round < 16 && _events.Count > 0; round++)
        {
            (_events, _delivering) = (_delivering, _events);
            foreach (var ev in _delivering)
            {
                Deliver(ev, ev.A, ev.B, forA: true);
                Deliver(ev, ev.B, ev.A, forA: false);
            }
            _delivering.Clear();
        }
    }

    private void Deliver(in PendingEvent ev, Collider2D self, Collider2D other, bool forA)
    {
        if (self.IsDestroyed || !self.GameObject.ActiveInHierarchy) return;
        _receivers.Clear();
        var trigger = ev.Kind is EventKind.TriggerEnter or EventKind.TriggerExit;
        Collect(self.GameObject, trigger);
        var rbObject = self.Entry?.Rigidbody?.GameObject;
        if (rbObject is not null && rbObject != self.GameObject) Collect(rbObject, trigger);
        if (_receivers.Count == 0) return;
        Collision2D? collision = null;
        if (ev.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
        {
            var sign = forA ? -1f : 1f; // the normal points from A to B; each side gets it pointing at itself
            var n = ev.Normal * sign;
            var reuse = Physics2D.ReuseCollisionCallbacks;
            var contacts = reuse ? _contactArrays[Math.Clamp(ev.PointCount, 0, 2)] : new ContactPoint2D[ev.PointCount];
            for (var i = 0; i < contacts.Length; i++) contacts[i] = new ContactPoint2D(i == 0 ? ev.P0 : ev.P1, n, other, self);
            var rel = forA ? ev.VelocityB - ev.VelocityA : ev.VelocityA - ev.VelocityB;
            if (reuse) (collision = _sharedCollision).Refill(other, self, rel, contacts);
            else collision = new Collision2D(other, self, rel, contacts);
        }
        _receiverSnapshot.Clear();
        _receiverSnapshot.AddRange(_receivers);
        foreach (var comp in _receiverSnapshot)
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (ev.Kind)
                {
                    case EventKind.CollisionEnter: ((ICollisionHandler2D)comp).OnCollisionEnter2D(collision!); break;
                    case EventKind.CollisionExit: ((ICollisionHandler2D)comp).OnCollisionExit2D(collision!); break;
                    case EventKind.TriggerEnter: ((ITriggerHandler2D)comp).OnTriggerEnter2D(other); break;
                    case EventKind.TriggerExit: ((ITriggerHandler2D)comp).OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{comp.GetType().Name} contact handler on '{comp.Name}'"); }
        }

        void Collect(GameObject go, bool trigger)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
                if (trigger ? comps[i] is ITriggerHandler2D : comps[i] is ICollisionHandler2D) _receivers.Add(comps[i]);
        }
    }

    // ----- queries -----

    internal void QueryAabb(Vector2 min, Vector2 max, QueryReportFixtureDelegate report)
    {
        var box = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        _world.QueryAABB(report, ref box);
    }

    /// <summary>The distance proxy of a fixture's shape, kept with the fixture (making one copies the
    /// shape's points); shapes with several children get a new one.</summary>
    internal DistanceProxy ProxyOf(Fixture f, int child)
    {
        if (child != 0 || f.Shape.ChildCount != 1) return new DistanceProxy(f.Shape, child);
        if (!_distanceProxies.TryGetValue(f, out var proxy)) _distanceProxies[f] = proxy = new DistanceProxy(f.Shape, 0);
        return proxy;
    }

    private readonly Dictionary<Fixture, DistanceProxy> _distanceProxies = [];

    internal void RayCast(Vector2 from, Vector2 to, RayCastReportFixtureDelegate report)
        => _world.RayCast(report, ToAether(from), ToAether(to));

    internal static ATransform TransformOf(Body b) => b.GetTransform();
}
