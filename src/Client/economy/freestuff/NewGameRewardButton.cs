using System.Globalization;
using Engine;

namespace ORVEL;

/// <summary>The offer button of another of the maker's apps: opens its store page; the other app grants the install reward.</summary>
public class NewGameRewardButton : FreeButton
{
    /// <summary>Opens the store page of an app by its store id (tests replace it).</summary>
    public static Action<string> OpenStorePage { get; set; } = static id => AppstoreHandler.Instance?.openAppInStore(id);
    public static Action OpenMoreGames { get; set; } = static () => OpenAppStore.MoreGames(Constants.GRANSOL_APPLE_ID, Constants.GRANSOL_ANDROID_ID);

    static NewGameRewardButton() => StaticState.Register(typeof(NewGameRewardButton));

    public string RewardType => _gameRewardType;
    public string StoreId => _androidID;

    public override void UpdateGameOfferButton() { }

    public void RecordButtonClicked()
    {
        if (World.HasCurrent) AnalyticsManager.Instance.RecordGameRewardButtonClicked(ButtonTitle?.TextValue ?? "");
    }

    public void CallbackORVELGamesOffers()
    {
        RecordButtonClicked();
        if (!int.TryParse(_gameRewardType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var reward) || reward == 0) return;
        if (!FreeStuffEnvironment.Online())
        {
            FreeStuffEnvironment.NoInternet();
            return;
        }
        if (_androidID != "")
        {
            OpenStorePage(_androidID);
            FreeStuffEnvironment.Record("Offer", "Get ORVEL Game");
        }
        else OpenMoreGames();
    }
}
