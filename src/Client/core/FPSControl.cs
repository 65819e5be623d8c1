using System.Globalization;
using Engine;
using Engine.Effects;

/// <summary>
/// Fixes the app's frame rate at creation and measures the frame rate: the mean of the per-frame rates over
/// each interval. With <see cref="debugMode"/> on it writes the rate and the version on the text label of its
/// own object.
/// </summary>
public sealed class FPSControl : Component
{
    public bool debugMode = true;
    public float fixedFrameRate = 60;
    public float updateInterval = 1;
    public string version = "0.0.1";

    private int gotIntervals;
    private int frames;
    private float accum;
    private float timeleft;
    private float fps = 60;
    private float lastSample;
    private TextMesh? _text;

    protected override void Awake()
    {
        if (fixedFrameRate > 0)
        {
            Screen.TargetFrameRate = (int)fixedFrameRate;
            fps = fixedFrameRate;
        }
        _text = GetComponent<TextMesh>();
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        timeleft = updateInterval;
        lastSample = (float)Time.Current.RealtimeSinceStartup;
        if (_text is not null) _text.Color = Color.White;
    }

    protected override void Update()
    {
        frames++;
        var now = (float)Time.Current.RealtimeSinceStartup;
        var dt = now - lastSample;
        lastSample = now;
        if (dt > 0) accum += 1f / dt;
        timeleft -= dt;
        if (timeleft <= 0)
        {
            fps = frames > 0 ? accum / frames : fps;
            frames = 0;
            accum = 0;
            timeleft = updateInterval;
            gotIntervals++;
        }
        if (debugMode && _text is not null)
            _text.Text = "FPS: " + Math.Round(fps, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "\nVersion: " + version;
    }

    public float GetFPS() => fps;

    /// <summary>More than two measuring intervals have completed.</summary>
    public bool HasFPS() => gotIntervals > 2;
}
