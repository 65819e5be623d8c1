using System.Globalization;
using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The install rewards of the maker's apps this device has received, as reward ids: stored enciphered,
/// shared with the maker's other apps through the shared account record, and this app's own install bonus
/// (reward id 36), offered and credited once through the server.
/// </summary>
public sealed class PlatformOfferRewardsManager : Component
{
    static PlatformOfferRewardsManager() => StaticState.Register(typeof(PlatformOfferRewardsManager));

    public const string ReceivedTicketsKey = "KX_RGTickets";
    public const string LegacyRewardKey = "KX_RewardedR";
    public const string OffersResource = "FreeStuffOffers";
    public const int AppBonusRewardId = 36;
    /// <summary>A reward id that is never recorded.</summary>
    public const int IgnoredRewardId = 5;
    public const string BonusGameName = "Bonus";
    public const string BonusEventId = "user_bonus_sp35";
    public const string BonusCode = "sp35";

    private static PlatformOfferRewardsManager? _instance;

    private string _freeStuffOffersData = "";
    private readonly List<int> _receivedTicketList = [];
    private bool _listening;

    private static ISettingsStore Store => Settings.Store;

    public static PlatformOfferRewardsManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(PlatformOfferRewardsManager));

    public static PlatformOfferRewardsManager? Existing => IsAlive(_instance) ? _instance : null;

    /// <summary>The built-in offer list text ("" when there is none).</summary>
    public string freeStuffOffersData => _freeStuffOffersData;

    public IReadOnlyList<int> ReceivedRewards => _receivedTicketList;

    protected override void Awake()
    {
        _instance ??= this;
        DontDestroyOnLoad(GameObject);
        Store.DeleteKey(LegacyRewardKey);
        Listen(true);
        _freeStuffOffersData = Resources.Load<TextAsset>(OffersResource)?.Text ?? "";
    }

    protected override void OnEnable() => Listen(true);

    protected override void OnDisable() => Listen(false);

    protected override void OnDestroy()
    {
        Listen(false);
        if (_instance == this) _instance = null;
    }

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on)
        {
            NetworkCommunication.OnAddedAppBonusCreditSucceed += OnAddedAppBonusCreditSucceed;
            NetworkCommunication.OnAddedAppBonusCreditFailed += OnAddedAppBonusCreditFailed;
        }
        else
        {
            NetworkCommunication.OnAddedAppBonusCreditSucceed -= OnAddedAppBonusCreditSucceed;
            NetworkCommunication.OnAddedAppBonusCreditFailed -= OnAddedAppBonusCreditFailed;
        }
    }

    /// <summary>The received ids joined by "," in list order.</summary>
    public string getReceivedTicketListsString() =>
        string.Join(",", _receivedTicketList.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Records one reward id; true when it was new. A text that is no whole number, and the id that is never
    /// recorded, change nothing; otherwise the list is stored again, new id or not.
    /// </summary>
    public bool updateReceivedTickets(string? appReward)
    {
        if (string.IsNullOrWhiteSpace(appReward)) return false;
        if (!int.TryParse(appReward.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id == IgnoredRewardId) return false;
        var added = !_receivedTicketList.Contains(id);
        if (added) _receivedTicketList.Add(id);
        Store.SetString(ReceivedTicketsKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, getReceivedTicketListsString()));
        return added;
    }

    /// <summary>Restores the list from its stored copy.</summary>
    public void loadReceivedTicketsForGames()
    {
        var stored = Store.GetString(ReceivedTicketsKey, "");
        if (stored == "") return;
        string plain;
        try { plain = Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, stored); }
        catch (FormatException) { return; }
        catch (System.Security.Cryptography.CryptographicException) { return; }
        foreach (var part in plain.Split(',')) updateReceivedTickets(part);
    }

    private bool BonusReceived => _receivedTicketList.Contains(AppBonusRewardId);

    /// <summary>The install bonus still to offer: -1 when received or offline, else the bonus amount.</summary>
    public long GetReward() => BonusReceived || !FreeStuffEnvironment.Online() ? -1 : Constants.APP_BONUS_CREDIT;

    /// <summary>Whether an offer's reward is still to be had: false for no id, else true while not received.</summary>
    public bool IsRewardAvailable(string? rewardType)
    {
        if (string.IsNullOrEmpty(rewardType)) return false;
        // A reward id that is no whole number cannot be matched; it counts as still available.
        return !int.TryParse(rewardType.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !_receivedTicketList.Contains(id);
    }

    public string GetBonusEventID() => BonusReceived || !FreeStuffEnvironment.Online() ? "" : BonusEventId;

    public string GetBonusEventCode() => BonusReceived || !FreeStuffEnvironment.Online() ? "" : BonusCode;

    /// <summary>Asks the server to credit the install bonus; records it as received when there is nothing to ask.</summary>
    public void CallForCurrentAppRewardCredit()
    {
        if (!FreeStuffEnvironment.Online()) return;
        if (GetBonusEventID() != "") NetworkCommunication.Instance.AddAppBonusCredit(BonusGameName, BonusEventId, 1, BonusCode);
        else AddRewardToUserData();
    }

    public void AddRewardToUserData() => updateReceivedTickets(AppBonusRewardId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The server credited the bonus: the player's tickets grow by it once, however often this arrives.</summary>
    public void OnAddedAppBonusCreditSucceed(string gameName)
    {
        PlatformDebugConsole.Print("*** OnAddedAppBonusCreditSucceed gameName " + gameName);
        if (gameName != BonusGameName) return;
        var bonus = Constants.APP_BONUS_CREDIT;
        if (bonus > 0 && updateReceivedTickets(AppBonusRewardId.ToString(CultureInfo.InvariantCulture)))
        {
            PlayerProfile.DrawPoints = EconomyCipher.Encrypt(EconomyCipher.DecryptLong(PlayerProfile.DrawPoints) + bonus);
            CreditHooks.UpdateTicketOnly(true);
            if (World.HasCurrent) Component.FindFirstObjectByType<StripPanel>()?.UpdateLevelBar();
        }
        if (World.HasCurrent) CreditSyncManager.Instance.RecordDifferenceInAddCreditData();
    }

    public void OnAddedAppBonusCreditFailed() => PlatformDebugConsole.Print("*** OnAddedAppBonusCreditFailed ");
}
