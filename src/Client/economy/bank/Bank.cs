using System.Collections;
using System.Globalization;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The bank panel: moves tickets between the current tickets (which enter the draws) and the bank, in
/// steps of 100, 1,000 or "All". Balances change only when the server confirms a transfer. A deposit
/// first sends the queued credits so the server's balance holds them. A transfer that failed (refused
/// or timed out, when the server may still have moved the tickets) reads the server's balances before
/// the next one can start; nothing is ever sent again on a guess.
/// </summary>
public class Bank : Panel
{
    public const long Step100 = 100, Step1K = 1000, StepAll = 10000;
    public const string DrawWindowNotice = "The bank is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";

    public Color DepositColor = Color.White;
    public Color WithdrawColor = Color.White;
    public Color DefaultColor = Color.White;
    public Transform? ticketPosition;
    public Button? BackButton;
    public Button? Deposit;
    public Button? Withdraw;
    public Button? N100;
    public Button? N1K;
    public Button? N10K;
    public BankProgress? BankContent;
    public AnimatedImageUI? _door;

    private Image? _n100, _n1K, _n10K;
    private bool _isWithdraw;
    private bool _isClicked;
    private bool _modeChosen;
    private Engine.Effects.Camera? _uiCamera;
    private string _lastTicket = "";
    private string _amount = "";
    private bool _subscribed;
    private int _transfer;
    private bool _awaitingRefresh;

