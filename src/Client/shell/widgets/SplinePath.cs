using System.Numerics;
using Engine;
using Engine.Effects;

namespace ORVEL;

public enum POINT_TYPE
{
    /// <summary>A sharp corner.</summary>
    CONNER = 0,
    /// <summary>The path arrives at this point on a curve.</summary>
    BEZIER_CONNER = 1,
}

/// <summary>A control point of a path. Its handles are offsets from its world position along the
/// world axes (neither rotated nor scaled with the object).</summary>
public class Point : Component
{
    public const float kDotWidth = 0.1f;

    public POINT_TYPE Type;
    /// <summary>0 marks a point that starts the path.</summary>
    public int Index;
    public bool IsStart;
    public bool IsEnd;
    public Vector3 PointLeft = new(-1, 0, 0);
    public Vector3 PointRight = new(1, 0, 0);

    public Vector3 ControlPointLeft => Transform.Position + PointLeft;
    public Vector3 ControlPointRight => Transform.Position + PointRight;

    public void SetLeftValue(Vector3 worldPos) => PointLeft = worldPos - Transform.Position;
    public void SetRightValue(Vector3 worldPos) => PointRight = worldPos - Transform.Position;
}

/// <summary>
/// Turns a row of control points into a polyline of nodes, with cubic Bezier curves into the
/// points that ask for one. Every control point is reached: a point whose curve makes no node at
/// the chosen number of steps still adds its own position, so the path never ends early.
/// </summary>
public class SplinePath : Component
{
    public const int kMaxSeg = 100;
    public const int kMinSeg = 4;

    public int Segment = 4;
    public Point?[] Points = [];

    private Vector3[] _nodes = [];
    private Vector3[] _localNodes = [];
    private Vector3[] _distances = [];
    private Vector3 _newPos;
    private Vector3 _lastPos;
    private Point? _lastPoint;

    public Vector3[] Nodes => _nodes;
    public Vector3[] LocalNodes => _localNodes;
    public Vector3[] Distances => _distances;

    public void UpdateNode()
    {
        var nodes = new List<Vector3>();
        var origin = Transform.Position;
        // Working state belongs to one rebuild; a path that does not begin with a start point
        // starts at its first point.
        _lastPoint = null;
        foreach (var p in Points ?? [])
        {
            if (p is null || !EngineObject.IsAlive(p)) continue;
            var pos = p.Transform.Position;
            if (p.Index == 0 || _lastPoint is null)
            {
                _lastPoint = p;
                _lastPos = _newPos = pos;
                nodes.Add(pos);
                continue;
            }
            var before = nodes.Count;
            if (p.Type == POINT_TYPE.BEZIER_CONNER)
                AddCurve(nodes, kMinSeg, p);
            else if (_lastPoint.Type == POINT_TYPE.BEZIER_CONNER)
                AddCurve(nodes, kMaxSeg, p);
            else
            {
                _newPos = pos;
                nodes.Add(pos);
            }
            if (nodes.Count == before)
            {
                // Too few steps for this curve to make a node: go straight to the point.
                _newPos = pos;
                nodes.Add(pos);
            }
            _lastPoint = p;
            _lastPos = _newPos;
        }
        _nodes = [.. nodes];
        _localNodes = [.. nodes.Select(n => n - origin)];
        _distances = new Vector3[Math.Max(0, _localNodes.Length - 1)];
        for (var i = 1; i < _localNodes.Length; i++) _distances[i - 1] = _localNodes[i] - _localNodes[i - 1];
    }

    private void AddCurve(List<Vector3> nodes, int firstStep, Point p)
    {
        var handleOut = _lastPoint!.ControlPointRight;
        var handleIn = p.ControlPointLeft;
        var end = p.Transform.Position;
        for (var j = firstStep; j <= Segment; j++)
        {
            var t = (float)j / Segment;
            var node = j == Segment ? end : CalculateBezierPoint(t, _lastPos, handleOut, handleIn, end);
            _newPos = _lastPos = node;
            nodes.Add(node);
        }
    }

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        => Utilities.CalculateBezierPoint(t, p0, p1, p2, p3);

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
        => Utilities.CalculateBezierPoint(t, p0, p1, p2);
}

/// <summary>Moves its object along a path's nodes at a set speed: once, looping, restarting or back
/// and forth, waiting <see cref="delay"/> before each start (a loop restart does not wait).</summary>
public class SplineMovement : Component
{
    public enum LOOP_TYPE { ONCE = 0, LOOP = 1, START_END = 2, PINGPONG = 3 }

    public LOOP_TYPE loopType;
    public const float MAX_DELAY = 10.0f, MIN_DELAY = 0.0f;
    public const float MAX_SPEED = 100.0f, MIN_SPEED = 1.0f;
    public SplinePath? Paths;
    public float delay;
    public float speed = 5f;
    public bool reverse;
    public bool autoPlay;

    protected bool _isMove;
    protected bool _isMoveBackward;
    protected bool _isHitEnd;
    protected bool _isStartCount;
    protected int _index;
    protected float _countDelay = -1f;

    public bool isMove => _isMove;
    public bool IsHitEnd => _isHitEnd;
    public int TargetIndex => _index;
    public bool IsMovingBackward => _isMoveBackward;

    private Vector3[] NodeList => Paths?.Nodes ?? [];

    protected override void OnEnable()
    {
        _countDelay = -1f;
        _isStartCount = false;
    }

    protected override void Start()
    {
        _isHitEnd = false;
        _isStartCount = false;
        _countDelay = -1f;
        Paths?.UpdateNode();
        PlaceAtStart();
        if (autoPlay) MoveObject();
    }

