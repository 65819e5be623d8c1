using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The credit queue. Every ticket a mini-game, the game-over screen or a challenge earns is recorded
/// here as a credit event (<see cref="ScoreEvent"/>) before it is signed and sent.
/// <para>
/// Play events of the current play live in memory until the play is submitted; then they move into
/// the persisted queue of the signed-in user, which is written to the settings store on every change
/// and always before a request carrying its records leaves. A record, once built for a send, is
/// frozen: every later send carries the same bytes (time stamp, play id, pot and key), so a server
/// that de-duplicates counts it once whatever happened to the earlier answer. Records leave the
/// queue only when the server confirms them or refuses them; each request has its own set of
/// records and a record rides one request at a time. Main thread only.
/// </para>
/// </summary>
public sealed partial class ScoreManager
{
    static ScoreManager() => StaticState.Register(typeof(ScoreManager), teardown: () => _instance?.Detach());

    public const int MAX_CREDIT = 50;
    public const int MAX_TIMES = 1;
    public const int MAX_SLOT_TIMES = 1;
    public const int MAX_SLOT_PRE_AD = 5;
    public const int SLOT_EXP = 1;
    public const int MaxFlyingTicket = 3;

    /// <summary>The settings-store flag that lets the booster influence apply to queued tickets.</summary>
    public const string OfflineBoosterCacheKey = BoosterManager.OfflineBoosterCacheKey;
    public const string ScoreEventFactorKey = "sefk_db";

    /// <summary>End of a credit cycle: (a server answer ended it, the tickets were credited locally instead).</summary>
    public static event Action<bool, bool>? OnAddCreditDone;

    /// <summary>Play events of the current play, by event key.</summary>
    private readonly Dictionary<string, ScoreEvent> _eventOnline = new(StringComparer.Ordinal);
    /// <summary>Play events already moved into the persisted queue by the submit in progress; still counted by <see cref="GetQueuedScore"/>.</summary>
    private readonly Dictionary<string, ScoreEvent> _submittedOnline = new(StringComparer.Ordinal);
    /// <summary>The persisted queue of the signed-in user (<see cref="CreditQueueRecord.UserId"/>).</summary>
    private CreditQueueRecord _eventOffline;
    private readonly List<string> _sentKeyEvents = [];
    private int _creditCount;
    private bool _needUpdate;
    private string _countTimes;
    private string _countTickets;
    private readonly EncryptedGameVariable _lastScore;
    private readonly EncryptedGameVariable _scoreEventFactor;
    private bool _ignoreSkip;
    private bool _detached;

    private static ScoreManager? _instance;

    /// <summary>The one queue of the run, built on first use.</summary>
    public static ScoreManager Instance => _instance ??= new ScoreManager();

    private ScoreManager()
    {
        _needUpdate = true;
        _lastScore = new EncryptedGameVariable(ENCRYPTTYPE.INT);
        _scoreEventFactor = new EncryptedGameVariable(ENCRYPTTYPE.FLOAT);
        PlatformDebugConsole.Print("Load credit queue");
        // The last run's snapshot comes back first (its pots stand in for the server's after a failed start
        // read, CreditSyncManager); the queued credits themselves are kept per user, not in the snapshot.
        OfflineCache.Instance.LoadOnce(Constants.OFF_LINE_ENCRYPT);
        _eventOffline = CreditQueueStore.Load(NetworkID.UserID);
        _countTimes = EconomyCipher.Encrypt(0);
        _countTickets = EconomyCipher.Encrypt(0L);
        NetworkCommunication.OnAddedCreditSucceed += OnAddedCreditSucceed;
        NetworkCommunication.OnAddedCreditFailed += OnAddedCreditFailed;
        NetworkCommunication.OnSendQueuedTicketsSucceed += OnSendQueuedTicketsSucceed;
        NetworkCommunication.OnSendQueuedTicketsFailed += OnSendQueuedTicketsFailed;
        ScoreEventFactor = -1f;
    }

    /// <summary>Stops listening to the facade (the queue of a run that ends).</summary>
    private void Detach()
    {
        if (_detached) return;
        _detached = true;
        NetworkCommunication.OnAddedCreditSucceed -= OnAddedCreditSucceed;
        NetworkCommunication.OnAddedCreditFailed -= OnAddedCreditFailed;
        NetworkCommunication.OnSendQueuedTicketsSucceed -= OnSendQueuedTicketsSucceed;
        NetworkCommunication.OnSendQueuedTicketsFailed -= OnSendQueuedTicketsFailed;
        if (_potSubscribed) NetworkCommunication.OnUpdatePot -= OnUpdatePot;
        _potSubscribed = false;
    }

