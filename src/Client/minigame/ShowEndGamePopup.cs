using System.Collections;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The end-of-game popup that announces a challenge win or a level-up with animated text the player taps
/// away; <see cref="onPopupClosed"/> tells the flow manager and the game-over screen it is gone. A popup that
/// cannot show its text still raises the event, so nobody waits for it for ever.
/// </summary>
public class ShowEndGamePopup : Component
{
    static ShowEndGamePopup() => StaticState.Register(typeof(ShowEndGamePopup));

    public delegate void OnPopupClosed();

    public static event OnPopupClosed? onPopupClosed;

    /// <summary>Longest wait for the closing animation before the popup counts as closed.</summary>
    public const float MaxClosingWait = 3f;

    public Func<Transform, GameObject?>? textObjectTemplate;
    private ClickableObject? _object;
    private Animator? _animator;

    public ClickableObject? TextObject => _object;

    /// <summary>Tells the subscribers that the popup has closed.</summary>
    public static void RaisePopupClosed() => onPopupClosed?.Invoke();

    internal static void ResetForTests() => onPopupClosed = null;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void ShowPopup(string[] text) => Show(o => o.Open(this, text));

    public void ShowPopup(string text) => Show(o => o.Open(this, text));

    private void Show(Action<ClickableObject> open)
    {
        GameObject.SetActive(true);
        _animator ??= GetComponent<Animator>();
        var go = textObjectTemplate?.Invoke(Transform);
        _object = go?.GetComponent<ClickableObject>();
        if (_object is null)
        {
            if (go is not null) Destroy(go);
            // Nothing the player could tap away: closed at once.
            GameObject.SetActive(false);
            RaisePopupClosed();
            return;
        }
        Play("Open");
        open(_object);
    }

    public void HidePopup()
    {
        Play("Closing");
        StartTask(WaitForState(_animator, "Closed", () =>
        {
            RaisePopupClosed();
            GameObject.SetActive(false);
        }));
    }

    private void Play(string state)
    {
        if (_animator is not null && _animator.HasState(state)) _animator.Play(state);
    }

    /// <summary>Runs the callback one frame after the animator is in the state outside a transition; at once
    /// without an animator or such a state; after <see cref="MaxClosingWait"/> at the latest.</summary>
    internal static IEnumerator WaitForState(Animator? animator, string state, Action callback)
    {
        if (animator is not null && animator.HasState(state))
        {
            var waited = 0f;
            while ((animator.IsInTransition(0) || !animator.GetCurrentAnimatorStateInfo(0).IsName(state)) && waited < MaxClosingWait)
            {
                waited += Time.UnscaledDeltaTime;
                yield return WaitForEndOfFrame.Instance;
            }
            yield return null;
        }
        callback();
    }
}

/// <summary>The popup's tap-to-close text; its "Open" animation calls <see cref="Clickable"/>.</summary>
public class ClickableObject : Component
{
    private Animator? _animator;
    public Text[]? _textMesh;
    private bool _isClickable;
    private ShowEndGamePopup? _endgameScript;

    public bool IsClickable => _isClickable;
    public IReadOnlyList<Text> Lines => _textMesh ?? [];

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_textMesh is null || _textMesh.Length == 0) _textMesh = GetComponentsInChildren<Text>(includeInactive: true);
        _isClickable = false;
    }

    public void Open(ShowEndGamePopup endgameScript, string text)
    {
        _endgameScript = endgameScript;
        if (_textMesh is { Length: > 0 }) _textMesh[0].TextValue = text;
        Play("Open");
    }

    public void Open(ShowEndGamePopup endgameScript, string[] text)
    {
        _endgameScript = endgameScript;
        if (_textMesh is not null)
            for (var i = 0; i < _textMesh.Length && i < text.Length; i++) _textMesh[i].TextValue = text[i];
        Play("Open");
    }

    public void Clickable() => _isClickable = true;

    protected override void Update()
    {
        if (!_isClickable || !Input.GetMouseButtonDown(0)) return;
        SessionSound.Forward();
        _isClickable = false;
        Play("Closing");
        _endgameScript?.HidePopup();
        StartTask(ShowEndGamePopup.WaitForState(_animator, "Closed", CleanUp));
    }

    public void CleanUp() => Destroy(GameObject);

    private void Play(string state)
    {
        if (_animator is not null && _animator.HasState(state)) _animator.Play(state);
    }
}