    private void PlaceAtStart()
    {
        var nodes = NodeList;
        if (nodes.Length == 0) return;
        if (reverse)
        {
            _index = Math.Max(0, nodes.Length - 2);
            _isMoveBackward = true;
            Transform.Position = nodes[^1];
        }
        else
        {
            _index = Math.Min(1, nodes.Length - 1);
            _isMoveBackward = false;
            Transform.Position = nodes[0];
        }
    }

    public void MoveObject()
    {
        _countDelay = 0f;
        _isMove = true;
        _isStartCount = true;
    }

    public void StopObject() => _isMove = false;

    protected override void Update()
    {
        if (!_isMove) return;
        if (_isStartCount)
        {
            if (_countDelay >= 0f && _countDelay < delay)
            {
                _countDelay += Time.DeltaTime;
                return;
            }
            _countDelay = -1f;
            _isStartCount = false;
        }
        switch (loopType)
        {
            case LOOP_TYPE.ONCE: if (Once()) return; break;
            case LOOP_TYPE.START_END: if (StartEnd()) return; break;
            case LOOP_TYPE.PINGPONG: if (PingPong()) return; break;
            case LOOP_TYPE.LOOP: Loop(); break;
        }
        UpdateIndex();
        TransformObject();
    }

    public virtual void UpdateIndex()
    {
        var nodes = NodeList;
        if (nodes.Length == 0) return;
        _index = Math.Clamp(_index, 0, nodes.Length - 1);
        if (!Reached(Transform.Position, nodes[_index])) return;
        if (!_isMoveBackward)
        {
            if (_index == nodes.Length - 1) _isHitEnd = true;
            _index = Math.Min(_index + 1, nodes.Length - 1);
        }
        else
        {
            if (_index == 0) _isHitEnd = true;
            _index = Math.Max(_index - 1, 0);
        }
    }

    /// <summary>Standing on the node: exactly, or within the rounding of reading a position back
    /// through a rotated or scaled parent. A move step is far longer than this tolerance.</summary>
    private static bool Reached(Vector3 position, Vector3 node)
    {
        var tolerance = 1e-4f * MathF.Max(1f, node.Length());
        return Vector3.DistanceSquared(position, node) <= tolerance * tolerance;
    }

    public virtual void TransformObject()
    {
        if (_isHitEnd) return;
        var nodes = NodeList;
        if (nodes.Length == 0) return;
        var target = nodes[_index];
        Transform.Position = WidgetMath.MoveTowards(Transform.Position, target, speed * Time.SmoothDeltaTime);
        Transform.LookAt(target, Vector3.UnitY);
    }

    public virtual bool Once()
    {
        if (!_isHitEnd) return false;
        _isMove = false;
        return true;
    }

    public virtual bool StartEnd()
    {
        if (!_isHitEnd) return false;
        _isHitEnd = false;
        PlaceAtStart();
        MoveObject();
        return true;
    }

    public virtual bool Loop()
    {
        if (_isHitEnd)
        {
            _index = reverse ? Math.Max(0, NodeList.Length - 1) : 0;
            _isHitEnd = false;
        }
        return false;
    }

    public virtual bool PingPong()
    {
        if (!_isHitEnd) return false;
        _countDelay = 0f;
        _isMove = true;
        _isMoveBackward = !_isMoveBackward;
        _isHitEnd = false;
        _isStartCount = true;
        return true;
    }

    public virtual void ResetObject()
    {
        _isHitEnd = false;
        PlaceAtStart();
    }
}

/// <summary>A value over normalised time, by keys joined with straight lines.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float time, float value)> _keys = [];

    public AnimationCurve(params (float time, float value)[] keys)
    {
        foreach (var k in keys) AddKey(k.time, k.value);
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    public int Length => _keys.Count;
    public IReadOnlyList<(float time, float value)> Keys => _keys;

    public void AddKey(float time, float value)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].time <= time) i++;
        _keys.Insert(i, (time, value));
    }

    public void ClearKeys() => _keys.Clear();

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        for (var i = 1; i < _keys.Count; i++)
            if (time <= _keys[i].time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return t1 > t0 ? v0 + (v1 - v0) * (time - t0) / (t1 - t0) : v1;
            }
        return _keys[^1].value;
    }
}

/// <summary>Turns a path's steps into three curves for a particle system's velocity over its lifetime.</summary>
public class ParticleMovement : Component
{
    public const int kLimitSegment = 48;

    public AnimationCurve VelocityX = AnimationCurve.Linear(1, 1, 1, 1);
    public AnimationCurve VelocityY = AnimationCurve.Linear(1, 1, 1, 1);
    public AnimationCurve VelocityZ = AnimationCurve.Linear(1, 1, 1, 1);
    private ParticleSystem? _paritcleSystem;
    private SplinePath? _splinePath;

    public ParticleSystem? Paritcle => _paritcleSystem;

    public void Initialize()
    {
        _paritcleSystem ??= GetComponent<ParticleSystem>();
        _splinePath ??= GetComponent<SplinePath>();
    }

    public void CreateAnimationCurve()
    {
        Initialize();
        _splinePath?.UpdateNode();
        if (_paritcleSystem is null || _splinePath?.Points is null) return;
        VelocityX.ClearKeys();
        VelocityY.ClearKeys();
        VelocityZ.ClearKeys();
        var steps = _splinePath.Distances;
        var n = steps.Length;
        var stride = n > kLimitSegment ? n / kLimitSegment : 1;
        for (var j = 0; j < n; j += stride)
        {
            var t = (float)j / n;
            VelocityX.AddKey(t, steps[j].X);
            VelocityY.AddKey(t, steps[j].Y);
            VelocityZ.AddKey(t, steps[j].Z);
        }
    }
}
