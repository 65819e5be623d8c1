/*
 * Turns a game's help data into steps and plays each as animated hint fingers over the game.
 * GameHelpData.Parse builds the steps; FingerTutorial.FadeIn prepares one step's text and fingers,
 * and Update fades the overlay in and then calls Play. Each FingerContainer moves from phase to
 * phase on the end callbacks of its sprite and movement animations and on two timed waits. FadeOut
 * reverses the fade, after which Update stops the fingers and, on the flow manager's last step,
 * reports to it. PlatformPanelManager's events trigger DoneStep and Done while the overlay is
 * enabled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>The kinds of hint finger.</summary>
public enum TUTORIAL_TYPE
{
    NONE = 0,
    MARKER = 1,
    TAP = 2,
    DRAG = 3,
    HOLD = 4,
    RELEASE = 5,
}

/// <summary>One help step's text per language (keys as in the help data: "zhCHS", "de", "en" ...).</summary>
public sealed class GameHelpText
{
    public readonly Dictionary<string, string> ByKey = new(StringComparer.Ordinal);

    /// <summary>The help data's key of a language code ("zh-CHS" is "zhCHS").</summary>
    public static string KeyOf(string code) => code.Replace("-", "", StringComparison.Ordinal);

    /// <summary>
    /// Empty text counts as missing, so the caller keeps its fallback instead of showing a blank.
    /// </summary>
    public string? Get(string key) => ByKey.TryGetValue(key, out var t) && !string.IsNullOrEmpty(t) ? t : null;
}

/// <summary>One finger of a help step.</summary>
public sealed class GameHelpFinger
{
    public string? type;
    public string[]? positions;
    public string? scale;
    public bool loop;
    public bool lerp;

    private TUTORIAL_TYPE _type;
    private Vector3[]? _positions;
    private Vector3 _scale;

    public TUTORIAL_TYPE Type
    {
        get
        {
            // Case does not matter, and a number in the text also parses. Missing or unknown text
            // leaves _type as it was, which is NONE from the start.
            if (type is not null && Enum.TryParse<TUTORIAL_TYPE>(type, ignoreCase: true, out var t)) _type = t;
            return _type;
        }
    }

    public Vector3[]? Positions
    {
        // Parsed once and then kept. A value set from outside replaces the parsed one for as long
        // as this finger object lives, which FadeInWithLocation relies on.
        get => _positions ??= positions?.Select(ParseVector).ToArray();
        set => _positions = value;
    }

    public Vector3 Scale
    {
        get
        {
            // Zero doubles as the mark for not parsed yet, so a finger with no scale in its data
            // yields zero.
            if (_scale == Vector3.Zero && scale is not null) _scale = ParseVector(scale);
            return _scale;
        }
    }

    /// <summary>
    /// Reads up to three comma-separated numbers with a decimal point, whatever the system
    /// language. Parts that are missing or not numbers become 0: "0.5, 0.25" gives (0.5, 0.25, 0).
    /// </summary>
    public static Vector3 ParseVector(string text)
    {
        var parts = text.Split(',');
        float At(int i) => i < parts.Length && float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        return new Vector3(At(0), At(1), At(2));
    }
}

/// <summary>One help step: its fingers and its text.</summary>
public sealed class GameHelpData
{
    public GameHelpFinger[] fingers = [];
    public GameHelpText text = new();

    /// <summary>The steps of a help data text; text that is not such a JSON array gives none.</summary>
    public static GameHelpData[] Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return [];
            var steps = new List<GameHelpData>();
            foreach (var s in doc.RootElement.EnumerateArray())
            {
                // Entries that are not objects are dropped, not kept as blanks, so step indexes
                // count only the objects: in [1, {}, {}] the first {} is step 0.
                if (s.ValueKind != JsonValueKind.Object) continue;
                var step = new GameHelpData();
                if (s.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.Object)
                    foreach (var p in text.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) step.text.ByKey[p.Name] = p.Value.GetString()!;
                // The spread reads the fingers to the end here, before doc is disposed; a lazy
                // sequence would touch JsonElements that are no longer valid.
                if (s.TryGetProperty("fingers", out var fingers) && fingers.ValueKind == JsonValueKind.Array)
                    step.fingers = [.. fingers.EnumerateArray().Where(f => f.ValueKind == JsonValueKind.Object).Select(ReadFinger)];
                steps.Add(step);
            }
            return [.. steps];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>
    /// Values of the wrong kind are treated as missing: a flag is true only for a JSON true, not
    /// for the text "true", and positions that are not text are skipped.
    /// </summary>
    private static GameHelpFinger ReadFinger(JsonElement f)
    {
        string? Str(string name) => f.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        bool Flag(string name) => f.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
        return new GameHelpFinger
        {
            type = Str("type"),
            scale = Str("scale"),
            loop = Flag("loop"),
            lerp = Flag("lerp"),
            positions = f.TryGetProperty("positions", out var ps) && ps.ValueKind == JsonValueKind.Array
                ? [.. ps.EnumerateArray().Where(p => p.ValueKind == JsonValueKind.String).Select(p => p.GetString()!)]
                : null,
        };
    }
}

/// <summary>
/// The overlay of animated hint fingers over the first plays of a game: shows a help step's text and
/// fingers, fades in and out ten frames each way, tells the flow manager when the last step has faded out,
/// and removes itself when the tutorial is done.
/// </summary>
public class FingerTutorial : Component
{
    public const float kAlphaFade = 0.1f;

    /// <summary>Language codes with their own text in the help data (others show English).</summary>
    public static readonly string[] OwnLanguages = ["zh-CHS", "de", "es", "fr", "it", "ja", "ko", "pt", "ru", "zh-CHT"];

    public float StopFor = 0.5f;
    public Func<Transform, GameObject>? fingerTemplate;

    private GameHelpData[] _helpSteps = [];
    /// <summary>
    /// A pool that only grows: fingers made for one step are reused by the next, and surplus ones
    /// are deactivated.
    /// </summary>
    private readonly List<FingerContainer> _fingerContainers = [];
    private CanvasGroup? _canvasGroup;
    private Text? _text;
    /// <summary>
    /// _isUpdating says a fade is running and _isShow gives its direction; _isReady is set by Play
    /// and cleared by FadeOut.
    /// </summary>
    private bool _isUpdating;
    private bool _isShow;
    private bool _isReady;
    private bool _isShowChallenge = true;
    private int _count;

    public virtual int MaxStep => _helpSteps.Length;
    public virtual bool IsReady => _isReady;
    public IReadOnlyList<FingerContainer> Fingers => _fingerContainers;
    public float Alpha => _canvasGroup?.Alpha ?? 0f;
    public bool IsFading => _isUpdating;
    public string ShownText => _text?.TextValue ?? "";

    /// <summary>The language whose text a step shows (the localization manager's code).</summary>
    public static Func<string?> LanguageCode { get; set; } = static () => LocalizationManager.Instance.LanguageCode;

    static FingerTutorial() => StaticState.Register(typeof(FingerTutorial));

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _text = GetComponentInChildren<Text>(includeInactive: true);
        _count = 0;
        _canvasGroup.Alpha = 0;
        _canvasGroup.BlocksRaycasts = false;
        _isUpdating = _isShow = _isReady = false;
        // Steps already set through SetHelpData are kept; the platform's data is the fallback.
        if (_helpSteps.Length == 0) _helpSteps = GameHelpData.Parse(PlatformPanelManager.Instance.gameHelpData);
    }

    /// <summary>Sets the steps directly (the overlay of a game whose help data is given to it).</summary>
    public void SetHelpData(string json) => _helpSteps = GameHelpData.Parse(json);

    protected override void OnEnable()
    {
        // These events belong to the type, not to an instance, so OnDisable has to unsubscribe or
        // they would go on calling a disabled or destroyed overlay.
        PlatformPanelManager.onFinishedStepTutorial += DoneStep;
        PlatformPanelManager.onFinishedTutorial += Done;
    }

    protected override void OnDisable()
    {
        PlatformPanelManager.onFinishedStepTutorial -= DoneStep;
        PlatformPanelManager.onFinishedTutorial -= Done;
    }

    /// <summary>
    /// Starts the fade for one step; Update does the rest. An index outside the steps changes
    /// nothing, so whatever is showing stays.
    /// </summary>
    public virtual void FadeIn(int step)
    {
        if (step < 0 || step >= _helpSteps.Length) return;
        _count = step;
        Prepare(_helpSteps[step]);
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0;
        _isShow = true;
        _isUpdating = true;
    }

    public virtual void FadeInWithLocation(Vector3 viewPort, int step)
    {
        if (step < 0 || step >= _helpSteps.Length) return;
        // Moves only the first finger, to a viewport point. The new place is stored in the step,
        // so a later plain FadeIn of the same step uses it too.
        if (_helpSteps[step].fingers is { Length: > 0 } fingers) fingers[0].Positions = [viewPort];
        FadeIn(step);
    }

    /// <summary>
    /// Jumps to full alpha first, so the fade-out lasts its ten frames even when the fade-in was
    /// only half done. The fingers go on moving until Update reaches zero and calls Stop.
    /// </summary>
    public void FadeOut()
    {
        _isReady = false;
        if (_canvasGroup is not null) _canvasGroup.Alpha = 1;
        _isShow = false;
        _isUpdating = true;
    }

    public void DoneStep(bool showChallenge)
    {
        _isShowChallenge = showChallenge;
        FadeOut();
    }

    public void Done(bool showChallenge)
    {
        _isShowChallenge = showChallenge;
        if (showChallenge) PlatformPanelManager.Instance.ShowInGameChallenge();
        Destroy(GameObject);
    }

    private void Prepare(GameHelpData step)
    {
        if (_text is not null)
        {
            // English goes in first and the player's own language then overwrites it, so a missing
            // translation leaves English. With the code zh-CHS the lookup key is zhCHS. If the
            // step has neither, the text shown before remains.
            if (step.text.Get("en") is { } en) _text.TextValue = en;
            var code = LanguageCode() ?? "";
            if (Array.IndexOf(OwnLanguages, code) >= 0 && step.text.Get(GameHelpText.KeyOf(code)) is { } own) _text.TextValue = own;
        }
        while (_fingerContainers.Count < step.fingers.Length && fingerTemplate is not null)
        {
            var go = fingerTemplate(Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            // Without this break the loop could run forever, because the pool would not grow.
            if (go.GetComponent<FingerContainer>() is not { } finger) break;
            _fingerContainers.Add(finger);
        }
        for (var i = 0; i < _fingerContainers.Count; i++)
        {
            var finger = _fingerContainers[i];
            if (i < step.fingers.Length)
            {
                // Activated before Initialize, which works on the parts that Awake looks up.
                finger.GameObject.SetActive(true);
                finger.Initialize(step.fingers[i], StopFor);
            }
            else
            {
                finger.StopUpdate();
                finger.GameObject.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        if (!_isUpdating || _canvasGroup is null) return;
        var alpha = _canvasGroup.Alpha;
        if (_isShow)
        {
            // Fades by frame, not by time. Ten additions of 0.1 bring alpha to 1, and the next
            // Update finishes and calls Play; the small tolerance absorbs float rounding that
            // could cost an extra frame.
            if (alpha < 1f - 0.0001f)
            {
                _canvasGroup.Alpha = MathF.Min(1f, alpha + kAlphaFade);
                return;
            }
            _canvasGroup.Alpha = 1f;
            _isUpdating = false;
            Play();
            return;
        }
        if (alpha > 0.0001f)
        {
            _canvasGroup.Alpha = MathF.Max(0f, alpha - kAlphaFade);
            return;
        }
        _canvasGroup.Alpha = 0f;
        _isUpdating = false;
        Stop();
        var flow = PlatformPanelManager.Instance;
        if (flow.tutorialStep == flow.maxTutorialStep) flow.FinishedStepTutorial(_isShowChallenge);
    }

    public void Play()
    {
        foreach (var f in _fingerContainers)
            if (f.GameObject.ActiveSelf) f.Play();
        _isReady = true;
    }

    public void Stop()
    {
        foreach (var f in _fingerContainers)
            if (f.GameObject.ActiveSelf) f.StopUpdate();
    }
}

/// <summary>One hint finger: its gesture (tap, hold, drag, release or a marker ring), place and timing.</summary>
public class FingerContainer : Component
{
    public const float kTapEffectOffset = 25f;
    public const float kHoldTime = 1.5f;

    private TapEffect? _tapEffect;
    private AnimatedImageUI? _spriteAnimation;
    private MovementImageUI? _movementAnimation;
    private float _stopFor = 0.5f;
    private GameHelpFinger? _fingerInfo;

    /// <summary>What the finger is doing, for the eye and for tests: "down", "lift", "move", "hold", "pause", "ring", "stopped".</summary>
    public string Phase { get; private set; } = "stopped";
    public int Presses { get; private set; }
    public GameHelpFinger? Info => _fingerInfo;
    public AnimatedImageUI? Sprite => _spriteAnimation;
    public MovementImageUI? Movement => _movementAnimation;
    public TapEffect? Tap => _tapEffect;

    protected override void Awake()
    {
        _tapEffect = Transform.Find("TapEffect")?.GameObject.GetComponent<TapEffect>();
        _spriteAnimation = GetComponentInChildren<AnimatedImageUI>(includeInactive: true);
        _movementAnimation = GetComponentInChildren<MovementImageUI>(includeInactive: true);
        // Divides the rates by the time scale so the fingers keep their pace in this game: 30
        // frames a second at scale 2 becomes 15. The cast drops fractions. This happens once, in
        // Awake, so a later change of scale is not followed.
        if (PlatformPanelManager.Instance.gameInfo?.Id == GameId.BuilderDock && Time.TimeScale > 0f)
        {
            if (_spriteAnimation is not null) _spriteAnimation.FramePerSec = (int)(_spriteAnimation.FramePerSec / Time.TimeScale);
            if (_movementAnimation is not null) _movementAnimation.Speed = (int)(_movementAnimation.Speed / Time.TimeScale);
        }
    }

    protected override void OnEnable()
    {
        // Awake has to have found the parts by now, since a null part gets no subscription. The
        // chain from one phase to the next runs on these callbacks.
        if (_spriteAnimation is not null) _spriteAnimation.onDonePlaying += DonePlayingSprite;
        if (_movementAnimation is not null) _movementAnimation.onDonePlaying += DonePlayingMovement;
    }

    protected override void OnDisable()
    {
        if (_spriteAnimation is not null) _spriteAnimation.onDonePlaying -= DonePlayingSprite;
        if (_movementAnimation is not null) _movementAnimation.onDonePlaying -= DonePlayingMovement;
    }

    public void Initialize(GameHelpFinger finger, float stopFor)
    {
        _fingerInfo = finger;
        _stopFor = stopFor;
        // Set before any ToLocal call, because that converts into this transform's local space,
        // which the scale changes.
        Transform.LocalScale = finger.Scale;
        var type = finger.Type;
        var points = finger.Positions ?? [];
        if (_spriteAnimation is not null)
        {
            if (type == TUTORIAL_TYPE.DRAG)
            {
                if (_movementAnimation is not null)
                {
                    // A drag uses all its points as a path; the other gestures use only the first,
                    // and without one the sprite stays where it was.
                    _movementAnimation.MoveLocalPositions = [.. points.Select(ToLocal)];
                    _movementAnimation.StopFor = 0.5f;
                    _movementAnimation.UseLerp = finger.lerp;
                    _movementAnimation.IsLoop = false;
                    _movementAnimation.SetStartPosition();
                }
                _spriteAnimation.IsBackward = false;
            }
            else
            {
                if (points.Length > 0) _spriteAnimation.Transform.LocalPosition = ToLocal(points[0]);
                _spriteAnimation.IsBackward = type == TUTORIAL_TYPE.RELEASE;
            }
            _spriteAnimation.IsLoop = false;
            _spriteAnimation.StopFor = -1f;
            // Placed relative to the sprite, so this must follow the sprite's own placement above.
            if (_tapEffect is not null)
                _tapEffect.Transform.LocalPosition = _spriteAnimation.Transform.LocalPosition + new Vector3(-kTapEffectOffset, kTapEffectOffset, 0);
        }
        switch (type)
        {
            case TUTORIAL_TYPE.NONE:
                StopUpdate();
                _spriteAnimation?.GameObject.SetActive(false);
                _tapEffect?.GameObject.SetActive(false);
                break;
            case TUTORIAL_TYPE.MARKER:
                _spriteAnimation?.GameObject.SetActive(false);
                break;
            case TUTORIAL_TYPE.RELEASE:
                _tapEffect?.GameObject.SetActive(false);
                _spriteAnimation?.GameObject.SetActive(true);
                break;
            default:
                _spriteAnimation?.GameObject.SetActive(true);
                break;
        }
    }

    /// <summary>A viewport point of the screen as a point of this finger's local space (z 0).</summary>
    private Vector3 ToLocal(Vector3 viewport)
    {
        // Viewport y runs up while the screen y used here runs down: (0.5, 0.25) on a 1000 by 800
        // screen becomes (500, 600). If the conversion fails, the viewport x and y are returned
        // unchanged.
        var screen = new Vector2(viewport.X * Screen.Width, (1f - viewport.Y) * Screen.Height);
        return Transform is RectTransform rt && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)
            ? new Vector3(local.X, local.Y, 0)
            : new Vector3(viewport.X, viewport.Y, 0);
    }

    /// <summary>
    /// Starts the gesture set by Initialize. A marker has no sprite phase and just shows its ring;
    /// a release starts with the lift; the others start with the press, and DonePlayingSprite
    /// carries them on.
    /// </summary>
    public void Play()
    {
        var type = _fingerInfo?.Type ?? TUTORIAL_TYPE.NONE;
        switch (type)
        {
            case TUTORIAL_TYPE.NONE:
                StopUpdate();
                _spriteAnimation?.GameObject.SetActive(false);
                _tapEffect?.GameObject.SetActive(false);
                return;
            case TUTORIAL_TYPE.MARKER:
                _spriteAnimation?.GameObject.SetActive(false);
                _tapEffect?.GameObject.SetActive(true);
                _tapEffect?.ShowTap(0f, true, 5f);
                Phase = "ring";
                return;
        }
        _spriteAnimation?.GameObject.SetActive(true);
        if (type != TUTORIAL_TYPE.RELEASE) _tapEffect?.GameObject.SetActive(true);
        StartSprite(type == TUTORIAL_TYPE.RELEASE);
    }

    private void StartSprite(bool backward)
    {
        if (_spriteAnimation is null) return;
        _spriteAnimation.IsBackward = backward;
        _spriteAnimation.IsLoop = false;
        _spriteAnimation.StartUpdate();
        Phase = backward ? "lift" : "down";
        if (!backward) Presses++;
    }

    public void StopUpdate()
    {
        // Pending waits are cancelled too; a WaitForHold left running would start the sprite again
        // after the stop.
        StopAllTasks();
        _spriteAnimation?.StopUpdate();
        _movementAnimation?.StopUpdate();
        _tapEffect?.StopTap();
        Phase = "stopped";
    }

    /// <summary>
    /// Picks the next phase when a sprite run ends; IsBackward tells which half it was. A tap goes
    /// down, then lifts; a drag goes down, moves, lifts; a hold goes down, waits 1.5 seconds,
    /// lifts. After the lift a looping finger pauses and starts again, and others stop.
    /// </summary>
    public void DonePlayingSprite()
    {
        if (_spriteAnimation is null || _fingerInfo is null) return;
        var type = _fingerInfo.Type;
        if (!_spriteAnimation.IsBackward)
        {
            switch (type)
            {
                case TUTORIAL_TYPE.DRAG:
                    _movementAnimation?.StartUpdate();
                    Phase = "move";
                    break;
                case TUTORIAL_TYPE.TAP:
                    _tapEffect?.ShowTap(0f, false, 10f);
                    StartSprite(true);
                    break;
                // Comes up when a release loops: its first run began with the lift, so the repeat
                // has to press and hold before it can lift again.
                case TUTORIAL_TYPE.RELEASE:
                    _spriteAnimation.IsBackward = true;
                    Phase = "hold";
                    StartTask(WaitForHold(), nameof(WaitForHold));
                    break;
                default:
                    _tapEffect?.ShowTap(kHoldTime, false, 10f);
                    Phase = "hold";
                    StartTask(WaitForHold(), nameof(WaitForHold));
                    break;
            }
            return;
        }
        if (_fingerInfo.loop)
        {
            Phase = "pause";
            StartTask(WaitForRepeat(), nameof(WaitForRepeat));
        }
        else StopUpdate();
    }

    public void DonePlayingMovement()
    {
        if (_fingerInfo?.Type == TUTORIAL_TYPE.DRAG) StartSprite(true);
    }

    private IEnumerator WaitForHold()
    {
        yield return new WaitForSeconds(kHoldTime);
        StartSprite(true);
    }

    private IEnumerator WaitForRepeat()
    {
        yield return new WaitForSeconds(_stopFor);
        // Brings a drag back to its first point before the next press; otherwise the press would
        // show at the end of the path.
        if (_fingerInfo?.Type == TUTORIAL_TYPE.DRAG) _movementAnimation?.SetStartPosition();
        StartSprite(false);
    }
}
