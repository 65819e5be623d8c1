using System.Collections;
using Engine;
using Engine.UI;

namespace ORVEL;

// The asset-bundle operations. This build holds no game bundle: the game is built in, so nothing starts a
// download in the normal flow; the operations keep their callers' contracts (the dialog-picture loader
// polls, the retry dialog returns to game selection).
public sealed partial class PlatformPanelManager
{
    /// <summary>Forgets a held bundle (none is held in this build).</summary>
    public void UnloadAssetBundle(bool allObjects) { }

    /// <summary>Loads a named object from the current game's bundle: with no bundle, ends after a frame.</summary>
    public IEnumerator LoadBundleWithCache<T>(string name)
    {
        yield return null;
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
            _ =>
            {
                ForegroundManager.Instance.ShowLoader(true, false);
                _isBundleLoading = true;
            },
            _ => SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION), TextAnchor.UpperCenter);
    }

    private static string Localize(string key) => PlatformSeams.Localize(key);

    /// <summary>Download progress to the loader bar; at the end, the callback. Nothing downloads in this
    /// build, so a retry finds the built-in game complete at once.</summary>
    public void LoadAssetBundles(Action? callback)
    {
        _isBundleLoading = false;
        if (progressBar is not null && IsAlive(progressBar)) progressBar.GameObject.SetActive(false);
        else ForegroundManager.Instance.UpdateLoaderProgress(1f);
        _isAssetsLoaded = true;
        callback?.Invoke();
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
