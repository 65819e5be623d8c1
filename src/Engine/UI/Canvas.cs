using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// Base of the UI components: tracks a layout version so that a canvas relays out only when
/// something that feeds layout changed.
/// </summary>
public abstract class UIBehaviour : Component
{
    internal int LayoutVersion;

    /// <summary>Marks this component's layout inputs (and so its drawing) changed.</summary>
    protected void SetLayoutDirty()
    {
        LayoutVersion++;
        SetDrawDirty();
    }

    /// <summary>Marks what this component draws changed, so its canvas draws it again.</summary>
    protected internal void SetDrawDirty() => AttachedObject?.Transform.MarkChanged(context: false);

    /// <summary>Marks changed what this component hands down to the objects under it (opacity, clip).</summary>
    protected void SetBranchDrawDirty() => AttachedObject?.Transform.MarkChanged(context: true);

    protected internal override void OnEnable() => LayoutVersion++;
    protected internal override void OnDisable() => LayoutVersion++;

    [NotCopied] private Canvas? _rootCanvas;
    [NotCopied] private int _rootCanvasAt = -1;

    /// <summary>The outermost canvas above (or on) this object (looked up again only after the world's
    /// objects were moved, or had components added, removed, enabled or disabled).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            var shape = GameObject.World.ShapeVersion;
            if (_rootCanvasAt != shape)
            {
                _rootCanvas = Canvas.RootOf(Transform);
                _rootCanvasAt = shape;
            }
            return _rootCanvas;
        }
    }
}

/// <summary>
/// A screen-space canvas on a UI object. A root canvas (one with no canvas above it) sizes its
/// rect to the screen divided by its scale factor and draws its tree over the world.
///
/// Coordinates: canvas units, y up, with the origin at the centre of the canvas. A root canvas
/// object is kept at the world origin with no rotation and unit scale, so the world position of
/// any object under it is its position in canvas units (physics bodies placed on canvas objects
/// work in these units). A canvas point (x, y) maps to the screen pixel
/// (W/2 + x·s, H/2 − y·s) for a W × H screen and scale factor s.
/// </summary>
public sealed class Canvas : UIBehaviour, IRenderSource
{
    /// <summary>Render order of the UI layer: screen-space canvases draw over cameras.</summary>
    public const int OverlayRenderOrder = 100_000;

    private int _sortingOrder;
    private float _scaleFactor = 1f;
    private Vector2 _size = new(337.5f, 600f);
    private bool _hasSize, _resizing;
    [NotCopied] private Vector2 _laidOutSize;
    [NotCopied] private bool _laidOut;
    private readonly List<RectTransform> _branches = [];
    private readonly List<Transform> _changed = [];
    [NotCopied] private long _laidOutAt;

