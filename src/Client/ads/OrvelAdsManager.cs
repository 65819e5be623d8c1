using System.Collections;
using System.Globalization;
using System.Text.Json;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.Web;

namespace ORVEL;

/// <summary>What the house-ad gate reads beyond the panels; each answers from the app, tests replace them.</summary>
public static class HouseAdEnvironment
{
    static HouseAdEnvironment() => StaticState.Register(typeof(HouseAdEnvironment));

    public static Func<bool> PlayerDataSet { get; set; } = static () => Constants.PLAYER_DATA_SET;
    public static Func<bool> Reachable { get; set; } = static () => CorePlatform.IsNetworkReachable();
    public static Func<bool> DailyAndDrawViewed { get; set; } = static () => PlayerProfile.IsDailyViewed && PlayerProfile.IsDrawViewed;
    public static Func<bool> DrawUnderWay { get; set; } = static () => Constants.IS_DRAWING || Constants.IS_ANNOUNCEMENT;
    public static Func<bool> OnLobbyScene { get; set; } = static () => World.HasCurrent && PlatformHelper.OnMainOrWorldScene();
    public static Func<bool> CrossPromosDisabled { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.DisableCrossPromos;
    public static Func<bool> HasStoragePermission { get; set; } = static () => World.HasCurrent && PermissionsManager.Instance.HasReadAndWritePermissions();
    public static Func<string, bool> AddressAnswers { get; set; } = static url => NativeManager.GetUrlResponse(url);
    public static Action RequestAds { get; set; } = static () => NetworkCommunication.Instance.GetOrvelAdsInfo();
    public static Action<string> PlayFile { get; set; } = static path => NativeManager.PlayOrvelVideoAd(path);
    public static Action<string> PlayUrl { get; set; } = static url => NativeManager.PlayOrvelVideoAdUrl(url);
    public static Action ShowBackdrop { get; set; } = static () => ForegroundManager.Instance.ShowOrvelAdForeground();
    public static Action HideBackdrop { get; set; } = static () =>
    {
        if (World.HasCurrent) ForegroundManager.Instance.HideOrvelAdForeground();
    };
    public static Action<string> OpenStorePage { get; set; } = static id => AppstoreHandler.Instance?.openAppInStore(id);
    public static Action OpenMoreGames { get; set; } = static () => OpenAppStore.MoreGames(Constants.GRANSOL_APPLE_ID, Constants.GRANSOL_ANDROID_ID);
    /// <summary>A uniform draw in [0, max], both ends possible.</summary>
    public static Func<float, float> Draw { get; set; } = static max => (float)(Random.Shared.NextDouble() * max);
}

/// <summary>
/// House ads: the maker's own full-screen videos. Takes the ad ids and weights from the product information,
/// fetches the ads' records, picks one ad by weighted chance, gets its video into the app's cache (or streams
/// it) and plays it at most once a run, while the player is idle on the game-selection panel. A close or a
/// tap lowers that ad's weight by one and stores the list, so often-shown ads give way; a tap opens the
/// advertised app's store page. Records are paired with weights by ad id, whatever order the server answers in.
/// </summary>
public sealed class OrvelAdsManager : Component
{
    static OrvelAdsManager() => StaticState.Register(typeof(OrvelAdsManager));

    public const string OrvelAdLastDBIDList = "oaddblist";
    public const string OrvelAdCurrentPriorityList = "oadcurlist";

    private static OrvelAdsManager? _instance;

    private bool _haveAdIds;
    private bool _haveContent;
    private string _filePath = "";
    private string _adUrl = "";
    private bool _shownAd;
    private bool _receivedAdData;
    private bool _loadingAd;
    private bool _alreadyLoadedAd;
    private bool _showingAd;
    private bool _waitingForPlayerData;
    private bool _askedNativeDeviceToPlay;
    private int _currentAdIndex = -1;
    private readonly List<int> _adsIDList = [];
    private readonly List<float> _adsPriorityList = [];
    private readonly List<OrvelAdData> _adsDataList = [];
    private bool _videoHasUrlError;
    private bool _listening;

    private static ISettingsStore Store => Settings.Store;

    public static OrvelAdsManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(OrvelAdsManager));

    public static OrvelAdsManager? Existing => IsAlive(_instance) ? _instance : null;

    public bool ShowingAd => _showingAd;
    public bool LoadingAd => _loadingAd;
    public bool ShownAd => _shownAd;
    public bool AskedToPlay => _askedNativeDeviceToPlay;
    internal int CurrentAdIndex => _currentAdIndex;
    internal IReadOnlyList<int> AdIds => _adsIDList;
    internal IReadOnlyList<float> Weights => _adsPriorityList;
    internal IReadOnlyList<OrvelAdData> Records => _adsDataList;
    internal string FilePath => _filePath;

