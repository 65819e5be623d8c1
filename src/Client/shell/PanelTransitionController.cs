using System.Numerics;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Moves its panel and its opacity each frame: one slide (in, out, to the queue, from the queue) and
/// one fade at a time. Progress runs from 0 at a move's start to 1 at its end, over the move's duration
/// in scaled frame time.
/// </summary>
public sealed class PanelTransitionController : Component
{
    private Panel? _myPanel;
    private float _slideTime;
    private float _fadeTime;
    private bool _slideInPanel;
    private bool _slideOutPanel;
    private bool _slidingPanelToQueue;
    private bool _slidingPanelFromQueue;
    private bool _fadeInPanel;
    private bool _fadeOutPanel;
    private Vector3 _openPos, _closedPos, _queuedPos, _fadeInPos;
    private float _slideInTime = 0.5f, _slideOutTime = 0.5f, _timeToFadeIn = 0.5f, _timeToFadeOut = 0.5f;
    private RectTransform? _myPanelRect;

    public float slideTime => _slideTime;
    public float fadeTime => _fadeTime;
    public bool SlidingInPanel => _slideInPanel;
    public bool SlidingOutPanel => _slideOutPanel;
    public bool SlidingPanelToQueue => _slidingPanelToQueue;
    public bool SlidingPanelFromQueue => _slidingPanelFromQueue;
    public bool FadingInPanel => _fadeInPanel;
    public bool FadingOutPanel => _fadeOutPanel;

    public Vector3 OpenPos { set => _openPos = value; }
    public Vector3 ClosedPos { set => _closedPos = value; }
    public Vector3 QueuedPos { set => _queuedPos = value; }
    public Vector3 FadeInPos { set => _fadeInPos = value; }
    public float SlideInTime { set => _slideInTime = value; }
    public float SlideOutTime { set => _slideOutTime = value; }
    public float TimeToFadeIn { set => _timeToFadeIn = value; }
    public float TimeToFadeOut { set => _timeToFadeOut = value; }

    protected override void Awake()
    {
        _myPanel = GetComponent<Panel>();
        _myPanelRect = RectTransform;
    }

    public void StartSlidingInPanel() => StartSlide(_closedPos, ref _slideInPanel);
    public void StartSlidingOutPanel() => StartSlide(_openPos, ref _slideOutPanel);
    public void StartSlidingPanelToQueue() => StartSlide(_openPos, ref _slidingPanelToQueue);
    public void StartSlidingPanelFromQueue() => StartSlide(_queuedPos, ref _slidingPanelFromQueue);

    private void StartSlide(Vector3 from, ref bool flag)
    {
        if (_myPanelRect is null) return;
        _slideInPanel = _slideOutPanel = _slidingPanelToQueue = _slidingPanelFromQueue = false;
        _myPanelRect.AnchoredPosition3D = from;
        flag = true;
        _slideTime = 0f;
    }

    public void StartFadingInPanel() => StartFade(0f, fadeIn: true);
    public void StartFadingOutPanel() => StartFade(1f, fadeIn: false);

    private void StartFade(float alpha, bool fadeIn)
    {
        // A fade places the panel only when no slide runs: a panel that slides and fades starts from
        // its slide's start, not one frame at the open position.
        if (_myPanelRect is not null && !(_slideInPanel || _slideOutPanel || _slidingPanelToQueue || _slidingPanelFromQueue))
            _myPanelRect.AnchoredPosition3D = _fadeInPos;
        if (Group is { } g) g.Alpha = alpha;
        _fadeInPanel = fadeIn;
        _fadeOutPanel = !fadeIn;
        _fadeTime = 0f;
    }

    private CanvasGroup? Group => _myPanel?.canvasGroup ?? GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_myPanelRect is null) return;
        var dt = Time.DeltaTime;
        if (_slideInPanel) Slide(_closedPos, _openPos, _slideInTime, dt, ref _slideInPanel);
        else if (_slideOutPanel) Slide(_openPos, _closedPos, _slideOutTime, dt, ref _slideOutPanel);
        else if (_slidingPanelToQueue) Slide(_openPos, _queuedPos, _slideOutTime, dt, ref _slidingPanelToQueue);
        else if (_slidingPanelFromQueue) Slide(_queuedPos, _openPos, _slideOutTime, dt, ref _slidingPanelFromQueue);

        var group = Group;
        if (_fadeInPanel)
        {
            _fadeTime += Progress(dt, _timeToFadeIn);
            var a = _fadeTime >= 1f - EndTolerance ? 1f : _fadeTime;
            if (group is not null) group.Alpha = a;
            if (a >= 1f) _fadeInPanel = false;
        }
        else if (_fadeOutPanel)
        {
            _fadeTime += Progress(dt, _timeToFadeOut);
            var a = _fadeTime >= 1f - EndTolerance ? 0f : 1f - _fadeTime;
            if (group is not null) group.Alpha = a;
            if (a <= 0f) _fadeOutPanel = false;
        }
    }

    /// <summary>Progress this close to the end counts as the end, so that a move of n frames of
    /// duration / n ends in its n-th frame despite rounding.</summary>
    private const float EndTolerance = 1e-4f;

    /// <summary>A move of zero duration ends in its first frame.</summary>
    private static float Progress(float dt, float duration) => duration > 0f ? dt / duration : float.PositiveInfinity;

    private void Slide(Vector3 from, Vector3 to, float duration, float dt, ref bool flag)
    {
        _slideTime += Progress(dt, duration);
        var t = _slideTime >= 1f - EndTolerance ? 1f : Math.Clamp(_slideTime, 0f, 1f);
        var p = from + t * (to - from);
        if (t >= 1f) p = to;
        _myPanelRect!.AnchoredPosition3D = p;
        if (p.X == to.X) flag = false;
    }
}
