using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Fades an image and its child images towards a target opacity, frame by frame on the unscaled clock,
/// each keeping its own colour.
/// </summary>
public class GameFadeAnimation : Component
{
    /// <summary>Opacity change per second.</summary>
    public float Speed { get; set; } = 2.5f;

    private float _alpha;
    private float _target;
    private bool _fading;
    private Graphic[] _graphics = [];

    public float Alpha => _alpha;
    public bool IsFading => _fading;

    protected override void Awake()
    {
        _graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        _alpha = _graphics.Length > 0 ? _graphics[0].Color.A : 0f;
    }

    /// <summary>Starts the fade towards <paramref name="alpha"/>, or sets it at once.</summary>
    public void FadeIn(float alpha, bool instant)
    {
        _target = Math.Clamp(alpha, 0f, 1f);
        if (instant)
        {
            Apply(_target);
            _fading = false;
        }
        else _fading = _alpha != _target;
    }

    /// <summary>Not fading and fully transparent.</summary>
    public bool IsHidden() => !_fading && _alpha <= 0f;

    protected override void Update()
    {
        if (!_fading) return;
        var step = Speed * Time.UnscaledDeltaTime;
        var next = _alpha < _target ? Math.Min(_target, _alpha + step) : Math.Max(_target, _alpha - step);
        Apply(next);
        if (next == _target) _fading = false;
    }

    private void Apply(float alpha)
    {
        _alpha = alpha;
        foreach (var g in _graphics)
            if (IsAlive(g)) g.SetAlpha(alpha);
    }
}
