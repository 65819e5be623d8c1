using System.Globalization;
using DIVevo;
using Engine;

namespace ORVEL;

/// <summary>
/// The offers of the free-stuff panel. The product information names the offer ids; the manager asks the
/// server once a run for their records (once the player's data is set) and keeps them as offers in the
/// order the ids came. Without usable server data the built-in list stands.
/// </summary>
public sealed class OrvelFreeStuffManager : Component
{
    static OrvelFreeStuffManager() => StaticState.Register(typeof(OrvelFreeStuffManager));

    private static OrvelFreeStuffManager? _instance;

    private bool _haveFreeStuffIDs;
    private readonly List<int> _idList = [];
    private bool _waitingForFreeStuffData;
    private bool _receivedData;
    private bool _requested;
    private bool _listening;
    private List<FreeStuffOffer>? _freeStuffOffersData;
    private List<FreeStuffData> _freeStuffDbData = [];

    public static OrvelFreeStuffManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(OrvelFreeStuffManager));

    public static OrvelFreeStuffManager? Existing => IsAlive(_instance) ? _instance : null;

    /// <summary>The built offer list; null until built.</summary>
    public List<FreeStuffOffer>? FreeStuffOffersData => _freeStuffOffersData;

    internal bool Requested => _requested;

    protected override void Awake()
    {
        _instance ??= this;
        _haveFreeStuffIDs = false;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        Listen(false);
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the product information's offer ids ("7,3"), once a run; an empty list means the built-in offers.</summary>
    public void SetAdListData(string? dataToBeUsed)
    {
        if (string.IsNullOrEmpty(dataToBeUsed))
        {
            OnAdDataReceived("");
            return;
        }
        if (_haveFreeStuffIDs) return;
        PlatformDebugConsole.Print("###### OrvelFreeStuffManager offer ids: " + dataToBeUsed.Length + " characters");
        foreach (var part in dataToBeUsed.Split(','))
            // An id that is no whole number is skipped; the rest of the list stays usable.
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) _idList.Add(id);
        if (_idList.Count == 0) return;
        _haveFreeStuffIDs = true;
        if (GetIdsStringList() != "")
        {
            Listen(true);
            _waitingForFreeStuffData = true;
        }
    }

    protected override void Update()
    {
        if (!_haveFreeStuffIDs || _receivedData || !_waitingForFreeStuffData || _requested || !Constants.PLAYER_DATA_SET) return;
        _waitingForFreeStuffData = false;
        _requested = true;
        NetworkCommunication.Instance.GetOrvelFreeStuffData();
    }

    /// <summary>The offer-data answer ("" when the request failed).</summary>
    public void OnAdDataReceived(string? data)
    {
        data ??= "";
        // The answer's size only: its content is the server's and stays out of the log.
        PlatformDebugConsole.Print("OnAdDataReceived data: " + data.Length + " characters");
        _receivedData = true;
        Listen(false);
        _freeStuffDbData = [];
        if (data.Length > 5 && ServerJson.TryRead<List<FreeStuffData>>(data, out var records)) _freeStuffDbData = records;
        if (_freeStuffDbData.Count > 0)
        {
            var offers = new List<FreeStuffOffer>();
            foreach (var id in _idList)
            {
                var index = _freeStuffDbData.FindIndex(r => r.id == id);
                if (index >= 0) offers.Add(FromRecord(_freeStuffDbData[index]));
            }
            _freeStuffOffersData = offers;
            return;
        }
        var builtIn = PlatformOfferRewardsManager.Instance.freeStuffOffersData;
        if (builtIn != "" && FreeStuffOfferData.Parse(builtIn) is { } list) _freeStuffOffersData = list;
    }

    /// <summary>The offer ids joined by "," in the server's order.</summary>
    public string GetIdsStringList() => string.Join(",", _idList.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>One server record as an offer button.</summary>
    public static FreeStuffOffer FromRecord(FreeStuffData r) => new()
    {
        offerType = r.offerType,
        gameRewardType = string.IsNullOrEmpty(r.gameRewardType) ? null : r.gameRewardType,
        name = r.name,
        iconColour = Colour(r.iconColour),
        iconImage = r.icon,
        updateEveryHours = r.updateFrequency,
        buttonTitle = r.title,
        buttonTitleKey = r.titleKey,
        buttonInfo = r.subtitle,
        buttonInfoKey = r.subtitleKey,
        rewardText1 = !string.IsNullOrEmpty(r.rewardText1) ? r.rewardText1 : !string.IsNullOrEmpty(r.rewardText1Key) ? r.rewardText1Key : null,
        rewardText2 = r.rewardText2,
        rewardText2Key = r.rewardText2Key,
        androidID = r.androidID,
        appleID = r.iOSID,
    };

    private static int[] Colour(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length < 4) return [255, 255, 255, 255];
        return [.. parts.Take(4).Select(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 255) : 0)];
    }

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) NetworkCommunication.OnGetOrvelFreeStuff += OnAdDataReceived;
        else NetworkCommunication.OnGetOrvelFreeStuff -= OnAdDataReceived;
    }
}
