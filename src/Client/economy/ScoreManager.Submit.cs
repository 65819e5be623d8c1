using System.Globalization;
using DIVevo;
using Engine;

namespace ORVEL;

// Sending the queue and settling the answers. Four roads lead to the server: the one-shot credit,
// the game-over submit, the persisted-queue submit and the silent send (CreditSyncManager). Each
// request carries its own set of records; a record rides one request at a time. An answer is
// matched to its own request, so one request's outcome never settles another's records. The result
// code is read as the server sent it:
//   success           - 200 with code 0: its records are confirmed and leave the queue;
//   refusal           - the server refused its records for good (200 with a positive code other than a
//                       bonus code, 200 with -1, 412 with 1). A request of several records is split in
//                       halves that are sent again at once, so one bad record costs only itself; a
//                       record refused alone leaves the queue and is not credited locally;
//   anything else     - the outcome is unknown (time-out, dropped connection, server error, a reply
//                       that cannot be read, any other code): the records stay, frozen, for a resend of
//                       the same bytes, and are credited locally once (add-credit roads, named player).
// A send and the requests a split makes of it form one cycle, which ends once, when its last request
// has settled; the cycle carries its own "raise the end-of-cycle event" state.
public sealed partial class ScoreManager
{
    internal enum Road { OneShot, GameOver, LastQueue, Silent }

    /// <summary>One send: the requests that carry its records (more than one after a split) and how it ends.</summary>
    internal sealed class Cycle
    {
        public required Road Road;
        public required REST Kind;
        /// <summary>The end of the cycle raises <see cref="OnAddCreditDone"/> (unless an ad-like or referral-like success ends it).</summary>
        public bool RaiseAtEnd;
        /// <summary>Requests of the cycle not yet settled.</summary>
        public int Open;
        public bool Succeeded;
        public bool CreditedLocally;
        /// <summary>The request name the cycle ends with when a part succeeded ("combo" once split).</summary>
        public string? Name;
        public Action<string>? Done;
    }

    /// <summary>One request in flight and the records it carries.</summary>
    internal sealed class InFlight
    {
        public required Cycle Cycle;
        public required CreditQueueRecord Queue;
        public required List<QueuedCredit> Items;
        public NetworkRequest? Request;
        public bool Answered;
        public REST Kind => Cycle.Kind;
        public Road Road => Cycle.Road;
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

    /// <summary>Requests in flight (all roads); requests that ended without an answer are released first.</summary>
    internal int RequestsInFlight
    {
        get
        {
            SweepSilentlyEnded();
            return _inFlight.Count;
        }
    }

    private bool InFlightNow(QueuedCredit item) => _inFlight.Any(f => !f.Answered && f.Items.Contains(item));

    /// <summary>Records of the queue that no request carries at the moment.</summary>
    private List<QueuedCredit> IdleItems(CreditQueueRecord queue)
    {
        SweepSilentlyEnded();
        return queue.Items.Where(i => !InFlightNow(i)).ToList();
    }

    /// <summary>The player's name is known (present, and not the placeholder "no name").</summary>
    internal static bool HasName()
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
    public void AddCredit(string gameName, string eventId, long number, int slots)
    {
        if (string.IsNullOrEmpty(eventId) || Refuse(gameName, eventId)) return;
        var tracker = GamePlayTracker.Instance;
        _creditData = new CreditCallBackData
        {
            GameId = gameName ?? "",
            EventId = eventId,
            Number = number,
            Slots = slots,
            CharacterID = -1,
            GamePlayID = GamePlayTracker.GenerateRandomGamePlayID(),
            BoosterID = "",
            TimeStamp = GamePlayTracker.GenerateCurrentTimeStamp(),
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
        var number = data.Number;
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
        StartRequest(NewCycle(Road.OneShot, REST.ADD_CREDIT, _needUpdate, null), queue, items);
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
        StartRequest(NewCycle(Road.GameOver, REST.ADD_CREDIT, _needUpdate, null), queue, items);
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
        // On the first play of a start the name comes with the start data, after the lobby's send: the
        // queue then goes silently once it is known.
        if (!HasName() && Constants.IS_FIRST_PLAY && HasQueuedEvents()) CreditSyncManager.Instance.SendOnceNamed();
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
            StartRequest(NewCycle(Road.LastQueue, REST.ADD_CREDIT, _needUpdate, null), queue, items);
            return;
        }
        RaiseAddCreditDone(false, false);
    }

