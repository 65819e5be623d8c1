using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The bundles of the multi-game edition, packed from the built-in assets: the built-in game's bundle
/// (its help text, its title art and the templates of its level, title panel and header title), the
/// dialog pictures and the daily bonus's scene. The local server serves what <see cref="Pack"/> writes.
/// </summary>
public static class MultiGameBundles
{
    /// <summary>The game-over header's title art of a game from a bundle.</summary>
    public const string TitleTemplate = "Prefab/Title";
    /// <summary>The daily-bonus scene: the daily machine, named by the daily-bonus bundle's scene.</summary>
    public const string DailySceneName = "DailyBonus";
    /// <summary>The scene's path inside the daily-bonus bundle.</summary>
    public const string DailyScenePath = "Scenes/DailyBonus";
    /// <summary>The title art's picture inside a game's bundle.</summary>
    public const string TitleArt = "MultiGame/TitleArt";
    /// <summary>The built-in folders whose pictures the dialog-picture bundle carries.</summary>
    public static readonly string[] PictureFolders = ["ORVEL/DialogImage/", "ORVEL/GameIcons/"];
    /// <summary>The built-in game's sound folders, packed into its bundle.</summary>
    public static readonly string[] GameSoundFolders = ["SFX", "Music"];

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(TitleTemplate, BuildTitle);
        Engine.SceneManager.Register(DailySceneName, static _ => DailyBonusTemplate.Build().SetActive(true));
    }

    /// <summary>The title art: the game's own picture (from its bundle) with its name.</summary>
    private static GameObject BuildTitle(Transform? parent)
    {
        var go = GameObject.CreateUI("Title", parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(300, 70);
        var art = SceneManager.Existing?.currentAssetBundle?.LoadAsset<Sprite>(TitleArt);
        if (art is not null) Fill(Rect("Art", rt, new Vector2(56, 56), new Vector2(-110, 0)), Color.White, art);
        var name = SceneManager.Existing?.gameInfo?.GameName ?? ExclusiveConstants.MINIGAME_NAME;
        Label(Rect("Name", rt, new Vector2(200, 60), new Vector2(30, 0)), Conversion.SeperateByCapLetter(name), 30, Paper, bold: true);
        return go;
    }

    /// <summary>The built-in game's bundle as the file of <paramref name="game"/>.</summary>
    public static byte[] GameBundle(GameId game)
    {
        var help = Path.Combine(Resources.RootFolder, "Help.json");
        var writer = new AssetBundleWriter(game.ToString(), Constants.BUNDLE_VERSION)
            .Add("Help.json", File.Exists(help) ? File.ReadAllBytes(help) : "[]"u8.ToArray());
        // The game's own sounds travel with it.
        foreach (var folder in GameSoundFolders)
        {
            var dir = Path.Combine(Resources.RootFolder, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal))
                writer.Add(folder + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }
        return writer
            .Add(TitleArt + ".png", TitlePicture())
            .AddTemplate("GameLevel", GameParentController.MiniGameTemplate)
            .AddTemplate("GameTitle", PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.TitlePanel)
            .AddTemplate("Title", TitleTemplate)
            .Main("GameLevel.template")
            .ToBytes();
    }

    /// <summary>The dialog pictures (the illustrations, the character art and the game-unlock icons), each
    /// under its own name, as the dialogs and the pause panel ask for them.</summary>
    public static byte[] DialogBundle()
    {
        var w = new AssetBundleWriter("popupdialog", 1);
        foreach (var folder in PictureFolders.Select(f => Path.Combine(Resources.RootFolder, f)).Where(Directory.Exists))
            foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
                w.Add(Path.GetFileName(file), File.ReadAllBytes(file));
        return w.ToBytes();
    }

    public static byte[] DailyBundle() => new AssetBundleWriter("dailybonus", 1).AddScene(DailyScenePath, DailySceneName).ToBytes();

    /// <summary>Writes every bundle into <paramref name="folder"/> under its file name; returns the folder.</summary>
    public static string Pack(string folder, IEnumerable<GameId> games)
    {
        Directory.CreateDirectory(folder);
        foreach (var game in games)
            File.WriteAllBytes(Path.Combine(folder, "a_" + AssetBundleManager.NameOf(new GameInfo(game)).ToLowerInvariant()), GameBundle(game));
        File.WriteAllBytes(Path.Combine(folder, "a_" + nameof(ASSET.PopupDialog).ToLowerInvariant()), DialogBundle());
        File.WriteAllBytes(Path.Combine(folder, "a_" + nameof(ASSET.DailyBonus).ToLowerInvariant()), DailyBundle());
        return folder;
    }

    /// <summary>A small drawn badge: a ball over a row of bricks.</summary>
    private static byte[] TitlePicture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var dx = x - 32f; var dy = y - 22f;
                var (r, g, b, a) = dx * dx + dy * dy < 120 ? (250, 247, 242, 255)
                    : y > 40 && y < 56 && x % 16 > 1 ? ((x / 16) % 2 == 0 ? (255, 107, 107, 255) : (79, 209, 160, 255))
                    : (0, 0, 0, 0);
                px[i] = (byte)r; px[i + 1] = (byte)g; px[i + 2] = (byte)b; px[i + 3] = (byte)a;
            }
        return new Texture2D(size, size, px).EncodeToPng();
    }
}
