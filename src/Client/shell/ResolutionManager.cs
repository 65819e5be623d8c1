using System.Numerics;
using Engine;
using Engine.Device;

namespace ORVEL;

/// <summary>
/// Sizes the app to its window: lowers the rendering resolution once per run by the device's memory,
/// and answers the aspect questions of the device-fitted canvases. One instance, kept across scene
/// changes. Every aspect answer treats a window of width or height 0 (minimised) as the reference
/// aspect, so nothing divides by zero.
/// </summary>
public sealed class ResolutionManager : Component
{
    static ResolutionManager() => StaticState.Register(typeof(ResolutionManager));

    private static ResolutionManager? _instance;

    private bool _resolutionSet;
    private readonly Vector2 _referenceResolution = new(337.5f, 600f);

    /// <summary>Fixed sizes of the three quality levels (width, short side); not read in this build.</summary>
    public static Vector2 HighResolution => new(1920, 1080);
    public static Vector2 MediumResolution => new(1280, 720);
    public static Vector2 LowResolution => new(1024, 576);

    /// <summary>
    /// The rendering scale the resolution step chose: the fraction of the window's pixels the frame is
    /// drawn at (1 when nothing was lowered). On the desktop lowering the resolution is a render
    /// scale; the window and the monitor keep their modes.
    /// </summary>
    public static float RenderScale { get; private set; } = 1f;

    /// <summary>Raised when the resolution step lowers the rendering resolution (width, height in pixels).</summary>
    public static event Action<int, int>? RenderResolutionChanged;

    public static ResolutionManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<ResolutionManager>(includeInactive: true);
                if (!IsAlive(_instance))
                    _instance = new GameObject(nameof(ResolutionManager)).AddComponent<ResolutionManager>();
            }
            return _instance!;
        }
    }

    public bool ResolutionSet => _resolutionSet;
    public Vector2 ReferenceResolution => _referenceResolution;

    /// <summary>Memory in MB the resolution step reads (the device's by default).</summary>
    internal static Func<int> SystemMemory { get; set; } = () => DeviceInfo.SystemMemorySize;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Runs the resolution step on the first frame with a window that has a size. The step does not
    /// wait for a camera: the canvases do not need one, and without the step the start-up cover would
    /// never lift.
    /// </summary>
    protected override void Update()
    {
        if (_resolutionSet) return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        LowerResolution(LinesForMemory(SystemMemory()), w, h, log: false);
        _resolutionSet = true;
    }

    /// <summary>
    /// Lowers the rendering resolution to <paramref name="lines"/> pixels across, keeping the window's
    /// aspect; only ever lowers: a window at or below the target in either dimension keeps its resolution.
    /// </summary>
    internal static bool LowerResolution(float lines, int screenWidth, int screenHeight, bool log)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        var width = (int)MathF.Round(lines, MidpointRounding.ToEven);
        var height = (int)MathF.Round(lines * screenHeight / screenWidth, MidpointRounding.ToEven);
        if (log) Log.Info($"Target Resolution: {width}x{height}");
        if (width >= screenWidth || height >= screenHeight) return false;
        RenderScale = (float)width / screenWidth;
        if (EngineHost.HasCurrent) EngineHost.Current.RenderScale = RenderScale;
        RenderResolutionChanged?.Invoke(width, height);
        return true;
    }

    /// <summary>Lines of the rendering resolution by memory: 576 up to 2048 MB, 720 up to 3072 MB, else 1080.</summary>
    public static int LinesForMemory(int memoryMb) => memoryMb <= 2048 ? 576 : memoryMb <= 3072 ? 720 : 1080;

    /// <summary>The target resolution for a window: the memory's lines as width, the height in the window's aspect.</summary>
    public static (int width, int height) ResolutionStep(int memoryMb, int screenWidth, int screenHeight)
    {
        var lines = LinesForMemory(memoryMb);
        if (screenWidth <= 0 || screenHeight <= 0) return (lines, lines);
        var height = (int)MathF.Round(lines * (float)screenHeight / screenWidth, MidpointRounding.ToEven);
        return (lines, height);
    }

    // ----- aspect answers, for the current window and for given sizes -----

    public static float WidthHeightRatio() => WidthHeightRatio(Screen.Width, Screen.Height);

    /// <summary>Width / height; the reference aspect for a window without a size.</summary>
    public static float WidthHeightRatio(int width, int height)
        => width <= 0 || height <= 0 ? 337.5f / 600f : (float)width / height;

    public float RatioFactor() => RatioFactor(Screen.Width, Screen.Height);

    /// <summary>The reference aspect divided by the window's.</summary>
    public float RatioFactor(int width, int height)
        => _referenceResolution.X / _referenceResolution.Y / WidthHeightRatio(width, height);

    /// <summary>The window is at least twice as tall as wide.</summary>
    public static bool LongerThanReference()
    {
        _ = Instance;
        return LongerThanReference(Screen.Width, Screen.Height);
    }

    public static bool LongerThanReference(int width, int height)
        => width > 0 && height > 0 && (float)width / height <= 0.5f;

    /// <summary>The scaler's width-or-height match for the window: 1 (match height) when the reference
    /// aspect is at least the whole quotient height / width, else 0 (match width).</summary>
    public static float GetWidthToHeightMatch(float referenceAspect) => GetWidthToHeightMatch(referenceAspect, Screen.Width, Screen.Height);

    public static float GetWidthToHeightMatch(float referenceAspect, int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        return referenceAspect >= height / width ? 1f : 0f;
    }

    public static bool DeviceHasUnsafeArea() => false;

    /// <summary>Vertical bars are needed: the single-game build, the configuration asks for them and the window is tall.</summary>
    public static bool AppNeedsVerticalBars() => AppNeedsVerticalBars(Screen.Width, Screen.Height);

    public static bool AppNeedsVerticalBars(int width, int height)
        => ExclusiveConstants.SINGLE_GAME_PLATFORM && MiniGameProperties.Instance.UseVerticalBars && LongerThanReference(width, height);

    /// <summary>Height of each black bar above and below the reference area: half the difference between the
    /// canvas height and the reference height when vertical bars are needed, else 0.</summary>
    public static float GetBorderHeightForDevice(RectTransform? canvasRect, Vector2 referenceRes)
        => canvasRect is null ? 0f : GetBorderHeightForDevice(canvasRect.Size.Y, referenceRes, Screen.Width, Screen.Height);

    public static float GetBorderHeightForDevice(float canvasHeight, Vector2 referenceRes, int width, int height)
    {
        var props = MiniGameProperties.Instance;
        if (!AppNeedsVerticalBars(width, height) || !props.UseVerticalBars || props.GameSelectionWorldMap) return 0f;
        return MathF.Abs(canvasHeight - referenceRes.Y) * 0.5f;
    }

    public static bool WillEditScreenMatchMode()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return false;
        return AppNeedsVerticalBars(w, h) && 600f / 337.5f < h / w;
    }

    /// <summary>Forgets the instance and the render scale (tests that start a new engine).</summary>
    internal static void ResetForTests() => StaticState.Reset(typeof(ResolutionManager));
}
