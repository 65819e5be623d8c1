using Engine;
using Engine.Bundles;
using ORVEL;
using SceneManager = ORVEL.SceneManager;

namespace Client.Tests.Bundles;

/// <summary>The multi-game edition's daily switch: the daily scene is the first scene inside the daily-bonus
/// bundle, fetched when it is not in; a bundle that cannot be had, or that names no scene this app has,
/// leaves the built-in daily scene, and leaving unloads the daily scene with everything it made.</summary>
[Collection("AppState")]
public sealed class DailySceneTests : IDisposable
{
    private const string BundledScene = "DailyFromTheBundle";
    private readonly BundleHostFixture _f = new();
    private readonly List<PANEL> _lobby = [];

    public DailySceneTests()
    {
        Engine.SceneManager.Register(BundledScene, static scene => _ = new GameObject("BundledDailyRoot"));
        SceneManager.EnterLobby = _lobby.Add;
    }

    public void Dispose() => _f.Dispose();

    private static byte[] DailyBundle(string scene) => new AssetBundleWriter("dailybonus", 1).AddScene("Scenes/Daily", scene).ToBytes();

    public static TheoryData<string, string> Cases() => new()
    {
        { "the bundle's scene", BundledScene },
        { "not on the host", MultiGameBundles.DailySceneName },
        { "tampered", MultiGameBundles.DailySceneName },
        { "names an unknown scene", MultiGameBundles.DailySceneName },
        { "no shared bundles", MultiGameBundles.DailySceneName },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_daily_scene_comes_from_its_bundle_or_else_the_built_in_one_and_goes_on_leaving(string how, string loaded)
    {
        var flow = SceneManager.Instance;
        flow.extraAssets = how == "no shared bundles" ? [] : [new AssetInfo(ASSET.PopupDialog), new AssetInfo(ASSET.DailyBonus)];
        var url = AssetBundleManager.GetURL(new AssetInfo(ASSET.DailyBonus));
        switch (how)
        {
            case "the bundle's scene": _f.Publish(url, DailyBundle(BundledScene)); break;
            case "names an unknown scene": _f.Publish(url, DailyBundle("NoSuchScene")); break;
            case "tampered":
                _f.Publish(url, DailyBundle(BundledScene));
                _f.Files[url] = [.. _f.Files[url].Take(40)];
                break;
        }
        var failures = 0;
        AssetBundleManager.OnFailed += () => failures++;

        flow.SwitchScene(SCENE.DAILY, PANEL.NONE);
        flow.SwitchScene(SCENE.DAILY, PANEL.NONE);   // a second daily reply on the way changes nothing
        Assert.True(_f.App.Host.RunUntilRealTime(() => flow.dailyScene is not null, 20), "the daily scene never came");
        Assert.Equal(loaded, flow.dailySceneLoaded);
        Assert.Equal(SCENE.DAILY, flow.currentScene);
        Assert.Equal(how is "not on the host" or "tampered" ? 1 : 0, failures);
        Assert.Equal(how is "no shared bundles" or "not on the host" ? 0 : 1, _f.Hits.GetValueOrDefault(url));
        Assert.False(_f.App.Foreground.isPopupShow);
        var level = flow.dailyLevel!;
        // What the daily scene made belongs to its engine scene.
        var made = level.GetRootGameObjects().Select(g => g.Name).ToList();
        Assert.Contains(Constants.MIDGROUND, made);
        Assert.Contains(loaded == BundledScene ? "BundledDailyRoot" : DailyBonusTemplate.RootName, made);
        _f.App.Host.Step(3);
        Assert.False(_f.App.Foreground.isLoading);

        flow.SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
        _f.App.Host.Step(2);
        Assert.Equal([PANEL.GAME_SELECTION], _lobby);
        Assert.False(level.IsLoaded);
        Assert.Null(flow.dailyScene);
        Assert.Null(GameObject.Find("DailyPanel"));
        Assert.Null(GameObject.Find(DailyBonusTemplate.RootName));
        Assert.Equal(SCENE.MAIN, flow.currentScene);

        // The next day's bonus: a new daily scene, from the bundle already in (a refused one is asked for again).
        var hits = _f.Hits.GetValueOrDefault(url);
        flow.SwitchScene(SCENE.DAILY, PANEL.NONE);
        Assert.True(_f.App.Host.RunUntilRealTime(() => flow.dailyScene is not null, 20), "the daily scene never came again");
        Assert.Equal(loaded, flow.dailySceneLoaded);
        Assert.NotSame(level, flow.dailyLevel);
        Assert.Equal(hits + (how == "tampered" ? 1 : 0), _f.Hits.GetValueOrDefault(url));
    }
}
