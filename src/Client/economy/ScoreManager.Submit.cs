using System.Globalization;
using DIVevo;
using Engine;

namespace ORVEL;

// Sending the queue and settling the answers. Four roads lead to the server: the one-shot credit,
// the game-over submit, the persisted-queue submit and the silent send (CreditSyncManager). Each
// request carries its own set of records; a record rides one request at a time. An answer is
// matched to its own request, so one request's outcome never settles another's records:
//   success           - its records are confirmed and leave the queue;
//   refusal           - the server refused its records (200 with a non-zero code, 412 code 1): they
//                       leave the queue and are not credited locally;
//   anything else     - the outcome is unknown (time-out, dropped connection, server error): the
//                       records stay, frozen, for a resend of the same bytes, and are credited locally
//                       once (add-credit roads, player with a name).
public sealed partial class ScoreManager
{
    internal enum Road { OneShot, GameOver, LastQueue, Silent }

    /// <summary>One request in flight and the records it carries.</summary>
    internal sealed class InFlight
    {
        public required Road Road;
        public required REST Kind;
        public required CreditQueueRecord Queue;
        public required List<QueuedCredit> Items;
        public NetworkRequest? Request;
        public bool Answered;
        public int FinishedSeenFrame = -1;
        public Action<string>? Done;
    }

    private readonly List<InFlight> _inFlight = [];
    private InFlight? _sending;
    private readonly List<QueuedCredit> _pendingOneShots = [];
    private readonly List<(Action Run, Action? Failed)> _potWaiters = [];
    private bool _potSubscribed;
    private bool _submitHasPlayEvents;
    private CreditCallBackData? _creditData;

    /// <summary>The last one-shot credit asked for.</summary>
    public CreditCallBackData? LastCreditData => _creditData;

    /// <summary>Add-credit requests in flight.</summary>
    public int CreditCount => _creditCount;

    /// <summary>Requests in flight (all roads).</summary>
    internal int RequestsInFlight => _inFlight.Count;

    private bool InFlightNow(QueuedCredit item) => _inFlight.Any(f => !f.Answered && f.Items.Contains(item));

    /// <summary>Records of the queue that no request carries at the moment.</summary>
    private List<QueuedCredit> IdleItems(CreditQueueRecord queue) => queue.Items.Where(i => !InFlightNow(i)).ToList();

    private static bool HasName()
    {
        var name = PlayerProfile.Name;
        return !string.IsNullOrEmpty(name) && !name.Contains("no name", StringComparison.Ordinal);
    }

    // ------------------------------------------------------------------ waiting for the pot

    /// <summary>
    /// True when the current pot is known. Otherwise the continuation waits for the pot answer (every
    /// waiting continuation runs; none replaces another) and the active pots are asked for; without a
    /// player name nothing is sent.
    /// </summary>
    public bool IsPotAvailable(Action continuation) => IsPotAvailable(continuation, null);

