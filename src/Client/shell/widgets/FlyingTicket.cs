using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;

namespace ORVEL;

/// <summary>
/// A ticket picture that flies from where tickets were earned to a counter, grows a little and fades
/// out there, then tells its caller it has landed. It is hidden exactly when it is free: it hides
/// itself at the very end of its landing, and a ticket hidden by someone else during a flight is
/// freed at once and still reports its landing, so a batch waiting for it completes.
/// All positions and sizes are local to the parent; the flight advances in fixed steps.
/// </summary>
public class FlyingTicket : Component
{
    public const int MAX_SEGMENT = 30;
    public const int MIN_SEGMENT = 4;
    public const float SPEED = 7.0f;

    public Sprite? blackTicket;
    public Sprite? whiteTicket;
    public int segment = 10;

    private SpriteRenderer? _sprite;
    private ParticleSystem? _particle;
    private bool _isMoving;
    private bool _isAlpha;
    private bool _useCurve;
    private bool _inFlight;
    private Action? _callback;
    private Vector3 _toPosition;
    private Vector3 _maxScale;
    private Vector3 _startScale;
    private List<Vector3> _curvePoints = [];
    private int _count;
    private int _index = -1;
    private float _timeScale = 1f;
    private EngineTask? _delay;

    private static readonly Random Rng = new();

    /// <summary>Bend of the curve by place in the batch, in multiples of 0.3 × the flight's length.</summary>
    private static readonly Vector2[] Bends =
    [
        new(-0.6f, -0.4f), new(0.1f, 0.1f), new(0.6f, 0.4f), new(-0.3f, -0.4f), new(0.3f, 0.4f),
        new(-0.9f, -0.4f), new(0.9f, 0.4f), new(-0.9f, -0.6f), new(0.9f, 0.6f), new(-0.1f, -0.1f),
    ];

    public IReadOnlyList<Vector3> CurvePoints => _curvePoints;
    public int Index => _index;
    public bool IsMoving => _isMoving;
    public bool IsLanding => _isAlpha;
    public bool IsFree => _index == -1 && !_inFlight;
    public float TimeScaleFactor => _timeScale;
    /// <summary>The control point of the last curve built.</summary>
    public Vector3 ControlPoint { get; private set; }

    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _particle = GetComponentInChildren<ParticleSystem>(true);
        _maxScale = new Vector3(1.1f);
        _startScale = new Vector3(0.8f);
    }

    protected override void Start()
    {
        if (_inFlight) return; // played before its first frame
        _isMoving = _isAlpha = _useCurve = false;
        _count = 1;
        _index = -1;
        _timeScale = 1f;
        Transform.LocalScale = _startScale;
        GameObject.SetActive(false);
    }

    public void Play(Vector3 fromPosition, Vector3 toPosition, int index, Action? callback, bool useCurve, bool useBlackOutline, float delay)
    {
        // Compensate a sped-up game clock (fixed steps then come more often); a normal or slowed
        // clock is not compensated.
        var scale = Time.TimeScale;
        _timeScale = scale > 1f ? 1f / scale : 1f;

        Transform.LocalPosition = fromPosition;
        Transform.LocalScale = _startScale;
        if (_index == -1) _index = index;
        _useCurve = useCurve;
        if (useCurve)
        {
            _count = 1;
            GetCurveLine(fromPosition, toPosition, true);
        }
        _toPosition = toPosition;
        _callback = callback;
        _isMoving = _isAlpha = false;
        _inFlight = true;
        if (_sprite is not null) _sprite.Sprite = useBlackOutline ? blackTicket : whiteTicket;

        GameObject.SetActive(true);
        SetAlpha(0.8f);
        if (delay > 0f) _delay = StartTask(WaitForDelay(delay), nameof(WaitForDelay));
        else _isMoving = true;
    }

    public void GetCurveLine(Vector3 start, Vector3 end, bool force2D)
    {
        var a = 0.3f * Vector3.Distance(start, end);
        var mid = (start + end) * 0.5f;
        var bend = _index >= 0 && _index < Bends.Length ? Bends[_index] : Vector2.Zero;
        var r = (float)Rng.NextDouble() - 0.5f;
        var control = new Vector3(mid.X + bend.X * a, mid.Y + bend.Y * a, force2D ? start.Z : mid.Z + a * r);
        ControlPoint = control;

        var points = new List<Vector3> { start };
        for (var i = MIN_SEGMENT; i <= segment; i++)
        {
            var t = (float)i / segment;
            points.Add(Utilities.CalculateBezierPoint(t, points[^1], control, end));
        }
        // A segment count below the smallest makes no way point at all; fly straight then rather
        // than aim at the start for ever.
        if (points.Count == 1) points.Add(end);
        _curvePoints = points;
    }

    public IEnumerator WaitForDelay(float secs)
    {
        yield return new WaitForSeconds(secs);
        _isMoving = true;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (_isMoving)
        {
            var pos = Transform.LocalPosition;
            if (_useCurve && _curvePoints.Count > 0)
            {
                var last = _curvePoints.Count - 1;
                _count = Math.Min(_count, last);
                if (Vector3.DistanceSquared(pos, _curvePoints[_count]) <= 0.01f) _count = Math.Min(_count + 1, last);
                pos = WidgetMath.MoveTowards(pos, _curvePoints[_count], dt * segment * SPEED * _timeScale);
            }
            else
            {
                pos = Vector3.Lerp(pos, _toPosition, Math.Clamp(dt * SPEED * _timeScale, 0f, 1f));
            }
            Transform.LocalPosition = pos;
            if (Vector3.DistanceSquared(pos, _toPosition) <= 0.05f)
            {
                _curvePoints = [];
                Transform.LocalPosition = _toPosition;
                _isMoving = false;
                _particle?.Stop();
                _isAlpha = true;
            }
        }
        else if (_isAlpha)
        {
            var s = Transform.LocalScale;
            if (Vector3.DistanceSquared(s, _maxScale) >= 1e-10f)
                Transform.LocalScale = Vector3.Lerp(s, _maxScale, Math.Clamp(dt * SPEED * _timeScale, 0f, 1f));
            var alpha = _sprite?.Color.A ?? 0f;
            if (alpha > 0f)
            {
                SetAlpha(alpha - 0.1f * _timeScale);
                return;
            }
            Transform.LocalScale = _maxScale;
            SetAlpha(0f);
            _isAlpha = false;
            _inFlight = false;
            var cb = _callback;
            _callback = null;
            cb?.Invoke();
            _index = -1;
            GameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (!_inFlight) return;
        // Hidden by someone else before landing: free the ticket and still report the landing, once.
        _inFlight = _isMoving = _isAlpha = false;
        _curvePoints = [];
        _index = -1;
        StopTask(_delay);
        var cb = _callback;
        _callback = null;
        if (cb is not null) MainThread.Post(cb);
    }

    private void SetAlpha(float a)
    {
        if (_sprite is not null) _sprite.Color = _sprite.Color with { A = a };
    }
}
