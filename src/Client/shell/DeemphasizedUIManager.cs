using Engine;

namespace ORVEL;

/// <summary>
/// Knows every de-emphasised strip on screen and tells them all together to slide in or out; slides them
/// out by itself 5 s after they have come in. The callers act only while the mini-game configuration's
/// de-emphasised-UI switch is on.
/// </summary>
public sealed class DeemphasizedUIManager : Component
{
    static DeemphasizedUIManager() => StaticState.Register(typeof(DeemphasizedUIManager));

    private static DeemphasizedUIManager? instance;

    private readonly List<DeemphasizedUI> _currentDeemphasizedUIList = [];
    private float _openTime;
    private readonly float _openAllowedTime = 5f;
    private bool _uiClosed;

    public static DeemphasizedUIManager Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                instance = FindFirstObjectByType<DeemphasizedUIManager>(includeInactive: true);
                if (!IsAlive(instance))
                    instance = new GameObject(nameof(DeemphasizedUIManager)).AddComponent<DeemphasizedUIManager>();
            }
            return instance!;
        }
    }

    internal IReadOnlyList<DeemphasizedUI> CurrentUIs => _currentDeemphasizedUIList;
    internal bool UIClosed => _uiClosed;

    protected override void Awake()
    {
        if (!IsAlive(instance)) instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public void AddCurrentUI(DeemphasizedUI uiObj)
    {
        if (uiObj is not null && !_currentDeemphasizedUIList.Contains(uiObj)) _currentDeemphasizedUIList.Add(uiObj);
    }

    public void RemoveCurrentUI(DeemphasizedUI uiObj) => _currentDeemphasizedUIList.Remove(uiObj);

    public void CommandSlideIn() => SlideInCurrentUIs(2);

    public void SlideInCurrentUIs(float transitionTime)
    {
        foreach (var ui in _currentDeemphasizedUIList.ToArray()) ui.SlideIn(transitionTime);
    }

    /// <summary>Sends every element out; the timer stops once at least one was told. With none
    /// registered the timer stops too, so a strip that registers later is not sent out at once and no
    /// empty slide-out is asked for every frame.</summary>
    public void SlideOutCurrentUIs(float transitionTime)
    {
        foreach (var ui in _currentDeemphasizedUIList.ToArray()) ui.SlideOut(transitionTime);
        _uiClosed = true;
    }

    public void StartOpenTime()
    {
        _openTime = 0f;
        _uiClosed = false;
    }

    public void ShowAnyActivateButtons()
    {
        foreach (var ui in _currentDeemphasizedUIList.ToArray()) ui.ShowActivateButton();
    }

    protected override void Update()
    {
        if (_uiClosed) return;
        _openTime += Time.DeltaTime;
        if (_openTime >= _openAllowedTime) SlideOutCurrentUIs(2);
    }

    internal static void ResetForTests() => instance = null;
}
