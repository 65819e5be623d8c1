using Engine;
using Engine.MonoGame;
using Microsoft.Extensions.Configuration;

namespace ORVEL.Desktop;

/// <summary>
/// A recorded play driving the window (<c>--replay FILE</c>: the recording's pointer and key events,
/// frame by frame, on an engine clock moved by the recording's fixed frame time, with the mouse and
/// keyboard ignored), or a live run being recorded (<c>--record FILE</c>: every frame's input is
/// written there when the window closes).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host it creates is the caller's to dispose; the session only drives it.")]
internal sealed class InputSession
{
    private readonly InputReplay? _replay;
    private readonly InputRecording? _recording;
    private readonly string? _recordPath;
    private readonly ManualTimeProvider? _clock;
    private EngineHost? _host;
    private int _frame;

    private InputSession(InputReplay? replay, InputRecording? recording, string? recordPath)
    {
        _replay = replay;
        _recording = recording;
        _recordPath = recordPath;
        if (replay is not null) _clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
    }

    /// <summary>A replay's hand-moved clock (the engine's, the ad network's and the local server's), or null.</summary>
    public ManualTimeProvider? ReplayClock => _clock;

    public InputRecording? Replaying => _replay?.Recording;

    /// <summary>The session the settings ask for, or none. Throws <see cref="FormatException"/> or an
    /// I/O exception for a recording that cannot be read.</summary>
    public static InputSession? From(IConfiguration config)
    {
        var replay = config["Desktop:Replay"];
        var record = config["Desktop:Record"];
        if (string.IsNullOrEmpty(replay) && string.IsNullOrEmpty(record)) return null;
        var playing = string.IsNullOrEmpty(replay) ? null : new InputReplay(InputRecording.Load(replay));
        return new InputSession(playing, string.IsNullOrEmpty(record) ? null : new InputRecording(), string.IsNullOrEmpty(record) ? null : record);
    }

    /// <summary>The window's options for this session: a replay takes its screen size, runs its frames
    /// (unless a frame count is given, or <paramref name="runOn"/> keeps the window open after them) and reads
    /// no live input.</summary>
    public DesktopOptions Adjust(DesktopOptions options, bool runOn = false)
    {
        if (Replaying is not { } r) return options;
        return options with
        {
            Width = r.ScreenWidth,
            Height = r.ScreenHeight,
            Frames = options.Frames > 0 || runOn ? options.Frames : r.FrameCount + 1,
            LiveInput = false,
            VSync = false,
            Paced = false,
        };
    }

    /// <summary>The engine: on a hand-moved clock for a replay, on the wall clock otherwise.</summary>
    public EngineHost CreateHost(int targetFrameRate)
    {
        if (Replaying is not null && _clock is not null)
        {
            // A replay's play must be the recorded one: the built-in game draws from a fixed seed and the ad
            // network answers on this clock, so a banner or an ad shows at the frame it showed when it was made.
            BrickballScene.TemplateSeed = 1;
            AdSdk.ReplayClock = _clock;
            return _host = new EngineHost(_clock) { TargetFrameRate = targetFrameRate };
        }
        return _host = new EngineHost { TargetFrameRate = targetFrameRate };
    }

    public void Attach(DesktopHost window)
    {
        if (_replay is { } replay)
            window.BeforeFrame = () =>
            {
                WaitForTheWire();
                _clock!.Advance(TimeSpan.FromTicks((long)Math.Round(replay.Recording.FrameTime * (double)TimeSpan.TicksPerSecond)));
                replay.BeforeFrame(window.Host.Input);
            };
        if (_recording is { } rec)
        {
            rec.ScreenWidth = window.Host.ScreenWidth;
            rec.ScreenHeight = window.Host.ScreenHeight;
            window.AfterFrame = () => rec.AddFrame(_frame++, window.Host.Input.Events);
        }
    }

    /// <summary>Most real time one frame of a replay waits for the exchanges on the wire.</summary>
    private static readonly TimeSpan WireWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Holds the next frame of a replay while a web exchange is on the wire (or a house-ad video is being decoded), so its answer comes at the same
    /// frame however slow the network or the machine is and the recorded play takes the path it took when it
    /// was made. An exchange's own time-out runs on the real clock, so a server that never answers holds the
    /// play only that long (and this wait no longer than <see cref="WireWaitLimit"/>).
    /// </summary>
    public static void WaitForTheWire()
    {
        if (!Busy()) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Busy() && watch.Elapsed < WireWaitLimit) Thread.Sleep(1);
    }

    /// <summary>A web exchange on the wire, or a house-ad video being decoded (which also takes real time).</summary>
    private static bool Busy() => Engine.Web.WebRequest.Running > 0 || Sdk.Ads.WindowVideoPlayer.Decoding > 0;

    /// <summary>
    /// Waits, after a replay, until the wall clock has passed the replay's clock. Frames faster than the
    /// recording's frame time move the replay's clock ahead of the wall clock; a session started next on the
    /// same data folder starts at the wall clock's now, and its plays would then overlap this one's, which the
    /// server refuses, so that session would not take the path it was made on.
    /// </summary>
    public static void LetTheWallClockPass(DateTimeOffset replayNow)
    {
        var ahead = replayNow - DateTimeOffset.UtcNow;
        if (ahead <= TimeSpan.Zero) return;
        Log.Info($"replay: waiting {ahead.TotalSeconds:0.0} s for the wall clock to pass the replay's clock");
        Thread.Sleep(ahead);
    }

    /// <summary>Writes the recording, when one was made; a message when it could not be written.</summary>
    public string? Finish()
    {
        if (_clock is not null) LetTheWallClockPass(_clock.GetUtcNow());
        if (_recording is null || _recordPath is null) return null;
        try
        {
            _recording.Save(_recordPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the input recording could not be written to {_recordPath}: {e.Message}";
        }
    }
}
