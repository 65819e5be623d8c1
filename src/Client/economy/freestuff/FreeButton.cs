/*
 * Runs one offer button from tap to lock. ClickFreeButton picks a callback by ButtonType; its
 * result may queue a credit and ends in Refresh, which starts the countdown when the offer is used
 * up. The countdown is a stored start time that Update re-reads to show the time left, until
 * StopCountDown clears it and unlocks the button. Finished videos take another path: one static
 * handler serves the enabled buttons, counts the video as unpaid, and a dialog pays it.
 * InitializeFrom changes type, wait and labels, so it has to precede Start for the stored lock to
 * be looked up under the right type.
 */
using System.Collections;
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// One free-stuff offer button: what its kind does when tapped (a rewarded video, an offer wall, a follow
/// or a post, a like, a share or a social login, the invite screen, another app's store page), the one-shot
/// credit it sends, and how long it stays locked after use. The lock is stored as its start time, in the
/// settings store and in the integrity manager's enciphered mirror, so it survives restarts.
/// </summary>
public class FreeButton : Component
{
    /// <summary>
    /// The callback puts the shared fields back to their starting values, so a new mutable static
    /// field needs a line here too. The unpaid video count is not among them, because it lives in
    /// the settings store and has to outlast the session.
    /// </summary>
    static FreeButton() => StaticState.Register(typeof(FreeButton), static () =>
    {
        _videoToWatch = 10;
        _videoListeners = 0;
        Enabled_.Clear();
        onRefresh = null;
    });

    public const string CountdownPrefix = "GransolOfferCountdown";
    public const string VideosWatchedTodayKey = AdMediator.VideosWatchedTodayKey;
    public const string LikedKey = "GransolPlayerLikedUsOnFacebook";
    /// <summary>
    /// FollowKey and FollowCopyKey hold the same follow flag, each enciphered with its own salt. A
    /// text must be read with the salt it was written with, so the key and salt pairs in
    /// SetFollowed and Followed have to stay matched.
    /// </summary>
    public const string FollowKey = "kxfut";
    public const string FollowCopyKey = "pft";
    public const string LegacyFollowKey = "GransolPlayerFollowedUsOnTwitter";
    public const string UnpaidVideosKey = "OrvelUnpaidVideoRewards";
    public const string VisitedOfferWallKey = "GransolVisitedSupersonicOffers";
    public const string FacebookUserKey = "GransolFacebookUser";
    public const string GuestIdKey = "GransolGuestID";
    public const string VideoEvent = "AdMediation-WatchAVideo";
    public const string FollowEvent = "AdMediation-FollowUsOnTwitter";
    public const string TweetEvent = "AdMediation-TweetAboutUs";
    public const string CreditGame = "AdMediation";
    public const string DefaultIcon = "ORVEL/FreeStuffIcons/Ticket_Icon";
    public static readonly Color DefaultPlate = new(0f, 154 / 255f, 120 / 255f, 1f);

    public OFFER_TYPE ButtonType;
    public int updateEveryHours = 4;
    public Image? IconImage;
    public Image? IconBackground;
    public Text? ButtonTitle;
    public LocalizedTextUI? ButtonTitleLocalized;
    public Text? ButtonDescription;
    public LocalizedTextUI? ButtonDescriptionLocalized;
    public Text? RewardText;
    public Text? RewardText2;
    public LocalizedTextUI? RewardText2Localized;
    public Text? AdText;

    public delegate void OnRefresh();
    public static event OnRefresh? onRefresh;

    protected Button? _button;
    protected LocalizedTextUI? _textVideo;
    protected Text? _textInfo;
    protected Text? _textCashInfo;
    protected Transform? _ticketImage;
    /// <summary>
    /// The moment the lock began, not the moment it ends; the time left is worked out from it and
    /// _waitSeconds.
    /// </summary>
    protected DateTime _countdown;
    /// <summary>
    /// True while the button is locked. It is set only by StartCountDown and cleared by
    /// StopCountDown, and Update does no countdown work without it.
    /// </summary>
    protected bool _startCountdown;
    /// <summary>
    /// Videos left before the video offer locks, recomputed from the stored watched count in
    /// Refresh. It may fall below zero, so the label clamps it.
    /// </summary>
    protected static int _videoToWatch = 10;
    /// <summary>
    /// The reward label's own text, kept because the countdown is written into the same label and
    /// StopCountDown has to restore it.
    /// </summary>
    protected string _ticketAmount = "";
    protected double _waitSeconds;
    protected string _androidID = "";
    protected string _appleID = "";
    protected string _gameRewardType = "";

