/*
 * Holds small, independent interface components that share no state with each other. The progress
 * bar and the shadowed text change only when a caller sets them, while the other three animate
 * themselves. The random picture runs on a repeating timer; the streaks and the tap ring advance
 * in Update by the frame's elapsed time, except for the ring's fade, which takes a fixed step per
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>A progress bar with a percentage text.</summary>
public sealed class ProgressLoader : Component
{
    public Slider? slider;
    public LocalizedTextUI? text;

    /// <summary>Shows a fraction from 0 to 1; the text gets the whole per cent, truncated, followed by "%".</summary>
    public void UpdateProgress(float value)
    {
        // The value is not clamped here: 0.999 reads "99%", and 1.2 would read "120%".
        if (slider is not null) slider.Value = value;
        if (text is not null)
            text.ReplaceWithString([((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%"], null);
    }
}

/// <summary>A picture that changes at random at a fixed rate, never showing the same one twice in a row.</summary>
public sealed class RandomImageUI : Component
{
    /// <summary>
    /// Seconds between changes; read once in Start, so a later change does not alter the running
    /// timer.
    /// </summary>
    public float timeToWait = 0.25f;
    public Engine.Rendering.Sprite[] inventory = [];
    private Image? _image;
    private int _prevPick;

    internal int PrevPick => _prevPick;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        // Matches the picture that Start shows first, so the first random pick differs from it.
        _prevPick = 0;
    }

    protected override void Start()
    {
        if (inventory.Length == 0) return;
        if (_image is not null) _image.Sprite = inventory[0];
        InvokeRepeating(RandomSprite, 0f, timeToWait);
    }

    public void RandomSprite()
    {
        if (inventory.Length == 0) return;
        var pick = CoreRandom.Range(0, inventory.Length);
        // A repeated pick moves on to the next picture and wraps at the end: with four pictures, 3
        // after 3 becomes 0. With a single picture the result stays 0.
        if (pick == _prevPick) pick = (pick + 1) % inventory.Length;
        _prevPick = pick;
        if (_image is not null) _image.Sprite = inventory[pick];
    }
}

/// <summary>Slanted streaks that keep falling.</summary>
public sealed class StreakUI : Component
{
    public const float SPEED = 25f, MIN_Y = -20f, MAX_X = 16f, RANDOM_Y = 5f;
    /// <summary>
    /// Filled once in Awake and parallel to _startYPositions: one index serves both, and children
    /// added later are not moved.
    /// </summary>
    private readonly List<Transform> _streakTransforms = [];
    private float[] _startYPositions = [];
    private int _count;

    protected override void Awake()
    {
        _streakTransforms.AddRange(Transform.Children);
        _count = _streakTransforms.Count;
        // Start heights are recorded before Start scatters the streaks; RandomStreak adds its
        // offset to these fixed values, so restarts do not drift upwards.
        _startYPositions = [.. _streakTransforms.Select(t => t.LocalPosition.Y)];
    }

    protected override void Start()
    {
        for (var i = 0; i < _count; i++) RandomStreak(i);
    }

    /// <summary>
    /// For random values from 0 to 1, x falls between -8 and 8, the height is 2.5 to 5 above the
    /// streak's start, and the tilt is -5 to 5 degrees.
    /// </summary>
    public void RandomStreak(int index)
    {
        var t = _streakTransforms[index];
        var x = (CoreRandom.Value() - 0.5f) * MAX_X;
        var y = _startYPositions[index] + (0.5f + CoreRandom.Value() * 0.5f) * RANDOM_Y;
        t.LocalPosition = new Vector3(x, y, 0);
        t.LocalEulerAngles = new Vector3(0, 0, (-5f + CoreRandom.Value() * 10f));
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _count; i++)
        {
            var t = _streakTransforms[i];
            // Moves along the streak's own downward axis, so it travels in the direction it is
            // tilted. A frame of 0.02 s covers 0.5 units.
            t.LocalPosition += Vector3.Transform(-Vector3.UnitY, t.LocalRotation) * SPEED * dt;
            if (t.LocalPosition.Y <= MIN_Y) RandomStreak(i);
        }
    }
}

/// <summary>The ring that marks a tap: grows, holds, fades.</summary>
public sealed class TapEffect : Component
{
    /// <summary>
    /// kDiff is compared with a squared distance, so growth counts as done at a uniform scale of
    /// about 0.94. kAlpha is the opacity lost per frame: a fade from 1 takes about twenty frames.
    /// </summary>
    public const float kDiff = 0.01f, kAlpha = 0.05f, kSpeed = 10f;
    private Image? _tapEffect;
    private bool _isUpdating;
    /// <summary>
    /// Selects the phase while _isUpdating is set: false for growing and holding, true for fading.
    /// </summary>
    private bool _isUpdateAlpha;
    private float _startAlpha;
    private float _currentAlpha;
    private float _holdTime;
    private float _speed = kSpeed;
    private float _deltaTime;
    private bool _loop;
    private float _alpha = kAlpha;

    internal bool IsUpdating => _isUpdating;

    protected override void Awake()
    {
        _tapEffect = GetComponent<Image>();
        _startAlpha = _tapEffect?.Color.A ?? 1f;
        _deltaTime = 0f;
        _loop = false;
        StopTap();
        GameObject.SetActive(false);
        // Divides by the time scale as it is now: at 0.5 the speed becomes 20 and the fade step
        // 0.1. A scale of zero keeps the defaults and avoids the division. ShowTap later replaces
        // the speed but not the fade step.
        if (Time.TimeScale > 0f)
        {
            _speed = kSpeed / Time.TimeScale;
            _alpha = kAlpha / Time.TimeScale;
        }
    }

    /// <summary>
    /// Rewinds to scale zero and the starting opacity but leaves the object active.
    /// </summary>
    public void StopTap()
    {
        _deltaTime = 0f;
        _currentAlpha = _startAlpha;
        Transform.LocalScale = Vector3.Zero;
        _tapEffect?.SetAlpha(_currentAlpha);
        _isUpdating = false;
        _isUpdateAlpha = false;
    }

    public void ShowTap(float holdTime, bool isLoop, float speed)
    {
        _holdTime = holdTime;
        _loop = isLoop;
        _speed = speed;
        _deltaTime = 0f;
        GameObject.SetActive(true);
        StopTap();
        // Must follow StopTap, which clears this flag.
        _isUpdating = true;
    }

    protected override void Update()
    {
        if (!_isUpdating) return;
        var dt = Time.DeltaTime;
        var scale = Transform.LocalScale;
        if (!_isUpdateAlpha)
        {
            if (Vector3.DistanceSquared(scale, Vector3.One) > kDiff)
            {
                // Covers a share of the remaining distance each frame: speed 10 and a 0.02 s frame
                // give 20%. The clamp prevents overshoot on long frames.
                Transform.LocalScale = Vector3.Lerp(scale, Vector3.One, Math.Clamp(_speed * dt, 0f, 1f));
                return;
            }
            Transform.LocalScale = Vector3.One;
            _deltaTime += dt;
            // A hold time of 0 passes at once, and the fade starts on the next frame.
            if (_deltaTime >= _holdTime) _isUpdateAlpha = true;
            return;
        }
        if (_currentAlpha > 0f)
        {
            _currentAlpha -= _alpha;
            _tapEffect?.SetAlpha(MathF.Max(_currentAlpha, 0f));
            return;
        }
        _tapEffect?.SetAlpha(0f);
        _isUpdating = false;
        _isUpdateAlpha = false;
        // Repeats run without a hold, so the caller's holdTime applies to the first round only.
        if (_loop) ShowTap(0f, true, _speed);
    }
}

/// <summary>A text with a shadow copy; the shadow drops the rich-text tags.</summary>
public sealed class TextShadowSet : Component
{
    public Text? _shadow;
    public Text? _info;

    protected override void Awake() => CheckText();

    /// <summary>
    /// Keeps references already set and fills only missing ones: the first text found becomes the
    /// shadow and the second the main text, so their order in the hierarchy matters. The setters
    /// call it again, so texts added after Awake are still found.
    /// </summary>
    public void CheckText()
    {
        var texts = GetComponentsInChildren<Text>(includeInactive: true);
        _shadow ??= texts.Length > 0 ? texts[0] : null;
        _info ??= texts.Length > 1 ? texts[1] : null;
    }

    public void SetText(string txt)
    {
        CheckText();
        if (_shadow is not null) _shadow.TextValue = txt;
        if (_info is not null) _info.TextValue = txt;
    }

    public void SetTextAlignment(TextAnchor anchor)
    {
        CheckText();
        if (_shadow is not null) _shadow.Alignment = anchor;
        if (_info is not null) _info.Alignment = anchor;
    }

    /// <summary>
    /// The main text keeps its tags while the shadow gets plain text, so colour tags do not tint
    /// the shadow.
    /// </summary>
    public void SetTextWithColorOnly(string txt)
    {
        CheckText();
        if (_info is not null) _info.TextValue = txt;
        if (_shadow is not null) _shadow.TextValue = StripTags(txt);
    }

    /// <summary>
    /// Splits at each "&gt;" and cuts every piece at its tag opening: "&lt;b&gt;Hi&lt;/b&gt; you"
    /// gives "&lt;b", "Hi&lt;/b" and " you", which join to "Hi you". Brackets that belong to no tag
    /// are affected too: "2 &lt; 3" becomes "2 ". The text must not be null.
    /// </summary>
    public static string StripTags(string txt)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var piece in txt.Split('>'))
        {
            var close = piece.IndexOf("</", StringComparison.Ordinal);
            if (close >= 0) { sb.Append(piece, 0, close); continue; }
            var open = piece.IndexOf('<');
            sb.Append(open >= 0 ? piece[..open] : piece);
        }
        return sb.ToString();
    }
}
