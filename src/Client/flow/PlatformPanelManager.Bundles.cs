using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.UI;

namespace ORVEL;

// The asset-bundle operations. The built-in game needs no bundle, so the normal flow starts no download: only
// "Try again" after a failed bundle does, and only the intro watches its progress. The operations themselves
// work on the current game's bundle at the stored bundle version.
public sealed partial class PlatformPanelManager
{
    private AssetBundle? _assetBundle;

    /// <summary>Whether a bundle download's progress is being watched.</summary>
    public bool isBundleLoading => _isBundleLoading;

    /// <summary>Makes a game the current one without a switch (tests).</summary>
    internal void UseGameForTests(GameInfo game) => _currentGameInfo = game;

    /// <summary>The version the game's bundle is fetched at: the stored one, 18 when none is stored.</summary>
    private static int BundleVersion => Store.GetInt(FlowKeys.BundleVersion, Constants.BUNDLE_VERSION);

    /// <summary>Unloads a held bundle with every object loaded from it (whatever <paramref name="allObjects"/>
    /// says), stops listening for bundle failures and forgets the bundle.</summary>
    public void UnloadAssetBundle(bool allObjects)
    {
        if (_assetBundle is null) return;
        if (_currentGameInfo is not null) AssetBundleManager.Unload(_currentGameInfo, BundleVersion, true);
        else _assetBundle.Unload(true);
        AssetBundleManager.OnFailed -= FailedLoadBundle;
        _assetBundle = null;
    }

    /// <summary>Loads a named object of type <typeparamref name="T"/> from the current game's bundle; it is
    /// left in <see cref="AssetBundleManager.LoadedObject"/> (none without the bundle or the object).</summary>
    public IEnumerator LoadBundleWithCache<T>(string name) where T : class
    {
        if (_currentGameInfo is null) yield break;
        yield return AssetBundleManager.LoadObject<T>(_currentGameInfo, BundleVersion, name);
    }

    /// <summary>Downloads the current game's bundle, then holds it and stores the game as unlocked.</summary>
    public IEnumerator DownloadProgress()
    {
        if (_currentGameInfo is not { } game) yield break;
        yield return AssetBundleManager.DownloadAssetBundle(game, BundleVersion);
        _assetBundle = AssetBundleManager.GetAssetBundle(game, BundleVersion);
        Store.SetInt(FlowKeys.GameUnlock + game.IdAsString, 1);
    }

    /// <summary>The dialog-picture bundle has nothing to load: the task ends after one frame.</summary>
    public IEnumerator LoadDialogBundleWithCache<T>(string name)
    {
        yield return null;
    }

    /// <summary>The dialog-picture bundle has nothing to load: the task ends after one frame.</summary>
    public IEnumerator LoadDialogBundleWithCache(string name)
    {
        yield return null;
    }

    /// <summary>Records the bundle as loaded and runs the callback.</summary>
    public void InitAssetBundle(int version, Action? callback)
    {
        Store.SetInt(FlowKeys.BundleLoaded, 1);
        callback?.Invoke();
    }

    /// <summary>A bundle download failed: the retry dialog (try again, or back to game selection).</summary>
    public void FailedLoadBundle()
    {
        _isBundleLoading = false;
        UnloadAssetBundle(true);
        Resources.UnloadUnusedAssets();
        _scene = null;
        ForegroundManager.Instance.OpenPopup2Btn(POPUP.SIMPLE_DIALOG,
            Localize("ORVEL.Text.LoadingFailed"), Localize("ORVEL.Header.LoadingFailed"),
            Localize("ORVEL.Popup.Btn.TryAgain"), Localize("ORVEL.Popup.Btn.Cancel"),
            _ => TryBundleAgain(),
            _ => SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION), TextAnchor.UpperCenter);
    }

    /// <summary>"Try again": the loader with its backdrop, the bundle from the cache when it is there (else
    /// its download), listening for its failure, and the progress watched.</summary>
    private void TryBundleAgain()
    {
        ForegroundManager.Instance.ShowLoader(true, false);
        if (_currentGameInfo is { } game) _assetBundle = AssetBundleManager.GetAssetBundle(game, BundleVersion);
        AssetBundleManager.OnFailed -= FailedLoadBundle;
        AssetBundleManager.OnFailed += FailedLoadBundle;
        if (_assetBundle is null) StartTask(DownloadProgress(), nameof(DownloadProgress));
        _isBundleLoading = true;
    }

    private static string Localize(string key) => PlatformSeams.Localize(key);

    /// <summary>The download's progress p to the loader bar (or the loader): at 1 the watch ends and the
    /// callback runs; between 0 and 1 the bar shows p; at 0 nothing happens.</summary>
    public void LoadAssetBundles(Action? callback)
    {
        var p = AssetBundleManager.LoaderProgress;
        var bar = progressBar is not null && IsAlive(progressBar) ? progressBar : null;
        if (p >= 1f)
        {
            _isBundleLoading = false;
            if (bar is not null) bar.GameObject.SetActive(false);
            else ForegroundManager.Instance.UpdateLoaderProgress(1f);
            _isAssetsLoaded = true;
            callback?.Invoke();
        }
        else if (p > 0f)
        {
            if (bar is not null)
            {
                if (!bar.GameObject.ActiveSelf) bar.GameObject.SetActive(true);
                bar.UpdateProgress(p);
            }
            else ForegroundManager.Instance.UpdateLoaderProgress(p);
        }
    }

    protected override void Update()
    {
        if (_isBundleLoading && _currentscene == SCENE.INTRO)
            LoadAssetBundles(() => SwitchScene(SCENE.MAIN, PANEL.NONE));
    }

    public void LoadUIAsync(string name, SCENE fromScene, bool showBackDrop) =>
        StartTask(WaitForLoadUIAsync(name, fromScene), nameof(WaitForLoadUIAsync));

    public void LoadMiniGameSceneAsync() => StartTask(WaitForLoadMiniGameSceneAsync(), nameof(WaitForLoadMiniGameSceneAsync));

    public void LoadNewLevelFromBundle()
    {
        if (_toScene != SCENE.DAILY) return;
        FacebookManager.IsInviteDone = true;
        DestroyScene();
        LoadIntroAsset();
    }

    public IEnumerator DownloadIntroProgress()
    {
        yield return null;
    }

    public void UnloadIntroAssetBundle(bool allObjects) { }
}