    // Videos completed and not yet paid: a credit belongs to a completed video, not to a dialog. The count is
    // kept in the settings store, so a video finished just before the app quits is paid at the next dialog.
    private static int _unpaidVideos
    {
        // A negative stored number reads as zero, so payment never loops on a bad count.
        get => Math.Max(0, Store.GetInt(UnpaidVideosKey, 0));
        set
        {
            // Zero is stored as a missing key. The save follows at once, since the count must
            // survive the app quitting before the dialog is answered.
            if (value > 0) Store.SetInt(UnpaidVideosKey, value);
            else Store.DeleteKey(UnpaidVideosKey);
            Store.Save();
        }
    }
    /// <summary>
    /// Counts the subscribed buttons so that the static video handler is attached by the first and
    /// detached by the last. One handler per button would count a single video several times.
    /// </summary>
    private static int _videoListeners;
    /// <summary>
    /// Subscribed buttons in the order they were enabled. The first acts for the others wherever
    /// work must happen once, such as reopening the video dialog or fetching user info.
    /// </summary>
    private static readonly List<FreeButton> Enabled_ = [];
    /// <summary>
    /// Keeps enabling and disabling paired: a repeated call of either kind changes neither the
    /// listener count nor the list.
    /// </summary>
    private bool _subscribed;

    private static ISettingsStore Store => Settings.Store;

