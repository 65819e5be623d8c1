using System.Globalization;
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Guards the game economy against a moved device clock and manipulated frame timing, and gates the app
/// when the server said this version must be updated: the booster clock check, the device-to-server clock
/// gap with the push-forward of the free-stuff countdowns, the frame-time monitor, the forced-update gate,
/// the offline score store per game, the challenge ticket amount and the re-keyed slot-credit tracker.
/// Found among the loaded objects or made on an object "CheatCatchManager"; kept across scene changes.
/// </summary>
public sealed class CheatCatchManager : Component
{
    static CheatCatchManager() => StaticState.Register(typeof(CheatCatchManager));

    public const string FreeStuffCountdownPrefix = "GransolOfferCountdown";
    public const long AllowedClockGap = 10800;
    public const long ChallengeTickets = 2500;

    private static readonly CultureInfo ServerDateCulture = CultureInfo.GetCultureInfo("en-US");
    private static readonly OFFER_TYPE[] CountdownOffers = [OFFER_TYPE.SHARE_FB, OFFER_TYPE.TWEET, OFFER_TYPE.VIDEO];

    private static CheatCatchManager? _instance;

    private long _totalFrames;
    private float _averageDelta;
    private float _lastUpdateTime;
    private readonly float _badFrameInterval = 2f;
    private int _consecutiveDelays;
    private readonly float _recordingTime = 30f;
    private string _challengeTicketsStr = "";
    private DateTime _lastKnownDbTime;
    private double _timeGapFromDb;
    private double _deltaSessionTimeGap;
    private bool _advanceTimeCheater;
    private readonly EncryptedGameVariable _advanceTimeAllowed = new(ENCRYPTTYPE.LONG);
    private bool _ignoreFreeStuffUpdate;
    private bool _closePanelOnPause;
    public float randomCheatFactor = 2f;
    private readonly EncryptedGameVariable _slotsCreditTracker = new(ENCRYPTTYPE.FLOAT);

