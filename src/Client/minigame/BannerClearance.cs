using System.Numerics;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Keeps a screen's content clear of the ad banner at the screen's bottom, so none of its buttons lies under
/// the banner. Sits on the content rect (centred in its panel's rect): while a banner overlaps the panel, the
/// content shrinks just enough to fit in what is left above the banner and moves up by what it still
/// overlaps; without a banner it is as built.
/// </summary>
public sealed class BannerClearance : Component
{
    private RectTransform? _content;
    private Vector3 _builtScale;
    private Vector2 _builtPosition;
    private bool _moved;

    protected override void Awake()
    {
        _content = GameObject.RectTransform;
        if (_content is null) return;
        _builtScale = _content.LocalScale;
        _builtPosition = _content.AnchoredPosition;
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    protected override void OnDisable() => Restore();

    private void Fit()
    {
        if (_content?.Parent is not RectTransform area) return;
        var banner = SessionSeams.BannerHeight();
        if (!(banner > 0f)) { Restore(); return; }
        var onScreen = RectTransformUtility.ScreenRect(area);
        var areaHeight = area.Rect.Height;
        if (onScreen.Height <= 0f || areaHeight <= 0f) return;
        // Screen rects run down from the top: the area's bottom lies Screen.Height - YMax above the screen's bottom.
        var overlap = (banner - (Screen.Height - onScreen.YMax)) * areaHeight / onScreen.Height;
        var builtHeight = _content.Rect.Height * _builtScale.Y;
        if (overlap <= 0f || builtHeight <= 0f) { Restore(); return; }
        var fit = MathF.Min(1f, (areaHeight - overlap) / builtHeight);
        var rise = MathF.Max(0f, overlap - (areaHeight - builtHeight * fit) / 2f);
        _content.LocalScale = new Vector3(_builtScale.X * fit, _builtScale.Y * fit, _builtScale.Z);
        _content.AnchoredPosition = _builtPosition + new Vector2(0f, rise);
        _moved = true;
    }

    private void Restore()
    {
        if (!_moved || _content is null) return;
        _content.LocalScale = _builtScale;
        _content.AnchoredPosition = _builtPosition;
        _moved = false;
    }
}