    public bool IsWithdraw => _isWithdraw;
    public bool IsHandling => _isClicked;
    public bool ModeChosen => _modeChosen;
    internal Engine.Effects.Camera? UiCamera => _uiCamera;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.BANK;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        _isSlideInPanel = true;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (MiniGameProperties.Instance.ColourCustomUI)
        {
            var custom = CustomUIDataManager.Instance;
            DepositColor = custom.GetColourForElementID("Bank.DepositColour", DepositColor);
            WithdrawColor = custom.GetColourForElementID("Bank.WithdrawColour", WithdrawColor);
            if (Deposit?.TargetGraphic is { } d) d.Color = DepositColor;
            if (Withdraw?.TargetGraphic is { } w) w.Color = WithdrawColor;
        }
        _amount = EconomyCipher.Encrypt(0L);
        _n100 ??= N100?.TargetGraphic as Image;
        _n1K ??= N1K?.TargetGraphic as Image;
        _n10K ??= N10K?.TargetGraphic as Image;
        _uiCamera ??= GameObject.Find("Midground/MidgroundCamera")?.GetComponent<Engine.Effects.Camera>();
        _modeChosen = false;
        EnableAmountButtons(false);
        Subscribe(true);
    }

    protected override void OnDisable()
    {
        Subscribe(false);
        base.OnDisable();
        if (_door is not null)
        {
            _door.StopUpdate();
            _door.SetSpriteFrame(0);
        }
    }

    private void Subscribe(bool on)
    {
        if (on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            NetworkCommunication.OnBankDeposit += OnBankDeposit;
            NetworkCommunication.OnBankWithdraw += OnBankWithdraw;
        }
        else
        {
            NetworkCommunication.OnBankDeposit -= OnBankDeposit;
            NetworkCommunication.OnBankWithdraw -= OnBankWithdraw;
            StopRefresh();
        }
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        BankContent?.UpdateBankTickets(false, EconomyCipher.Encrypt(0L), false);
        if (_door is not null)
        {
            _door.ResetData();
            _door.StartUpdate();
        }
    }

    public override void AddListeners()
    {
        base.AddListeners();
        BackButton?.OnClick.AddListener(ClickBackButton);
        Deposit?.OnClick.AddListener(ClickDeposit);
        Withdraw?.OnClick.AddListener(ClickWithdraw);
        N100?.OnClick.AddListener(ClickSendingData100);
        N1K?.OnClick.AddListener(ClickSendingData1K);
        N10K?.OnClick.AddListener(ClickSendingDataAll);
    }

    public override void RemoveListeners()
    {
        foreach (var b in (ReadOnlySpan<Button?>)[BackButton, Deposit, Withdraw, N100, N1K, N10K]) b?.OnClick.RemoveAllListeners();
    }

    /// <summary>Inside the draw window: the notice shows and true is answered.</summary>
    private static bool DrawWindowRefused()
    {
        var foreground = ForegroundManager.Instance;
        if (!foreground.SkipTransactions()) return false;
        foreground.OpenPopup1Btn(POPUP.TICKET_EARNED, UiCaptions.Text(DrawWindowNotice), "Info", "Ok", null, TextAnchor.UpperCenter);
        AnalyticsManager.Instance.RecordBankDrawTimeNoTransfer();
        return true;
    }

    // ----- buttons -----

    public void ClickBackButton()
    {
        AudioManager.Play(AccountPanel.BackwardTouchSound, SoundType.SFX);
        BankContent?.HideTickets();
        OpenPanel(PANEL.GAME_SELECTION);
    }

    public void ClickDeposit() => ChooseMode(withdraw: false);
    public void ClickWithdraw() => ChooseMode(withdraw: true);

    private void ChooseMode(bool withdraw)
    {
        SlideInDeemphasized();
        _isWithdraw = withdraw;
        _modeChosen = true;
        EnableAmountButtons(true);
    }

    public void ClickSendingData100() => Send(Step100, all: false);
    public void ClickSendingData1K() => Send(Step1K, all: false);
    public void ClickSendingDataAll() => Send(StepAll, all: true);

    private void Send(long amount, bool all)
    {
        SlideInDeemphasized();
        ClickSendingData(EconomyCipher.Encrypt(amount), all);
    }

    private static void SlideInDeemphasized()
    {
        if (MiniGameProperties.Instance.DeemphasizedUI) DeemphasizedUIManager.Instance.SlideInCurrentUIs(1f);
    }

    public void EnableAmountButtons(bool enable)
    {
        if (enable) AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        var tint = !enable ? DefaultColor : _isWithdraw ? WithdrawColor : DepositColor;
        foreach (var img in (ReadOnlySpan<Image?>)[_n100, _n1K, _n10K])
            if (img is not null) img.Color = tint;
        foreach (var b in (ReadOnlySpan<Button?>)[N100, N1K, N10K])
            if (b is not null) b.Interactable = enable;
    }

    public void FinishClick()
    {
        _isClicked = false;
        foreach (var b in (ReadOnlySpan<Button?>)[N100, N1K, N10K])
            if (b is not null) b.Interactable = true;
    }

    // ----- a transfer -----

    /// <summary>
    /// Starts a transfer of an enciphered amount in the chosen mode. With <paramref name="all"/> ("All") a
    /// source balance below the step moves whole, in both modes; the other steps refuse a deposit above
    /// the current tickets and reduce a withdrawal to the whole bank.
    /// </summary>
    public void ClickSendingData(string amount, bool all = false)
    {
        var clicked = EconomyCipher.DecryptLong(amount);
        var analytics = AnalyticsManager.Instance;
        var clickedText = clicked.ToString(CultureInfo.InvariantCulture);
        if (_isWithdraw) analytics.RecordWithdrawClicked(clickedText);
        else analytics.RecordDepositClicked(clickedText);

        if (DrawWindowRefused()) return;
        if (_isClicked) return;

        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        _amount = amount;
        foreach (var b in (ReadOnlySpan<Button?>)[N100, N1K, N10K])
            if (b is not null) b.Interactable = false;
        _isClicked = true;

        _lastTicket = (_isWithdraw ? PlayerProfile.BankTickets : PlayerProfile.DrawPoints) ?? EconomyCipher.Encrypt(0L);
        var balance = EconomyCipher.DecryptLong(_lastTicket);
        if (balance <= 0)
        {
            if (_isWithdraw) analytics.RecordBankWithdrawFrontEndNSF(0);
            else analytics.RecordBankDepositFrontEndNSF(0);
            NotEnoughDialog(_isWithdraw ? "ORVEL.Text.NoTicketInBank" : "ORVEL.Text.NotEnoughTicketInBank");
            return;
        }
        if (balance < clicked)
        {
            if (_isWithdraw || all) _amount = _lastTicket;
            else
            {
                analytics.RecordBankDepositFrontEndNSF(balance);
                NotEnoughDialog("ORVEL.Text.NotEnoughTicketInBank");
                return;
            }
        }
        SendWhenConnected(++_transfer);
    }

    private void NotEnoughDialog(string key) =>
        ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, LoginFlow.Localize(key), "Info", "Ok", _ => FinishClick(), TextAnchor.UpperCenter);

    private void SendWhenConnected(int transfer)
    {
        if (NetworkListener.Instance.AbleToConnectWithNetwork(false))
        {
            SendNow(transfer);
            return;
        }
        NetworkCommunication.Instance.CheckConnectionWithCallbackAndReturn(connected =>
        {
            if (transfer != _transfer || !_isClicked) return;
            if (connected) SendNow(transfer);
            else
            {
                if (_isWithdraw) AnalyticsManager.Instance.RecordBankWithdrawFailNoInternet();
                else AnalyticsManager.Instance.RecordBankDepositFailNoInternet();
                NoInternetDialog();
            }
        }, 1f);
    }

    private void SendNow(int transfer)
    {
        var facade = NetworkCommunication.Instance;
        if (_isWithdraw)
        {
            facade.WithDrawBank(_amount);
            return;
        }
        var sync = CreditSyncManager.Instance;
        if (!sync.TicketsInTheQueue())
        {
            facade.DepositBank(_amount);
            return;
        }
        // The queued credits go first; the deposit follows only on their success. A flush that never
        // answers (its pot request failed, the network went) releases the panel after a bound.
        var settled = false;
        bool Settle()
        {
            if (settled || transfer != _transfer || !_isClicked) return false;
            settled = true;
            return true;
        }
        var amount = _amount;
        sync.SendEventQueue(() => { if (Settle()) NetworkCommunication.Instance.DepositBank(amount); },
            () => { if (Settle()) NoInternetDialog(); });
        StartTask(After(BankSeams.QueueFlushTimeout, () => { if (Settle()) NoInternetDialog(); }));
    }

    /// <summary>Runs an action after a time on the unscaled clock.</summary>
    private static IEnumerator After(float seconds, Action action)
    {
        var waited = 0f;
        while (waited < seconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        action();
    }

    private void NoInternetDialog() =>
        ForegroundManager.Instance.OpenPopupSpecial(POPUP.NO_INTERNET, Constants.GetSpecialInfo("no_internet"), null, null,
            _ => FinishClick(), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);

    // ----- results -----

    public void OnBankDeposit(bool success)
    {
        if (!_isClicked || _isWithdraw) return;
        if (success)
        {
            AnalyticsManager.Instance.RecordBankDepositSuccess();
            Confirmed(-EconomyCipher.DecryptLong(_amount));
        }
        else
        {
            AnalyticsManager.Instance.RecordBankDepositFailedBackEndNSF();
            Failed();
        }
    }

    public void OnBankWithdraw(bool success)
    {
        if (!_isClicked || !_isWithdraw) return;
        if (success)
        {
            AnalyticsManager.Instance.RecordBankWithdrawSuccess();
            Confirmed(EconomyCipher.DecryptLong(_amount));
        }
        else
        {
            AnalyticsManager.Instance.RecordBankWithdrawFailedBackEndNSF();
            Failed();
        }
    }

    /// <summary>
    /// The server moved the tickets: the balances change at once, from the values they have now (so a
    /// credit that arrived while the request was out is kept) and the snapshot is saved; the flight and
    /// the counters follow. <paramref name="toCurrent"/> is what the current tickets gain (negative for a deposit).
    /// </summary>
    private void Confirmed(long toCurrent)
    {
        var current = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints) + toCurrent;
        var bank = EconomyCipher.DecryptLong(PlayerProfile.BankTickets) - toCurrent;
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(current);
        PlayerProfile.BankTickets = EconomyCipher.Encrypt(bank);
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        var deposit = toCurrent < 0;
        var strip = ForegroundManager.Instance.stripPanel;
        Fly(toBank: deposit, () =>
        {
            if (deposit) strip?.AddVisualTicketDisplayNoParticle(toCurrent, true);
            else strip?.AddVisualTicketDisplay(toCurrent, true);
            BankContent?.UpdateProgress(EconomyCipher.DecryptLong(PlayerProfile.BankTickets));
            if (deposit) BankContent?.PlayEffect();
        });
        FinishClick();
    }

    /// <summary>Refused, or no answer in time (the server may still have moved the tickets): the server's
    /// balances are read before the dialog lets the next transfer start, and taken as the strip takes a user
    /// record, so tickets credited here and not yet confirmed stay in the count.</summary>
    private void Failed()
    {
        StopRefresh();
        _awaitingRefresh = true;
        NetworkCommunication.OnUserInfoSucceed += OnRefreshed;
        NetworkCommunication.OnUserInfoFailed += OnRefreshFailed;
        NetworkCommunication.Instance.GetUserInfo();
    }

    private void StopRefresh()
    {
        NetworkCommunication.OnUserInfoSucceed -= OnRefreshed;
        NetworkCommunication.OnUserInfoFailed -= OnRefreshFailed;
        _awaitingRefresh = false;
    }

    private void OnRefreshed(UserInfo user, UserRefInfo refInfo, UserDailyInfo daily)
    {
        if (!_awaitingRefresh) return;
        StopRefresh();
        if (CreditHooks.CheckTicketSync(user.currentCredit, user.lifetimeCredit))
            PlayerProfile.DrawPoints = EconomyCipher.Encrypt(user.currentCredit);
        PlayerProfile.BankTickets = EconomyCipher.Encrypt(user.bankCredit);
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        ForegroundManager.Instance.stripPanel?.UpdateTicketOnly(false);
        BankContent?.UpdateProgress(user.bankCredit);
        ErrorDialog();
    }

    private void OnRefreshFailed()
    {
        if (!_awaitingRefresh) return;
        StopRefresh();
        ErrorDialog();
    }

    private void ErrorDialog() =>
        ForegroundManager.Instance.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo("err_request"), null, null,
            _ => FinishClick(), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);

    // ----- flying tickets -----

    public const int FlightTickets = 3;
    /// <summary>How long the counters wait for the flight before they show the new balance anyway, in seconds.</summary>
    public const float FlightBound = 2f;

    /// <summary>A flight's landing has not run yet.</summary>
    public bool FlightPending { get; private set; }

    /// <summary>Tickets fly from the strip's counter to the bank's spot (deposit) or back (withdrawal) on the
    /// foreground layer; the landing action runs once, when they land or after a bound when no ticket was free.</summary>
    private void Fly(bool toBank, Action landed)
    {
        FlightPending = true;
        var done = false;
        void Land()
        {
            if (done) return;
            done = true;
            FlightPending = false;
            landed();
        }
        var spot = Vector2.Zero;
        if (ticketPosition is RectTransform rt)
        {
            var p = RectTransformUtility.LocalToScreenPoint(rt, Vector2.Zero);
            spot = new Vector2(p.X, Screen.Height - p.Y);
        }
        var foreground = ForegroundManager.Instance;
        if (toBank) foreground.PlayFlyTicketToBank(spot, Land);
        else foreground.PlayFlyTicketToStripBar(Enumerable.Repeat(spot, FlightTickets).ToArray(), Land);
        StartTask(After(FlightBound, Land));
    }
}
