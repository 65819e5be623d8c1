/*
 * Waits until the window has a size, then turns device memory into a quality level. Awake sets the
 * frame rate and keeps the object across scene loads; Start launches a routine that checks the
 * size once per frame and then calls DetermineQuality. That reads memory through
 * ResolutionManager, publishes the level through SetQuality and only then may lower the
 * resolution, so listeners hear of the level first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Device;

namespace ORVEL;

/// <summary>
/// Sets the frame rate at start-up, picks a quality level from the device's memory, announces it on the
/// event hub and, when asked to, lowers the rendering resolution (a render scale on the desktop).
/// </summary>
public sealed class QualityManager : Singleton<QualityManager>
{
    public bool adjustResolution;
    public Vector2 highResolution = new(1920, 1080);
    public Vector2 mediumResolution = new(1280, 720);
    public Vector2 lowResolution = new(1024, 576);
    public QualitySetting editorLevel = QualitySetting.HIGH;

    public QualitySetting Setting { get; set; }

    public int TargetFramerate => ExclusiveConstants.CAPTURE_APP_PREVIEW_MODE ? 30 : 60;
    public Vector2 HighResolution => highResolution;
    public Vector2 MediumResolution => mediumResolution;
    public Vector2 LowResolution => lowResolution;

    protected override void Awake()
    {
        base.Awake();
        Log.Info(DeviceLine());
        Screen.TargetFrameRate = TargetFramerate;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The device facts logged at start-up.</summary>
    public static string DeviceLine() => string.Format(CultureInfo.InvariantCulture,
        "OS: {0},RAM: {1},Model: {2},Name: {3},Type: {4},CPU Cores: {5},CPU Clock: {6} MHz,Graphics: {7},Graphics Memory: {8} MB",
        DeviceInfo.OperatingSystem, DeviceInfo.SystemMemorySize, DeviceInfo.DeviceModel, DeviceInfo.DeviceName, DeviceInfo.DeviceType,
        DeviceInfo.ProcessorCount, DeviceInfo.ProcessorFrequency, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsMemorySize);

    protected override void Start() => StartTask(StartRoutine(), "QualityStart");

    private IEnumerator StartRoutine()
    {
        // The window must have a size before the resolution can be judged.
        while (Screen.Width <= 0 || Screen.Height <= 0) yield return null;
        DetermineQuality();
        yield return null;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Final Resolution: {0}x{1}", Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Both limits are inclusive: 2048 gives LOW, 2049 to 3072 gives MEDIUM, and 3073 gives HIGH.
    /// ResolutionManager.LinesForMemory splits at the same values, so change the two together.
    /// </summary>
    public static QualitySetting LevelForMemory(int memoryMb)
        => memoryMb <= 2048 ? QualitySetting.LOW : memoryMb <= 3072 ? QualitySetting.MEDIUM : QualitySetting.HIGH;

    public void DetermineQuality()
    {
        var level = LevelForMemory(ResolutionManager.SystemMemory());
        var resolution = level switch
        {
            QualitySetting.LOW => lowResolution,
            QualitySetting.MEDIUM => mediumResolution,
            _ => highResolution,
        };
        SetQuality(level);
        // Only Y is used, and it becomes the target width: LOW in a 1920x1080 window gives 576
        // across and 576 * 1080 / 1920 = 324 down.
        if (adjustResolution) ResolutionManager.LowerResolution(resolution.Y, Screen.Width, Screen.Height, log: true);
    }

    public void SetQuality(QualitySetting level)
    {
        // Stored before the broadcast, so a listener that reads Setting already sees the new
        // level.
        Setting = level;
        Messenger.Broadcast("OnSetQuality", level);
        Log.Info("Quality Setting: " + level);
    }
}
