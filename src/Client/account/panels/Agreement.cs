using System.Globalization;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>The parts of a birth date: the kind of a picker and of the value it reports.</summary>
public enum BIRTHDAY
{
    MONTH = 0,
    DAY = 1,
    YEAR = 2,
}

/// <summary>
/// The terms agreement: a signed-in player who has not accepted the terms picks a birth date (month, day,
/// year) and confirms; the server decides whether the player is old enough. The three links open the
/// privacy policy, the terms and the contest rules in the browser.
/// </summary>
public sealed class Agreement : AccountPanel
{
    public const string PRIVACY_LINK = "/ogw/policy";
    public const string TERMS_LINK = "/ogw/terms";
    public const string CONTEST_LINK = "/ogw/rules";

    public Button? continueButton, privacyButton, termButton, contestButton, monthButton, dayButton, yearButton;
    public ScrollBtnSelection? monthScroller, dayScroller, yearScroller;
    public Text? _monthText, _dayText, _yearText;
    private int _month, _day, _year;

    internal (int Month, int Day, int Year) Chosen => (_month, _day, _year);

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.AGREEMENT;
        _showGameIcons = false;
        monthScroller?.Init();
        dayScroller?.Init();
        yearScroller?.Init();
        InitiliazeTransition();
    }

    protected override void Awake() => LoginLayouts.ApplyBrand(this);

    protected override void OnEnable()
    {
        base.OnEnable();
        _monthText ??= monthButton?.GetComponentInChildren<Text>(true);
        _dayText ??= dayButton?.GetComponentInChildren<Text>(true);
        _yearText ??= yearButton?.GetComponentInChildren<Text>(true);
        if (continueButton is not null) continueButton.Interactable = false;
        Analytics.RecordAgreementScreenViewed();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        monthScroller?.OnReady();
        dayScroller?.OnReady();
        yearScroller?.OnReady();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(continueButton, ClickContinueButton);
        Bind(privacyButton, ClickPrivacy);
        Bind(termButton, ClickTerm);
        Bind(contestButton, ClickContest);
        Bind(monthButton, ClickMonth);
        Bind(dayButton, ClickDay);
        Bind(yearButton, ClickYear);
    }

    public override void RemoveListeners() =>
        Unbind(continueButton, privacyButton, termButton, contestButton, monthButton, dayButton, yearButton);

    public void ClickMonth() => OpenPicker(monthScroller, () => Analytics.RecordAgreementClickedMonth(), p => p.CreateMonth());
    public void ClickDay() => OpenPicker(dayScroller, () => Analytics.RecordAgreementClickedDay(), p => p.CreateDay(_month, _year));
    public void ClickYear() => OpenPicker(yearScroller, () => Analytics.RecordAgreementClickedYear(), p => p.CreateYear());

    private void OpenPicker(ScrollBtnSelection? picker, Action record, Action<ScrollBtnSelection> build)
    {
        if (picker is null) return;
        if (picker.GameObject.ActiveSelf)
        {
            picker.GameObject.SetActive(false);
            return;
        }
        Forward();
        if (continueButton is not null) continueButton.Interactable = false;
        foreach (var p in new[] { monthScroller, dayScroller, yearScroller })
            p?.GameObject.SetActive(p == picker);
        record();
        build(picker);
    }

    /// <summary>A picker reports the value the player tapped.</summary>
    public void RecieveMessage(string text, int data, BIRTHDAY type)
    {
        switch (type)
        {
            case BIRTHDAY.YEAR:
                _year = data;
                if (_yearText is not null) _yearText.TextValue = text;
                CheckDay();
                break;
            case BIRTHDAY.DAY:
                _day = data;
                if (_dayText is not null) _dayText.TextValue = text;
                break;
            case BIRTHDAY.MONTH:
                _month = data;
                if (_monthText is not null) _monthText.TextValue = text;
                CheckDay();
                break;
        }
        monthScroller?.GameObject.SetActive(false);
        dayScroller?.GameObject.SetActive(false);
        yearScroller?.GameObject.SetActive(false);
        if (_month > 0 && _day > 0 && _year > 0 && continueButton is not null) continueButton.Interactable = true;
    }

    /// <summary>A day beyond the chosen month's last day becomes that last day.</summary>
    private void CheckDay()
    {
        if (dayScroller is null) return;
        // Before the day picker has made its buttons it knows no count: the month's own count holds.
        var allowed = dayScroller.HasButtons || dayScroller.OldDayNeed == 0 ? dayScroller.UpdateDay(_month, _year) : dayScroller.OldDayNeed;
        if (_day <= allowed) return;
        _day = allowed;
        if (_dayText is not null) _dayText.TextValue = _day.ToString("00", CultureInfo.InvariantCulture);
        dayScroller.CreateDay(_month, _year);
    }

    /// <summary>The birth date as the server takes it: "yyyy-MM-dd".</summary>
    public static string BirthDate(int year, int month, int day) =>
        year.ToString(CultureInfo.InvariantCulture) + "-" + month.ToString("00", CultureInfo.InvariantCulture) + "-" + day.ToString("00", CultureInfo.InvariantCulture);

    public void ClickContinueButton()
    {
        Analytics.RecordSubmitAge();
        Foreground.ShowLoader(true, false);
        Forward();
        NetworkCommunication.Instance.AgreeToTermsAndSubmitAge(BirthDate(_year, _month, _day));
    }

    public void ClickPrivacy() => OpenURL(PRIVACY_LINK);
    public void ClickTerm() => OpenURL(TERMS_LINK);
    public void ClickContest() => OpenURL(CONTEST_LINK);

    public void OpenURL(string path)
    {
        Forward();
        NetServices.Shell.OpenUrl(NetworkCommunication.WINNERS_DOMAIN + path);
    }
}