    /// <summary>Drops the instance as a process end would (requests in flight are forgotten); the next use loads the stored queue (tests).</summary>
    internal static void ResetForTests()
    {
        _instance?.Detach();
        _instance = null;
        OnAddCreditDone = null;
    }

    // ------------------------------------------------------------------ keys and classification

    /// <summary>The event id, "|", and the first 8 characters of the play id.</summary>
    public static string EventKey(string eventId, string? playId)
    {
        playId ??= "";
        return eventId + "|" + (playId.Length > 8 ? playId[..8] : playId);
    }

    /// <summary>The event id of an event key: the text before its first "|".</summary>
    public static string ExtractEventIDFromEventKey(string eventKey)
    {
        var bar = eventKey.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? eventKey : eventKey[..bar];
    }

    /// <summary>Challenges and the events the facade classifies as special take no booster and add no lifetime points.</summary>
    public static bool IsSpecialEvent(string? eventId) =>
        !string.IsNullOrEmpty(eventId)
        && (eventId.Contains("-Challenge", StringComparison.Ordinal) || NetworkCommunication.GetSpecialEvent(eventId) != 0);

    /// <summary>The active booster's influence when the offline booster flag is set, else 1.</summary>
    public static int ActiveInfluence()
    {
        if (Settings.Store.GetInt(OfflineBoosterCacheKey, 0) == 0) return 1;
        var booster = BoosterManager.Instance.ActiveBooster;
        return booster is null || booster.Type == BoosterType.NONE ? 1 : Math.Max(1, booster.Influence);
    }

    /// <summary>Tickets per unit of an event; 1 when the table lacks it.</summary>
    internal static long TicketValue(string eventId) => TicketEvent.Events.TryGetValue(eventId, out var v) ? v : 1;

    /// <summary>
    /// A value written into a record: the record format has no escaping, so a value holding one of its
    /// separators ("|", "#", "&amp;") would change what the server reads. Such a value is refused where it enters.
    /// </summary>
    internal static bool IsRecordSafe(string? value) =>
        value is null || value.AsSpan().IndexOfAny('|', '#', '&') < 0;

