using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL.Samples;

/// <summary>
/// Sample screens of the session: the game-over panel over a running board (score board, leaderboard,
/// buttons) and the in-game HUD over a running board with a booster counting down. No server is asked.
/// </summary>
internal static class SessionSamples
{
    public const string SampleRows = """
        [{"userId":"u1","score":412,"rank":1,"name":"Maya","lastName":"Okafor","profileImage":""},
         {"userId":"u2","score":388,"rank":2,"name":"Jonas","lastName":"Berg","profileImage":""},
         {"userId":"me","score":125,"rank":3,"name":"Alexandria","lastName":"Whitfield","profileImage":""},
         {"userId":"u4","score":90,"rank":4,"name":"Priya","lastName":"Raman","profileImage":""}]
        """;

    public static void GameOver()
    {
        BrickballSample.BuildDemo();
        var (foreground, device) = LobbySamples.Lobby(charity: false);
        ShowTheBoard(device);
        Settings.Store.SetString(NetworkID.USER_ID_KEY, "me");
        device.GameObject.AddComponent<GameOverSampleHost>().Foreground = foreground;
    }

    /// <summary>The lobby's backdrop goes, so the running board shows behind the canvas.</summary>
    private static void ShowTheBoard(RectTransform device)
    {
        if (device.Transform.Parent?.Find("Backdrop") is { } backdrop) EngineObject.Destroy(backdrop.GameObject);
    }

    public static void Hud()
    {
        BrickballSample.BuildDemo();
        var (foreground, device) = LobbySamples.Lobby(charity: false);
        ShowTheBoard(device);
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = BoosterType.MEGA,
            Influence = 2,
            Active = true,
            AcceptedTime = AppClock.UtcNow,
            ExpirationTime = AppClock.UtcNow.AddSeconds(65),
        };
        device.GameObject.AddComponent<HudSampleHost>().Foreground = foreground;
    }
}

/// <summary>Opens the game-over panel a few frames in, with a play of score 125 and 12 collected tickets.</summary>
internal sealed class GameOverSampleHost : Component
{
    public ForegroundManager? Foreground;
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 3) return;
        Foreground?.stripPanel?.ShowAndHidePanel(true, null);
        Foreground?.stripPanel?.UpdateConnection(true);
        var go = Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.GameoverPanel, Transform);
        if (go?.GetComponent<Gameover>() is not { } panel) return;
        panel.Init();
        ScoreManager.Instance.LastScore = 125;
        go.SetActive(true);
        panel.Open(false);
        panel.scoreBoard?.Init(12, 25, 125);
        panel.leaderContent?.LoadItem(SessionSamples.SampleRows);
        panel.OnLeaderSucceed("");
        panel.UpdateGameover(true);
    }
}

/// <summary>Shows the HUD a few frames in and counts tickets as a play would.</summary>
internal sealed class HudSampleHost : Component
{
    public ForegroundManager? Foreground;
    private int _frames;

    protected override void Update()
    {
        _frames++;
        if (_frames == 3) Foreground?.ingameUI?.GameObject.SetActive(true);
        // The sample is not the game scene, where the glow starts by itself.
        if (_frames == 4) Foreground?.ingameUI?.ToggleBoosterParticle(true);
        if (_frames is 10 or 40 or 70) Foreground?.ingameUI?.AddVisualTicketDisplay(3, null, false);
    }
}
