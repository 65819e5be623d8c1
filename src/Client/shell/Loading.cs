/*
 * Covers the app with a single overlay object that has two uses sharing one backdrop image: a
 * loader and an opaque black screen. Init leaves the object inactive, ShowLoader and ShowBlack
 * activate it, and HideLoader and HideBlack take it down. Black can be raised over a running
 * loader, so _isLoading and _oldBackDrop keep the loader's state for HideBlack to restore. A
 * separate small component stretches a backdrop over its parent.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The full-screen overlay that covers the app while something loads: a dimmed backdrop, an animated
/// loading trail and an optional progress bar. It also serves as an opaque black screen. Only the
/// foreground layer calls it.
/// </summary>
public sealed class Loading : Component
{
    public ProgressLoader? progressLoader;
    public Animator? loadingTrail;
    public Image? backOverlay;
    private float _startAlpha = 0.65f;
    private bool _isLoading;
    private bool _oldBackDrop;

    internal bool IsLoadingShown => _isLoading;

    protected override void Awake() => FindParts(readAlpha: true);

    /// <summary>
    /// Fills just the parts that are still null, so both Awake and Init can call it. If Init finds
    /// the image first, Awake has nothing left to read and the loader's alpha stays 0.65.
    /// </summary>
    private void FindParts(bool readAlpha)
    {
        if (backOverlay is null)
        {
            backOverlay = GetComponent<Image>();
            if (readAlpha && backOverlay is not null) _startAlpha = backOverlay.Color.A;
        }
        loadingTrail ??= GetComponentInChildren<Animator>();
        if (progressLoader is null)
        {
            progressLoader = GetComponentInChildren<ProgressLoader>(includeInactive: true);
            progressLoader?.GameObject.SetActive(false);
        }
    }

    public void Init()
    {
        FindParts(readAlpha: false);
        GameObject.SetActive(false);
    }

    public void ShowLoader(bool showBackdrop, bool showProgress)
    {
        _isLoading = true;
        _oldBackDrop = showBackdrop;
        GameObject.SetActive(true);
        if (backOverlay is not null)
        {
            // ShowBlack may have left the alpha at 1, so the dimmed colour is set again here.
            backOverlay.Color = new Color(0, 0, 0, _startAlpha);
            backOverlay.Enabled = showBackdrop;
        }
        progressLoader?.GameObject.SetActive(showProgress);
        if (loadingTrail is not null)
        {
            loadingTrail.GameObject.SetActive(true);
            loadingTrail.Play(Constants.IDLE);
        }
    }

    public bool IsProgressShow() => progressLoader is not null && progressLoader.GameObject.ActiveSelf;

    /// <summary>
    /// Takes a fraction: 0.5 brings up a hidden bar and sets it, while 1 or more is passed on and
    /// then hides the bar.
    /// </summary>
    public void UpdateProgress(float percent)
    {
        if (progressLoader is null) return;
        if (!progressLoader.GameObject.ActiveSelf) progressLoader.GameObject.SetActive(true);
        progressLoader.UpdateProgress(percent);
        if (percent >= 1f) progressLoader.GameObject.SetActive(false);
    }

    /// <summary>
    /// Deactivates the whole object, so a black screen raised over the loader goes with it.
    /// </summary>
    public void HideLoader()
    {
        GameObject.SetActive(false);
        progressLoader?.GameObject.SetActive(false);
        _isLoading = false;
    }

    public void ShowBlack()
    {
        GameObject.SetActive(true);
        if (backOverlay is not null)
        {
            backOverlay.Color = new Color(0, 0, 0, 1);
            backOverlay.Enabled = true;
        }
        loadingTrail?.GameObject.SetActive(false);
    }

    /// <summary>
    /// While a loader is running the object stays active and the image returns to the backdrop
    /// choice given to ShowLoader. The progress bar is hidden either way; a later UpdateProgress
    /// below 1 shows it again.
    /// </summary>
    public void HideBlack()
    {
        if (backOverlay is not null) backOverlay.Color = new Color(0, 0, 0, _startAlpha);
        if (_isLoading)
        {
            if (backOverlay is not null) backOverlay.Enabled = _oldBackDrop;
        }
        else
        {
            if (backOverlay is not null) backOverlay.Enabled = false;
            GameObject.SetActive(false);
        }
        progressLoader?.GameObject.SetActive(false);
        loadingTrail?.GameObject.SetActive(true);
    }
}

/// <summary>Sizes a backdrop over its whole parent. The parent's rect is in canvas units, so the
/// backdrop stretches over it rather than taking the screen's pixel size.</summary>
public sealed class OverlayBackground : Component
{
    private RectTransform? _parentRect;
    private RectTransform? _myRect;

    protected override void Awake()
    {
        if (_myRect is not null || Transform.Parent is null) return;
        _parentRect = Transform.Parent as RectTransform;
        _myRect = RectTransform;
        if (_parentRect is not null && _myRect is not null) _myRect.Stretch();
    }
}
