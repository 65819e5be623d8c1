using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The physics world's broad phase: a dynamic tree of the shapes' padded boxes. After a step it pairs
/// each moved shape with the shapes its box overlaps, dropping at once pairs whose layers ignore each
/// other and reporting a pair of two moved shapes once, so no pair list is built or sorted. Crowds of
/// shapes on layers that do not collide (a train of balls, a volley of bullets) cost a tree query each
/// and nothing more.
/// </summary>
internal sealed class FilteredBroadPhase : IBroadPhase
{
    private readonly DynamicTree<FixtureProxy> _tree = new();
    private int[] _moveBuffer = new int[64];
    private int _moveCount;
    private int[] _movedStamp = new int[256];
    private int[] _movedAt = new int[256];
    private int _stamp = 1;
    private int _proxyCount;
    private int _queryProxyId;
    private Fixture? _queryFixture;
    private BroadphaseDelegate? _callback;
    private readonly BroadPhaseQueryCallback _queryCallback;

    public FilteredBroadPhase() => _queryCallback = QueryCallback;

    public int ProxyCount => _proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        var id = _tree.AddProxy(ref aabb);
        _proxyCount++;
        GrowCentres(id);
        _lastCentre[id] = aabb.Center;
        if (id < _movedStamp.Length) _movedStamp[id] = 0;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        _proxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    /// <summary>Moves a shape's box. A shape moved by setting its place (no velocity) comes with no
    /// displacement; its last move stands in for one, so the padded box stretches ahead of a shape
    /// that keeps moving the same way and the tree reinserts it only every few steps.</summary>
    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        var centre = aabb.Center;
        GrowCentres(proxyId);
        if (displacement.X == 0f && displacement.Y == 0f)
        {
            var last = _lastCentre[proxyId];
            var d = centre - last;
            if (!float.IsNaN(last.X) && d.X * d.X + d.Y * d.Y < MaxPredicted * MaxPredicted) displacement = d * Lookahead;
        }
        _lastCentre[proxyId] = centre;
        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    /// <summary>How many of its last moves a shape's box reaches ahead (the tree doubles it again).</summary>
    private const float Lookahead = 2f;

    /// <summary>A longer jump is a teleport, not a motion to predict.</summary>
    private const float MaxPredicted = 0.5f;

    private AVec[] _lastCentre = NewCentres(256);

    private void GrowCentres(int id)
    {
        if (id < _lastCentre.Length) return;
        var n = _lastCentre.Length;
        Array.Resize(ref _lastCentre, Math.Max(id + 1, n * 2));
        Array.Fill(_lastCentre, new AVec(float.NaN, float.NaN), n, _lastCentre.Length - n);
    }

    private static AVec[] NewCentres(int n)
    {
        var a = new AVec[n];
        Array.Fill(a, new AVec(float.NaN, float.NaN));
        return a;
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);

    private bool WasMoved(int proxyId) => proxyId < _movedStamp.Length && _movedStamp[proxyId] == _stamp;

    private void BufferMove(int proxyId)
    {
        if (WasMoved(proxyId)) return;
        if (proxyId >= _movedStamp.Length)
        {
            var n = Math.Max(proxyId + 1, _movedStamp.Length * 2);
            Array.Resize(ref _movedStamp, n);
            Array.Resize(ref _movedAt, n);
        }
        _movedStamp[proxyId] = _stamp;
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _movedAt[proxyId] = _moveCount;
        _moveBuffer[_moveCount++] = proxyId;
    }

    /// <summary>Takes a shape out of this round's moves; its place in the buffer is kept empty so the
    /// others keep their order. A shape is in the buffer at most once a round, where its stamp says.</summary>
    private void UnBufferMove(int proxyId)
    {
        if (!WasMoved(proxyId)) return;
        _movedStamp[proxyId] = 0;
        _moveBuffer[_movedAt[proxyId]] = -1;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _callback = callback;
        try
        {
            for (var i = 0; i < _moveCount; i++)
            {
                var id = _moveBuffer[i];
                if (id < 0) continue;
                _queryProxyId = id;
                _queryFixture = _tree.GetUserData(id).Fixture;
                _tree.GetFatAABB(id, out var fat);
                _tree.Query(_queryCallback, ref fat);
            }
        }
        finally
        {
            _moveCount = 0;
            _callback = null;
            _queryFixture = null;
            // A new stamp marks every shape unmoved again (wrapping after 2^31 rounds is harmless:
            // stamps are only compared for equality and reset when a shape is added or removed).
            if (++_stamp == 0) _stamp = 1;
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId) return true;
        // Both moved: the pair is reported from the lower id's query only.
        if (proxyId < _queryProxyId && WasMoved(proxyId)) return true;
        var a = _queryFixture!;
        var b = _tree.GetUserData(proxyId).Fixture;
        if (b is null || a.Body == b.Body) return true;
        if (a.CollisionGroup == 0 || a.CollisionGroup != b.CollisionGroup)
            if ((a.CollidesWith & b.CollisionCategories) == 0 || (a.CollisionCategories & b.CollidesWith) == 0) return true;
        _callback!(Math.Min(proxyId, _queryProxyId), Math.Max(proxyId, _queryProxyId));
        return true;
    }
}
