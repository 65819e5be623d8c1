using Engine;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// The one component that knows whether the app is online. Every online action asks it first
/// (<see cref="AbleToConnectWithNetwork"/>); the facade tells it about every answered and failed call;
/// while the lobby is shown it pings every 10 s of frame time, about every 0.5 s while disconnected,
/// and once at every pause and resume. It shows the state on the lobby's ticket strip.
/// </summary>
public sealed class NetworkListener : Component
{
    static NetworkListener() => StaticState.Register(typeof(NetworkListener));

    private static NetworkListener? _instance;

    public float networkCheckInterval = 10f;
    private float _nextListen;
    private bool _connected = true;
    private int _ticketTextLength;

    /// <summary>The watcher: the one found among the loaded objects, else a new "NetworkListener" object.</summary>
    public static NetworkListener Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            _instance = FindFirstObjectByType<NetworkListener>(includeInactive: true);
            if (IsAlive(_instance)) return _instance!;
            _instance = new GameObject("NetworkListener").AddComponent<NetworkListener>();
            return _instance;
        }
    }

    public bool Connected => _connected;

    /// <summary>Seconds left until the next periodic ping (tests and diagnostics).</summary>
    public float NextListen => _nextListen;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        _connected = true;
        _nextListen = networkCheckInterval;
        DontDestroyOnLoad(GameObject);
        CheckConnection();
        if (NetServices.Strip.Alerts is { } alerts) ShowAlerts(alerts, false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        _nextListen -= dt;
        if (!_connected)
        {
            _nextListen = Math.Min(_nextListen, 1f);
            _nextListen -= dt;
        }
        if (NetServices.Shell.IsLobbyScene && _nextListen <= 0f) CheckConnection();
    }

    protected override void OnApplicationPause(bool paused) => Ping();

    /// <summary>True when connected; otherwise asks the platform's reachability and keeps that as the state.</summary>
    public bool AbleToConnectWithNetwork(bool updateStrip) => _connected || IsNetworkReachable(updateStrip);

    public bool IsNetworkReachable(bool updateStrip)
    {
        _connected = Reachability.Current != NetworkReachability.NotReachable;
        if (updateStrip) UpdateStatus(_connected);
        return _connected;
    }

    /// <summary>Pings when the wait has run out.</summary>
    public void CheckConnection()
    {
        if (_nextListen > 0f) return;
        Ping();
        _nextListen = networkCheckInterval;
    }

    private void Ping() => NetworkCommunication.Instance.CheckConnectionWithCallbackAndReturn(isConnectedCallback, 1f);

    public void RecordSuccessfulCall()
    {
        _nextListen = networkCheckInterval;
        PlatformDebugConsole.Print("RecordSuccessfulCall setting _connected to true");
        UpdateStatus(true);
        _connected = true;
    }

    public void RecordFailedCallToDb()
    {
        _connected = Reachability.Current != NetworkReachability.NotReachable;
        UpdateStatus(_connected);
    }

    private void isConnectedCallback(bool isConnect)
    {
        _nextListen = networkCheckInterval;
        PlatformDebugConsole.Print("isConnectedCallback Setting _connected to " + isConnect);
        // A failed ping right after an answered call does not make the app offline.
        if (!isConnect && NetworkCommunication.Instance.isOnline) isConnect = true;
        UpdateStatus(isConnect);
        _connected = isConnect;
    }

    /// <summary>Shows or hides the no-connection alerts on the strip (lobby and game scenes only).</summary>
    public void UpdateStatus(bool isConnect)
    {
        var shell = NetServices.Shell;
        if (!shell.IsLobbyScene && !shell.IsGameScene) return;
        var strip = NetServices.Strip;
        if (strip.Alerts is not { } alerts) return;
        if (isConnect)
        {
            if (alerts.Alert1.ActiveInHierarchy) ShowAlerts(alerts, false);
            return;
        }
        if (!alerts.Alert1.ActiveInHierarchy) ShowAlerts(alerts, true);
        if (strip.TicketText is { } ticket && ticket.Text.Length != _ticketTextLength)
        {
            _ticketTextLength = ticket.Text.Length;
            strip.SetLockX(LockPosition(ticket.Text, ticket.FontSize));
        }
    }

    /// <summary>The lock's anchored x position just left of a ticket text: narrow "1" and "," count half.</summary>
    public static float LockPosition(string text, float fontSize)
    {
        var w = fontSize * 0.625f;
        var x = w * 1.2f;
        foreach (var c in text) x += c is '1' or ',' ? w * 0.5f : w;
        return -Math.Min(x, 330f);
    }

    private static void ShowAlerts((GameObject Alert1, GameObject Alert2, GameObject Lock) alerts, bool show)
    {
        alerts.Alert1.SetActive(show);
        alerts.Alert2.SetActive(show);
        alerts.Lock.SetActive(show);
    }
}