    public bool IsAvailiable => !_startCountdown;
    public bool CountingDown => _startCountdown;
    public Button? ButtonComponent => _button;
    public Text? TextInfo => _textInfo;
    public double WaitSeconds => _waitSeconds;
    internal static int UnpaidVideos => _unpaidVideos;
    public static int VideoToWatch => _videoToWatch;
    /// <summary>
    /// The key ends in the enum member's name, for example "GransolOfferCountdownTWEET". Renaming a
    /// member would orphan its stored lock, and two buttons of the same type share one countdown.
    /// </summary>
    public string CountdownKey => CountdownPrefix + ButtonType;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        var bar2 = Transform.Find("Bar2/TextInfo");
        if (ButtonType is OFFER_TYPE.INVITE or OFFER_TYPE.INVITE_50) _textCashInfo = bar2?.GetComponent<Text>();
        if (ButtonType == OFFER_TYPE.VIDEO) _textVideo = bar2?.GetComponent<LocalizedTextUI>();
        _textInfo = Transform.Find("Bar/BackgroundTickets/TextInfo")?.GetComponent<Text>();
        _ticketImage = Transform.Find("Bar/BackgroundTickets/TKImage");
        // Hours to seconds: the default 4 hours give 14400. InitializeFrom repeats this when an
        // offer brings its own hours.
        _waitSeconds = updateEveryHours * 3600.0;
    }

    protected override void Start()
    {
        if (_textInfo is not null)
        {
            if (ButtonType == OFFER_TYPE.INVITE_50) _textInfo.TextValue = Conversion.AddCommas(Constants.INVITE_TICKET_AMOUNT * 50L);
            else if (ButtonType == OFFER_TYPE.INVITE) _textInfo.TextValue = Conversion.AddCommas(Constants.INVITE_TICKET_AMOUNT);
            // Must be read before any countdown text is written to this label, or unlocking would
            // restore a time instead of the reward.
            _ticketAmount = _textInfo.TextValue;
        }
        if (_textCashInfo is not null)
        {
            var cash = Constants.CASH_DATA.CashConstantAmountValue;
            _textCashInfo.TextValue = "$" + (ButtonType == OFFER_TYPE.INVITE_50 ? cash * 50 : cash).ToString("0.00", CultureInfo.InvariantCulture);
        }
        // A missing key reads as "0", which is the earliest possible date, so a first run takes
        // the expired path and StopCountDown stores an empty text. An empty text means "not
        // locked" and goes straight to Refresh(false).
        var stored = StoredStart("0");
        if (stored is { } start)
        {
            _countdown = start;
            // A lock that ran out while the app was closed is lifted here. One still running is
            // resumed by Refresh, and StartCountDown then keeps the stored start instead of
            // stamping a new one.
            if (UpdateTime() <= 0) StopCountDown();
            else Refresh(true);
        }
        else Refresh(false);
        _button?.OnClick.AddListener(ClickFreeButton);
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Enabled_.Add(this);
        if (_videoListeners++ == 0) AdMediator.onVideoFinished += VideoFinished;
        NetworkCommunication.OnSwitchFb += OnFbSwitch;
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            _subscribed = false;
            Enabled_.Remove(this);
            if (--_videoListeners == 0) AdMediator.onVideoFinished -= VideoFinished;
            NetworkCommunication.OnSwitchFb -= OnFbSwitch;
        }
        // An unlocked button writes an empty text, a locked one the ticks of its start, so the
        // lock goes on running while the button is disabled.
        var ticks = _startCountdown ? _countdown.Ticks.ToString(CultureInfo.InvariantCulture) : "";
        StoreCountdown(ticks);
    }

    protected override void Update()
    {
        // Only the first enabled button does this, and only while no popup shows, so the
        // frame-by-frame check does not stack dialogs.
        if (Enabled_.FirstOrDefault() == this && _unpaidVideos > 0 && !FreeStuffEnvironment.IsPopupShow())
        {
            // Another dialog took the video's place before the player tapped it, or the app quit before the tap:
            // offer it again.
            OpenVideoDialog();
        }
        // While the panel is ignored the label stands still, but no time is lost: the remainder is
        // computed from the start time, not counted down frame by frame.
        if (!_startCountdown || (CheatCatchManager.Existing?.IgnoreFreeStuffPanel ?? false)) return;
        var left = UpdateTime();
        if (left <= 0)
        {
            if (_textInfo is not null) _textInfo.TextValue = "00:00:00";
            StopCountDown();
        }
        else if (_textInfo is not null) _textInfo.TextValue = Conversion.TimeSecToHoursNoMilisec(left);
    }

    // ---- countdown ----

    /// <summary>The later of the stored start and its mirror; null when both are empty (a missing key reads as <paramref name="missing"/>).</summary>
    private DateTime? StoredStart(string missing)
    {
        var plain = Store.GetString(CountdownKey, missing);
        var mirror = Mirror();
        var a = ParseTicks(plain);
        var b = ParseTicks(mirror);
        // With both texts empty there is no lock. If the plain text does not parse, the mirror's
        // time is used; if that fails too, an empty plain text means no lock, and an unreadable
        // one gives the earliest date, which counts as long expired. When both parse, the later
        // start wins and thus the longer lock.
        if (plain == "" && mirror == "") return null;
        if (a is null) return b ?? (plain == "" ? null : DateTime.MinValue);
        if (b is null) return a;
        return a.Value > b.Value ? a : b;
    }

    /// <summary>
    /// The range test comes before the constructor because DateTime throws on ticks outside its
    /// limits. Text that is no number or out of range gives null.
    /// </summary>
    private static DateTime? ParseTicks(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= DateTime.MinValue.Ticks && t <= DateTime.MaxValue.Ticks
            ? new DateTime(t, DateTimeKind.Utc) : null;

    private bool Mirrored => ButtonType is OFFER_TYPE.VIDEO or OFFER_TYPE.TWEET or OFFER_TYPE.SHARE_FB;

    /// <summary>
    /// Types without a mirror, and calls made while no world exists, read as empty, which leaves
    /// the decision to the plain text.
    /// </summary>
    private string Mirror() => Mirrored && World.HasCurrent ? CheatCatchManager.Instance.GetSavedCountdownEncrytedKey(ButtonType) ?? "" : "";

    private void StoreCountdown(string ticks)
    {
        // Both copies must change together. Clearing only the plain text would leave the mirror's
        // old start in force for mirrored types.
        Store.SetString(CountdownKey, ticks);
        if (Mirrored && World.HasCurrent) CheatCatchManager.Instance.SaveCountdownEncryptedKey(ButtonType, ticks);
    }

    /// <summary>Seconds left of the countdown.</summary>
    public double UpdateTime()
    {
        // The stored start replaces the one in memory on every call; with nothing stored, the
        // value in memory stays. The result goes negative once the wait is over: a 14400 s wait
        // begun 15000 s ago gives -600.
        if (StoredStart("0") is { } start) _countdown = start;
        return _waitSeconds - (Time.UtcNow - _countdown).TotalSeconds;
    }

    public void StartCountDown()
    {
        if (_startCountdown) return;
        _ticketImage ??= Transform.Find("Bar/BackgroundTickets/TKImage");
        // Stamps the present only when neither copy holds a start, so calling this for a lock
        // already under way does not lengthen it.
        if (Store.GetString(CountdownKey, "") == "" && Mirror() == "")
        {
            _countdown = Time.UtcNow;
            StoreCountdown(_countdown.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        var left = UpdateTime();
        if (left > 0)
        {
            _ticketImage?.GameObject.SetActive(false);
            if (_textInfo is not null) _textInfo.TextValue = Conversion.TimeSecToHoursNoMilisec(left);
            // The video button stays tappable during its countdown; the other types are locked
            // until StopCountDown.
            if (_button is not null && ButtonType != OFFER_TYPE.VIDEO) _button.Interactable = false;
            _startCountdown = true;
        }
        else StopCountDown();
    }

    /// <summary>
    /// Lifts the lock and clears both stored copies, so that the next use stamps a new start. It
    /// ends in Refresh(false), which for videos may call StartCountDown again, so the order of the
    /// steps matters.
    /// </summary>
    public void StopCountDown()
    {
        _startCountdown = false;
        if (_button is not null) _button.Interactable = true;
        StoreCountdown("");
        _ticketImage?.GameObject.SetActive(true);
        // Must come before Refresh. With the old count still stored, Refresh would find no videos
        // left and begin a new lock at once.
        if (ButtonType == OFFER_TYPE.VIDEO) Store.SetInt(VideosWatchedTodayKey, 0);
        if (_textInfo is not null) _textInfo.TextValue = _ticketAmount;
        Refresh(false);
    }

    /// <summary>
    /// Brings the button in line with its stored state and tells the listeners. Videos ignore
    /// isStart and lock by count: with a limit of 10 and 10 watched, 0 are left and the countdown
    /// starts. The other types lock only when isStart is true, which callers pass after a use or
    /// for a lock still running.
    /// </summary>
    public void Refresh(bool isStart)
    {
        if (ButtonType == OFFER_TYPE.VIDEO && _textVideo is not null)
        {
            _videoToWatch = Constants.VIDEO_TO_WATCH - Store.GetInt(VideosWatchedTodayKey, 0);
            _textVideo.ReplaceWithNumber(true, Math.Max(0, _videoToWatch), null);
            if (_videoToWatch <= 0) StartCountDown();
            else if (_button is not null) _button.Interactable = true;
        }
        else if (ButtonType != OFFER_TYPE.VIDEO && isStart)
        {
            if (_button is not null) _button.Interactable = false;
            // StartCountDown may undo the line above: with a wait of zero hours nothing is left,
            // so it calls StopCountDown and the button is tappable again.
            StartCountDown();
        }
        onRefresh?.Invoke();
    }

    // ---- taps ----

    private static bool Online => FreeStuffEnvironment.Online();

    public void ClickFreeButton()
    {
        if (World.HasCurrent) ForegroundManager.Instance.PlayTouchEffectForwardSound();
        switch (ButtonType)
        {
            case OFFER_TYPE.VIDEO: WhenConnected(CallbackVideo); break;
            case OFFER_TYPE.INVITE:
                if (PlatformHelper.OnMainOrWorldScene()) PanelManager.Instance.OpenPanel(PANEL.INVITE_FRIENDS);
                else PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.INVITE_FRIENDS);
                break;
            case OFFER_TYPE.FOLLOW_TWEET: WhenConnected(CallbackFollowTwitter); break;
            case OFFER_TYPE.TWEET: WhenConnected(CallbackTwitter); break;
            case OFFER_TYPE.LIKE_FB: WhenConnected(CallbackFbLike); break;
            case OFFER_TYPE.CONNECT_FB: WhenConnected(CallbackFbConnect); break;
            case OFFER_TYPE.SHARE_FB: WhenConnected(CallbackFbShare); break;
            case OFFER_TYPE.SUPERSONIC_OFFERS: WhenConnected(CallbackSuperSonicOffers); break;
            case OFFER_TYPE.GAME_REWARD:
                if (GetComponent<NewGameRewardButton>() is { } game) WhenConnected(game.CallbackORVELGamesOffers);
                break;
            case OFFER_TYPE.TAPRESEARCH_SURVEY: WhenConnected(CallbackTapResearchSurveys); break;
        }
    }

    /// <summary>Runs the action at once when online, else after a connection check of 1 s, whatever its result.</summary>
    private static void WhenConnected(Action action)
    {
        // The action also runs when the check finds no connection, so the callbacks below that go
        // online test Online again and show the no-internet notice themselves.
        if (Online) action();
        else FreeStuffEnvironment.CheckConnection(action, 1f);
    }

    public void CallbackVideo()
    {
        if (!Online)
        {
            FreeStuffEnvironment.NoInternet();
            return;
        }
        FreeStuffEnvironment.Record("Offer", "Watch Video");
        ShowVideo(Store.GetInt(VideosWatchedTodayKey, 0));
    }

    public void ShowVideo(int videoWatched) => AdMediator.Create().ShowVideo(100);

    // The ad layer may raise this on another thread; one handler per completed video, whatever the number of buttons.
    private static void VideoFinished()
    {
        PlatformDebugConsole.Print("***Free Button OnVideoWatched()***");
        DispatcherManager.RunOnMainThread(static () =>
        {
            // The video is counted before a dialog opens, so it is still owed if the dialog never
            // appears or is pushed aside. With no button enabled by the time this runs, the dialog
            // is opened directly.
            _unpaidVideos++;
            if (Enabled_.FirstOrDefault() is { } any) any.OnVideoWatched();
            else OpenVideoDialog();
        });
    }

    /// <summary>On the main thread after a completed video: the video dialog, then every enabled button refreshes.</summary>
    public void OnVideoWatched()
    {
        OpenVideoDialog();
        // Goes over a copy because Refresh raises an event whose listeners might enable or disable
        // a button, and changing the list during the loop would throw.
        foreach (var b in Enabled_.ToArray()) b.Refresh(false);
    }

    private static void OpenVideoDialog()
    {
        if (_unpaidVideos <= 0) return;
        var watched = Store.GetInt(VideosWatchedTodayKey, 0);
        var value = TicketEvent.Events.GetValueOrDefault(VideoEvent, 100);
        // Below the daily limit the dialog's second action pays and then starts another video; at
        // the limit that action is left out. Whichever action comes back, PayVideos runs.
        if (watched < Constants.VIDEO_TO_WATCH)
            FreeStuffEnvironment.OpenSpecial(POPUP.TICKET_EARNED, "watched_video", [value], [Conversion.AddCommas(value)],
                _ => PayVideos(), _ =>
                {
                    PayVideos();
                    FreeStuffEnvironment.Record("Offer", "Watch Video");
                    AdMediator.Create().ShowVideo(100);
                }, BUTTON_NUM.NONE);
        else
            FreeStuffEnvironment.OpenSpecial(POPUP.TICKET_EARNED, "watched_video", [value], [Conversion.AddCommas(value)],
                _ => PayVideos(), null, BUTTON_NUM.ONE);
    }

    private static void PayVideos()
    {
        var count = _unpaidVideos;
        // The count is cleared before the credits are queued, so a second callback from the same
        // dialog finds zero and pays nothing.
        _unpaidVideos = 0;
        // One record per video: the server books a video record of one unit only.
        for (var i = 0; i < count; i++) FreeStuffEnvironment.AddCredit(CreditGame, VideoEvent, 1, 0);
    }

    public void OnFbSwitch(bool success)
    {
        if (!success) return;
        Refresh(false);
        // Each enabled button gets this event, but only the first asks for the user info, which
        // makes one request per switch.
        if (Enabled_.FirstOrDefault() == this) NetworkCommunication.Instance.GetUserInfo();
    }

    // ---- follow ----

    private static string Salt1 => AppConfig.Require(AppConfig.FollowSalt1);
    private static string Salt2 => AppConfig.Require(AppConfig.FollowSalt2);
    private static string Salt3 => AppConfig.Require(AppConfig.FollowSalt3);

    private static int ReadFlag(string key, string salt)
    {
        var text = Store.GetString(key, "");
        // An empty, malformed or undecipherable text counts as "not set" and raises no error.
        if (text == "") return 0;
        try { return Encryption.DecryptInt(Constants.KEY_1, salt, text); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or OverflowException) { return 0; }
    }

    /// <summary>Whether either follow flag is set.</summary>
    public static bool Followed => ReadFlag(FollowKey, Salt1) != 0 || ReadFlag(FollowCopyKey, Salt2) != 0;

    private static void SetFollowed()
    {
        Store.SetString(FollowKey, Encryption.Encrypt(Constants.KEY_1, Salt1, 1));
        Store.SetString(FollowCopyKey, Encryption.Encrypt(Constants.KEY_1, Salt2, 1));
    }

    /// <summary>The follow flag of an earlier version (an int 1, or an enciphered 1) becomes the two flags; the old key goes.</summary>
    public static void MigrateLegacyFollow()
    {
        // With a current flag already set, or no old key, nothing is touched. Otherwise the old
        // key is deleted whatever it held, so the conversion runs once. No credit is sent here.
        if (Followed || !Store.HasKey(LegacyFollowKey)) return;
        var legacy = Store.GetInt(LegacyFollowKey, 0) == 1;
        if (!legacy)
        {
            var text = Store.GetString(LegacyFollowKey, "");
            // Tried only when the integer reading was not 1. A text that cannot be deciphered
            // leaves the result false, and the player counts as not following.
            try { legacy = text != "" && Encryption.DecryptInt(Constants.KEY_1, Salt3, text) == 1; }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or OverflowException) { }
        }
        Store.DeleteKey(LegacyFollowKey);
        if (legacy) SetFollowed();
    }

    public void CallbackFollowTwitter()
    {
        FreeStuffEnvironment.Record("Social", "Follow Twitter");
        if (!Online) FreeStuffEnvironment.NoInternet();
        else TwitterManager.Instance.FollowUs(FollowTweetCallback);
    }

    public void FollowTweetCallback(bool success)
    {
        if (!success) return;
        // The follow credit is paid once per stored flag: a later success finds the flag set and
        // only refreshes. No countdown starts, as Refresh gets false.
        if (!Followed)
        {
            FreeStuffEnvironment.AddCredit(CreditGame, FollowEvent, 1, 0);
            SetFollowed();
        }
        Refresh(false);
    }

    // ---- posts ----

    /// <summary>The post about the app: the server's text, else the brand handle with the current pot.</summary>
    public static string TweetText(string serverText, string handle, long potEndSize) =>
        serverText != "" ? serverText
            : "@" + handle.TrimStart('@') + " Pick my ticket for the $" + Conversion.AddCommas(potEndSize) + " prize!";

    public void CallbackTwitter()
    {
        FreeStuffEnvironment.Record("Social", "Tweet");
        if (!Online)
        {
            FreeStuffEnvironment.NoInternet();
            return;
        }
        CheatCatchManager.Instance.ClosePanelOnPause = true;
        var text = TweetText(Constants.TWITTER_TEXT, AppConfig.Get(TwitterManager.ScreenNameKey), Pots.Instance.CurrentPotFigures.EndSize);
        TwitterManager.Instance.ComposeTweet(text, "", TweetUSCallback);
    }

    public void TweetUSCallback(bool success)
    {
        if (!success) return;
        FreeStuffEnvironment.AddCredit(CreditGame, TweetEvent, 1, 0);
        // Unlike the follow, a post is paid on each success; the countdown started here is what
        // spaces the payments.
        Refresh(true);
    }

    public void CallbackFbLike()
    {
        if (FreeStuffEnvironment.HideFacebook()) return;
        FreeStuffEnvironment.Record("Social", "LikeFacebook");
        if (!Online)
        {
            FreeStuffEnvironment.NoInternet();
            return;
        }
        FacebookManager.Instance.LikeUsOnFacebook();
        // LikeUsOnFacebook is given no callback, so the flag records that the like page was asked
        // for, not a confirmed like. No credit is queued here.
        Store.SetInt(LikedKey, 1);
        Refresh(false);
    }

    public void CallbackFbConnect()
    {
        if (FreeStuffEnvironment.HideFacebook()) return;
        FreeStuffEnvironment.Record("Social", "ConnectFacebook");
        if (!Online) FreeStuffEnvironment.NoInternet();
        else FacebookManager.Instance.CallFBSwitch();
    }

    public void CallbackFbShare()
    {
        if (FreeStuffEnvironment.HideFacebook()) return;
        FreeStuffEnvironment.Record("Social", "ShareFacebook");
        if (!Online)
        {
            FreeStuffEnvironment.NoInternet();
            return;
        }
        CheatCatchManager.Instance.ClosePanelOnPause = true;
        var site = NetworkCommunication.WINNERS_DOMAIN;
        var text = Constants.FACEBOOK_TEXT != "" ? Constants.FACEBOOK_TEXT : "Play FREE GAMES for a chance to WIN WEEKLY CASH!";
        FacebookManager.Instance.ShareUsOnFBWithCallBack(site + "/orvel/s/img/game_KX.jpg", FbShareCallback, text, "Gran Sol - Play. Earn. Win!", site + "/ogw/rO");
    }

    public void FbShareCallback(bool success)
    {
        // Starts the lock only; no credit is queued on this path.
        if (success) Refresh(true);
    }

    // ---- offer wall ----

    public void CallbackSuperSonicOffers()
    {
        FreeStuffEnvironment.Record("Offer", "Offer Wall");
        Store.SetInt(VisitedOfferWallKey, 1);
        if (!Online) FreeStuffEnvironment.NoInternet();
        else StartTask(WaitForOfferWall(AdProviders.SuperSonicAds), nameof(WaitForOfferWall));
    }

    public IEnumerator WaitForOfferWall(AdProviders provider)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            if (AdMediator.Create().ShowOffers(provider)) yield break;
            // Four attempts with three waits between them, at about 0, 1, 2 and 3 seconds. There
            // is no wait after the last, so the "no offers" message follows directly.
            if (attempt < 3) yield return new WaitForSeconds(1f);
        }
        FreeStuffEnvironment.OpenInfo(PlatformSeams.Localize("ORVEL.Text.NoOffers"));
    }

    public void CallbackTapResearchSurveys() { }

    public virtual void UpdateGameOfferButton() { }

    // ---- offers ----

    /// <summary>Fills the button from an offer of the offer list.</summary>
    public virtual void InitializeFrom(FreeStuffOffer offer)
    {
        ButtonType = offer.Type;
        if (!string.IsNullOrEmpty(offer.name)) GameObject.Name = offer.name;
        var colour = offer.IconColour;
        if (IconBackground is not null) IconBackground.Color = colour;
        var icon = offer.iconImage ?? "";
        if (icon == "") UseDefaultIcon();
        else if (icon.Contains("//", StringComparison.Ordinal))
        {
            UseDefaultIcon();
            var file = icon[(icon.LastIndexOf('/') + 1)..];
            if (file.Contains(".png", StringComparison.Ordinal)) StartTask(WaitForImageLoading(icon, file, colour), nameof(WaitForImageLoading));
        }
        else if (IconImage is not null)
        {
            // The path is looked up among the built-in pictures only.
            if (Resources.Load<Sprite>(icon) is { } sprite) IconImage.Sprite = sprite;
            else UseDefaultIcon();
        }
        updateEveryHours = offer.updateEveryHours;
        // Has to follow the new hours, since Awake worked out the wait from the earlier value.
        _waitSeconds = updateEveryHours * 3600.0;
        AdText?.GameObject.SetActive(false);

        var title = offer.buttonTitle ?? "";
        if (!string.IsNullOrEmpty(offer.buttonTitleKey) && ButtonTitleLocalized is not null) ButtonTitleLocalized.UpdateKey(offer.buttonTitleKey);
        else
        {
            // The localized component is switched off so that it does not write its own text over
            // the offer's plain title.
            if (ButtonTitleLocalized is not null) (ButtonTitleLocalized.Enabled, ButtonTitleLocalized.AutoUpdate) = (false, false);
            var (main, badge) = SplitTitle(title);
            // An offer's own title shows as it comes; the built-in offers' titles are known to the tables.
            if (ButtonTitle is not null) ButtonTitle.TextValue = UiCaptions.Text(main);
            if (badge != "" && AdText is not null)
            {
                AdText.TextValue = UiCaptions.Text(badge);
                AdText.GameObject.SetActive(true);
            }
        }
        if (!string.IsNullOrEmpty(offer.buttonInfoKey) && ButtonDescriptionLocalized is not null) ButtonDescriptionLocalized.UpdateKey(offer.buttonInfoKey);
        else
        {
            if (ButtonDescriptionLocalized is not null) (ButtonDescriptionLocalized.Enabled, ButtonDescriptionLocalized.AutoUpdate) = (false, false);
            if (ButtonDescription is not null) ButtonDescription.TextValue = UiCaptions.Text(offer.buttonInfo ?? "");
        }

        var reward1 = offer.rewardText1 ?? "";
        if (RewardText is not null) RewardText.TextValue = reward1;
        // An empty or "0" first reward hides both bars. The second reward can only hide Bar2
        // further, never bring it back.
        var bars = reward1 != "" && reward1 != "0";
        Transform.Find("Bar")?.GameObject.SetActive(bars);
        var bar2 = Transform.Find("Bar2");
        bar2?.GameObject.SetActive(bars);
        if (!string.IsNullOrEmpty(offer.rewardText2Key) && RewardText2Localized is not null)
        {
            RewardText2Localized.Enabled = true;
            RewardText2Localized.UpdateKey(offer.rewardText2Key);
        }
        else
        {
            if (RewardText2Localized is not null) RewardText2Localized.Enabled = false;
            if (string.IsNullOrEmpty(offer.rewardText2)) bar2?.GameObject.SetActive(false);
            else if (RewardText2 is not null) RewardText2.TextValue = offer.rewardText2;
        }
        // Empty values in the offer leave what the button already holds.
        if (!string.IsNullOrEmpty(offer.androidID)) _androidID = offer.androidID;
        if (!string.IsNullOrEmpty(offer.appleID)) _appleID = offer.appleID;
        if (!string.IsNullOrEmpty(offer.gameRewardType)) _gameRewardType = offer.gameRewardType;
        var info = Transform.Find("Bar2/TextInfo");
        // Looked up again because the offer may have changed ButtonType after Awake chose its
        // labels by the old one.
        if (ButtonType is OFFER_TYPE.INVITE or OFFER_TYPE.INVITE_50) _textCashInfo = info?.GetComponent<Text>();
        if (ButtonType == OFFER_TYPE.VIDEO) _textVideo = info?.GetComponent<LocalizedTextUI>();
    }

    /// <summary>A title "TITLE*BADGE": the title, and the badge for the small badge text. Nothing before the "*" keeps the whole text.</summary>
    public static (string Title, string Badge) SplitTitle(string text)
    {
        var star = text.IndexOf('*', StringComparison.Ordinal);
        if (star < 0) return (text, "");
        var first = text[..star];
        // Only the part up to a second star is the badge: "A*B*C" gives "A" and "B", "A*" gives
        // "A" and no badge, and "*B" gives the title "*B" with badge "B".
        var badge = text[(star + 1)..].Split('*')[0];
        return (first != "" ? first : text, badge);
    }

    private void UseDefaultIcon()
    {
        if (IconImage is not null)
        {
            IconImage.Sprite = Resources.Load<Sprite>(DefaultIcon);
            IconImage.RectTransform!.SizeDelta = new System.Numerics.Vector2(156.25f, 142.5f);
        }
        // Overwrites the plate colour InitializeFrom has just set, which is why the offer's colour
        // is passed on to WaitForImageLoading.
        if (IconBackground is not null) IconBackground.Color = DefaultPlate;
    }

    public IEnumerator WaitForImageLoading(string url, string filename, Color colour) =>
        OfferIconCache.Load(url, filename, texture =>
        {
            // The picture can arrive well after the request, so the image is checked again here.
            if (IconImage is null) return;
            IconImage.Sprite = Sprite.Create(texture, null, new System.Numerics.Vector2(0.5f, 0.5f), 100f);
            IconImage.RectTransform!.SizeDelta = new System.Numerics.Vector2(230, 230);
            // Zero alpha hides the plate behind a downloaded picture, which is also drawn larger
            // than the default icon.
            if (IconBackground is not null) IconBackground.Color = colour with { A = 0f };
        });
}
