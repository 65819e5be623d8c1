namespace ORVEL.Samples;

/// <summary>
/// The sample screens, by name, for looking at parts of the interface on their own (the desktop program's
/// `--screen NAME`). Each builds its screen in place of the app's first scene.
/// </summary>
public static class SampleScreens
{
    public static readonly IReadOnlyDictionary<string, Action> Builders = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
    {
        ["gallery"] = () => WidgetGallery.Build(),
        ["start"] = () => StartScreen.Create(),
        ["widgets"] = () => WidgetSampleScreen.Build(),
        ["brickball"] = () => BrickballSample.Build(),
        ["brickball-demo"] = () => BrickballSample.BuildDemo(),
        ["brickball-busy"] = () => BrickballSample.BuildDemo(specials: true),
        ["shell"] = () => ShellSampleFlow.Build(),
        ["strip"] = () => LobbySamples.Strip(charity: false),
        ["strip-charity"] = () => LobbySamples.Strip(charity: true),
        ["tabulating"] = () => LobbySamples.Tabulating(),
        ["reveal"] = () => LobbySamples.Reveal(),
        ["gameover"] = () => SessionSamples.GameOver(),
        ["hud"] = () => SessionSamples.Hud(),
        ["reveal-charity"] = () => LobbySamples.Reveal("charity"),
        ["reveal-end"] = () => LobbySamples.Reveal("end"),
        ["games"] = () => HubSamples.GameSelection(),
        ["first-time"] = () => HubSamples.FirstTime(),
        ["games-first-visit"] = () => HubSamples.FirstVisit(),
        ["games-first-visit-charity"] = () => HubSamples.FirstVisit(charity: true),
        ["games-unlock"] = () => HubSamples.Unlock(),
        ["games-blackout"] = () => HubSamples.Blackout(),
        ["daily-calendar"] = () => HubSamples.DailyCalendar(),
        ["games-character"] = () => HubSamples.WithPopup(POPUP.CHARACTER_INFO),
        ["free-stuff"] = () => FreeStuffSamples.Panel(social: false),
        ["free-stuff-social"] = () => FreeStuffSamples.Panel(social: true),
        ["winners"] = () => HubSamples.Winners(detail: false),
        ["winner"] = () => HubSamples.Winners(detail: true),
        ["winners-empty"] = () => HubSamples.NoWinners(),
        ["games-deemphasized"] = () => LobbyLooks.Deemphasized(),
        ["games-to-winners"] = () => LobbyLooks.ToWinners(),
        ["games-world-map"] = () => LobbyLooks.WorldMap(),
        ["bubble-bottom-left"] = () => BubbleLooks.Bubble(ROBOT_POS.BOTTOM_LEFT),
        ["bubble-bottom-right"] = () => BubbleLooks.Bubble(ROBOT_POS.BOTTOM_RIGHT),
        ["bubble-top-left"] = () => BubbleLooks.Bubble(ROBOT_POS.TOP_LEFT),
        ["bubble-top-right"] = () => BubbleLooks.Bubble(ROBOT_POS.TOP_RIGHT),
        ["daily"] = () => DailySamples.Machine(reveal: false),
        ["daily-reveal"] = () => DailySamples.Machine(reveal: true),
        ["ad-video"] = () => AdSamples.Over(HubSamples.GameSelection, "video"),
        ["ad-interstitial"] = () => AdSamples.Over(HubSamples.GameSelection, "interstitial"),
        ["ad-banner"] = () => AdSamples.Over(SessionSamples.GameOver, "banner"),
        ["ad-house"] = () => AdSamples.Over(HubSamples.GameSelection, "house"),
        ["alert"] = () =>
        {
            // The lobby with the store-review alert over it, waiting for the player.
            HubSamples.GameSelection();
            new Engine.GameObject("AlertLater").AddComponent<OpenAlertLater>();
        },
        ["post"] = () =>
        {
            // The lobby with the post composer over it, waiting for the player.
            HubSamples.GameSelection();
            new Engine.GameObject("PostLater").AddComponent<OpenAlertLater>().Post = true;
        },
        ["dialog"] = () =>
        {
            // The sample flow with a two-button dialog over its first panel.
            ShellSampleFlow.Build().AddComponent<OpenDialogLater>();
        },
        ["app-dialog"] = () => AppSamples.WithDialog(POPUP.GOT_LUNA, "Luna"),
        ["app-pause"] = () => AppSamples.WithPause(),
        ["app-daily"] = () => AppSamples.WithDaily(),
        ["unlock"] = () =>
        {
            // The sample flow with a game-unlock dialog and its game icon.
            ShellSampleFlow.Build().AddComponent<OpenDialogLater>().Kind = POPUP.UNLOCK_TM;
        },
    };

    /// <summary>Every sample screen's name: the ones above and the account subsystem's.</summary>
    public static IEnumerable<string> Names => Builders.Keys.Concat(AccountSampleScreen.Panels.Keys).Concat(AccountSampleScreen.Others.Keys);

    /// <summary>Builds the sample screen of that name; false when there is none.</summary>
    public static bool TryOpen(string name)
    {
        SampleLanguage.Ensure();
        if (Builders.TryGetValue(name, out var build))
        {
            build();
            return true;
        }
        if (!AccountSampleScreen.Panels.ContainsKey(name) && !AccountSampleScreen.Others.ContainsKey(name)) return false;
        AccountSampleScreen.Build(name);
        return true;
    }
}

/// <summary>Opens a dialog a few frames in, once the first panel is up.</summary>
internal sealed class OpenDialogLater : Engine.Component
{
    private int _frames;

    public POPUP Kind = POPUP.VERSION_AVAILABLE;

    protected override void Update()
    {
        if (++_frames != 10) return;
        var unlock = Kind is >= POPUP.UNLOCK_TM and <= POPUP.UNLOCK_BD;
        ForegroundManager.Instance.OpenPopupSpecial(Kind, unlock ? Constants.GetSpecialInfo(DialogData.kSpecialUnlockGame) : null,
            null, unlock ? ["Time Merger"] : null, null, null,
            Engine.UI.TextAnchor.MiddleCenter, unlock ? BUTTON_NUM.ONE : BUTTON_NUM.TWO);
        Enabled = false;
    }
}

/// <summary>Asks for a store review through the native alert (or opens the post composer) a few frames in, once the lobby is up.</summary>
internal sealed class OpenAlertLater : Engine.Component
{
    private int _frames;

    /// <summary>Opens the post composer instead.</summary>
    public bool Post;

    protected override void Update()
    {
        if (++_frames != 10) return;
        if (Post)
            PlatformSdks.Tweet.Compose(new Sdk.Social.TweetSession("player"), "", "Pick my ticket for the next draw! I play free games and win real prizes. Join me: https://orvel.example/i/AB12",
                ["orvel", "win"], _ => { }, _ => { }, () => { });
        else NativeManager.AlertMessage("Love Gran Sol?", "Give us a great review in the app store!", 0);
        Enabled = false;
    }
}
