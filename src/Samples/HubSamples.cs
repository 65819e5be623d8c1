using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>Sample screens of the lobby hub: game selection with the carousel, and the first-time panel.</summary>
internal static class HubSamples
{
    private static void Setup(int level)
    {
        SampleLanguage.Ensure();
        Constants.IS_FIRST_PLAY = false;
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        ForegroundManager.Instance.HideUIOverlay();
        string E(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
        PlayerProfile.Level = new LevelInfo(E(level), E(0), E(1000));
        PlayerProfile.LevelName = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
    }

    /// <summary>Game selection, as a returning player sees it.</summary>
    public static void GameSelection()
    {
        Setup(3);
        Settings.Store.SetInt(global::ORVEL.GameSelection.FirstTimeTutorialKey, 1);
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>Game selection on a player's first visit: the first-time chain over the strip, step by step (with
    /// the charity pot: its box, then the charity button, first).</summary>
    public static void FirstVisit(bool charity = false)
    {
        Constants.HAS_CHARITY = charity;
        Setup(1);
        Settings.Store.SetInt(global::ORVEL.GameSelection.FirstTimeTutorialKey, 0);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>Game selection with every game locked (the player below their level) until frame 60; then the
    /// player has reached it and a tap on each icon runs its unlock fill.</summary>
    public static void Unlock()
    {
        Setup(0);
        Settings.Store.SetInt(global::ORVEL.GameSelection.FirstTimeTutorialKey, 1);
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        FindHelper.Run(() =>
        {
            string E(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
            PlayerProfile.Level = new LevelInfo(E(3), E(0), E(1000));
            foreach (var icon in EngineObject.FindObjectsByType<GameIconButton>(false)) icon.ClickButton();
        }, 60);
    }

    /// <summary>Game selection two minutes before the draw, with the bank's answer to a tap: it is closed until
    /// after the draw.</summary>
    public static void Blackout()
    {
        GameSelection();
        Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("pot-main", "", 120, -1);
        Constants.IS_POT_LOADED = true;
        FindHelper.Run(() => EngineObject.FindFirstObjectByType<global::ORVEL.GameSelection>()?.ClickBank(), 40);
    }

    /// <summary>Game selection with the daily-bonus calendar over it: three days collected, the next bonus in
    /// about five hours.</summary>
    public static void DailyCalendar()
    {
        GameSelection();
        Settings.Store.SetInt(Constants.DAILY_BONUS_MULTIPLY, 3);
        FindHelper.Run(() =>
        {
            ForegroundManager.Instance.stripPanel?.SetDailyReset(AppClock.UtcNow.AddHours(5).AddMinutes(12).ToString("u", System.Globalization.CultureInfo.InvariantCulture));
            ForegroundManager.Instance.OpenStaticPopupWithBool(POPUP.DAILY, null);
        }, 30);
    }

    /// <summary>Game selection with a stand-alone popup of another part of the app over it (the character
    /// information).</summary>
    public static void WithPopup(POPUP kind)
    {
        GameSelection();
        FindHelper.Run(() => ForegroundManager.Instance.OpenStaticPopup(kind, null), 30);
    }

    /// <summary>The winners list before anyone has won: the server's first page is empty.</summary>
    public static void NoWinners()
    {
        Setup(3);
        PanelManager.Instance.OpenPanel(PANEL.WINNERS);
        FindHelper.Run(() => EngineObject.FindFirstObjectByType<WinnersPanel>()?.OnWinnersRecieved([]), 40);
    }

    /// <summary>The winners list with a page of winners whose pictures are drawn here, and one winner's page.</summary>
    public static void Winners(bool detail)
    {
        Setup(3);
        PanelManager.Instance.OpenPanel(PANEL.WINNERS);
        var colours = new[] { new Color(0.95f, 0.55f, 0.25f), new Color(0.30f, 0.65f, 0.95f), new Color(0.45f, 0.80f, 0.45f), new Color(0.85f, 0.40f, 0.70f) };
        var names = new[] { "Ann", "Bo", "Cleo", "Dev", "Eli", "Fay", "Gus", "Hana", "Ivo", "Jun", "Kai", "Lea" };
        var prizes = new long[] { 2_500_000, 15_999, 9_999, 1_000, 250_000, 42_000, 5_000, 120_000, 800, 64_000, 3_200, 11_000 };
        var winners = names.Select((n, i) => new Winner
        {
            WinnerId = "s" + i,
            WinnerUserId = "u" + i,
            FirstName = n,
            Prize = prizes[i],
            NumLikes = 3 * i,
            Tickets = 1200 + 37 * i,
            Blurb = n + " played every evening after work and won on a quiet Tuesday. \"I still can't believe it!\"",
            DrawTime = AppClock.UtcNow.AddDays(-3 * i - 1),
            ImageLocation = "",
            Picture = Card(colours[i % colours.Length], 320, 200 + 20 * (i % 3)),
            Flag = Bands(colours[(i + 1) % colours.Length], colours[(i + 3) % colours.Length]),
        }).ToList();
        FindHelper.Run(() =>
        {
            var panel = EngineObject.FindFirstObjectByType<WinnersPanel>()!;
            panel.OnWinnersRecieved(winners);
            FindHelper.Run(() =>
            {
                foreach (var tile in panel.Tiles.Where(t => t.Winner is not null)) tile.ShowPicture();
                if (!detail) return;
                Constants.CURRENT_ORVEL = winners[1];
                PanelManager.Instance.OpenPanel(PANEL.WINNER);
            }, 3);
        }, 40);
    }

    /// <summary>A small flag of three bands: two colours with white between them.</summary>
    private static Texture2D Bands(Color a, Color b)
    {
        const int w = 48, h = 32;
        var rgba = new byte[w * h * 4];
        for (var x = 0; x < w; x++)
        {
            var c = x < w / 3 ? a : x < 2 * w / 3 ? Color.White : b;
            for (var y = 0; y < h; y++)
            {
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R8, c.G8, c.B8, (byte)255);
            }
        }
        return new Texture2D(w, h, rgba);
    }

    private static Texture2D Card(Color c, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var shade = 0.75f + 0.25f * (1f - (float)y / h);
                var dx = x - w / 2f; var dy = y - h * 0.42f;
                var head = dx * dx + dy * dy < (h * 0.2f) * (h * 0.2f);
                var body = y > h * 0.62f && MathF.Abs(dx) < w * 0.22f;
                var k = head || body ? 1f : shade;
                rgba[i] = (byte)(255 * (head || body ? 0.97f : c.R * k));
                rgba[i + 1] = (byte)(255 * (head || body ? 0.93f : c.G * k));
                rgba[i + 2] = (byte)(255 * (head || body ? 0.88f : c.B * k));
                rgba[i + 3] = 255;
            }
        return new Texture2D(w, h, rgba);
    }

    /// <summary>The first-time panel with the intro tutorial over it.</summary>
    public static void FirstTime()
    {
        Setup(1);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        PanelManager.Instance.OpenPanel(PANEL.FIRST_TUTORIAL);
        FindHelper.Run(() => ForegroundManager.Instance.OpenStaticPopup(POPUP.NEW_TUTORIAL, null), 20);
    }
}

/// <summary>Runs an action once, some frames in.</summary>
internal sealed class FindHelper : Component
{
    private Action? _action;
    private int _frames;

    public static void Run(Action action, int frames) =>
        new GameObject("Later").AddComponent<FindHelper>().Set(action, frames);

    private void Set(Action action, int frames) { _action = action; _frames = frames; }

    protected override void Update()
    {
        if (--_frames > 0 || _action is null) return;
        var a = _action;
        _action = null;
        a();
    }
}