    // ------------------------------------------------------------------ silent send (CreditSyncManager)

    /// <summary>The records a silent send would carry now (play events moved first), or none.</summary>
    internal bool HasIdleRecords()
    {
        var queue = CurrentQueue();
        return _eventOnline.Count > 0 || IdleItems(queue).Count > 0;
    }

    /// <summary>Sends the waiting records through the queued-tickets call; false when there was nothing to send.</summary>
    internal bool StartSilentSend(Action<string> done)
    {
        var queue = CurrentQueue();
        if (MovePlayEvents(queue).Count > 0) CreditQueueStore.Save(queue);
        var items = IdleItems(queue);
        if (items.Count == 0) return false;
        StartRequest(NewCycle(Road.Silent, REST.SEND_QUEUED_TICKETS, false, done), queue, items);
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

    private static Cycle NewCycle(Road road, REST kind, bool raiseAtEnd, Action<string>? done) =>
        new() { Road = road, Kind = kind, RaiseAtEnd = raiseAtEnd, Done = done };

    private void UpdateCreditCount() => _creditCount = _inFlight.Count(f => f.Kind == REST.ADD_CREDIT);

    private void StartRequest(Cycle cycle, CreditQueueRecord queue, List<QueuedCredit> items)
    {
        SweepSilentlyEnded();
        FreezeRecords(queue, items);
        CreditQueueStore.Save(queue); // the records are on disk before the request leaves
        var text = JoinRecords(items);
        var kind = cycle.Kind;
        var flight = new InFlight { Cycle = cycle, Queue = queue, Items = items };
        cycle.Open++;
        foreach (var item in items) TrackSentEventKey(item.Key);
        _inFlight.Add(flight);
        UpdateCreditCount();

        var facade = NetworkCommunication.Instance;
        var before = facade.LastRequest;
        var outer = _sending;
        _sending = flight;
        try
        {
            if (kind == REST.ADD_CREDIT) facade.AddCredit(text);
            else facade.SendCreditsInQueue(text);
        }
        finally
        {
            _sending = outer;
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
            if (cycle.Road is Road.OneShot) CreditHooks.UpdateTicketOnly(true);
            return;
        }
        Settle(flight, false, ""); // nothing left: an outcome never comes
    }

    /// <summary>
    /// A request that ended without any answer event (a session expiry takes its outcome, and the facade
    /// ignores successes until the data is reset) frees its records, so the next send carries them; its
    /// cycle ends without an end-of-cycle event. An answer is reported in the same call that ends the
    /// request, so a request that has ended and is not being answered now will never be answered.
    /// </summary>
    private void SweepSilentlyEnded()
    {
        foreach (var f in _inFlight.ToArray())
        {
            if (f.Answered || f.Request is not { IsFinished: true } || ReferenceEquals(f, _answering)) continue;
            f.Answered = true;
            _inFlight.Remove(f);
            UpdateCreditCount();
            if (--f.Cycle.Open == 0 && f.Cycle.Road == Road.Silent) EndCycle(f.Cycle);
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

    /// <summary>
    /// True when the server refused the request's records for good, read from the code as the server
    /// sent it: HTTP 200 with a positive code (for an add-credit call not a bonus code, which keeps the
    /// records), HTTP 200 with -1 or 412 with 1 (the queue is invalid). A reply without a readable code,
    /// and every other code, leaves the outcome unknown: the records stay for a resend.
    /// </summary>
    internal static bool Refused(REST kind, int status, int? serverCode) => (status, serverCode) switch
    {
        (_, null) => false,
        (200, > 0 and var code) => kind == REST.SEND_QUEUED_TICKETS || code is not (7 or 8 or 9),
        (200, -1) or (412, 1) => true,
        _ => false,
    };

    private static bool Refused(InFlight flight) =>
        flight.Request is { } r && Refused(flight.Kind, r.StatusCode, r.ServerCode);

    private void Settle(InFlight? flight, bool success, string name)
    {
        if (flight is null || flight.Answered) return; // another caller's credit call
        flight.Answered = true;
        _inFlight.Remove(flight);
        UpdateCreditCount();
        var cycle = flight.Cycle;
        var queue = flight.Queue;
        if (success)
        {
            queue.Items.RemoveAll(flight.Items.Contains);
            foreach (var item in flight.Items) _sentKeyEvents.Remove(item.Key);
            cycle.Succeeded = true;
            cycle.Name ??= name;
            SyncOfflineBooster();
        }
        else if (Refused(flight))
        {
            if (flight.Items.Count > 1 && CanResend(queue))
            {
                // One bad record refuses the whole batch: the halves go again at once (the same bytes),
                // until each refused record stands alone.
                Log.Warn($"The server refused a batch of {flight.Items.Count} credit records; its halves are sent again.");
                cycle.Name = "combo";
                var half = flight.Items.Count / 2;
                StartRequest(cycle, queue, flight.Items.GetRange(0, half));
                StartRequest(cycle, queue, flight.Items.GetRange(half, flight.Items.Count - half));
            }
            else if (flight.Items.Count == 1 || CanResend(queue))
            {
                Log.Warn($"The server refused {flight.Items.Count} credit record(s); they are dropped.");
                queue.Items.RemoveAll(flight.Items.Contains);
                foreach (var item in flight.Items) _sentKeyEvents.Remove(item.Key);
            }
            // Otherwise the batch's user has signed out: its records wait for that user to split them.
        }
        else if (cycle.Road != Road.Silent && HasName() && ReferenceEquals(queue, _eventOffline))
        {
            CreditLocally(queue, flight.Items);
            cycle.CreditedLocally = true;
        }
        CreditQueueStore.Save(queue);
        if (--cycle.Open > 0) return;
        EndCycle(cycle);
    }

    /// <summary>The queue's records can be sent now: it is the signed-in user's own.</summary>
    private bool CanResend(CreditQueueRecord queue) => ReferenceEquals(queue, _eventOffline) && queue.UserId == NetworkID.UserID;

    private void EndCycle(Cycle cycle)
    {
        var name = cycle.Succeeded ? cycle.Name ?? "" : "";
        if (cycle.Road == Road.Silent)
        {
            try { cycle.Done?.Invoke(name); }
            catch (Exception e) { Log.Exception(e, "silent credit send"); }
        }
        else
        {
            DoneAddedCredit(name, cycle.CreditedLocally, cycle.RaiseAtEnd);
        }
        try { CreditSyncManager.Existing?.CreditRequestEnded(); }
        catch (Exception e) { Log.Exception(e, "deferred silent credit send"); }
    }

    /// <summary>
    /// The end of an add-credit cycle. An ad-like or referral-like success raises no end-of-cycle event
    /// and clears the flag later one-shot and persisted-queue sends start with; every other cycle raises
    /// it as its own send decided when it started.
    /// </summary>
    private void DoneAddedCredit(string name, bool creditedLocally, bool raise)
    {
        if (name.Length > 0)
        {
            if (IsNamed(name, "AdMediation") || IsNamed(name, "DailyDeal") || IsNamed(name, "Rewards"))
            {
                _needUpdate = false;
                raise = false;
                CreditHooks.UpdateTicketOnly(!CreditHooks.IsSlotGame());
            }
            else if (IsNamed(name, "Referral"))
            {
                _needUpdate = false;
                raise = false;
            }
        }
        else
        {
            PlatformDebugConsole.Print(" AddCreditFailureType " + AddCreditFailureType);
        }
        PlatformDebugConsole.Print("DoneAddedCredit gameName = " + name);
        _submittedOnline.Clear();
        if (raise) RaiseAddCreditDone(true, creditedLocally);
    }

    private static bool IsNamed(string name, string game) =>
        name == game || (name.Contains('#', StringComparison.Ordinal) && name.Contains(game, StringComparison.Ordinal));

    /// <summary>
    /// A booster activated while offline is activated on the server too, once per activation, at the
    /// first credit the server accepts (the server is reachable then), while it is still the active
    /// booster. A booster the server granted is never sent back to it.
    /// </summary>
    private static void SyncOfflineBooster()
    {
        var store = Engine.Settings.Settings.Store;
        var kind = store.GetInt(BoosterManager.OfflineActivationKey, 0);
        if (kind == 0) return;
        store.DeleteKey(BoosterManager.OfflineActivationKey);
        var active = BoosterManager.Instance.ActiveBooster;
        if (active is null || (int)active.Type != kind) return; // it has ended or another took its place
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
