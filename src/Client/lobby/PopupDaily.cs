using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The daily-bonus calendar: a week of day cells, the days already collected ticked, and the time left to the
/// next bonus. It closes on its close button and whenever the strip has applied new profile data; its close
/// tells the daily-bonus button whether the countdown ran out while it showed.
/// </summary>
public sealed class PopupDaily : StaticPopup
{
    /// <summary>The most day cells a week has.</summary>
    public const int MaxDays = 7;

    public Button? homeButton;
    public Text? timeText;
    public DailyBonusItem[] bonusItems = [];
    private bool _isStart;
    private bool _isCountDown;
    private bool _closed;
    private int _data;

    public override bool isCountDown => _isCountDown;

    /// <summary>The number of day cells marked.</summary>
    public int Days => _data;

    protected override void OnEnable()
    {
        _isCountDown = false;
        homeButton?.OnClick.AddListener(Close);
        StripPanel.onUpdateDailyButton += Close;
    }

    protected override void OnDisable()
    {
        homeButton?.OnClick.RemoveListener(Close);
        StripPanel.onUpdateDailyButton -= Close;
    }

    protected override void Start()
    {
        var days = Math.Min(Settings.Store.GetInt(Constants.DAILY_BONUS_MULTIPLY, 0), MaxDays);
        _data = days;
        if (days <= 0)
        {
            if (bonusItems.Length > 0) bonusItems[0].SetDay(false);
        }
        else
        {
            for (var i = 0; i < days && i < bonusItems.Length; i++) bonusItems[i].SetDay(false);
        }
        var countdown = ShowCountdown();
        if (countdown == PopupTabulating.PleaseWaitText && NetworkListener.Instance.AbleToConnectWithNetwork(false))
            NetworkCommunication.Instance.GetUserInfo();
        _isStart = true;
    }

    protected override void Update()
    {
        if (!_isStart) return;
        if (ShowCountdown() == PopupTabulating.PleaseWaitText) _isCountDown = true;
    }

    private string ShowCountdown()
    {
        var text = ForegroundManager.Instance.stripPanel?.dailyCountdown ?? "";
        if (timeText is not null && !ReferenceEquals(timeText.TextValue, text)) timeText.TextValue = text;
        return text;
    }

    /// <summary>Closes the calendar (the close button, or new profile data on the strip).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _isStart = false;
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        ClosePopup();
    }
}

/// <summary>One day cell of the daily-bonus calendar: its check mark shows once the day is marked.</summary>
public sealed class DailyBonusItem : Component
{
    public GameObject? checkedObject;
    private bool _isEnable;

    public bool IsEnable => _isEnable;

    protected override void Awake() => SetDay(true);

    /// <summary>Stores the day's flag; false marks the day (shows its check mark).</summary>
    public void SetDay(bool isEnable)
    {
        _isEnable = isEnable;
        checkedObject?.SetActive(!isEnable);
    }
}
