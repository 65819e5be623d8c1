/*
 * Checks how the window size and the device's memory decide the canvas fit, the border bars, the
 * quality level and the render scale. The pure arithmetic is called through static methods, while
 * the tests of the resolution step set the window size and step the headless host until the
 * manager acts. Settings and hooks are static, so they are reset before and after each test, and
 * the collection attribute keeps these tests from running beside others that share that state.
 */
using System.Numerics;
using Engine;
using ORVEL;

namespace Client.Tests.Shell;

[Collection("AppState")]
public sealed class ResolutionTests : IDisposable
{
    /// <summary>
    /// The canvas size the fit is measured against: 337.5 x 600 is 9:16, the same shape as 540 x
    /// 960.
    /// </summary>
    private static readonly Vector2 Reference = new(337.5f, 600f);
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the statics are
    /// reset.
    /// </summary>
    public ResolutionTests() => StaticState.ResetAll();

    public void Dispose()
    {
        _host.Dispose();
        StaticState.ResetAll();
    }

    [Theory]
    // width, height, longer than reference, match, border height with bars on (canvas height as the scaler gives it)
    [InlineData(540, 960, false, 1f, 0f)]
    [InlineData(1080, 1920, false, 1f, 0f)]
    [InlineData(1080, 2160, true, 0f, 37.5f)]   // exactly 1:2 counts as tall; canvas 337.5 x 675
    [InlineData(1080, 2159, false, 1f, 0f)]
    [InlineData(1080, 2340, true, 0f, 65.625f)]
    [InlineData(1080, 2400, true, 0f, 75f)]
    [InlineData(960, 540, false, 1f, 0f)]       // a landscape window matches height
    [InlineData(0, 960, false, 1f, 0f)]         // minimised: no division by zero
    [InlineData(540, 0, false, 1f, 0f)]
    [InlineData(0, 0, false, 1f, 0f)]
    public void Fit_arithmetic_for_window_sizes(int w, int h, bool tall, float match, float border)
    {
        Assert.Equal(tall, ResolutionManager.LongerThanReference(w, h));
        Assert.Equal(match, ResolutionManager.GetWidthToHeightMatch(600f / 337.5f, w, h));
        // Matching width (0) keeps the canvas 337.5 wide and lets its height follow the window:
        // 1080 x 2400 gives 337.5 * 2400 / 1080 = 750. The border is half of what exceeds 600,
        // here 75. Matching height (1) fixes the canvas at 600 and leaves no border.
        var canvasHeight = match == 0f && w > 0 ? 337.5f * h / w : 600f;
        Assert.Equal(border, ResolutionManager.GetBorderHeightForDevice(canvasHeight, Reference, w, h), 3);
        Assert.True(float.IsFinite(ResolutionManager.WidthHeightRatio(w, h)));
        Assert.True(float.IsFinite(ResolutionManager.Instance.RatioFactor(w, h)));
    }

    [Fact]
    public void No_bars_without_the_switch_or_with_the_world_map()
    {
        // The same 1080 x 2400 window and 750 canvas give a border of 75 in the table above, so
        // the zero here comes from the switch.
        MiniGameProperties.Instance.UseVerticalBars = false;
        Assert.False(ResolutionManager.AppNeedsVerticalBars(1080, 2400));
        Assert.Equal(0f, ResolutionManager.GetBorderHeightForDevice(750f, Reference, 1080, 2400));

        MiniGameProperties.Instance.UseVerticalBars = true;
        MiniGameProperties.Instance.GameSelectionWorldMap = true;
        // The world map does not change the answer to whether bars are needed; it only brings
        // their height to zero. Callers that need the real border must therefore ask for the
        // height.
        Assert.True(ResolutionManager.AppNeedsVerticalBars(1080, 2400));
        Assert.Equal(0f, ResolutionManager.GetBorderHeightForDevice(750f, Reference, 1080, 2400));
    }

