using System.Globalization;
using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The intro: loads the dialog catalogue, starts audio, records the first-login date, restores the chosen
/// character and checks the connection; online it registers the app and ends through product information
/// and the bundle version, offline it enters the lobby when this version may run.
/// </summary>
public sealed class IntroScene : Scene
{
    private static ISettingsStore Store => Settings.Store;

    protected override void Start()
    {
        Constants.LoadDialogData();
        AudioManager.Init(ExclusiveConstants.PACKAGE);
        if (string.IsNullOrEmpty(Store.GetString(FlowKeys.FirstLoginDate, "")))
            Store.SetString(FlowKeys.FirstLoginDate, Time.UtcNow.ToString("G", CultureInfo.CurrentCulture));
        SetSavedCharacter();
        NetworkCommunication.Instance.CheckConnection();
    }

    /// <summary>Restores the stored character; anything that is not a character gives the first one.</summary>
    public static void SetSavedCharacter()
    {
        var stored = Store.GetString(FlowKeys.PreferredCharacter, "");
        var character = CHARACTER.Roduzaz;
        if (stored.Length > 0)
        {
            if (Enum.TryParse<CHARACTER>(stored, ignoreCase: false, out var parsed))
                character = Enum.IsDefined(parsed) ? parsed : CHARACTER.Roduzaz;
            else
                Log.Warn("the stored character '" + stored + "' is not a character; the first one is used");
        }
        PlayerProfile.currentCharacter = character;
        GamePlayTracker.Instance.CharacterID = (int)character;
    }

    public override void CheckConnection(bool isConnect, REST rests)
    {
        if (isConnect)
        {
            LoginManager.Instance.LoginApp(() =>
            {
                NetworkCommunication.OnGetProductInfo -= ReceivedProductInfo;
                NetworkCommunication.OnGetProductInfo += ReceivedProductInfo;
                NetworkCommunication.Instance.GetProductInfo();
            }, false);
        }
        else if (CheatCatchManager.Instance.HasGoodVersion())
            PlatformHelper.SwitchToMainOrWorldScene();
    }

    public override void OnLoginGameFinished() { }
}