    private bool IsPotAvailable(Action continuation, Action? failed)
    {
        if (HasName())
        {
            if (!string.IsNullOrEmpty(Pots.Instance.CurrentPot.PotId)) return true;
            if (!_potWaiters.Any(w => w.Run == continuation)) _potWaiters.Add((continuation, failed));
            if (!_potSubscribed)
            {
                NetworkCommunication.OnUpdatePot += OnUpdatePot;
                _potSubscribed = true;
                NetworkCommunication.Instance.GetActivePots();
            }
            return false;
        }
        if (Constants.IS_FIRST_PLAY) return false;
        NetworkCommunication.Instance.GetUserStart();
        NetServices.Dialogs.Open(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, "err_request"));
        return false;
    }

    public void OnUpdatePot(bool success)
    {
        NetworkCommunication.OnUpdatePot -= OnUpdatePot;
        _potSubscribed = false;
        var waiters = _potWaiters.ToArray();
        _potWaiters.Clear();
        if (!success) NetServices.Dialogs.Open(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, "err_request"));
        foreach (var (run, failed) in waiters)
        {
            try
            {
                if (success) run();
                else failed?.Invoke();
            }
            catch (Exception e) { Log.Exception(e, "credit send after the pot answer"); }
        }
    }

    // ------------------------------------------------------------------ one-shot credit

    /// <summary>
    /// A one-shot credit (video, daily bonus, offer reward, reward message): recorded in the persisted
    /// queue and credited to the balance at once, then sent once the pot is known. A record, like every
    /// other, stays queued until the server answers for it.
    /// </summary>
    public void AddCredit(string gameName, string eventId, int number, int slots)
    {
        if (string.IsNullOrEmpty(eventId) || Refuse(gameName, eventId)) return;
        var tracker = GamePlayTracker.Instance;
        _creditData = new CreditCallBackData
        {
            GameId = gameName ?? "", EventId = eventId, Number = number, Slots = slots, CharacterID = -1,
            GamePlayID = GamePlayTracker.GenerateRandomGamePlayID(), BoosterID = "", TimeStamp = GamePlayTracker.GenerateCurrentTimeStamp(),
        };
        var queue = CurrentQueue();
        var item = AddSpecialEvent(queue, number, _creditData.GameId, eventId, _creditData.GamePlayID, _creditData.TimeStamp);
        if (item is null) return;
        if (slots > 0) item.Event.Slots = EconomyCipher.Encrypt((long)slots);
        PreCredit(_creditData);
        item.Credited = true;
        CreditQueueStore.Save(queue);
        CreditHooks.SaveSnapshot();
        CreditHooks.UpdateTicketOnly(true);
        _pendingOneShots.Add(item);
        if (IsPotAvailable(AddCreditPrivate)) AddCreditPrivate();
    }

    /// <summary>The one-shot's tickets, by game name, into the profile.</summary>
    private static void PreCredit(CreditCallBackData data)
    {
        var current = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        var lifetime = EconomyCipher.DecryptLong(PlayerProfile.LifeTimePoints);
        if (!CreditHooks.CheckTicketSync(current, lifetime)) (current, lifetime) = CreditHooks.SnapshotBalances();
        var inTable = TicketEvent.Events.TryGetValue(data.EventId, out var value);
        long number = data.Number;
        long tickets;
        var addLifetime = false;
        switch (data.GameId)
        {
            case "AdMediation" or "DailyDeal" when inTable: tickets = value * number; break;
            case "DailyDeal": tickets = number * 50; break;
            case "AdMediation": tickets = number; break;
            case "Referral": tickets = number * Constants.INVITE_TICKET_AMOUNT; break;
            default:
                tickets = inTable ? value * number : number;
                addLifetime = !IsSpecialEvent(data.EventId);
                break;
        }
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(current + tickets);
        if (addLifetime) PlayerProfile.LifeTimePoints = EconomyCipher.Encrypt(lifetime + tickets);
    }

    /// <summary>Sends the waiting one-shot credits, with the rest of the queue outside the draw window (alone inside it).</summary>
    private void AddCreditPrivate()
    {
        var queue = CurrentQueue();
        var own = _pendingOneShots.Where(i => queue.Items.Contains(i) && !InFlightNow(i)).ToList();
        _pendingOneShots.Clear();
        if (own.Count == 0) return;
        var items = CreditHooks.SkipTransactions() ? own : own.Concat(IdleItems(queue).Except(own)).ToList();
        StartRequest(Road.OneShot, REST.ADD_CREDIT, queue, items, null);
    }

    // ------------------------------------------------------------------ game-over submit

    /// <summary>
    /// The game-over submit: the play's events move into the persisted queue at once (so nothing of the
    /// play depends on the answers to come), then the queue is sent once the pot is known.
    /// </summary>
    public void SubmitQueue()
    {
        var queue = CurrentQueue();
        _submitHasPlayEvents = MovePlayEvents(queue).Count > 0;
        CreditQueueStore.Save(queue);
        if (!HasName())
        {
            // No name, no send: the events stay queued for a later send and the cycle ends now.
            NotSent(queue);
            return;
        }
        if (IsPotAvailable(SubmitQueuePrivate, () => NotSent(CurrentQueue()))) SubmitQueuePrivate();
    }

    private void SubmitQueuePrivate()
    {
        var queue = CurrentQueue();
        if (!NetworkCommunication.Instance.registered)
        {
            NotSent(queue);
            return;
        }
        var gameOverOffline = NetServices.Shell.CurrentPanel == NetPanel.GAMEOVER && !NetworkListener.Instance.AbleToConnectWithNetwork(false);
        var items = IdleItems(queue);
        if (!_submitHasPlayEvents || gameOverOffline || items.Count == 0)
        {
            _needUpdate = false;
            NotSent(queue);
            return;
        }
        _needUpdate = CheckingCreditForSending();
        if (!_needUpdate)
        {
            NotSent(queue);
            return;
        }
        StartRequest(Road.GameOver, REST.ADD_CREDIT, queue, items, null);
    }

    /// <summary>A game-over submit that sent nothing: the waiting records are credited locally (player with a name).</summary>
    private void NotSent(CreditQueueRecord queue)
    {
        if (HasName()) CreditLocally(queue, IdleItems(queue));
        _submittedOnline.Clear();
        RaiseAddCreditDone(false, false);
    }

    // ------------------------------------------------------------------ persisted-queue submit

    public void SubmitLastQueue(bool ignoreSkip)
    {
        _ignoreSkip = ignoreSkip;
        if (IsPotAvailable(SubmitLastQueuePrivate)) SubmitLastQueuePrivate();
    }

    private void SubmitLastQueuePrivate()
    {
        if (!NetworkCommunication.Instance.registered) return;
        if (_ignoreSkip) _ignoreSkip = !CreditHooks.SkipTransactions();
        var queue = CurrentQueue();
        var items = IdleItems(queue);
        if (items.Count > 0 && (_ignoreSkip || CheckingCreditForSending()) && CreditHooks.AdsLoaded())
        {
            StartRequest(Road.LastQueue, REST.ADD_CREDIT, queue, items, null);
            return;
        }
        RaiseAddCreditDone(false, false);
    }

    // ------------------------------------------------------------------ silent send (CreditSyncManager)

    /// <summary>The records a silent send would carry now (play events moved first), or none.</summary>
    internal bool HasIdleRecords()
    {
        var queue = CurrentQueue();
        return _eventOnline.Count > 0 || queue.Items.Any(i => !InFlightNow(i));
    }

    /// <summary>Sends the waiting records through the queued-tickets call; false when there was nothing to send.</summary>
    internal bool StartSilentSend(Action<string> done)
    {
        var queue = CurrentQueue();
        if (MovePlayEvents(queue).Count > 0) CreditQueueStore.Save(queue);
        var items = IdleItems(queue);
        if (items.Count == 0) return false;
        StartRequest(Road.Silent, REST.SEND_QUEUED_TICKETS, queue, items, done);
        return true;
    }

    // ------------------------------------------------------------------ send gate

    /// <summary>The send gate of queued credits: closed inside the draw window, else the call and ticket throttle.</summary>
    public bool CheckingCreditForSending()
    {
        if (CreditHooks.SkipTransactions()) return false;
        var n = EconomyCipher.DecryptInt(_countTimes) + 1;
        var limit = CreditHooks.IsSlotGame() ? MAX_SLOT_TIMES : MAX_TIMES;
        if (n >= limit)
        {
            _countTimes = EconomyCipher.Encrypt(0);
            return true;
        }
        var t = (long)Math.Abs((float)EconomyCipher.DecryptLong(_countTickets));
        var threshold = BoosterManager.Instance.Influence >= 2 ? 100 : MAX_CREDIT;
        if (-threshold < t && t < threshold)
        {
            _countTimes = EconomyCipher.Encrypt(n);
            return false;
        }
        _countTickets = EconomyCipher.Encrypt(0L);
        _countTimes = EconomyCipher.Encrypt(0);
        return true;
    }

    // ------------------------------------------------------------------ the request

    private void StartRequest(Road road, REST kind, CreditQueueRecord queue, List<QueuedCredit> items, Action<string>? done)
    {
        SweepSilentlyEnded();
        FreezeRecords(queue, items);
        CreditQueueStore.Save(queue); // the records are on disk before the request leaves
        var text = JoinRecords(items);
        var flight = new InFlight { Road = road, Kind = kind, Queue = queue, Items = items, Done = done };
        foreach (var item in items) TrackSentEventKey(item.Key);
        _inFlight.Add(flight);
        if (kind == REST.ADD_CREDIT) _creditCount = _inFlight.Count(f => f.Kind == REST.ADD_CREDIT);

        var facade = NetworkCommunication.Instance;
        var before = facade.LastRequest;
        _sending = flight;
        try
        {
            if (kind == REST.ADD_CREDIT) facade.AddCredit(text);
            else facade.SendCreditsInQueue(text);
        }
        finally
        {
            _sending = null;
        }
        if (flight.Answered) return;
        var request = facade.LastRequest;
        if (request is not null && !ReferenceEquals(request, before) && request.Kind == kind)
        {
            flight.Request = request;
            // The answer names its own request: a request that ended without an answer event (an expired
            // session) must never be settled by the answer of another call of the same kind.
            var succeed = request.OnCallSucceed;
            var fail = request.OnCallFailed;
            request.OnCallSucceed = (k, payload) => Answering(flight, () => succeed?.Invoke(k, payload));
            request.OnCallFailed = (k, connection) => Answering(flight, () => fail?.Invoke(k, connection));
            if (road is Road.OneShot) CreditHooks.UpdateTicketOnly(true);
            return;
        }
        Settle(flight, false, ""); // nothing left: an outcome never comes
    }

    /// <summary>A request that ended without any answer event (a session expiry takes its outcome) frees its records a frame later.</summary>
    private void SweepSilentlyEnded()
    {
        var frame = World.HasCurrent ? Time.FrameCount : 0;
        foreach (var f in _inFlight.ToArray())
        {
            if (f.Answered || f.Request is not { IsFinished: true }) continue;
            if (f.FinishedSeenFrame < 0) { f.FinishedSeenFrame = frame; continue; }
            if (f.FinishedSeenFrame == frame) continue;
            f.Answered = true;
            _inFlight.Remove(f);
            if (f.Kind == REST.ADD_CREDIT) _creditCount = _inFlight.Count(x => x.Kind == REST.ADD_CREDIT);
        }
    }

    private InFlight? _answering;

    private void Answering(InFlight flight, Action report)
    {
        var outer = _answering;
        _answering = flight;
        try { report(); }
        finally { _answering = outer; }
    }

    /// <summary>The request of this kind whose answer is being reported, or null when the answer is another caller's.</summary>
    private InFlight? AnsweringRequest(REST kind)
    {
        if (_answering is { Answered: false } a && a.Kind == kind) return a;
        if (_sending is { Answered: false } s && s.Kind == kind) return s;
        return null;
    }

    public void OnAddedCreditSucceed(string gameName) => Settle(AnsweringRequest(REST.ADD_CREDIT), true, gameName ?? "");

    public void OnAddedCreditFailed() => Settle(AnsweringRequest(REST.ADD_CREDIT), false, "");

    private void OnSendQueuedTicketsSucceed(string gameName) => Settle(AnsweringRequest(REST.SEND_QUEUED_TICKETS), true, gameName ?? "");

    private void OnSendQueuedTicketsFailed() => Settle(AnsweringRequest(REST.SEND_QUEUED_TICKETS), false, "");

    /// <summary>True when the request's records were refused by the server (they are not booked and never will be).</summary>
    private static bool Refused(NetworkRequest? request) =>
        request is not null && ((request.StatusCode == 200 && request.ResponseCode > 0)
                                || (request.StatusCode == 412 && request.ResponseCode == 1));

    private void Settle(InFlight? flight, bool success, string name)
    {
        if (flight is null || flight.Answered) return; // another caller's credit call
        flight.Answered = true;
        _inFlight.Remove(flight);
        if (flight.Kind == REST.ADD_CREDIT) _creditCount = _inFlight.Count(f => f.Kind == REST.ADD_CREDIT);
        var queue = flight.Queue;
        var creditedLocally = false;
        if (success)
        {
            queue.Items.RemoveAll(flight.Items.Contains);
            foreach (var item in flight.Items) _sentKeyEvents.Remove(item.Key);
            SyncOfflineBooster();
        }
        else if (Refused(flight.Request))
        {
            Log.Warn($"The server refused {flight.Items.Count} credit record(s); they are dropped.");
            queue.Items.RemoveAll(flight.Items.Contains);
            foreach (var item in flight.Items) _sentKeyEvents.Remove(item.Key);
        }
        else if (flight.Road != Road.Silent && HasName() && ReferenceEquals(queue, _eventOffline))
        {
            CreditLocally(queue, flight.Items);
            creditedLocally = true;
        }
        CreditQueueStore.Save(queue);

        if (flight.Road == Road.Silent)
        {
            try { flight.Done?.Invoke(success ? name : ""); }
            catch (Exception e) { Log.Exception(e, "silent credit send"); }
        }
        else
        {
            DoneAddedCredit(success ? name : "", creditedLocally);
        }
        try { CreditSyncManager.Existing?.CreditRequestEnded(); }
        catch (Exception e) { Log.Exception(e, "deferred silent credit send"); }
    }

    /// <summary>The end of an add-credit cycle.</summary>
    private void DoneAddedCredit(string name, bool creditedLocally)
    {
        if (name.Length > 0)
        {
            if (IsNamed(name, "AdMediation") || IsNamed(name, "DailyDeal") || IsNamed(name, "Rewards"))
            {
                _needUpdate = false;
                CreditHooks.UpdateTicketOnly(!CreditHooks.IsSlotGame());
            }
            else if (IsNamed(name, "Referral"))
            {
                _needUpdate = false;
            }
        }
        else
        {
            PlatformDebugConsole.Print(" AddCreditFailureType " + AddCreditFailureType);
        }
        PlatformDebugConsole.Print("DoneAddedCredit gameName = " + name);
        _submittedOnline.Clear();
        if (_needUpdate) RaiseAddCreditDone(true, creditedLocally);
    }

    private static bool IsNamed(string name, string game) =>
        name == game || (name.Contains('#', StringComparison.Ordinal) && name.Contains(game, StringComparison.Ordinal));

    /// <summary>Settings key of the booster kind an offline activation was last handed to the server for.</summary>
    public const string OfflineBoosterSyncedKey = "GransolOfflineBoosterSynced";

    /// <summary>
    /// A booster activated while offline is activated on the server too, once, at the first credit the
    /// server accepts (the server is reachable then), while it is still the active booster.
    /// </summary>
    private static void SyncOfflineBooster()
    {
        var store = Engine.Settings.Settings.Store;
        var kind = store.GetInt(OfflineBoosterCacheKey, 0);
        if (kind == 0 || store.GetInt(OfflineBoosterSyncedKey, 0) == kind) return;
        var active = BoosterManager.Instance.ActiveBooster;
        if (active is null || (int)active.Type != kind) return;
        store.SetInt(OfflineBoosterSyncedKey, kind);
        NetworkCommunication.Instance.AddAndActivateBooster(active.Type);
    }

    // ------------------------------------------------------------------ local crediting

    /// <summary>
    /// Credits to the balance, once, every record of the list that is not yet in it: its units times the
    /// event's tickets; lifetime points for ordinary events ("slot_winning_losing" adds 1).
    /// </summary>
    private void CreditLocally(CreditQueueRecord queue, IEnumerable<QueuedCredit> items)
    {
        long current = 0, lifetime = 0;
        foreach (var item in items)
        {
            if (item.Credited) continue;
            item.Credited = true;
            var eventId = ExtractEventIDFromEventKey(item.Key);
            var t = item.Event.QuantityValue * TicketValue(eventId);
            current += t;
            if (eventId == "slot_winning_losing") lifetime += 1;
            else if (!IsSpecialEvent(eventId)) lifetime += t;
        }
        CreditQueueStore.Save(queue);
        if (current == 0 && lifetime == 0) return;
        PlatformDebugConsole.Print("OfflineCredit() awarding tickets in the amount of " + current.ToString(CultureInfo.InvariantCulture));
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(EconomyCipher.DecryptLong(PlayerProfile.DrawPoints) + current);
        PlayerProfile.LifeTimePoints = EconomyCipher.Encrypt(EconomyCipher.DecryptLong(PlayerProfile.LifeTimePoints) + lifetime);
        CreditHooks.SaveSnapshot();
    }

    /// <summary>Moves the play events into the persisted queue and credits locally every waiting record not yet in the balance.</summary>
    public void OfflineCredit()
    {
        var queue = CurrentQueue();
        MovePlayEvents(queue);
        CreditLocally(queue, IdleItems(queue));
    }

    /// <summary>Empties the signed-in user's persisted queue (records in flight still settle with their answer).</summary>
    public void ClearQueue()
    {
        var queue = CurrentQueue();
        queue.Items.Clear();
        CreditQueueStore.Save(queue);
    }
}