    protected override void Awake()
    {
        _instance ??= this;
        _currentAdIndex = -1;
        _filePath = _adUrl = "";
        _adsIDList.Clear();
        _adsPriorityList.Clear();
        _adsDataList.Clear();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_listening) NetworkCommunication.OnGetOrvelAds -= OnAdsReply;
        if (_instance == this) _instance = null;
    }

    // ---- the list ----

    /// <summary>Takes the product information's list ("12,3|15,1.5": ad 12 weighs 3, ad 15 weighs 1.5), once a run.</summary>
    public void SetAdListData(string? data)
    {
        if (string.IsNullOrEmpty(data) || !data.Contains(',') || HouseAdEnvironment.CrossPromosDisabled() || _haveAdIds) return;
        if (Store.GetString(OrvelAdLastDBIDList, "") != data) Store.SetString(OrvelAdCurrentPriorityList, data);
        Store.SetString(OrvelAdLastDBIDList, data);
        var current = Store.GetString(OrvelAdCurrentPriorityList, data);
        foreach (var piece in current.Split('|'))
        {
            var parts = piece.Split(',');
            if (parts.Length < 2) continue;
            if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var weight)
                || !float.IsFinite(weight) || _adsIDList.Contains(id))
                continue;
            _adsIDList.Add(id);
            _adsPriorityList.Add(weight);
        }
        if (_adsIDList.Count == 0) return;
        _haveAdIds = true;
        if (!_listening)
        {
            NetworkCommunication.OnGetOrvelAds += OnAdsReply;
            _listening = true;
        }
        _waitingForPlayerData = true;
    }

    /// <summary>The ids that have a weight, joined by "," (the house-ads request's field).</summary>
    public string GetAdIdsStringList() =>
        string.Join(",", _adsIDList.Take(_adsPriorityList.Count).Select(id => id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The list as stored: "id,weight" of every id that has a record, joined by "|".</summary>
    internal string CurrentListText() =>
        string.Join("|", Enumerable.Range(0, Math.Min(_adsIDList.Count, _adsPriorityList.Count))
            .Where(i => _adsDataList.Any(r => r.adId == _adsIDList[i]))
            .Select(i => _adsIDList[i].ToString(CultureInfo.InvariantCulture) + "," + _adsPriorityList[i].ToString(CultureInfo.InvariantCulture)));

    // ---- each frame ----

    protected override void Update()
    {
        if (_haveAdIds && !_receivedAdData && _waitingForPlayerData && HouseAdEnvironment.PlayerDataSet())
        {
            _waitingForPlayerData = false;
            HouseAdEnvironment.RequestAds();
        }
        if (_askedNativeDeviceToPlay) return;
        if (_receivedAdData && !_shownAd && !_loadingAd && !_alreadyLoadedAd && !_showingAd) LoadAd();
        if (_haveContent && !_showingAd && !_shownAd) LoadOrvelAdScene();
    }

    /// <summary>The house-ads reply: the records of listed ids, in reply order; "" (a failed request) leaves none.</summary>
    internal void OnAdsReply(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                var records = JsonSerializer.Deserialize(text, RecordJsonContext.Default.ListOrvelAdData) ?? [];
                foreach (var r in records)
                {
                    var at = _adsIDList.IndexOf(r.adId);
                    if (at < 0 || at >= _adsPriorityList.Count || _adsDataList.Any(d => d.adId == r.adId)) continue;
                    _adsDataList.Add(new OrvelAdData(r.adId, r.adLink, r.iOSID, r.androidID, _adsPriorityList[at], r.name));
                }
            }
            catch (JsonException)
            {
                Log.Warn("House-ad records unreadable; no house ad this run");
            }
        }
        _receivedAdData = true;
        LoadAd();
    }

    // ---- getting the video ----

    /// <summary>The position (in the id list) picked by weight; only positive weights can be picked; -1 for none.</summary>
    internal static int Pick(IReadOnlyList<float> weights, Func<float, float> draw)
    {
        var total = weights.Where(w => w > 0).Sum();
        var r = total <= 1 ? 1f : draw(total);
        var sum = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= 0) continue;
            sum += weights[i];
            if (sum >= r) return i;
        }
        return -1;
    }

    /// <summary>The record of the picked ad, found by its id.</summary>
    private OrvelAdData? PickedRecord()
    {
        if (_currentAdIndex < 0 || _currentAdIndex >= _adsIDList.Count) return null;
        var id = _adsIDList[_currentAdIndex];
        foreach (var r in _adsDataList)
            if (r.adId == id) return r;
        return null;
    }

    private void LoadAd()
    {
        if (!_haveAdIds || !_receivedAdData || _loadingAd || _shownAd || _adsDataList.Count == 0) return;
        if (_currentAdIndex < 0)
        {
            // Only ads that have a record can be picked.
            var weights = _adsPriorityList.Select((w, i) => i < _adsIDList.Count && _adsDataList.Any(r => r.adId == _adsIDList[i]) ? w : 0f).ToList();
            _currentAdIndex = Pick(weights, HouseAdEnvironment.Draw);
            if (_currentAdIndex < 0) return;
        }
        if (_haveContent) return;
        _loadingAd = true;
        if (PickedRecord() is not { } record || HouseAdCache.AcceptedAddress(record.adLink) is not { } address)
        {
            // Not a video address this app fetches: no house ad in this run.
            Log.Warn("House-ad video address refused");
            return;
        }
        if (HouseAdEnvironment.HasStoragePermission()) StartTask(Download(address));
        else
        {
            _haveContent = true;
            _adUrl = address.AbsoluteUri;
            if (!HouseAdEnvironment.AddressAnswers(_adUrl)) _videoHasUrlError = true;
            LoadOrvelAdScene();
        }
    }

    private IEnumerator Download(Uri address)
    {
        var target = HouseAdCache.PathOf(address);
        if (File.Exists(target) && new FileInfo(target).Length is > 0 and <= HouseAdCache.MaxVideoBytes)
        {
            _haveContent = true;
            _filePath = target;
            yield return null;
        }
        else
        {
            using var request = WebRequest.Get(address.AbsoluteUri);
            request.Timeout = 60;
            request.MaxReplyBytes = HouseAdCache.MaxVideoBytes;
            request.Send();
            yield return request;
            if (request.Result == WebRequestResult.Success && HouseAdCache.TryStore(address, request.Data, out var path))
            {
                _haveContent = true;
                _filePath = path;
            }
            else
            {
                PlatformDebugConsole.Print("###### video download with error " + (request.Error ?? "the video was empty or too large"));
                _videoHasUrlError = true;
            }
        }
        if (_haveContent) LoadOrvelAdScene();
    }

    // ---- showing ----

    public bool CanShowAd =>
        _haveContent && !_videoHasUrlError && !HouseAdEnvironment.CrossPromosDisabled() && HouseAdEnvironment.PlayerDataSet()
        && HouseAdEnvironment.Reachable() && PickedRecord() is not null && _adsDataList.Count > 0
        && HouseAdEnvironment.DailyAndDrawViewed() && !HouseAdEnvironment.DrawUnderWay() && HouseAdEnvironment.OnLobbyScene()
        && AdEnvironment.CurrentPanel() == PANEL.GAME_SELECTION && !AdEnvironment.IsPopupShow();

    private void LoadOrvelAdScene()
    {
        _loadingAd = false;
        _alreadyLoadedAd = true;
        if (_askedNativeDeviceToPlay || !CanShowAd) return;
        if (_filePath == "")
        {
            if (_adUrl == "" || HouseAdCache.AcceptedAddress(_adUrl) is null) return;
            HouseAdEnvironment.ShowBackdrop();
            _showingAd = true;
            _askedNativeDeviceToPlay = true;
            HouseAdEnvironment.PlayUrl(_adUrl);
        }
        else
        {
            if (!_filePath.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) return;
            HouseAdEnvironment.ShowBackdrop();
            _showingAd = true;
            _askedNativeDeviceToPlay = true;
            HouseAdEnvironment.PlayFile(_filePath);
        }
    }

    /// <summary>After the video (closed, tapped, or the app came back): the ad weighs one less, the list is stored.</summary>
    public void RemoveAd()
    {
        if (_showingAd)
        {
            if (_currentAdIndex >= 0 && _currentAdIndex < _adsPriorityList.Count) _adsPriorityList[_currentAdIndex] -= 1;
            if (_adsPriorityList.Where(w => w > 0).Sum() <= 0)
            {
                Store.SetString(OrvelAdCurrentPriorityList, "");
                Store.SetString(OrvelAdLastDBIDList, "");
            }
            else Store.SetString(OrvelAdCurrentPriorityList, CurrentListText());
            if (PickedRecord() is { } record) AnalyticsManager.Instance.RecordOrvelAdViewed(record.name ?? "");
            _shownAd = true;
            _showingAd = false;
        }
        HouseAdEnvironment.HideBackdrop();
    }

    /// <summary>A tap on the video: the advertised app's store page, or the maker's more-games page when the ad has no link.</summary>
    public void OpenOrvelAdLink()
    {
        if (PickedRecord() is { } record)
        {
            AnalyticsManager.Instance.RecordOrvelAdClicked(record.name ?? "");
            if (!string.IsNullOrEmpty(record.adLink))
            {
                HouseAdEnvironment.OpenStorePage(record.androidID ?? "");
                return;
            }
        }
        HouseAdEnvironment.OpenMoreGames();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RemoveAd();
    }
}
