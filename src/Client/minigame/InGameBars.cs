/*
 * Drives a small state machine shared by the announcement bars: each frame Update picks sliding
 * in, staying or sliding out from the _isUpdating, _isFading and _isFadeOut flags. Awake prepares
 * the canvas group, the text and the exit point, and leaves the bar idle. A subclass's Show then
 * calls SetPosition, which puts the bar off-screen and starts the cycle. Once the bar has slid out
 * the base calls Hide, where the subclass tells PlatformPanelManager and destroys the object. Show
 * has to come after Awake, because Awake clears _isUpdating.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// A bar that slides across the game from the left (or from the top), stays a while (or until a tap), slides
/// out and removes itself.
/// </summary>
public abstract class InGameBar : Component
{
    /// <summary>
    /// Compared with a squared distance, so a bar counts as arrived within 0.1 units of its goal.
    /// </summary>
    public const float kMaxDist = 0.01f;
    public const float kOffSetPos = 800f;

    public float Speed = 20f;
    /// <summary>
    /// Seconds the bar rests in place; exactly 0 means it stays until a tap.
    /// </summary>
    public float WaitTime = 2f;
    /// <summary>
    /// Seconds at rest before a tap may end a timed stay, so an earlier tap does not dismiss the
    /// bar unread.
    /// </summary>
    public float WaitForClick = 0.5f;
    public bool IsVertical;

    protected CanvasGroup? _canvasGroup;
    protected LocalizedTextUI? _infoText;
    protected bool _isFading;
    protected bool _isUpdating;
    protected bool _isFadeOut;
    protected float _fadeDeltaTime;
    protected float _deltaTime;
    protected Vector3 _endPos;

    public bool IsUpdating => _isUpdating;
    public bool IsSlidingIn => _isUpdating && _isFading && !_isFadeOut;
    public bool IsShownStill => _isUpdating && !_isFading && !_isFadeOut;
    public bool IsSlidingOut => _isUpdating && _isFadeOut;
    public string InfoKey => _infoText?.Key ?? "";

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _infoText = GetComponentInChildren<LocalizedTextUI>(includeInactive: true);
        _isFadeOut = false;
        _isFading = true;
        _isUpdating = false;
        _canvasGroup.Alpha = 0;
        _fadeDeltaTime = 0;
        // The exit lies opposite the entry set in SetPosition: from x -800 through 0 to 800, or
        // from y 800 down to -800. IsVertical must therefore have its final value before Awake.
        _endPos = IsVertical ? new Vector3(0, -kOffSetPos, 0) : new Vector3(kOffSetPos, 0, 0);
        Speed *= 2f;
    }

    protected override void Start() => Initialize();

    public abstract void Initialize();
    public abstract void Show();
    public abstract void Hide();

    /// <summary>
    /// An empty key keeps the current key and only fills in new replacements; with null
    /// replacements as well, nothing changes.
    /// </summary>
    public void SetText(string key, string?[]? replacements, string?[]? colorCodes)
    {
        if (_infoText is null) return;
        if (key != "")
        {
            if (replacements is not null) _infoText.UpdateKeyAndReplaceString(key, replacements, colorCodes);
            else _infoText.UpdateKey(key);
        }
        else if (replacements is not null) _infoText.ReplaceWithString(replacements, colorCodes);
    }

    public void SetPosition()
    {
        Transform.LocalPosition = IsVertical ? new Vector3(0, kOffSetPos, 0) : new Vector3(-kOffSetPos, 0, 0);
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0;
        _fadeDeltaTime = 0;
        _isFading = true;
        _isFadeOut = false;
        _isUpdating = true;
    }

    protected override void Update()
    {
        if (!_isUpdating) return;
        var dt = Time.DeltaTime;
        if (_isFadeOut) SlideOut(dt);
        else if (_isFading) SlideIn(dt);
        else Stay(dt);
    }

    /// <summary>
    /// Eases from the current position, not the starting one, so the steps compound. With Speed 20
    /// doubled to 40, t reaches 1 once the cosine ease reaches 0.025, after about 2.9 seconds,
    /// which bounds the slide.
    /// </summary>
    private void SlideIn(float dt)
    {
        var pos = Transform.LocalPosition;
        if (Vector3.DistanceSquared(pos, Vector3.Zero) <= kMaxDist)
        {
            SetAlpha(1);
            Transform.LocalPosition = Vector3.Zero;
            _fadeDeltaTime = 0;
            _deltaTime = 0;
            _isFading = false;
            return;
        }
        _fadeDeltaTime = MathF.Min(_fadeDeltaTime + dt * 0.05f, 1f);
        var e = 1f - MathF.Cos(_fadeDeltaTime * MathF.PI / 2f);
        var t = Math.Clamp(e * Speed, 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(pos, Vector3.Zero, t);
        // Opacity closes its gap by the same fraction as the distance, so a bar 400 units from the
        // centre is half opaque.
        SetAlpha(Alpha + (1f - Alpha) * t);
    }

    private void Stay(float dt)
    {
        // Counts only time at rest, since SlideIn zeroes it on arrival.
        _deltaTime += dt;
        var tap = Input.GetMouseButtonDown(0);
        if (WaitTime == 0)
        {
            if (tap) StartSlideOut();
        }
        else if (_deltaTime >= WaitTime || (tap && _deltaTime >= WaitForClick)) StartSlideOut();
    }

    private void StartSlideOut()
    {
        _isFadeOut = true;
        _fadeDeltaTime = 0;
    }

    /// <summary>
    /// The sine ease starts faster than the cosine one: at speed 40, t reaches 1 after about 0.64
    /// seconds.
    /// </summary>
    private void SlideOut(float dt)
    {
        var pos = Transform.LocalPosition;
        if (Vector3.DistanceSquared(pos, _endPos) <= kMaxDist)
        {
            SetAlpha(0);
            _fadeDeltaTime = 0;
            Transform.LocalPosition = _endPos;
            // Cleared before Hide so that Update does nothing more for this bar.
            _isUpdating = false;
            Hide();
            return;
        }
        _fadeDeltaTime = MathF.Min(_fadeDeltaTime + dt * 0.025f, 1f);
        var e = MathF.Sin(_fadeDeltaTime * MathF.PI / 2f);
        var t = Math.Clamp(e * Speed, 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(pos, _endPos, t);
        SetAlpha(Alpha * (1f - t));
    }

    private float Alpha => _canvasGroup?.Alpha ?? 1f;

    private void SetAlpha(float a)
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = a;
    }
}

/// <summary>The bar that announces the current challenge (target and tickets).</summary>
public class InGameChallenge : InGameBar
{
    private int _target;

    /// <summary>
    /// Runs from both Start and Show, so it reads the target afresh each time and the text matches
    /// the current challenge.
    /// </summary>
    public override void Initialize()
    {
        var flow = PlatformPanelManager.Instance;
        _target = flow.GetChallengeNum();
        if (_target == PlatformPanelManager.NoChallengeLeft)
        {
            SetText("ORVEL.Game.Challenge2", ["<color=#ffcc00>", "</color>"], ["ffcc00", "ffcc00"]);
            return;
        }
        var target = Conversion.AddCommas(_target);
        var tickets = Conversion.AddCommas(flow.GetChallengeTickets());
        var props = MiniGameProperties.Instance;
        if (props.ChallengeItem != "")
            SetText("ORVEL.Game.DynamicChallenge", [props.ChallengeType, target, props.ChallengeItem, tickets], ["ffffff", "ffcc00", "ffffff", "ffcc00"]);
        else SetText("ORVEL.Game.Challenge", [target, tickets], ["ffcc00", "ffcc00"]);
    }

    public override void Show()
    {
        _target = PlatformPanelManager.Instance.GetChallengeNum();
        // A target of 0 is no challenge at all (a game without one, or counts not known yet): nothing to announce.
        if (_target > 0 && _target != PlatformPanelManager.NoChallengeLeft && !MiniGameProperties.Instance.HidePlatformVisually)
        {
            Initialize();
            SetPosition();
            return;
        }
        // A bar with nothing to announce never slides, so Hide would not be reached; the same
        // clean-up is done here.
        PlatformPanelManager.Instance.ResetInGameChallenge();
        Destroy(GameObject);
    }

    public override void Hide()
    {
        PlatformPanelManager.Instance.ResetInGameChallenge();
        Destroy(GameObject);
    }
}

/// <summary>The bar that names the game before its tutorial.</summary>
public class InGameTutorialBar : InGameBar
{
    public const int LongNameFontSize = 28;
    public const int LongName = 16;

    public Text? GameText;

    /// <summary>
    /// Runs from Start only; Show just starts the slide. The name goes to GameText, not to the
    /// base's localized text.
    /// </summary>
    public override void Initialize()
    {
        if (GameText is null) return;
        var name = Conversion.SeperateByCapLetter(PlatformPanelManager.Instance.gameInfo?.GameName ?? ExclusiveConstants.MINIGAME_NAME);
        GameText.TextValue = name;
        // Measured after the name is separated at its capitals: 16 characters keep the existing
        // font size, 17 switch to 28.
        if (name.Length > LongName) GameText.FontSize = LongNameFontSize;
    }

    public override void Show() => SetPosition();

    public override void Hide()
    {
        PlatformPanelManager.Instance.ResetInGameTutBar();
        Destroy(GameObject);
    }
}
