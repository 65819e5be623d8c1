using Engine;

namespace ORVEL;

/// <summary>
/// The per-build configuration of the hosted mini-game and the platform features around it, read once from
/// the text resource "MiniGameData" into a <see cref="MiniGameData"/> record; one accessor per setting. It also
/// fetches and saves the game's achievement data and counts the play time since the last forced ad.
/// Found among the loaded objects or made on an object "MiniGameProperties", kept across scene changes.
/// The attribution key and the second ad network's ids are settings (<see cref="AttributionDevKeySetting"/> ...);
/// the record's fields of the same name are only their fallback.
/// </summary>
public sealed class MiniGameProperties : Component
{
    static MiniGameProperties() => StaticState.Register(typeof(MiniGameProperties));

    public const string ResourcePath = "MiniGameData";
    public const string SaveCountKey = "asck";
    public const int MAX_SAVECOUNT = 2;
    public const string LoadedLine = "############################## MINI GAME DATA LOADED ###################";

    public const string AttributionDevKeySetting = "Sdk:AttributionDevKey";
    public const string SecondAdNetworkAppIdSetting = "Sdk:SecondAdNetworkAppId";
    public const string SecondAdNetworkBannerIdSetting = "Sdk:SecondAdNetworkBannerId";

    private static MiniGameProperties? _instance;

    private MiniGameData _exclusiveMiniGameData;
    private string _achievementOnDB = "";
    private int _saveCount;
    private bool _dataLoaded;
    private float _playingTimeSinceLastAd;
    private bool _subscribed;

    /// <summary>Where achievement data goes to the server (game id text, data); tests replace it.</summary>
    internal static Action<string, string> SendAchievement = static (game, data) => NetworkCommunication.Instance.AddUserAchievement(game, data);