    private static bool Refuse(params string?[] values)
    {
        foreach (var v in values)
        {
            if (IsRecordSafe(v)) continue;
            Log.Warn("A credit with a separator character in one of its names was refused.");
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ the signed-in user's queue

    /// <summary>
    /// The persisted queue follows the signed-in user: when the user id changes, the play events not
    /// yet submitted go to the previous user's queue (they were earned as that user), and the new
    /// user's own stored queue is loaded. Nothing of one user is ever sent as another.
    /// </summary>
    private CreditQueueRecord CurrentQueue()
    {
        var uid = NetworkID.UserID;
        if (_eventOffline.UserId == uid) return _eventOffline;
        var previous = _eventOffline;
        if (_eventOnline.Count > 0)
        {
            MovePlayEvents(previous);
            CreditQueueStore.Save(previous);
        }
        _submittedOnline.Clear();
        _pendingOneShots.Clear();
        _eventOffline = CreditQueueStore.Load(uid);
        return _eventOffline;
    }

    /// <summary>The persisted queue's events, by key (a copy).</summary>
    public IReadOnlyDictionary<string, ScoreEvent> PersistedEvents =>
        CurrentQueue().Items.ToDictionary(i => i.Key, i => i.Event, StringComparer.Ordinal);

    /// <summary>The play events of the current play, by key (a copy).</summary>
    public IReadOnlyDictionary<string, ScoreEvent> PlayEvents => new Dictionary<string, ScoreEvent>(_eventOnline, StringComparer.Ordinal);

    // ------------------------------------------------------------------ queueing

    public void QueueCredit(string eventId, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, null, score, playId, playTime, characterId, addFakeTickets, false, isSlot);

    public void QueueCredit(string gameId, string eventId, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(gameId, eventId, null, score, playId, playTime, characterId, addFakeTickets, false, isSlot);

    public void QueueCredit(string eventId, Vector2 position, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, [position], score, playId, playTime, characterId, addFakeTickets, false, isSlot);

    public void QueueCredit(string eventId, IReadOnlyList<Vector2>? positions, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, positions, score, playId, playTime, characterId, addFakeTickets, false, isSlot);

    public void DeQueueCredit(string eventId, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, null, score, playId, playTime, characterId, addFakeTickets, true, isSlot);

    public void DeQueueCredit(string gameId, string eventId, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(gameId, eventId, null, score, playId, playTime, characterId, addFakeTickets, true, isSlot);

    public void DeQueueCredit(string eventId, Vector2 position, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, [position], score, playId, playTime, characterId, addFakeTickets, true, isSlot);

    public void DeQueueCredit(string eventId, IReadOnlyList<Vector2>? positions, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueCredit(CreditHooks.CurrentGameId(), eventId, positions, score, playId, playTime, characterId, addFakeTickets, true, isSlot);

    public void QueueGameTickets(string eventId, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueGameTickets(eventId, (IReadOnlyList<Vector2>?)null, score, playId, playTime, characterId, addFakeTickets, isSlot);

    public void QueueGameTickets(string eventId, Vector2 position, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot) =>
        QueueGameTickets(eventId, [position], score, playId, playTime, characterId, addFakeTickets, isSlot);

    /// <summary>
    /// Game tickets of the current game. The connection is checked (the strip shows it), but a ticket
    /// earned while the server cannot be reached is recorded and shown like any other: the play is
    /// credited locally once at its end and booked once when the server answers.
    /// </summary>
    public void QueueGameTickets(string eventId, IReadOnlyList<Vector2>? positions, long score, string playId, long playTime, int characterId, bool addFakeTickets, bool isSlot)
    {
        if (CreditHooks.HidePlatformVisually()) return;
        var listener = NetworkListener.Instance;
        listener.CheckConnection();
        listener.AbleToConnectWithNetwork(true);
        QueueCredit(CreditHooks.CurrentGameId(), eventId, positions, score, playId, playTime, characterId, addFakeTickets, false, isSlot);
    }

    /// <summary>Adds <paramref name="credit"/> units of the current game's event, never shown.</summary>
    public void QueueCreditSlot(long credit, string eventId, long score, string playId, long playTime, int characterId, bool isSlot)
    {
        if (CreditHooks.HidePlatformVisually()) return;
        var gameId = CreditHooks.CurrentGameId();
        if (Refuse(gameId, eventId, playId)) return;
        SaveScoreEvent(credit, gameId, eventId, false, score, playId, playTime, characterId, isSlot);
    }

    /// <summary>Records one unit (or takes one back) and shows it when asked.</summary>
    public void QueueCredit(string gameId, string eventId, IReadOnlyList<Vector2>? positions, long score, string playId, long playTime,
        int characterId, bool addFakeTickets, bool isRemove, bool isSlot)
    {
        if (CreditHooks.HidePlatformVisually()) return;
        if (string.IsNullOrEmpty(eventId) || Refuse(gameId, eventId, playId)) return;
        SaveScoreEvent(isRemove ? -1 : 1, gameId ?? "", eventId, addFakeTickets, score, playId, playTime, characterId, isSlot);
        if (!addFakeTickets) return;

        var value = TicketValue(eventId);
        CreditHooks.PlayTicketSound();
        var n = (int)Math.Min((float)value, MaxFlyingTicket);
        if (positions is { Count: 1 } && n >= 2)
            positions = Enumerable.Repeat(positions[0], n).ToList();
        CreditHooks.ShowTickets(isRemove ? -value : value, positions, eventId.Contains("-Challenge", StringComparison.Ordinal));
    }

    /// <summary>
    /// Adds <paramref name="count"/> units to the play event of the key. Units whose booster influence
    /// is already applied (shown, slot and special units) and hidden ordinary units, whose influence is
    /// applied once when they move into the persisted queue, are kept apart under the key and the key
    /// with "|u", so each kind gets its influence exactly once.
    /// </summary>
    private void SaveScoreEvent(long count, string gameId, string eventId, bool addFakeTickets, long score, string? playId,
        long playTime, int characterId, bool isSlot)
    {
        playId ??= "";
        var tracker = GamePlayTracker.Instance;
        tracker.AddToCurrentEventsEarned(eventId);
        var special = IsSpecialEvent(eventId);
        var hasBooster = isSlot || addFakeTickets || special;
        var influence = hasBooster && addFakeTickets && !isSlot && !special ? ActiveInfluence() : 1;
        var key = EventKey(eventId, playId) + (hasBooster ? "" : "|u");
        _eventOnline.TryGetValue(key, out var previous);

        var quantity = (previous?.QuantityValue ?? 0) + influence * count;
        var slots = isSlot ? (previous?.SlotsValue ?? 0) + 1 : 0;
        var booster = tracker.GetBoosterID(gameId, eventId);
        _eventOnline[key] = new ScoreEvent
        {
            GameName = gameId,
            Quantity = EconomyCipher.Encrypt(quantity),
            Slots = EconomyCipher.Encrypt(slots),
            HasBooster = hasBooster,
            CharacterID = EconomyCipher.Encrypt(eventId.Contains("-Challenge", StringComparison.Ordinal) ? -1 : characterId),
            GameScore = EconomyCipher.Encrypt(score),
            GamePlayTime = EconomyCipher.Encrypt(playTime),
            GamePlayID = playId,
            BoosterID = string.IsNullOrEmpty(booster) || !IsRecordSafe(booster) ? null : EconomyCipher.Encrypt(booster),
            TimeStamp = ScoreEvent.NowStamp(),
        };
    }

    /// <summary>Tickets waiting among the play events of a game (all of its events when the event id is empty).</summary>
    public long GetQueuedScore(string gameId, string eventId)
    {
        long total = 0;
        foreach (var (key, e) in _submittedOnline.Concat(_eventOnline))
        {
            if (e.GameName != gameId) continue;
            var id = ExtractEventIDFromEventKey(key);
            if (!string.IsNullOrEmpty(eventId) && id != eventId) continue;
            total += e.QuantityValue * TicketValue(id);
        }
        return total;
    }

    /// <summary>The persisted queue holds at least one event.</summary>
    public bool HasQueuedEvents() => CurrentQueue().Items.Count > 0;

    public bool AreTicketsInTheQueue() =>
        EconomyCipher.DecryptInt(_countTimes) > 0 || (long)Math.Abs((float)EconomyCipher.DecryptLong(_countTickets)) != 0;

    public void SetCountTickets(long tickets) =>
        _countTickets = EconomyCipher.Encrypt(EconomyCipher.DecryptLong(_countTickets) + tickets);

    /// <summary>Forgets the play events of the current play that were not submitted (the player left the play).</summary>
    public void ResetQueueCredit()
    {
        _eventOnline.Clear();
        _submittedOnline.Clear();
    }

    public long LastScore
    {
        get => _lastScore.GetDecryptedInt();
        set => _lastScore.EncryptedVariable = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The score-to-ticket factor handed to mini-games; at least 1 or exactly -1 re-reads the server's saved value.</summary>
    public float ScoreEventFactor
    {
        get
        {
            var held = _scoreEventFactor.GetDecryptedFloat();
            if (held >= 1f || held == -1f)
            {
                _scoreEventFactor.EncryptedVariable = EconomyCipher.Text(GetSavedDBScoreEventFactor());
                held = _scoreEventFactor.GetDecryptedFloat();
            }
            return held;
        }
        set => _scoreEventFactor.EncryptedVariable = EconomyCipher.Text(Math.Min(value, 1f));
    }

    public void SetScoreEventFactorFromDB(float factor)
    {
        ScoreEventFactor = factor;
        Settings.Store.SetString(ScoreEventFactorKey, EconomyCipher.Encrypt(factor));
    }

    public float GetSavedDBScoreEventFactor()
    {
        var stored = Settings.Store.GetString(ScoreEventFactorKey, "");
        var value = stored.Length == 0 ? 1f : EconomyCipher.DecryptFloat(stored, 1f);
        return value > 0f ? Math.Min(value, 1f) : 1f;
    }

    /// <summary>Failure kind of the last credit request ("" on success, "invalidQueue", "failedStatus", "noInternet", ...).</summary>
    public string AddCreditFailureType { get; set; } = "";

    private static void RaiseAddCreditDone(bool answered, bool creditedLocally)
    {
        var handlers = OnAddCreditDone;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool, bool>)d)(answered, creditedLocally); }
            catch (Exception e) { Log.Exception(e, "credit cycle listener"); }
        }
    }
}
