using System.Collections;
using Engine;

namespace ORVEL;

// The daily switch of the multi-game edition: the daily scene is the first scene inside the daily-bonus
// bundle (the built-in daily scene without shared bundles), loaded beside the shared first scene while the
// lobby steps aside, and unloaded with everything it made when the daily panel asks for the lobby again.
// A daily-bonus bundle that is not in is fetched first; one that cannot be had, or holds no scene this app
// knows, leaves the built-in daily scene: the player's daily bonus is never lost to a missing bundle.
public sealed partial class SceneManager
{
    private DailyScene? _dailyScene;
    private Engine.Scene? _dailyLevel;
    private bool _dailyWatch;

    /// <summary>The daily scene's behaviour while the daily scene runs.</summary>
    public DailyScene? dailyScene => IsAlive(_dailyScene) ? _dailyScene : null;
    /// <summary>The engine scene the daily scene was loaded into, while it runs.</summary>
    public Engine.Scene? dailyLevel => _dailyLevel is { IsLoaded: true } ? _dailyLevel : null;
    /// <summary>The name of the engine scene loaded for the last daily switch.</summary>
    public string? dailySceneLoaded { get; private set; }

    /// <summary>Closes the current panel, then builds the daily scene.</summary>
    private void SwitchToDaily()
    {
        PanelManager.Instance.CloseCurrentPanel(() =>
        {
            if (extraAssets.Length > 0) LoadNewLevelFromBundle();
            else
            {
                LeaveLobbyScene();
                LoadLevelAsync(MultiGameBundles.DailySceneName, true);
                _currentscene = _toScene;
            }
        });
    }

    /// <summary>The daily scene from the daily-bonus bundle, which is fetched first when it is not in.</summary>
    public void LoadNewLevelFromBundle()
    {
        if (_toScene != SCENE.DAILY) return;
        LeaveLobbyScene();
        if (extraAssets.Length > 1 && AssetBundleManager.IsRegistered(extraAssets[1], SharedVersion))
        {
            LoadDailyFromAsset();
            return;
        }
        ForegroundManager.Instance.ShowLoader(true, false);
        _dailyWatch = true;
        StartWatch();
        StartTask(DownloadDailyProgress(), nameof(DownloadDailyProgress));
    }

    private IEnumerator DownloadDailyProgress()
    {
        if (extraAssets.Length > 1) yield return AssetBundleManager.DownloadAssetBundle(extraAssets[1], SharedVersion);
        DailyBundleDone();
    }

    /// <summary>The daily-bonus bundle's fetch ended, failed or ran out of time: the daily scene now.</summary>
    private void DailyBundleDone()
    {
        if (!_dailyWatch) return;
        StopTask(nameof(DownloadDailyProgress));
        ResetWatch();
        LoadDailyFromAsset();
    }

    /// <summary>Loads the first scene inside the daily-bonus bundle, or the built-in daily scene when the
    /// bundle is not in or names no scene this app has.</summary>
    public void LoadDailyFromAsset()
    {
        Resources.UnloadUnusedAssets();
        var bundle = extraAssets.Length > 1 ? AssetBundleManager.GetAssetBundle(extraAssets[1], SharedVersion) : null;
        var first = bundle?.GetAllScenePaths() is [var path, ..] ? path : null;
        var name = first is null ? null : bundle!.SceneName(first);
        if (name is null) Log.Warn("the daily-bonus bundle gave no scene: the built-in daily scene plays");
        LoadLevelAsync(name ?? MultiGameBundles.DailySceneName, true);
        _currentscene = _toScene;
    }

    private void LoadLevelAsync(string name, bool showBackDrop)
    {
        ForegroundManager.Instance.ShowLoader(showBackDrop, false);
        StartTask(WaitForLoadLevelAsync(name), nameof(WaitForLoadLevelAsync));
    }

    private IEnumerator WaitForLoadLevelAsync(string name)
    {
        var scenes = World.Current.Scenes;
        var op = (SceneLoadOperation)scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        yield return op;
        if (op.Scene is not { } level)
        {
            if (name != MultiGameBundles.DailySceneName)
            {
                LoadLevelAsync(MultiGameBundles.DailySceneName, true);
                yield break;
            }
            Log.Error("the daily scene could not be loaded");
            ForegroundManager.Instance.HideLoader();
            SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
            yield break;
        }
        _dailyLevel = level;
        dailySceneLoaded = name;
        Resources.UnloadUnusedAssets();
        ShowLobby(false);
        // What the daily scene makes belongs to its engine scene and goes with it.
        var shared = scenes.ActiveScene;
        scenes.SetActiveScene(level);
        _dailyScene = GameObject.AddComponent<DailyScene>();
        scenes.SetActiveScene(shared);
    }

    /// <summary>The daily scene and its engine scene go (the daily panel has asked for the lobby).</summary>
    private void LeaveDaily()
    {
        if (_dailyScene is not null && IsAlive(_dailyScene)) DestroyImmediate(_dailyScene);
        _dailyScene = null;
        if (_dailyLevel is { IsLoaded: true } level) World.Current.Scenes.UnloadSceneAsync(level);
        _dailyLevel = null;
    }

    /// <summary>The lobby's scene behaviour steps down while the daily scene runs (the lobby flow attaches a
    /// new one when the lobby comes back).</summary>
    private static void LeaveLobbyScene()
    {
        FacebookManager.IsInviteDone = true;
        if (PlatformPanelManager.Existing?.scene is { } lobby && IsAlive(lobby)) DestroyImmediate(lobby);
    }
}
