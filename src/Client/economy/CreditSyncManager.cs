using DIVevo;
using Engine;

namespace ORVEL;

/// <summary>
/// The silent sender of the persisted credit queue (on resume, at game selection, before a bank
/// deposit), and the comparison of the server's ticket count with the device's. Lives on a persistent
/// object; shows no dialog. At most one queued-tickets call is in flight; the records it carries are
/// settled by the credit queue, which matches the answer to this call.
/// </summary>
public sealed class CreditSyncManager : Component
{
    static CreditSyncManager() => StaticState.Register(typeof(CreditSyncManager));

    private static CreditSyncManager? _instance;

    private Action? _potCallback;
    private Action? _successAddCreditQueueCallback;
    private Action? _failedAddCreditQueueCallback;
    private bool _requestInProgress;
    private bool _sendWhenFree;
    private long _lastRecordCurrentTickets = -1;
    private bool _frontendMoreTicketsThanBE;
    private bool _backendMoreTicketsThanFE;
    private bool _lastAddCreditCallWasSuccessful;
    private bool _potSubscribed;
    private bool _sendOnceNamed;

    /// <summary>The loaded sender, else a new persistent object "CreditSyncManager" carrying one.</summary>
    public static CreditSyncManager Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            var found = FindObjectsByType<CreditSyncManager>(includeInactive: true);
            if (found.Length > 0) return _instance = found[0];
            var go = new GameObject("CreditSyncManager");
            return _instance = go.AddComponent<CreditSyncManager>();
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDisable()
    {
        if (_potSubscribed) NetworkCommunication.OnUpdatePot -= OnUpdatePot;
        _potSubscribed = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public bool RequestInProgress => _requestInProgress;

    /// <summary>The loaded sender, or null (never creates one).</summary>
    internal static CreditSyncManager? Existing => IsAlive(_instance) ? _instance : null;

    /// <summary>False when the persisted queue is empty; otherwise a silent send is started (or arranged) and true.</summary>
    public bool CheckAndTryToSendQueue(Action? success, Action? fail)
    {
        if (!ScoreManager.Instance.HasQueuedEvents()) return false;
        SendEventQueue(success, fail);
        return true;
    }

    public bool TicketsInTheQueue() => ScoreManager.Instance.HasQueuedEvents();

    /// <summary>
    /// Sends the persisted queue silently. Returns without anything else when the network is not
    /// reachable or the queue is empty; while a call is in flight, or while every waiting record rides
    /// another request, the send is made when that ends, and the stored actions run with its outcome.
    /// </summary>
    public void SendEventQueue(Action? success, Action? fail)
    {
        _successAddCreditQueueCallback = success;
        _failedAddCreditQueueCallback = fail;
        if (!NetworkListener.Instance.AbleToConnectWithNetwork(false)) return;
        var queue = ScoreManager.Instance;
        if (!queue.HasQueuedEvents()) return;
        if (_requestInProgress) return;
        if (!ScoreManager.HasName())
        {
            // The player's start data has not arrived yet (it comes after the lobby opens): send once it has.
            _sendOnceNamed = true;
            return;
        }
        if (IsPotAvailable(SubmitQueueSilently)) SubmitQueueSilently();
    }

    /// <summary>
    /// A send of the persisted queue was refused because the player's name was not known yet: it is made
    /// silently once the name is known, while the lobby is current and not on the game-over panel (a play
    /// started meanwhile carries the queue with its own game-over submit).
    /// </summary>
    internal void SendOnceNamed() => _sendOnceNamed = true;

    protected override void Update()
    {
        if (!_sendOnceNamed || !ScoreManager.HasName()) return;
        var shell = NetServices.Shell;
        if (!shell.IsLobbyScene || shell.CurrentPanel == NetPanel.GAMEOVER) return;
        _sendOnceNamed = false;
        SendEventQueue(_successAddCreditQueueCallback, _failedAddCreditQueueCallback);
    }

    /// <summary>True when the pot is known; otherwise waits for the pot answer without any dialog.</summary>
    public bool IsPotAvailable(Action continuation)
    {
        if (!ScoreManager.HasName()) return false;
        if (!string.IsNullOrEmpty(Pots.Instance.CurrentPot.PotId))
        {
            _potCallback = null;
            return true;
        }
        _potCallback = continuation;
        if (!_potSubscribed)
        {
            NetworkCommunication.OnUpdatePot += OnUpdatePot;
            _potSubscribed = true;
        }
        NetworkCommunication.Instance.GetActivePots();
        return false;
    }

    public void OnUpdatePot(bool success)
    {
        NetworkCommunication.OnUpdatePot -= OnUpdatePot;
        _potSubscribed = false;
        var next = _potCallback;
        _potCallback = null;
        if (success) next?.Invoke();
    }

    public void SubmitQueueSilently()
    {
        if (_requestInProgress) return;
        if (!NetworkCommunication.Instance.registered || CreditHooks.SkipTransactions())
        {
            _failedAddCreditQueueCallback?.Invoke();
            return;
        }
        var queue = ScoreManager.Instance;
        _requestInProgress = true;
        _sendWhenFree = false;
        if (!queue.StartSilentSend(OnSendQueueReturnCore))
        {
            // Every waiting record rides another request: send what is left when that one ends.
            _requestInProgress = false;
            _sendWhenFree = true;
            return;
        }
        var panel = NetServices.Shell.CurrentPanel;
        if (panel != NetPanel.NONE) NetServices.Analytics.Record("RecordSentQueue", panel.ToString());
    }

    /// <summary>The credit queue tells that a credit request ended; a deferred silent send goes now.</summary>
    internal void CreditRequestEnded()
    {
        if (!_sendWhenFree || _requestInProgress) return;
        _sendWhenFree = false;
        SendEventQueue(_successAddCreditQueueCallback, _failedAddCreditQueueCallback);
    }

    public void OnSendQueueSucceed(string gameName) => OnSendQueueReturn(gameName ?? "");

    public void OnSendQueueFailed() => OnSendQueueReturn("");

    private void OnSendQueueReturnCore(string gameName) => OnSendQueueReturn(gameName);

    /// <summary>The end of a silent send: the records were settled by the queue; the stored actions run.</summary>
    public void OnSendQueueReturn(string gameName)
    {
        _requestInProgress = false;
        if (!string.IsNullOrEmpty(gameName))
        {
            _lastAddCreditCallWasSuccessful = true;
            RecordDifferenceInAddCreditData();
            Run(_successAddCreditQueueCallback);
        }
        else
        {
            Run(_failedAddCreditQueueCallback);
        }
    }

    private static void Run(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "credit queue send action"); }
    }

    // ------------------------------------------------------------------ ticket comparison

    /// <summary>Remembers the server's current tickets from a credit answer's user record.</summary>
    public void RecordBackEndUserData(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return;
        if (!ServerJson.TryRead<UserInfo>(reply, out var user)) return;
        if (!string.IsNullOrEmpty(user.userId)) _lastRecordCurrentTickets = user.currentCredit;
    }

    /// <summary>Compares the server's tickets from the last successful credit answer with the profile's, for analytics.</summary>
    public void RecordDifferenceInAddCreditData()
    {
        if (_lastRecordCurrentTickets < 0 || !_lastAddCreditCallWasSuccessful) return;
        var server = _lastRecordCurrentTickets;
        _lastRecordCurrentTickets = -1;
        _lastAddCreditCallWasSuccessful = false;
        var device = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        if (server < device)
        {
            _frontendMoreTicketsThanBE = true;
            _backendMoreTicketsThanFE = false;
            NetServices.Analytics.Record("RecordUserHadMoreTicketsThanServer");
        }
        else if (server == device)
        {
            _frontendMoreTicketsThanBE = _backendMoreTicketsThanFE = false;
            NetServices.Analytics.Record("RecordCurrentTicketsAllignWithServer");
        }
        else
        {
            _backendMoreTicketsThanFE = true;
            _frontendMoreTicketsThanBE = false;
            NetServices.Analytics.Record("RecordBackEndHadMoreTicketsThanUser");
        }
    }

    public bool FrontEndHasMoreThanBackEnd() => _frontendMoreTicketsThanBE;

    public bool BackEndHasMoreThanFrontEnd() => _backendMoreTicketsThanFE;

    public bool LastAddCreditCallWasSuccessful { get => _lastAddCreditCallWasSuccessful; set => _lastAddCreditCallWasSuccessful = value; }

    /// <summary>The server's current tickets from the last credit answer; -1 until one arrives.</summary>
    public long LastRecordCurrentTickets => _lastRecordCurrentTickets;
}
