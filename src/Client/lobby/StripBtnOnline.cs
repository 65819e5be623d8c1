/*
 * Drives the top strip of the game screen: it fills in the name, pots and ticket count, writes one
 * status line, and answers the strip's button. Each frame Update lets FrameStep check the
 * connection, advance the bar's clock and choose a status, then CommitStatus writes the last
 * choice to the label. The same clock times the countdown and average requests, which leave
 * through the replaceable Ask delegate. Ticket changes go through UpdateStripPanel, UpdateTicket
 * or AddVisual, which may start the chained particle and animator effect. The tutorial mask
 * methods reorder siblings around a shared overlay, and RemoveMasks has to run to hide that
 * overlay again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>
/// The visible content of the ticket strip: name, prize and charity pots, tickets with the level bar, the
/// one-line status text and the bar's button. It also runs the draw countdown, the announcement and the
/// draw start (the other half of this class). The status line is rewritten only when its text changes.
/// </summary>
public sealed partial class StripBtnOnline : Component
{
    static StripBtnOnline() => StaticState.Register(typeof(StripBtnOnline));

    /// <summary>
    /// Prefix that CommitStatus puts before the suffixes below, so "NoConnection" is looked up as
    /// "ORVEL.TopBar.NoConnection". A new suffix needs a text under that full key.
    /// </summary>
    public const string TRANSLATE_KEY = "ORVEL.TopBar.";
    public const string kNoDraw = "NoDraw", kTabulate = "Tabulate", kLoad = "Load", kNoInternet = "NoInternet",
        kNoConnection = "NoConnection", kORVEL = "ORVEL", kAllTicket = "AllTicket", kAllTicket2 = "AllTicket2",
        kCountDown = "CountDown", kORVELIs = "ORVELIs", kAvgTicket = "AvgTicket", kBoosterExp = "BoosterExp";
    public const long TIME_SYNC_HOUR = 3600;
    /// <summary>
    /// Used in two roles, both in seconds: the period of bar time between requests, and the
    /// remaining time at which the countdown is asked for once more. Changing it moves both.
    /// </summary>
    public const long TIME_SYNC_MIN = 600;
    public const int MaxNameLength = 27;

    public const string TicketEffectSound = "Audio/SFX/Shell/Accuracy fx";

    public Color textColor = Color.White;
    public LevelSlider? levelSlider;
    public GameObject? pauseIcon, homeIcon, infoIcon;
    public GameObject? glow;
    public Text? potSize, charityPotSize, ticketSize, drawText, nameText;
    public string particleName = "TicketParticle";
    public Animator? drawTextAnimator;
    public Animator? ticketAnimator, gransolAnimator, charityAnimator;
    public GameObject? exclamation;
    public Transform? homeButton, orvelButton, charityButton, bankButton, freeButton, settingButton, overlay;
    public Button? button;
    public LocalizedTextUI? CountDownLocalText;
    public GameObject? noConnectionAlert1, noConnectionAlert2, ticketLock;

    private DateTime _oldTime, _oldAnnounceTime;
    private bool _isBumping, _isColorChange, _isFinishedDraw, _isLoadFirstTime, _isShowAnnouncement;
    /// <summary>
    /// The first is the count on display, which AddVisual may push ahead; the second is the count
    /// last read from the profile. UpdateTicket makes them equal again.
    /// </summary>
    private long _lastTicketAmt, _currentTicketAmt;
    private int _tryCount;
    private long _potAmt, _charityPotAmt;
    private int _announceCount;
    /// <summary>
    /// Remaining seconds that Resync hands to CountdownDue, not bar time.
    /// </summary>
    private long _timeCheckForSync;
    /// <summary>
    /// _timeAlive is bar time in seconds. It grows while offline too, but stands still while a draw
    /// is running.
    /// </summary>
    private float _timeAlive, _timeAnnounce;
    private ParticleSystem? _particle;
    private bool _isSynceTime;
    private string _lastBooster = "";
    private Transform? _potParticle, _ticketParticle, _charityParticle;
    private Image? _bgPot, _bgTicket, _bgCharity;
    private readonly Color _defaultBg = new(2 / 255f, 2 / 255f, 2 / 255f, 1f);
    private readonly Color _tutorialBg = new(84 / 255f, 84 / 255f, 84 / 255f, 1f);
    /// <summary>
    /// Set when the app is paused with an announcement time still ahead, read on the return to
    /// decide whether the elapsed time matters, and cleared on every return.
    /// </summary>
    private bool _isCacheOnDraw;

    // The status line as last written: its key and replacements, so an unchanged text costs nothing.
    private string _statusKey = "";
    private string? _statusParam0, _statusParam1;
    /// <summary>
    /// Reused for each write with one or two replacements, so a status that changes often does not
    /// create a new array each time.
    /// </summary>
    private readonly string?[] _one = new string?[1];
    private readonly string?[] _two = new string?[2];
    /// <summary>
    /// Starts at a value no real average has, so the first call of AverageText formats the number
    /// instead of returning the empty text.
    /// </summary>
    private long _avgShown = long.MinValue;
    private string _avgText = "";

    /// <summary>Sends a request of the server client (the countdown, the average tickets, the user info).</summary>
    internal static Action<REST> Ask { get; set; } = DefaultAsk;

    /// <summary>
    /// The user info has a call of its own; every other kind goes through ConnectToServer. Ask is
    /// static, so replacing it redirects the requests of all instances.
    /// </summary>
    internal static void DefaultAsk(REST kind)
    {
        if (kind == REST.GET_USER_INFO) NetworkCommunication.Instance.GetUserInfo();
        else NetworkCommunication.Instance.ConnectToServer(kind);
    }

    // ----- figures the tests and the strip controller read -----

    public long ShownTickets => _lastTicketAmt;
    public long CurrentTickets => _currentTicketAmt;
    public float TimeAlive => _timeAlive;
    public int TryCount => _tryCount;
    public bool IsBumping => _isBumping;
    public bool IsColorChange => _isColorChange;
    public bool IsShowAnnouncement => _isShowAnnouncement;
    public bool IsFinishedDraw => _isFinishedDraw;
    public string StatusKey => _statusKey;
    public string StatusText => CountDownLocalText?.Text ?? "";
    public Transform? PotParticle => _potParticle;
    public Transform? TicketParticle => _ticketParticle;
    public Transform? CharityParticle => _charityParticle;

    /// <summary>
    /// The particle anchors are found by child name, so renaming those objects leaves the field
    /// null and the matching mask then returns a zero position. The ticket anchor is looked up
    /// under the animator's parent, the other two under the animator itself.
    /// </summary>
    protected override void Awake()
    {
        _potParticle = gransolAnimator?.Transform.Find("particlePot");
        _charityParticle = charityAnimator?.Transform.Find("particleCharity");
        _ticketParticle = ticketAnimator?.Transform.Parent?.Find("particleTicket");
    }

    protected override void Start() => ResetValue();

    protected override void OnEnable()
    {
        button ??= GetComponent<Button>();
        // A failed lookup is tried again at the next enable; a found particle system is kept.
        if (_particle is null)
        {
            var holder = GameObject.Find(particleName);
            _particle = holder?.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        }
        _particle?.Stop();
        UpdateIcon();
        if (button is not null)
        {
            // Clearing first keeps repeated enables from stacking ClickButton, which would run it
            // several times per press. It also drops listeners that other code added to this
            // button.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ClickButton);
        }
        // These subscriptions are paired with the removals in OnDisable. The events are static, so
        // a missing removal would keep calling a disabled strip.
        NetworkCommunication.OnWinnersReceived += OnWinnersRecieved;
        NetworkCommunication.OnWinnersFailed += OnWinnersFailed;
        if (PlatformPanelManager.Instance.currentScene == SCENE.GAME && Constants.IS_POT_LOADED
            && string.IsNullOrEmpty(Pots.Instance.CurrentPot.PotId) && (_isShowAnnouncement || Constants.IS_ANNOUNCEMENT))
            Ask(REST.GET_CURRENT_COUNTDOWN);
        _bgPot ??= gransolAnimator?.GetComponent<Image>();
        _bgTicket ??= ticketAnimator?.Transform.Parent?.GetComponent<Image>();
        _bgCharity ??= charityAnimator?.GetComponent<Image>();
        SetBackgrounds(null);
    }

    protected override void OnDisable()
    {
        // Stops a PotEffects run that is still waiting, so the remaining charity and pot
        // animations of that run are not played.
        StopAllTasks();
        button?.OnClick.RemoveAllListeners();
        NetworkCommunication.OnWinnersReceived -= OnWinnersRecieved;
        NetworkCommunication.OnWinnersFailed -= OnWinnersFailed;
        UnsubscribeCountdown();
    }

    // ----- name, pots, tickets -----

    /// <summary>The name as the strip shows it: a name longer than 27 characters becomes its first word and the
    /// second word's initial ("Alexandria B."); a single long word stays whole.</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        // The limit is inclusive: 27 characters pass unchanged. "Alexandria Bartholomew-Jameson"
        // has 30 and becomes "Alexandria B.". The first word is not cut, so a result can still be
        // longer than the limit.
        if (name.Length <= MaxNameLength) return name;
        // Dropping empty pieces means doubled or leading spaces cannot yield an empty second word,
        // so words[1][0] below always exists.
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length <= 1) return name;
        // The capital follows the device's culture, so under Turkish settings "i" becomes the
        // dotted capital. Words after the second are left out.
        return words[0] + " " + char.ToUpper(words[1][0], CultureInfo.CurrentCulture) + ".";
    }

    public static string Dollars(long amount) => "$" + Conversion.AddCommas(amount);

    /// <summary>
    /// Tickets are refreshed in one of three ways. The first call after ResetValue writes the count
    /// without animation. Later, a profile count above the shown one, say 150 against 120, plays
    /// the effect if a particle system exists. Anything else goes through UpdateTicket, animated
    /// unless the invite status panel is open.
    /// </summary>
    public void UpdateStripPanel()
    {
        if (nameText is not null)
            nameText.TextValue = ExclusiveConstants.CAPTURE_APP_PREVIEW_MODE || ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE
                ? "Guest" : ShortName(PlayerProfile.Name);
        _potAmt = OfflineCache.Instance.CurrentPot.EndSize;
        _charityPotAmt = OfflineCache.Instance.ChairtyPot.EndSize;
        if (potSize is not null) potSize.TextValue = Dollars(_potAmt);
        if (charityPotSize is not null) charityPotSize.TextValue = Dollars(_charityPotAmt);
        _currentTicketAmt = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        if (!_isLoadFirstTime)
        {
            _isLoadFirstTime = true;
            UpdateTicket(false);
        }
        else if (_lastTicketAmt < _currentTicketAmt && _particle is not null) PlayEffect();
        else UpdateTicket(PanelManager.Instance.type != PANEL.INVITE_STATUS);
    }

    /// <summary>
    /// Takes the count from the profile again, which discards whatever AddVisual had added to the
    /// display. The effect needs a particle system and no visible overlay, while the level bar
    /// follows the animate flag alone and is left untouched on the game over panel.
    /// </summary>
    public void UpdateTicket(bool animate)
    {
        _currentTicketAmt = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        _lastTicketAmt = _currentTicketAmt;
        if (ticketSize is not null) ticketSize.TextValue = Conversion.AddCommas(_lastTicketAmt);
        if (animate && _particle is not null && !ForegroundManager.Instance.UIOverlayIsVisible()) PlayEffect();
        if (PanelManager.Instance.type != PANEL.GAMEOVER) levelSlider?.UpdateLevelBar(animate);
    }

    public void UpdateLevelOnly() => levelSlider?.UpdateLevelBar(true);

    private void PlayEffect()
    {
        // Without a particle system the whole effect is skipped, including the sound and the
        // ticket animation.
        if (_particle is null) return;
        AudioManager.Play(TicketEffectSound, SoundType.SFX, 0.5f);
        _particle.Play();
        ticketAnimator?.Play("Open");
        StartTask(PotEffects(), "potEffects");
    }

    /// <summary>
    /// Plays the boxes one after another: tickets, then charity if enabled, then the prize pot. The
    /// waits have no time limit, so each awaited state must still be active when it passes 0.9, or
    /// the later boxes never open.
    /// </summary>
    private IEnumerator PotEffects()
    {
        if (ticketAnimator is not null)
            yield return new WaitUntil(() => InState(ticketAnimator, "Open", 0.9f));
        yield return new WaitForSeconds(0.5f);
        if (Constants.HAS_CHARITY && charityAnimator is not null)
        {
            charityAnimator.Play("Open");
            // Only "Open" is started here, so the animator has to move on to "Closed" by itself
            // before the prize pot gets its turn.
            yield return new WaitUntil(() => InState(charityAnimator, "Closed", 0.9f));
            yield return new WaitForSeconds(0.5f);
        }
        gransolAnimator?.Play("Open");
    }

    /// <summary>
    /// Both conditions refer to layer 0 and must hold at the same moment; a state that has already
    /// been left no longer counts, however far it had played.
    /// </summary>
    internal static bool InState(Animator animator, string state, float normalized)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(state) && info.NormalizedTime >= normalized;
    }

    public void AddVisualTicketDisplay(long amount, bool ignoreBoosters) => AddVisual(amount, ignoreBoosters, effect: true);

    public void AddVisualTicketDisplayNoParticle(long amount, bool ignoreBoosters) => AddVisual(amount, ignoreBoosters, effect: false);

    /// <summary>
    /// Changes only the display; the profile and _currentTicketAmt stay as they are until
    /// UpdateTicket overwrites the shown count. With 100 shown, an amount of 5 and a booster
    /// influence of 3 the strip shows 115, or 105 when boosters are ignored. Nothing happens for a
    /// zero amount or without a current pot.
    /// </summary>
    private void AddVisual(long amount, bool ignoreBoosters, bool effect)
    {
        if (amount == 0 || string.IsNullOrEmpty(Pots.Instance.CurrentPot.PotId)) return;
        var booster = BoosterManager.Instance.ActiveBooster;
        long m = ignoreBoosters || booster is null || booster.Type == BoosterType.NONE ? 1 : booster.Influence;
        _lastTicketAmt += amount * m;
        if (ticketSize is not null) ticketSize.TextValue = Conversion.AddCommas(_lastTicketAmt);
        if (effect) PlayEffect();
    }

    /// <summary>Shows the current count times the fraction (the shown count itself is kept).</summary>
    public void ReduceTicket(float fraction)
    {
        // Starts from the profile count, so tickets added by AddVisual are not included. The
        // product is made in double because a float holds whole numbers exactly only up to
        // 16,777,216. The cast drops the fraction: 101 at 0.5 shows 50.
        if (ticketSize is not null) ticketSize.TextValue = Conversion.AddCommas((long)(_currentTicketAmt * (double)fraction));
    }

    public void ShowDrawMessage()
    {
        _isFinishedDraw = false;
        drawText?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Empties the text but leaves its object active; ShowDrawMessage activates the object without
    /// setting a text.
    /// </summary>
    public void HideDrawMessage()
    {
        _isFinishedDraw = true;
        if (drawText is not null) drawText.TextValue = "";
    }

    // ----- icon and button -----

    public void UpdateIcon()
    {
        // Leaves at most one icon visible. Scenes other than GAME and MAIN keep the icons they
        // had, and within the game the pause icon needs PANEL.NONE.
        var flow = PlatformPanelManager.Instance;
        if (flow.currentScene != SCENE.GAME)
        {
            if (flow.currentScene != SCENE.MAIN) return;
            infoIcon?.SetActive(false);
            pauseIcon?.SetActive(false);
            homeIcon?.SetActive(false);
            return;
        }
        var panel = PanelManager.Instance.type;
        if (panel == PANEL.GAME_TITLE)
        {
            infoIcon?.SetActive(false);
            pauseIcon?.SetActive(false);
            homeIcon?.SetActive(!StripSeams.FirstTimeTutorial());
            return;
        }
        infoIcon?.SetActive(false);
        homeIcon?.SetActive(false);
        pauseIcon?.SetActive(panel == PANEL.NONE);
    }

    /// <summary>
    /// The cases match those of UpdateIcon: information in the main scene, back to the game
    /// selection on the title panel, pause when no panel is open. The first two do nothing during
    /// the first tutorial, and any other panel ignores the press.
    /// </summary>
    public void ClickButton()
    {
        var flow = PlatformPanelManager.Instance;
        if (flow.currentScene != SCENE.GAME)
        {
            if (flow.currentScene == SCENE.MAIN && !StripSeams.FirstTimeTutorial())
                ForegroundManager.Instance.OpenPopupSpecial(POPUP.INFO, null, null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
            return;
        }
        var panel = PanelManager.Instance.type;
        if (panel == PANEL.GAME_TITLE)
        {
            if (!StripSeams.FirstTimeTutorial()) PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
        }
        else if (panel == PANEL.NONE) StripSeams.PauseGame(true);
    }

    // ----- the frame -----

    protected override void Update()
    {
        // The order matters: FrameStep may choose several statuses, and committing once afterwards
        // lets only the last one reach the label. If it chooses none, the label keeps its text.
        FrameStep();
        CommitStatus();
    }

    private void FrameStep()
    {
        var listener = NetworkListener.Instance;
        listener.CheckConnection();
        var dt = Time.DeltaTime;
        if (!listener.Connected)
        {
            // Offline time still counts, but the pot update and the requests are skipped, so a 600
            // s mark passed while offline is not made up for later.
            _timeAlive += dt;
            SetStatus(kNoConnection);
            return;
        }
        // Runs during a draw as well. The return below then holds the bar's clock, the average and
        // booster texts, the requests and the glow until the draw is over.
        PotUpdate();
        if (Constants.IS_DRAWING) return;
        var before = _timeAlive;
        _timeAlive += dt;
        var after = _timeAlive;
        // The average takes the last 20 seconds of each minute of bar time: at 100.5 s the
        // remainder is 40.5, so it shows. It replaces a status chosen by PotUpdate in the same
        // frame.
        if (!Constants.IS_ANNOUNCEMENT && after % 60f > 40f) SetStatus(kAvgTicket, AverageText());
        if (listener.AbleToConnectWithNetwork(false)) Resync(before, after);
        var booster = BoosterManager.Instance.ActiveBooster;
        var active = booster is not null && booster.Type != BoosterType.NONE;
        if (active)
        {
            _lastBooster = Conversion.FirstCapLetter(BoosterManager.Instance.GetBoosterName());
            // Comes after the average, so from second 40 on, when both apply, the booster text
            // wins. Unlike the average it is also shown during an announcement.
            if (after % 60f > 30f) SetStatus(kBoosterExp, _lastBooster, BoosterManager.Instance.GetActiveBoosterTimeString());
        }
        // The comparison limits SetActive to real changes instead of calling it every frame.
        if (glow is not null && glow.ActiveSelf != active) glow.SetActive(active);
    }

    private string AverageText()
    {
        var avg = Pots.Instance.AvgTicket;
        if (avg != _avgShown)
        {
            _avgShown = avg;
            _avgText = Conversion.AddCommas(avg);
        }
        return _avgText;
    }

    /// <summary>The countdown and average requests of the frame: the countdown every 600 s of bar time while
    /// 601 to 3600 s remain and once when exactly 600 s remain; the average every 600 s of bar time.</summary>
    private void Resync(float before, float after)
    {
        // The remainder falls only when a multiple of 600 is passed: from 599.99 to 600.01 it
        // drops from 599.99 to 0.01. This relies on a frame being shorter than 600 s.
        var crossed = before % TIME_SYNC_MIN > after % TIME_SYNC_MIN;
        var pots = Pots.Instance;
        var s = _timeCheckForSync;
        if (pots.AllowDraws && !string.IsNullOrEmpty(pots.CurrentPotFigures.PotId))
        {
            if (CountdownDue(s, crossed)) Ask(REST.GET_CURRENT_COUNTDOWN);
            if (crossed) Ask(REST.GET_AVERAGE_TICKET);
        }
        else if (_isShowAnnouncement && CountdownDue(s, crossed)) Ask(REST.GET_CURRENT_COUNTDOWN);
    }

    /// <summary>
    /// The remaining time seen by the previous CountdownDue call, which is how a value of 600
    /// lasting many frames is told from a new one.
    /// </summary>
    private long _lastSyncSeen = long.MinValue;

    /// <summary>
    /// Has a side effect, so call it at most once per frame: a second call would find 600 already
    /// seen. For the values 601, 600, 600, 599 without a crossing, only the first 600 gives true.
    /// With a crossing, 1800 is due and 3601 is not.
    /// </summary>
    private bool CountdownDue(long s, bool crossed)
    {
        var first600 = s == TIME_SYNC_MIN && _lastSyncSeen != TIME_SYNC_MIN;
        _lastSyncSeen = s;
        return (s >= TIME_SYNC_MIN + 1 && s <= TIME_SYNC_HOUR && crossed) || first600;
    }

    // ----- status line -----

    private void SetStatus(string suffix) => SetStatus(suffix, null, null, 0);

    private void SetStatus(string suffix, string? p0) => SetStatus(suffix, p0, null, 1);

    private void SetStatus(string suffix, string? p0, string? p1) => SetStatus(suffix, p0, p1, 2);

    /// <summary>
    /// Only notes the choice and touches no label; a later call in the same frame replaces an
    /// earlier one. The count tells CommitStatus which update call to use.
    /// </summary>
    private void SetStatus(string suffix, string? p0, string? p1, int count)
    {
        _pendingKey = suffix;
        _pendingP0 = p0;
        _pendingP1 = p1;
        _pendingCount = count;
    }

    /// <summary>
    /// A null key means that no status has been chosen since the last commit.
    /// </summary>
    private string? _pendingKey, _pendingP0, _pendingP1;
    private int _pendingCount;

    /// <summary>Writes the status the frame chose, when it differs from the one shown.</summary>
    private void CommitStatus()
    {
        if (_pendingKey is null) return;
        var suffix = _pendingKey;
        // Cleared before the comparison, so an unchanged choice is not carried into the next
        // frame.
        _pendingKey = null;
        // A changed replacement is enough to write again, as when the booster's remaining time
        // moves on under the same key.
        if (_statusKey == suffix && _statusParam0 == _pendingP0 && _statusParam1 == _pendingP1) return;
        _statusKey = suffix;
        _statusParam0 = _pendingP0;
        _statusParam1 = _pendingP1;
        // Checked after the fields are stored, so StatusKey follows the chosen status even when
        // there is no label.
        if (CountDownLocalText is null) return;
        var key = TRANSLATE_KEY + suffix;
        if (_pendingCount == 0) CountDownLocalText.UpdateKey(key);
        else if (_pendingCount == 1)
        {
            _one[0] = _pendingP0;
            CountDownLocalText.UpdateKeyAndReplaceString(key, _one, null);
        }
        else
        {
            _two[0] = _pendingP0;
            _two[1] = _pendingP1;
            CountDownLocalText.UpdateKeyAndReplaceString(key, _two, null);
        }
    }

    // ----- background and return -----

    protected override void OnApplicationPause(bool paused)
    {
        var listener = NetworkListener.Instance;
        var net = NetworkCommunication.Instance;
        var pots = Pots.Instance;
        var t = Constants.TIME_TO_DRAW;
        // Worked out afresh on both pause and return. If the connection, registration or pot is
        // missing on the return, nothing is requested, but the mark is still cleared.
        var conditions = listener.AbleToConnectWithNetwork(false) && net.registered && pots.AllowDraws
            && !string.IsNullOrEmpty(pots.CurrentPot.PotId);
        if (paused)
        {
            if (conditions && t.timeLeftInSecondsToAnnouncement >= 0) _isCacheOnDraw = true;
            return;
        }
        if (conditions)
        {
            if ((Constants.IS_DRAWING || Constants.IS_ANNOUNCEMENT) && _isCacheOnDraw)
            {
                // Whole seconds since _oldAnnounceTime, rounded down, so an absence of under a
                // second asks for nothing. With 50 s left, 12 s passed leave 38 and the countdown
                // and average are refreshed; 60 s passed leave -10, the moment has gone by, and
                // the user info is requested instead.
                var passed = (long)Math.Floor((AppClock.UtcNow - _oldAnnounceTime).TotalSeconds);
                if (passed >= 1)
                {
                    var left = t.timeLeftInSecondsToAnnouncement - passed;
                    if (left <= 0) Ask(REST.GET_USER_INFO);
                    else
                    {
                        Ask(REST.GET_AVERAGE_TICKET);
                        Ask(REST.GET_CURRENT_COUNTDOWN);
                    }
                }
            }
            else if (!Constants.IS_DRAWING && !Constants.IS_ANNOUNCEMENT
                && (t.timeLeftInSeconds > 20 || t.timeLeftInSecondsToAnnouncement > 20))
            {
                // Reached only outside a draw or announcement with more than 20 s left on either
                // countdown; closer to the end, a return sends no request from here.
                Ask(REST.GET_AVERAGE_TICKET);
                Ask(REST.GET_CURRENT_COUNTDOWN);
            }
        }
        _isCacheOnDraw = false;
    }

    // ----- reset -----

    public void ResetValue()
    {
        // Clearing _isLoadFirstTime makes the next UpdateStripPanel write the tickets without
        // animation. The ticket counts and the status line keep their values.
        _oldTime = _oldAnnounceTime = AppClock.UtcNow;
        _tryCount = 0;
        _fetchFailures = 0;
        _isSynceTime = _isBumping = _isColorChange = _isFinishedDraw = _isLoadFirstTime = false;
        _potAmt = _charityPotAmt = 0;
        _timeCheckForSync = 0;
        _timeAlive = _timeAnnounce = 0;
        overlay?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Restarts the elapsed time that OnApplicationPause measures, without touching bar time or the
    /// counters.
    /// </summary>
    public void ResetTime() => _oldTime = _oldAnnounceTime = AppClock.UtcNow;

    // ----- tutorial masks -----

    private void SetBackgrounds(Image? highlighted)
    {
        // With null every existing box gets the default colour, since none of them equals null.
        foreach (var bg in (ReadOnlySpan<Image?>)[_bgPot, _bgTicket, _bgCharity])
            if (bg is not null) bg.Color = bg == highlighted ? _tutorialBg : _defaultBg;
    }

    /// <summary>
    /// With null all six buttons are hidden. The overlay is switched on in every case, so a caller
    /// that wants it off must do that afterwards.
    /// </summary>
    private void ShowOnly(Transform? shown)
    {
        foreach (var b in (ReadOnlySpan<Transform?>)[homeButton, orvelButton, charityButton, bankButton, freeButton, settingButton])
            b?.GameObject.SetActive(b == shown);
        overlay?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Returns the position of the particle anchor for the caller to point at, or zero when the
    /// anchor is missing. Hiding all the buttons leaves the box as the only highlighted element.
    /// </summary>
    private Vector3 MaskGroup(Image? group, Transform? anchor, Transform? second, Transform? third)
    {
        SetBackgrounds(group);
        ShowOnly(null);
        exclamation?.SetActive(false);
        if (group is not null) Order(group.Transform, second, third, drawText?.Transform, null);
        return anchor?.Position ?? Vector3.Zero;
    }

    private Vector3 MaskButton(Transform? target, bool exclaim)
    {
        SetBackgrounds(null);
        ShowOnly(target);
        // The exclamation mark needs both the caller's wish and a player for whom IsCharity is
        // false.
        exclamation?.SetActive(exclaim && !PlayerProfile.IsCharity);
        if (target is not null) Order(target, _bgTicket?.Transform, _bgCharity?.Transform, _bgPot?.Transform, drawText?.Transform);
        return target?.Position ?? Vector3.Zero;
    }

    /// <summary>The highlighted element in front, the overlay just behind it, then the others in order.</summary>
    private void Order(Transform front, params Transform?[] behind)
    {
        // Later siblings are drawn on top. With six siblings the front gets index 5, the overlay
        // 4, and the others 3, 2 and 1 in the order given.
        front.SetAsLastSibling();
        var i = front.GetSiblingIndex();
        if (overlay is not null && overlay.Parent == front.Parent) overlay.SetSiblingIndex(Math.Max(0, i - 1));
        front.SetAsLastSibling();
        var at = i - 2;
        foreach (var t in behind)
        {
            // Entries that are null or have another parent use up no index, so the rest stay
            // adjacent. The front is put last again after each move because moving a sibling can
            // shift it.
            if (t is null || t.Parent != front.Parent) continue;
            t.SetSiblingIndex(Math.Max(0, at--));
            front.SetAsLastSibling();
        }
    }

    public Vector3 MaskTicket() => MaskGroup(_bgTicket, _ticketParticle, _bgPot?.Transform, _bgCharity?.Transform);
    public Vector3 MaskCharityPot() => MaskGroup(_bgCharity, _charityParticle, _bgPot?.Transform, _bgTicket?.Transform);
    public Vector3 MaskPrizePot() => MaskGroup(_bgPot, _potParticle, _bgTicket?.Transform, _bgCharity?.Transform);
    public Vector3 MaskCharityBtn() => MaskButton(charityButton, exclaim: true);
    public Vector3 MaskOrvelBtn() => MaskButton(orvelButton, exclaim: false);
    public Vector3 MaskHomeBtn() => MaskButton(homeButton, exclaim: true);
    public Vector3 MaskBankBtn() => MaskButton(bankButton, exclaim: false);

    /// <summary>The box or button a tutorial mask shows.</summary>
    public RectTransform? MaskedArea(TUTORIAL_MASK mask) => (mask switch
    {
        TUTORIAL_MASK.TICKET => _bgTicket?.Transform,
        TUTORIAL_MASK.CHARITY => _bgCharity?.Transform,
        TUTORIAL_MASK.POT => _bgPot?.Transform,
        TUTORIAL_MASK.CHARITY_BTN => charityButton,
        TUTORIAL_MASK.ORVELS_BTN => orvelButton,
        TUTORIAL_MASK.HOME_BTN => homeButton,
        TUTORIAL_MASK.BANK_BTN => bankButton,
        _ => null,
    }) as RectTransform;

    public Vector3 MaskAll()
    {
        ShowOnly(null);
        // As the last sibling the overlay covers everything under its parent. No element is
        // highlighted, hence the zero position.
        overlay?.SetAsLastSibling();
        return Vector3.Zero;
    }

    public void RemoveMasks()
    {
        SetBackgrounds(null);
        ShowOnly(null);
        // Has to follow ShowOnly, which switches the overlay on. The six buttons stay hidden after
        // this call.
        overlay?.GameObject.SetActive(false);
    }
}