    [Fact]
    public void The_start_up_line_reports_every_device_fact()
    {
        // The device facts are static, so the old values are kept here and put back in the finally
        // block even when an assertion fails.
        var (memory, type) = (Engine.Device.DeviceInfo.GraphicsMemorySize, Engine.Device.DeviceInfo.GraphicsDeviceType);
        Engine.Device.DeviceInfo.GraphicsMemorySize = 2048;
        Engine.Device.DeviceInfo.GraphicsDeviceType = "OpenGLCore";
        try
        {
            var line = QualityManager.DeviceLine();
            foreach (var fact in new[] { "OS: ", ",RAM: ", ",Model: Desktop", ",Name: " + Engine.Device.DeviceInfo.DeviceName, ",Type: Desktop",
                         ",CPU Cores: " + Environment.ProcessorCount, ",CPU Clock: " + Engine.Device.DeviceInfo.ProcessorFrequency + " MHz",
                         ",Graphics: OpenGLCore", ",Graphics Memory: 2048 MB" })
                Assert.Contains(fact, line);
        }
        finally { (Engine.Device.DeviceInfo.GraphicsMemorySize, Engine.Device.DeviceInfo.GraphicsDeviceType) = (memory, type); }
    }

    /// <summary>
    /// The limits belong to the lower step: 2048 MB still gives 576 lines and 3072 MB still gives
    /// 720, while one more megabyte moves up. The quality level must change at the same two points.
    /// </summary>
    [Theory]
    [InlineData(2048, 576)]
    [InlineData(2049, 720)]
    [InlineData(3072, 720)]
    [InlineData(3073, 1080)]
    public void Memory_picks_the_lines(int memory, int lines)
    {
        Assert.Equal(lines, ResolutionManager.LinesForMemory(memory));
        var level = lines == 576 ? QualitySetting.LOW : lines == 720 ? QualitySetting.MEDIUM : QualitySetting.HIGH;
        Assert.Equal(level, QualityManager.LevelForMemory(memory));
    }

    /// <summary>
    /// Memory sets a limit for the shorter side: 3072 MB allows 720 lines, so 1080 x 1920 is drawn
    /// at 720 / 1080 = 0.667 and becomes 720 x 1280. With 8192 MB the limit is 1080, which is above
    /// 540, so the scale stays 1 and the event is not raised.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 3072, true, 720f / 1080f)]
    [InlineData(720, 1280, 3072, false, 1f)]       // 720 is not below 720
    [InlineData(540, 960, 8192, false, 1f)]        // the desktop window is already small
    public void The_resolution_step_only_lowers_and_becomes_a_render_scale(int w, int h, int memory, bool lowered, float scale)
    {
        (int, int)? seen = null;
        // Handler, memory source and window size are all in place before the manager is fetched
        // and the host stepped, so the step works from these values. A null in seen afterwards
        // means that no change was announced.
        ResolutionManager.RenderResolutionChanged += (rw, rh) => seen = (rw, rh);
        ResolutionManager.SystemMemory = () => memory;
        _host.Resize(w, h);
        var manager = ResolutionManager.Instance;

        _host.Step(2);

        Assert.True(manager.ResolutionSet);
        Assert.Equal(lowered, seen is not null);
        Assert.Equal(scale, ResolutionManager.RenderScale, 4);
        Assert.Equal(scale, _host.RenderScale, 4);     // the frame is drawn at that scale
        if (lowered) Assert.Equal((720, 1280), seen);
    }

    [Fact]
    public void A_minimised_window_waits_for_a_size_before_the_step()
    {
        // With a size of 0 x 0 the manager leaves its step pending however many frames pass; the
        // first frame after a real size arrives completes it.
        _host.Resize(0, 0);
        var manager = ResolutionManager.Instance;
        _host.Step(3);
        Assert.False(manager.ResolutionSet);

        _host.Resize(540, 960);
        _host.Step();
        Assert.True(manager.ResolutionSet);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_device_fitted_canvas_clears_its_camera_to_black_unless_the_game_keeps_its_colour(bool keep, bool black)
    {
        MiniGameProperties.Instance.KeepGameCameraBackground = keep;
        var sky = new Color(0.2f, 0.5f, 0.9f, 1f);
        var camera = new GameObject("Camera").AddComponent<Engine.Effects.Camera>();
        camera.BackgroundColor = sky;
        var canvas = GameObject.CreateUI("MidgroundCanvas");
        canvas.AddComponent<Engine.UI.Canvas>().WorldCamera = camera;
        // The canvas has its camera before the panel is added below it, and no frame is stepped
        // before the check, so the camera's colour is settled while the component is being added.
        GameObject.CreateUI("Panel", canvas.Transform).AddComponent<OrvelDevicePanel>();
        Assert.Equal(black ? new Color(0, 0, 0, 1) : sky, camera.BackgroundColor);
    }
}