    /// <summary>The loaded configuration, else a new persistent object carrying one; loads the record on first use.</summary>
    public static MiniGameProperties Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<MiniGameProperties>(includeInactive: true);
                if (!IsAlive(_instance))
                    _instance = new GameObject(nameof(MiniGameProperties)).AddComponent<MiniGameProperties>();
            }
            if (!_instance!._dataLoaded) _instance.LoadExclusiveGameData();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        _achievementOnDB = "";
        _saveCount = Engine.Settings.Settings.Store.GetInt(SaveCountKey, 0);
        LoadExclusiveGameData();
        Subscribe();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Reads the record once. A missing or damaged resource leaves every setting off; the load still counts as done.</summary>
    public void LoadExclusiveGameData()
    {
        if (_dataLoaded) return;
        LoadFrom(Resources.Load<TextAsset>(ResourcePath)?.Text);
    }

    /// <summary>Takes the record from the resource's text (null: no resource).</summary>
    internal void LoadFrom(string? text)
    {
        Unsubscribe();
        _exclusiveMiniGameData = default;
        if (text is not null)
        {
            var data = MiniGameData.Parse(text, out var error);
            if (data is { } loaded) _exclusiveMiniGameData = loaded;
            else Log.Error("MiniGameData: the configuration cannot be read (" + error + "); every setting stays off");
        }
        _dataLoaded = true;
        PlatformDebugConsole.Print(LoadedLine);
    }

    public MiniGameData ExclusiveMiniGameData => _exclusiveMiniGameData;
    public string AchievementData => _achievementOnDB;
    public bool DataLoaded => _dataLoaded;
    public bool IsLoaded => _dataLoaded;
    public float PlayingTimeSinceLastAd { get => _playingTimeSinceLastAd; set => _playingTimeSinceLastAd = value; }

    private static bool On(string? switchText) => MiniGameData.IsOnForThisPlatform(switchText);
    private static string Switch(bool on) => on ? "both" : "";

    // ----- the game -----
    public bool HasLevels => _exclusiveMiniGameData.hasLevels;
    public bool HasAchievements => _exclusiveMiniGameData.leaderboardAchievements || _exclusiveMiniGameData.uniqueAchievements;

    /// <summary>Challenges count the game's challenge score (settable for tests and samples).</summary>
    public bool ChallengeIsAchievement
    {
        get => HasAchievements || _exclusiveMiniGameData.challengeIsAchievement;
        set => _exclusiveMiniGameData.challengeIsAchievement = value;
    }

    /// <summary>Target numbers of the special challenge steps; none when absent (settable for tests and samples).</summary>
    public int[]? SpecialChallengeNums
    {
        get => _exclusiveMiniGameData.specialChallengeNums;
        set => _exclusiveMiniGameData.specialChallengeNums = value;
    }

    /// <summary>The game's own scene, loaded next to the lobby; empty: the built-in template (settable for tests and samples).</summary>
    public string GameScene
    {
        get => _exclusiveMiniGameData.gameScene ?? "";
        set => _exclusiveMiniGameData.gameScene = value;
    }

    public string ChallengeType => _exclusiveMiniGameData.challengeType ?? "";
    public string ChallengeItem => _exclusiveMiniGameData.challengeItem ?? "";
    public int MaxLevel => _exclusiveMiniGameData.maxLevel;
    public float RepeatPlayFactor => _exclusiveMiniGameData.repeatPlayFactor;
    public int RepeatPlayMinScoreTicket => _exclusiveMiniGameData.repeatPlayMinScoreTicket;
    public bool HasLargeScores => _exclusiveMiniGameData.largeScores;
    public bool HasTranslations => _exclusiveMiniGameData.hasTranslations;
    public bool AIDevMode => false;

    // ----- cameras and screen fitting -----
    public bool UseGameCameraAdjuster => _exclusiveMiniGameData.useGameCameraAdjuster;

    /// <summary>The game's cameras keep their background colour (settable for tests and samples).</summary>
    public bool KeepGameCameraBackground
    {
        get => _exclusiveMiniGameData.keepGameCameraBackground;
        set => _exclusiveMiniGameData.keepGameCameraBackground = value;
    }

    /// <summary>The screen fitting keeps black bars above and below the layout on tall screens (settable for tests and samples).</summary>
    public bool UseVerticalBars
    {
        get => _exclusiveMiniGameData.useVerticalBars;
        set => _exclusiveMiniGameData.useVerticalBars = value;
    }

    // ----- ads -----
    public bool ShowOnlyInterstitials => _exclusiveMiniGameData.interstitialOnly;
    public int GetAdInterval => _exclusiveMiniGameData.adInterval;
    public bool CanShowForcedAds => !On(_exclusiveMiniGameData.stopForcedAdsFor);
    public bool DisableAdMob => _exclusiveMiniGameData.disableAdMob;
    public string AdmoAppId => AppConfig.Get(SecondAdNetworkAppIdSetting, _exclusiveMiniGameData.admobAndroidAppId ?? "");
    public string AdmobBannerId => AppConfig.Get(SecondAdNetworkBannerIdSetting, _exclusiveMiniGameData.admobAndroidBannerId ?? "");
    public string AdmobInterstitalId => "";
    public string AdmobVideoId => "";
    public bool DisableCrossPromos => On(_exclusiveMiniGameData.disableCrossPromosFor);

    /// <summary>The banner networks to use, in their configured order and in lower case; a new list each call.</summary>
    public List<string> GetBannerMediationList() =>
        (_exclusiveMiniGameData.showAndroidBannersFrom ?? []).Select(n => (n ?? "").ToLowerInvariant()).ToList();

    // ----- platform features (switch texts) -----

    /// <summary>The platform is hidden: no ticket or credit events, plays end on the high-score screen (settable for tests and samples).</summary>
    public bool HidePlatformVisually
    {
        get => On(_exclusiveMiniGameData.hidePlatform);
        set => _exclusiveMiniGameData.hidePlatform = Switch(value);
    }

    /// <summary>The wallet is removed (settable for tests and samples).</summary>
    public bool DisableWallet
    {
        get => On(_exclusiveMiniGameData.removeWalletFor);
        set => _exclusiveMiniGameData.removeWalletFor = Switch(value);
    }

    /// <summary>Inviting friends is removed (settable for tests and samples).</summary>
    public bool InviteFriendsDisabled
    {
        get => On(_exclusiveMiniGameData.disableInviteFriendsFor);
        set => _exclusiveMiniGameData.disableInviteFriendsFor = Switch(value);
    }

    /// <summary>The de-emphasised in-game and lobby UI is used (settable for tests and samples).</summary>
    public bool DeemphasizedUI
    {
        get => On(_exclusiveMiniGameData.deemphasizeUIFor);
        set => _exclusiveMiniGameData.deemphasizeUIFor = Switch(value);
    }

    /// <summary>Game selection uses the world-map scene (settable for tests and samples).</summary>
    public bool GameSelectionWorldMap
    {
        get => On(_exclusiveMiniGameData.gameSelectionWorldMapFor);
        set => _exclusiveMiniGameData.gameSelectionWorldMapFor = Switch(value);
    }

    public bool FormatContestRules => _exclusiveMiniGameData.formatContestRules;
    public bool HideGransolVisually => On(_exclusiveMiniGameData.hideGransolVisuallyFor);
    public bool ShowORVELGamesSplashScreen => On(_exclusiveMiniGameData.showORVELGamesSplashScreenFor);
    public bool DisablePushRegistrations => On(_exclusiveMiniGameData.disablePushRegistrationsFor);

    /// <summary>The platform's first-time tutorial is skipped (settable for tests and samples).</summary>
    public bool PlatformTutorialDisabled
    {
        get => On(_exclusiveMiniGameData.disablePlatformTutorialFor);
        set => _exclusiveMiniGameData.disablePlatformTutorialFor = Switch(value);
    }

    public bool ColourCustomUI => On(_exclusiveMiniGameData.enableCustomUIColouringFor);
    public string CustomUIColouringFor => _exclusiveMiniGameData.enableCustomUIColouringFor ?? "";

    /// <summary>The game object stays active behind the login, agreement and draw panels (settable for tests and samples).</summary>
    public bool LoadMiniGameAtLaunch
    {
        get => On(_exclusiveMiniGameData.loadMiniGameAtLaunchFor);
        set => _exclusiveMiniGameData.loadMiniGameAtLaunchFor = Switch(value);
    }

    public bool GameSelectionVerticalScroll => On(_exclusiveMiniGameData.gameSelectionVerticalScrollFor);
    public bool DisableMoneyPopUps => On(_exclusiveMiniGameData.disableMoneyRelatedPopUpsFor);
    public bool ShowWalletInSettings => On(_exclusiveMiniGameData.moveWalletToSettingsFor);
    public bool DisableAssetBundle => On(_exclusiveMiniGameData.disableAssetBundleFor);
    public bool HideFacebook => On(_exclusiveMiniGameData.hideFacebookFor);
    public bool RemoveTicketOffersFor => On(_exclusiveMiniGameData.removeTicketOffersFor);

    /// <summary>Fun texts are an iPhone feature: never shown here.</summary>
    public bool ShowFunText => false;

    /// <summary>The special iPhone app name: none here.</summary>
    public string SpecialiOSName => "";

    /// <summary>The install-attribution developer key (a setting; the record's field is the fallback).</summary>
    public string AppFlyerDevKey => AppConfig.Get(AttributionDevKeySetting, _exclusiveMiniGameData.appsFlyerDevKey ?? "");

    // ----- achievements -----

    /// <summary>Asks the server for the game's leaderboard score or its own achievement text, as configured.</summary>
    public void GetGameAchievements()
    {
        if (_exclusiveMiniGameData.leaderboardAchievements)
            NetworkCommunication.Instance.GetUserScoreLB(ExclusiveConstants.MINIGAME_ID);
        else if (_exclusiveMiniGameData.uniqueAchievements)
            NetworkCommunication.Instance.GetUserAchievement(ExclusiveConstants.MINIGAME_ID);
    }

    /// <summary>Counts a save; with unique achievements sends changed data at once when nothing is on record,
    /// else on every second save.</summary>
    public void SaveGameAchievements(string achievementData)
    {
        if (string.IsNullOrEmpty(achievementData)) return;
        _saveCount++;
        if (_exclusiveMiniGameData.uniqueAchievements && achievementData != _achievementOnDB)
        {
            var send = false;
            if (_saveCount >= MAX_SAVECOUNT)
            {
                _saveCount = 0;
                send = true;
            }
            else if (string.IsNullOrEmpty(_achievementOnDB))
                send = true;
            if (send)
            {
                _achievementOnDB = achievementData;
                SendAchievement(ExclusiveConstants.MINIGAME_ID, achievementData);
            }
        }
        Engine.Settings.Settings.Store.SetInt(SaveCountKey, _saveCount);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        if (_exclusiveMiniGameData.leaderboardAchievements)
        {
            NetworkCommunication.OnGetHighScoreSucceed += OnAchievementReceived;
            NetworkCommunication.OnGetHighScoreFailed += OnAchievementFailed;
            _subscribed = true;
        }
        else if (_exclusiveMiniGameData.uniqueAchievements)
        {
            NetworkCommunication.OnGetAchievementSucceed += OnAchievementReceived;
            NetworkCommunication.OnGetAchievementFailed += OnAchievementFailed;
            _subscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        NetworkCommunication.OnGetHighScoreSucceed -= OnAchievementReceived;
        NetworkCommunication.OnGetHighScoreFailed -= OnAchievementFailed;
        NetworkCommunication.OnGetAchievementSucceed -= OnAchievementReceived;
        NetworkCommunication.OnGetAchievementFailed -= OnAchievementFailed;
        _subscribed = false;
    }

    internal void OnAchievementReceived(string data)
    {
        _achievementOnDB = data ?? "";
        TellHost();
    }

    internal void OnAchievementFailed()
    {
        _achievementOnDB = "";
        TellHost();
    }

    private static void TellHost() => AchievementDataArrived();

    /// <summary>Hands fresh achievement data to the hosted game's manager (connected by the game host).</summary>
    internal static Action AchievementDataArrived = TellConnectedHost;

    private static void TellConnectedHost() => OrvelGameConnector.Existing?.MiniGameManager?.SetAchievementData();

    /// <summary>Replaces the loaded record (tests and samples); the subscriptions follow the new achievement choice.</summary>
    internal void UseData(MiniGameData data)
    {
        Unsubscribe();
        _exclusiveMiniGameData = data;
        _dataLoaded = true;
        Subscribe();
    }

    /// <summary>Forgets the instance (tests that start a new engine).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        SendAchievement = static (game, data) => NetworkCommunication.Instance.AddUserAchievement(game, data);
        AchievementDataArrived = TellConnectedHost;
    }
}