    /// <summary>This canvas's last drawing, copied where nothing changed.</summary>
    [NotCopied] internal readonly CanvasDrawCache DrawCache = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a screen-space-camera canvas belongs to (kept for the app; drawing is
    /// the same as for an overlay).</summary>
    public Component? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UiWorld.Of(this).MarkOrderDirty(); }
    }

    /// <summary>Kept for nested canvases; a nested canvas draws with its root canvas.</summary>
    public bool OverrideSorting { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit. Set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { if (value > 0 && float.IsFinite(value)) _scaleFactor = value; }
    }

    /// <summary>The canvas size in canvas units (screen size / scale factor).</summary>
    public Vector2 Size => _size;

    public bool IsRootCanvas => Transform.Parent is null || RootOf(Transform.Parent) is null;

    public Canvas RootCanvasOrSelf => IsRootCanvas ? this : RootOf(Transform) ?? this;

    public int RenderOrder => OverlayRenderOrder + SortingOrder;

    protected internal override void Awake()
    {
        if (RectTransform is null) Log.Warn($"canvas '{Name}' needs a UI object (with a rect transform)");
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UiWorld.Of(this).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiWorld.Of(this).RemoveCanvas(this);
    }

    /// <summary>The outermost enabled canvas among <paramref name="t"/> and its ancestors.</summary>
    public static Canvas? RootOf(Transform? t)
    {
        Canvas? found = null;
        for (; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is Canvas cv && cv.Enabled && !cv.IsDestroying) { found = cv; break; }
        }
        return found;
    }

    /// <summary>Recomputes the scale, the root size and, when something changed, the layout of every
    /// root canvas of the current world.</summary>
    public static void ForceUpdateCanvases()
    {
        if (!World.HasCurrent) return;
        UiWorld.Of(World.Current).UpdateLayout();
    }

    internal static (int w, int h) ScreenSize()
        => EngineHost.HasCurrent ? (EngineHost.Current.ScreenWidth, EngineHost.Current.ScreenHeight) : (0, 0);

    /// <summary>Brings this root canvas's scale, size and layout up to date.</summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas) { RootCanvasOrSelf.UpdateLayout(); return; }
        var rt = RectTransform;
        if (rt is null) return;
        var (w, h) = ScreenSize();
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { Enabled: true } && w > 0 && h > 0) ScaleFactor = scaler.ComputeScaleFactor(w, h);
        if (w > 0 && h > 0)
        {
            _size = new Vector2(w / _scaleFactor, h / _scaleFactor);
            _hasSize = true;
        }
        else if (!_hasSize) _size = rt.SizeDelta; // minimised before the first frame: keep a sane size
        rt.RootSize = _size;
        if (Transform.Parent is null)
        {
            if (rt.AnchoredPosition3D != Vector3.Zero) rt.AnchoredPosition3D = Vector3.Zero;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            if (rt.LocalScale != Vector3.One) rt.LocalScale = Vector3.One;
        }
        if (_hasSize && _laidOutSize != _size && !_resizing)
        {
            var first = _laidOutSize == Vector2.Zero;
            _laidOutSize = _size;
            if (!first)
            {
                Resize(rt);
                return;
            }
        }
        _branches.Clear();
        var world = GameObject.World;
        if (!_laidOut)
        {
            LayoutSystem.Run(rt, all: true);
            _laidOut = true;
            _branches.Add(rt);
            _laidOutAt = world.TakeUiSnapshot();
            return;
        }
        // Only what changed is laid out again, and what the layout itself moved counts as laid out.
        if (rt.BranchChangedAt <= _laidOutAt) return;
        _changed.Clear();
        LayoutSystem.FindChanged(rt, 0, _laidOutAt, all: false, _changed);
        LayoutSystem.Update(_changed, rt, _branches);
        _changed.Clear();
        _laidOutAt = world.TakeUiSnapshot();
    }

    /// <summary>The branches the last layout update laid out (the whole canvas after a forced or first layout).</summary>
    internal IReadOnlyList<RectTransform> LastLaidOut => _branches;

    /// <summary>
    /// The canvas took a new size: everything is laid out for it, then each active
    /// <see cref="ICanvasSizeHandler"/> under it works out again what it measured once for the old
    /// size, and what they changed is laid out in turn.
    /// </summary>
    private void Resize(RectTransform rt)
    {
        _resizing = true;
        _branches.Clear();
        _branches.Add(rt);
        try
        {
            LayoutSystem.Run(rt, all: true);
            foreach (var h in GetComponentsInChildren<ICanvasSizeHandler>())
            {
                try { h.OnCanvasSizeChanged(this); }
                catch (Exception e) { Log.Exception(e, $"{h.GetType().Name} on a canvas size change"); }
            }
            LayoutSystem.Run(rt, all: true);
            _laidOut = true;
            _laidOutAt = GameObject.World.TakeUiSnapshot();
        }
        finally { _resizing = false; }
    }

    /// <summary>Makes the next update lay out the whole canvas.</summary>
    public void MarkLayoutDirty() => _laidOut = false;

    public void Render(DrawList list)
    {
        if (!IsRootCanvas || RectTransform is null) return;
        UiRenderer.RenderCanvas(this, list);
    }

    // ----- mapping -----

    /// <summary>Screen pixel (origin top-left, y down) of a point in this canvas's space.</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var (w, h) = ScreenSize();
        return new Vector2(w * 0.5f + p.X * _scaleFactor, h * 0.5f - p.Y * _scaleFactor);
    }

    /// <summary>Point in this canvas's space under a screen pixel.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var (w, h) = ScreenSize();
        var s = _scaleFactor <= 0 ? 1f : _scaleFactor;
        return new Vector2((screen.X - w * 0.5f) / s, (h * 0.5f - screen.Y) / s);
    }
}

/// <summary>
/// A component that measures something once from its canvas's size (a text's height at the width it
/// had, a slide distance, an inset) and must measure again when the canvas changes size. Called once
/// per change, after the canvas was laid out for its new size.
/// </summary>
public interface ICanvasSizeHandler
{
    void OnCanvasSizeChanged(Canvas canvas);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets its canvas's scale factor from the screen: with <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the reference resolution is fitted to the screen, blending (logarithmically) between matching
/// the width (0) and the height (1). A 1080 × 2400 screen with a 337.5 × 600 reference matching
/// width gives a scale of 3.2 and a 337.5 × 750 canvas.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private float _match;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(337.5f, 600f);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale for a screen of the given size; 1 when the size or the reference is degenerate.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || r.X <= 0 || r.Y <= 0) return 1f;
        var sx = screenWidth / r.X;
        var sy = screenHeight / r.Y;
        var s = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas's current scale factor.</summary>
    public float CurrentScaleFactor => GetComponent<Canvas>()?.ScaleFactor ?? 1f;
}