    public static CheatCatchManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(CheatCatchManager));

    /// <summary>The instance while one lives; null otherwise (never makes one).</summary>
    public static CheatCatchManager? Existing => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
        randomCheatFactor = NewFactor();
        SlotsCreditTracker = 0;
        _totalFrames = 0;
        _lastUpdateTime = 0;
        _challengeTicketsStr = EconomyCipher.Encrypt(ChallengeTickets);
        _advanceTimeAllowed.EncryptedVariable = AllowedClockGap.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static float NewFactor() => 2f + CoreRandom.Value() * 3f;

    public long ChallengeTicketAmount => EconomyCipher.DecryptLong(_challengeTicketsStr);
    public double TimeGapFromDBUTC => _timeGapFromDb;
    public bool TimeCheater => _advanceTimeCheater;
    public DateTime LastKnownDBTime => _lastKnownDbTime;
    public bool IgnoreFreeStuffPanel { get => _ignoreFreeStuffUpdate; set => _ignoreFreeStuffUpdate = value; }
    public bool ClosePanelOnPause { get => _closePanelOnPause; set => _closePanelOnPause = value; }

    /// <summary>The slot credit count; held divided by <see cref="randomCheatFactor"/>.</summary>
    public float SlotsCreditTracker
    {
        get => _slotsCreditTracker.GetDecryptedFloat() * randomCheatFactor;
        set => _slotsCreditTracker.EncryptedVariable = EconomyCipher.Text(value / randomCheatFactor);
    }

    // ----- boosters -----

    /// <summary>The clock-jump check of a booster (the kind is not consulted). Uses the economy's one guard:
    /// a clock set back before the acceptance (less 60 s) ends it; boosters of any granted length stay valid.</summary>
    public bool IsBoosterExpiredCheatCatcher(BoosterType bType, DateTime acceptedTime, DateTime expiredTime)
    {
        _ = bType;
        var booster = new Booster { Type = bType, AcceptedTime = acceptedTime, ExpirationTime = expiredTime };
        return BoosterClockGuard.IsBoosterExpiredCheatCatcher(booster, Time.UtcNow);
    }

    // ----- frame-time monitor -----

    protected override void Update() => MonitorFrame(Time.RealtimeSinceStartup, Time.UnscaledDeltaTime);

    /// <summary>One frame of the monitor: averages the frame time over the first 30 s of the run; from the second
    /// long frame in a row (more than 2 s after the previous frame and longer than twice the average) caps the
    /// engine's frame step at twice the average.</summary>
    internal void MonitorFrame(float realTime, float frameTime)
    {
        if (_lastUpdateTime == 0) _lastUpdateTime = realTime;
        if (realTime < _recordingTime && _consecutiveDelays == 0)
        {
            _totalFrames++;
            _averageDelta = (_averageDelta * (_totalFrames - 1) + frameTime) / _totalFrames;
        }
        if (realTime > _lastUpdateTime + _badFrameInterval && frameTime > _averageDelta * 2f)
        {
            var cap = _averageDelta * 2f;
            if (Time.MaximumDeltaTime == cap) _consecutiveDelays = 0;
            else
            {
                _consecutiveDelays++;
                if (_consecutiveDelays >= 2) Time.MaximumDeltaTime = cap;
            }
        }
        else _consecutiveDelays = 0;
        _lastUpdateTime = realTime;
    }

    internal float AverageDelta => _averageDelta;

    protected override void OnApplicationPause(bool paused)
    {
        _lastUpdateTime = Time.RealtimeSinceStartup;
        _advanceTimeAllowed.EncryptedVariable = AllowedClockGap.ToString(CultureInfo.InvariantCulture);
        if (paused)
        {
            var panels = PanelManager.Instance;
            if (panels.currentPanel is { } panel && panel.type == PANEL.FREE_STUFF && _closePanelOnPause)
            {
                panel.Cleanup();
                panels.OpenLastPanel();
                _ignoreFreeStuffUpdate = true;
                _closePanelOnPause = false;
            }
        }
        else if (HasGoodVersion())
            NetworkCommunication.Instance.GetProductInfo();
    }

    // ----- forced update -----

    /// <summary>False (and the version dialog) while the stored update marker names this app's version.</summary>
    public bool HasGoodVersion()
    {
        // A missing or damaged marker reads as "0": nothing to update.
        EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, Settings.Store.GetString(Constants.TOLD_TO_UPDATE_APP, ""), out var marker);
        if (marker.Length == 0 || marker == "0" || marker != ExclusiveConstants.DB_APP_VERSION) return true;
        ForegroundManager.Instance.OpenPopupSpecial(POPUP.VERSION_NEED, Constants.GetSpecialInfo(DialogData.kSpecialVersionNeed), null, null,
            _ => ORVEL.OpenAppStore.Open(ExclusiveConstants.APPLE_ID, ExclusiveConstants.ANDROID_ID), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
        return false;
    }

    // ----- server time and free-stuff countdowns -----

    /// <summary>Takes the server's time: the device-to-server gap, its growth since the last server time and the
    /// clock flag; then moves the free-stuff countdowns by the growth when the clock is flagged.</summary>
    public void SetLastKnownDBTime(string? dbDateStr)
    {
        if (!string.IsNullOrEmpty(dbDateStr) && DateTime.TryParse(dbDateStr, ServerDateCulture, DateTimeStyles.None, out var serverTime))
        {
            _lastKnownDbTime = serverTime;
            var gap = (Time.UtcNow - serverTime).TotalSeconds;
            _deltaSessionTimeGap = gap > _timeGapFromDb ? gap - _timeGapFromDb : 0;
            _timeGapFromDb = gap;
            var allowed = _advanceTimeAllowed.GetDecryptedLong();
            _advanceTimeCheater = gap >= allowed || gap <= -allowed;
        }
        foreach (var type in CountdownOffers)
        {
            var key = FreeStuffCountdownPrefix + type;
            var text = GetSavedCountdownEncrytedKey(type);
            if (string.IsNullOrEmpty(text)) text = Settings.Store.GetString(key, "");
            if (string.IsNullOrEmpty(text)) continue;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                SetNewFreeStuffCountdownTime(new DateTime(ticks), key);
        }
        _ignoreFreeStuffUpdate = false;
    }

    /// <summary>With the clock flagged and the gap grown, moves a countdown end later by the growth and stores it
    /// under the key (and in the offer's enciphered copy).</summary>
    public void SetNewFreeStuffCountdownTime(DateTime currentCountDown, string countdownKey)
    {
        if (!_advanceTimeCheater || _deltaSessionTimeGap <= 0) return;
        var ticks = currentCountDown.Ticks + (long)(_deltaSessionTimeGap * TimeSpan.TicksPerSecond);
        if (ticks > DateTime.MaxValue.Ticks) ticks = DateTime.MaxValue.Ticks;
        var text = ticks.ToString(CultureInfo.InvariantCulture);
        Settings.Store.SetString(countdownKey, text);
        foreach (var type in CountdownOffers)
            if (countdownKey.Contains(type.ToString(), StringComparison.Ordinal))
            {
                SaveCountdownEncryptedKey(type, text);
                break;
            }
    }

    private static string? CountdownCopyKey(OFFER_TYPE type) => type switch
    {
        OFFER_TYPE.VIDEO => Constants.GransolOfferCountdownPre_KEY + Constants.WATCH_VID_KEY,
        OFFER_TYPE.TWEET => Constants.GransolOfferCountdownPre_KEY + Constants.TWEET_KEY,
        OFFER_TYPE.SHARE_FB => Constants.GransolOfferCountdownPre_KEY + Constants.SHARE_FB_KEY,
        _ => null,
    };

    public void SaveCountdownEncryptedKey(OFFER_TYPE type, string? timeTicksStr)
    {
        if (CountdownCopyKey(type) is not { } key) return;
        Settings.Store.SetString(key, EconomyCipher.Encrypt(timeTicksStr ?? ""));
    }

    public string GetSavedCountdownEncrytedKey(OFFER_TYPE type)
    {
        if (CountdownCopyKey(type) is not { } key) return "";
        return EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, Settings.Store.GetString(key, ""), out var text) ? text : "";
    }

    // ----- offline score store -----

    public long GetLastSubmittedOfflineScoreForGame(string gameName) =>
        EconomyCipher.DecryptLong(Settings.Store.GetString(gameName + Constants.LAST_SUBMITTED_HIGH_SCORE_POST, EconomyCipher.Encrypt(0)));

    public void SetLastSubmittedOfflineScoreForGame(string gameName, long score) =>
        Settings.Store.SetString(gameName + Constants.LAST_SUBMITTED_HIGH_SCORE_POST, EconomyCipher.Encrypt(score));

    // ----- slot tracker -----

    /// <summary>Re-keys the slot tracker: a new factor from 2 to 5, the value kept (rounded up to a whole number).</summary>
    public void GenerateNewRandomCheatFactor()
    {
        var value = SlotsCreditTracker;
        randomCheatFactor = NewFactor();
        SlotsCreditTracker = MathF.Ceiling(value);
    }

    public void DetectionEvent() => Log.Info("DetectionEvent");

    internal static void ResetForTests() => _instance = null;
}
