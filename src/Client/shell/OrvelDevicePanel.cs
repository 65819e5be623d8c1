/*
 * Fits the app's canvases to the window and keeps what depends on their size in step.
 * OrvelDevicePanel waits in a task for the resolution to be known, sets the scaler's match and
 * reports the canvas; Update takes over if that task is slow, then watches for size changes. A
 * change goes through onPanelChanged, which insets the panel and then raises the event on which
 * HideUnsafeAreaPanel lays out its bars and ParticleCameraCanvas places its anchors. The ad
 * backdrop and the item resizer work apart from that event. ResolutionManager supplies the match,
 * the border height and whether bars are needed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The root panel under a canvas: sets the canvas scaler's width-or-height match from the window, insets
/// itself at the top and bottom on tall windows when the build shows bars, reports its canvas ready to
/// the foreground layer and raises a panel-changed event whenever the canvas changes size. The match is
/// worked out again whenever the window changes its aspect: a desktop window, unlike a phone, can be
/// resized from portrait to landscape.
/// </summary>
public sealed class OrvelDevicePanel : Component
{
    private RectTransform? _myRect;
    private RectTransform? _parentCanvasRect;
    /// <summary>
    /// True while the inset matches the current canvas size; Update clears it on a size change so
    /// that SetPanelPadding works it out again.
    /// </summary>
    private bool _setPanelPadding;
    private bool _setRatio;
    private Canvas? _parentCanvas;
    private CanvasScaler? _parentCanvasScaler;
    /// <summary>
    /// Seconds counted by the fallback in Update once the resolution is known, apart from
    /// _startTime, which runs from the first Update.
    /// </summary>
    private float _waitTime;
    private float _startTime;
    /// <summary>
    /// Set when setup ends, by Update or PreparePanel, and not cleared again here. Until then
    /// Update does not watch the sizes.
    /// </summary>
    private bool _meSet;
    private bool _startRoutineRunning = true;
    public bool setCanvasScaleMatch = true;
    public bool hideUIUntilReady;
    public bool _showUIAfterPadding;
    private Vector2 _lastCanvasSize;
    private bool _initialized;
    /// <summary>
    /// Window size for which the match was last worked out; Update compares it with the current
    /// one.
    /// </summary>
    private (int w, int h) _ratioScreen;
    private event Action? _onPanelChanges;

    public bool PanelSet => _meSet && _setPanelPadding;

    /// <summary>Subscribes a handler once; removing one that is not subscribed changes nothing.</summary>
    public event Action onPanelChangesEvent
    {
        add
        {
            if (_onPanelChanges is null || !_onPanelChanges.GetInvocationList().Contains(value)) _onPanelChanges += value;
        }
        remove
        {
            if (_onPanelChanges is not null && _onPanelChanges.GetInvocationList().Contains(value)) _onPanelChanges -= value;
        }
    }

    internal int PanelChangesSubscribers => _onPanelChanges?.GetInvocationList().Length ?? 0;

    protected override void Awake()
    {
        // Scaled to nothing so that the panel is not seen before its inset; onPanelChanged sets
        // the scale back to one under the same two conditions.
        if (_showUIAfterPadding && ResolutionManager.AppNeedsVerticalBars()) Transform.LocalScale = Vector3.Zero;
        Init();
    }

    public void Init()
    {
        // Awake and PreparePanel can each get here first, so a second call must do nothing.
        if (_initialized) return;
        _lastCanvasSize = Vector2.Zero;
        if (GetComponent<Image>() is { } image)
        {
            // The panel's own image serves layout alone: it is made fully transparent and no
            // longer takes pointer hits.
            image.Color = new Color(0, 0, 0, 0);
            image.RaycastTarget = false;
        }
        _myRect = RectTransform;
        var parent = Transform.Parent;
        if (parent is not null)
        {
            _parentCanvasRect = parent as RectTransform;
            _parentCanvas = parent.GetComponent<Canvas>();
            _parentCanvasScaler = parent.GetComponent<CanvasScaler>();
            // This size is the baseline for Update: the changed event is raised there once the
            // canvas differs from it.
            _lastCanvasSize = _parentCanvasRect?.Size ?? Vector2.Zero;
            // The device-fitted canvas clears to black around the app, unless the game keeps its camera's colour.
            if (!MiniGameProperties.Instance.KeepGameCameraBackground && _parentCanvas?.WorldCamera is Engine.Effects.Camera camera)
                camera.BackgroundColor = new Color(0, 0, 0, 1);
        }
        _initialized = true;
    }

    protected override void Start() => StartTask(SetUpPanel(), nameof(SetUpPanel));

    /// <summary>
    /// The normal path of setup. It waits for the resolution, sets the match, allows another half
    /// second if the UI is to stay hidden, and reports the canvas under its parent's name. Clearing
    /// _startRoutineRunning tells Update that it has ended; if PreparePanel has already done the
    /// setup, that is all it does.
    /// </summary>
    private IEnumerator SetUpPanel()
    {
        if (_meSet)
        {
            _startRoutineRunning = false;
            yield break;
        }
        while (!ResolutionManager.Instance.ResolutionSet) yield return null;
        SetRatio();
        if (hideUIUntilReady) yield return new WaitForSeconds(0.5f);
        if (Transform.Parent is { } p) ForegroundManager.Instance.RecordCanvasReady(p.GameObject.Name);
        yield return null;
        _startRoutineRunning = false;
    }

    protected override void Update()
    {
        if (!_meSet)
        {
            _startTime += Time.DeltaTime;
            if (!_startRoutineRunning)
            {
                _meSet = true;
                return;
            }
            // Fallback after two seconds: the task is stopped so that it cannot finish the same
            // work later. If the resolution is still unknown, this is tried again on the next
            // frame. With hideUIUntilReady the half-second wait is counted here from the moment
            // the resolution is known.
            if (_startTime >= 2f)
            {
                StopTask(nameof(SetUpPanel));
                if (!ResolutionManager.Instance.ResolutionSet) return;
                _waitTime += Time.DeltaTime;
                SetRatio();
                if (!hideUIUntilReady || _waitTime >= 0.5f)
                {
                    _meSet = true;
                    if (Transform.Parent is { } p) ForegroundManager.Instance.RecordCanvasReady(p.GameObject.Name);
                }
            }
            if (!_meSet) return;
        }
        // Runs before the size check below, so a canvas size altered by the new match can be
        // picked up in the same frame.
        if (_setRatio && (Screen.Width, Screen.Height) != _ratioScreen) UpdateRatio();
        if (_parentCanvasRect is not null)
        {
            var size = _parentCanvasRect.Size;
            // Compares squared distance, so 1e-10 means a move of 0.00001 canvas units; smaller
            // rounding differences raise no event.
            if (Vector2.DistanceSquared(size, _lastCanvasSize) >= 1e-10f)
            {
                _lastCanvasSize = size;
                _setPanelPadding = false;
                onPanelChanged();
            }
        }
    }

    /// <summary>
    /// Does its work once. Later window changes go from Update straight to UpdateRatio, and just
    /// for panels where this has succeeded, so a panel with setCanvasScaleMatch off keeps its
    /// scaler's match.
    /// </summary>
    public void SetRatio()
    {
        if (_setRatio || !setCanvasScaleMatch || _parentCanvasScaler is null) return;
        UpdateRatio();
        _setRatio = true;
    }

    private void UpdateRatio()
    {
        if (_parentCanvasScaler is null) return;
        // Recorded before the check on the reference width, so an unusable reference is not tried
        // again each frame but only when the window changes.
        _ratioScreen = (Screen.Width, Screen.Height);
        var reference = _parentCanvasScaler.ReferenceResolution;
        if (reference.X <= 0) return;
        // The argument is height over width: a reference of 900 by 1600 gives about 1.78. The
        // check above keeps a zero width out of the division.
        _parentCanvasScaler.MatchWidthOrHeight = ResolutionManager.GetWidthToHeightMatch(reference.Y / reference.X);
        _parentCanvas?.UpdateLayout();
    }

    /// <summary>
    /// Without bars the inset is zero, which also undoes an earlier one after the window is
    /// resized. If a needed part is missing it returns with the flag still false, so PanelSet stays
    /// false and a later call can try again.
    /// </summary>
    public void SetPanelPadding()
    {
        if (_setPanelPadding) return;
        float b;
        if (ResolutionManager.AppNeedsVerticalBars())
        {
            if (_myRect is null || _parentCanvasRect is null || _parentCanvasScaler is null) return;
            b = ResolutionManager.GetBorderHeightForDevice(_parentCanvasRect, _parentCanvasScaler.ReferenceResolution);
        }
        else
        {
            if (_myRect is null) return;
            b = 0f;
        }
        // The bottom edge goes up and the top edge comes down by the same amount: a border of 40
        // gives offsets of 40 and -40, taking 80 off the height. The horizontal offsets are kept.
        _myRect.OffsetMin = new Vector2(_myRect.OffsetMin.X, b);
        _myRect.OffsetMax = new Vector2(_myRect.OffsetMax.X, -b);
        _setPanelPadding = true;
    }

    public void onPanelChanged()
    {
        // Must come before the event: SetBars checks PanelSet, and SetPositions reads the panel's
        // size after the inset.
        SetPanelPadding();
        if (_showUIAfterPadding && ResolutionManager.AppNeedsVerticalBars()) Transform.LocalScale = Vector3.One;
        _onPanelChanges?.Invoke();
    }

    /// <summary>
    /// Does the setup at once for a caller that can't wait for the task. It neither reports the
    /// canvas nor raises the changed event; marking the panel set lets Update start watching for
    /// changes.
    /// </summary>
    public void PreparePanel()
    {
        if (!_initialized) Init();
        SetRatio();
        SetPanelPadding();
        _meSet = true;
    }
}

/// <summary>Opaque black bars over the inset strips at the top and bottom of tall windows.</summary>
public sealed class HideUnsafeAreaPanel : Component
{
    private RectTransform? _parentCanvasRect;
    public RectTransform? _topBar;
    public RectTransform? _bottomBar;
    private OrvelDevicePanel? _devicePanel;

    protected override void Awake()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            _parentCanvasRect = parent as RectTransform;
            _devicePanel = parent.GetComponentInChildren<OrvelDevicePanel>();
            // The bars follow the panel found under the same parent; OnDestroy must remove the
            // handler, or the panel would go on calling a destroyed component.
            if (_devicePanel is not null) _devicePanel.onPanelChangesEvent += SetBars;
        }
        if (MiniGameProperties.Instance.DeemphasizedUI) Transform.SetAsLastSibling();
    }

    protected override void OnDestroy()
    {
        if (_devicePanel is not null) _devicePanel.onPanelChangesEvent -= SetBars;
    }

    /// <summary>
    /// Sizes the bars from the same border height as the panel's inset, so that the two meet. The
    /// canvas is reported ready at the end whether or not bars are needed.
    /// </summary>
    public void SetBars()
    {
        if (ResolutionManager.AppNeedsVerticalBars() && _parentCanvasRect is not null)
        {
            // Stays zero without a scaler, which gives the bars no height.
            var b = 0f;
            if (_parentCanvasRect.GetComponent<CanvasScaler>() is { } scaler)
            {
                b = ResolutionManager.GetBorderHeightForDevice(_parentCanvasRect, scaler.ReferenceResolution);
                ForegroundManager.Instance.BorderHeight = b;
            }
            var device = _parentCanvasRect.GetComponentInChildren<OrvelDevicePanel>();
            // Bars wait until the panel has its inset; with no panel there is nothing to wait for.
            if (device is null || device.PanelSet)
            {
                var w = _parentCanvasRect.Size.X;
                if (_topBar is not null)
                {
                    _topBar.SizeDelta = new Vector2(w, b);
                    // Half the height moves a bar with a centred pivot fully inside its edge: for
                    // a border of 40 the top bar sits at -20 and the bottom one at 20.
                    _topBar.AnchoredPosition = new Vector2(0, -b / 2);
                    if (_topBar.GetComponent<Image>() is { } i) i.Color = Color.Black;
                }
                if (_bottomBar is not null)
                {
                    _bottomBar.SizeDelta = new Vector2(w, b);
                    _bottomBar.AnchoredPosition = new Vector2(0, b / 2);
                    if (_bottomBar.GetComponent<Image>() is { } i) i.Color = Color.Black;
                }
            }
        }
        if (Transform.Parent is { } p)
        {
            ForegroundManager.Instance.RecordCanvasReady(p.GameObject.Name);
            if (MiniGameProperties.Instance.GameSelectionWorldMap) ForegroundManager.Instance.RecordCanvasReady(ForegroundManager.WORLD_MAP_CANVAS);
        }
    }
}

/// <summary>The dark backdrop behind a full-screen house ad.</summary>
public sealed class OrvelAdForeground : Component
{
    public Image? backOverlay;
    private readonly float _startAlpha = 0.8f;
    public bool _isLoading;
    public bool _oldBackDrop;

    protected override void Awake() => backOverlay ??= GetComponent<Image>();

    public void Init()
    {
        backOverlay ??= GetComponent<Image>();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Changes the image alone. Init and Hide deactivate the object, so it must be activated
    /// separately for the backdrop to appear.
    /// </summary>
    public void Show()
    {
        if (backOverlay is null) return;
        backOverlay.Color = new Color(0, 0, 0, _startAlpha);
        backOverlay.Enabled = true;
    }

    public void Hide()
    {
        if (backOverlay is not null) backOverlay.Color = new Color(0, 0, 0, _startAlpha);
        // In this state the object stays active and the image goes back to _oldBackDrop instead of
        // being switched off.
        if (_isLoading)
        {
            if (backOverlay is not null) backOverlay.Enabled = _oldBackDrop;
            return;
        }
        if (backOverlay is not null) backOverlay.Enabled = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Places the anchors of the foreground's particle effects from the device panel's size.</summary>
public sealed class ParticleCameraCanvas : Component
{
    private readonly Vector2 _referenceCanvas = new(337.5f, 600f);
    /// <summary>
    /// These factors are fractions of half the reference width across and half the panel's height
    /// up, both measured from the centre.
    /// </summary>
    public const float spTicketPartPosLeftFromCenter = 0.8948f;
    public const float spTicketPartPosTopFromCenter = 0.81f;
    public const float levelSparklePosRightFromCenter = 0.6258f;
    public const float levelSparklePosTopFromCenter = 0.967f;
    public const float boostSparkPosRightFromCenter = 0.461f;
    public const float boostSparkPosTopFromCenter = 0.8757f;
    public const float inGameTicketLocatorLeftFromCenter = 0.8835f;
    public const float inGameTicketLocatorTopFromCenter = 0.89f;
    private OrvelDevicePanel? _devicePanel;
    public GameObject? _ticketParticleTop;
    public GameObject? _levelSparkleTop;
    public GameObject? inGameUITicketLocator;
    public GameObject? stripPanelTicketLocator;
    private GameObject? _boostParticleObj;

    protected override void OnEnable()
    {
        _devicePanel = GetComponentInChildren<OrvelDevicePanel>();
        if (_devicePanel is null) return;
        _devicePanel.onPanelChangesEvent += SetPositions;
        // With a match of exactly 1 the anchors are placed at once; otherwise they wait for the
        // panel's next change event.
        if (ResolutionManager.GetWidthToHeightMatch(_referenceCanvas.Y / _referenceCanvas.X) == 1f) SetPositions();
    }

    protected override void OnDisable()
    {
        if (_devicePanel is not null) _devicePanel.onPanelChangesEvent -= SetPositions;
    }

    public void SetPositions()
    {
        if (_devicePanel?.RectTransform is not { } rect) return;
        var (w, h) = (rect.Size.X, rect.Size.Y);
        var r = _referenceCanvas.X;
        // The panel width cancels out: left is always minus half the reference width, -168.75, and
        // right is 168.75. Only the height follows the panel, so at a height of 600 the ticket
        // effect lands at about -151 across and 243 up.
        var left = (w - r) / 2 - w / 2;
        var right = w / 2 - (w - r) / 2;
        Place(_ticketParticleTop, left * spTicketPartPosLeftFromCenter, h / 2 * spTicketPartPosTopFromCenter, reparent: false);
        Place(inGameUITicketLocator, left * inGameTicketLocatorLeftFromCenter, h / 2 * inGameTicketLocatorTopFromCenter, reparent: true);
        Place(_levelSparkleTop, right * levelSparklePosRightFromCenter, h / 2 * levelSparklePosTopFromCenter, reparent: false);
        if (_ticketParticleTop is not null)
        {
            // Read after the ticket effect has been placed above, so that this locator gets the
            // new position.
            var p = _ticketParticleTop.Transform.LocalPosition;
            Place(stripPanelTicketLocator, p.X, p.Y, reparent: true);
        }
    }

    /// <summary>
    /// Sets x and y and keeps the anchor's depth. With reparent, the first call places the anchor
    /// under its present parent and then moves it to the canvas's parent without shifting it in the
    /// world; later calls find it there and just set the position.
    /// </summary>
    private void Place(GameObject? anchor, float x, float y, bool reparent)
    {
        if (anchor is null) return;
        var t = anchor.Transform;
        var parentOfCanvas = Transform.Parent;
        if (reparent && t.Parent != Transform && t.Parent == parentOfCanvas && parentOfCanvas is not null)
        {
            // placed relative to the canvas's parent on later calls
            t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
            return;
        }
        t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
        if (reparent && parentOfCanvas is not null) t.SetParent(parentOfCanvas, worldPositionStays: true);
    }

    public void SetBoosterPosition(GameObject? boosterParticle)
    {
        if (_devicePanel?.RectTransform is not { } rect || boosterParticle is null) return;
        _boostParticleObj = boosterParticle;
        var (w, h) = (rect.Size.X, rect.Size.Y);
        var r = _referenceCanvas.X;
        var t = boosterParticle.Transform;
        // Brought back under this canvas first, so that the position is measured from the canvas
        // on repeated calls too. It then moves to the canvas's parent with its world position
        // kept. At a panel height of 600 that is about 77.8 across and 262.7 up.
        t.SetParent(Transform, worldPositionStays: true);
        t.LocalPosition = new Vector3((w / 2 - (w - r) / 2) * boostSparkPosRightFromCenter, h / 2 * boostSparkPosTopFromCenter, t.LocalPosition.Z);
        if (Transform.Parent is { } p) t.SetParent(p, worldPositionStays: true);
    }
}

/// <summary>Shrinks an item shown by the particle camera on tall windows.</summary>
public sealed class OrvelResizeUIItem : Component
{
    public bool useParticleCam;

    protected override void Awake()
    {
        if (!ResolutionManager.LongerThanReference() || !useParticleCam) return;
        if (ForegroundManager.Instance.ParticleCameraCanvas?.RectTransform is not { } canvas) return;
        var reference = ResolutionManager.Instance.ReferenceResolution;
        var size = canvas.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        // The smaller ratio makes the item fit in both directions without distortion: a 900 by
        // 1600 reference on a 900 by 2000 canvas gives the smaller of 1 and 0.8, so 0.8. It is
        // worked out once, in Awake, and replaces the item's earlier scale.
        var s = MathF.Min(reference.X / size.X, reference.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
