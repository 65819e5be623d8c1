using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// What the free-stuff buttons and the cross-app rewards read and call beyond themselves. Each answers from
/// the running app; tests replace them.
/// </summary>
public static class FreeStuffEnvironment
{
    static FreeStuffEnvironment() => StaticState.Register(typeof(FreeStuffEnvironment));

    /// <summary>Whether the device can reach the network (no strip update).</summary>
    public static Func<bool> Online { get; set; } = static () => World.HasCurrent && NetworkListener.Instance.AbleToConnectWithNetwork(false);
    public static Func<bool> IsPopupShow { get; set; } = static () => World.HasCurrent && ForegroundManager.Instance.isPopupShow;
    public static Func<PANEL> CurrentPanel { get; set; } = static () => World.HasCurrent ? PanelManager.Instance.type : PANEL.NONE;
    public static Func<bool> HideFacebook { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.HideFacebook;
    public static Func<bool> InviteFriendsDisabled { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.InviteFriendsDisabled;
    public static Func<bool> RemoveTicketOffers { get; set; } = static () => World.HasCurrent && MiniGameProperties.Instance.RemoveTicketOffersFor;
    public static Func<bool> HasStoragePermission { get; set; } = static () => World.HasCurrent && PermissionsManager.Instance.HasReadAndWritePermissions();

    /// <summary>A one-shot credit into the credit queue (game, event, units, slots).</summary>
    public static Action<string, string, long, int> AddCredit { get; set; } = static (game, ev, units, slots) =>
        ScoreManager.Instance.AddCredit(game, ev, units, slots);

    /// <summary>Opens a dialog of the catalogue's special entries (kind, entry, numbers, texts, first and second button, button count).</summary>
    public static Action<POPUP, string, long[]?, string[]?, Action<string>?, Action<string>?, BUTTON_NUM> OpenSpecial { get; set; } =
        static (type, entry, numbers, texts, first, second, count) =>
            ForegroundManager.Instance.OpenPopupSpecial(type, Constants.GetSpecialInfo(entry), numbers, texts, first, second, TextAnchor.UpperCenter, count);

    /// <summary>The one-button information dialog with a body text.</summary>
    public static Action<string> OpenInfo { get; set; } = static body =>
        ForegroundManager.Instance.OpenPopupSimple(POPUP.SIMPLE_DIALOG, new DialogInfo("Info", [body], ["Ok"]), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.ONE);

    /// <summary>Runs the action after a connection check of at most the given seconds, whatever its result.</summary>
    public static Action<Action, float> CheckConnection { get; set; } = static (action, timeout) =>
        NetworkCommunication.Instance.CheckConnectionWithCallback(action, timeout);

    /// <summary>Records a free-stuff interaction (type, action).</summary>
    public static Action<string, string> Record { get; set; } = static (type, action) =>
    {
        if (World.HasCurrent) AnalyticsManager.Instance.RecordFreeStuffButtonInteractions(type, action);
    };

    /// <summary>The no-internet dialog.</summary>
    public static void NoInternet() => OpenSpecial(POPUP.NO_INTERNET, "no_internet", null, null, null, null, BUTTON_NUM.NONE);
}
