using System.Diagnostics;

namespace Engine.Audio;

/// <summary>One playing instance of a clip on an output.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast.</summary>
    float Pitch { get; set; }
    bool Loop { get; set; }
    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop) or it is stopped;
    /// false while paused.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>Where sound goes: the desktop's sound device, or nowhere.</summary>
public interface IAudioOutput
{
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>The sound output in use. The host sets it (the desktop one, or <see cref="NullAudioOutput"/>
/// when there is no sound device); tests get the null output, which keeps time.</summary>
public static class Audio
{
    static Audio() => StaticState.Register(typeof(Audio), () => _output = new NullAudioOutput());

    private static IAudioOutput _output = new NullAudioOutput();

    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new NullAudioOutput();
    }
}

/// <summary>
/// Plays nothing but keeps time as a sound device would: a voice's position runs with the clock
/// (the running engine's real time by default, so a test's hand-moved clock drives it) times its
/// pitch, and a voice that is not looping stops at the clip's end.
/// </summary>
public sealed class NullAudioOutput(Func<double>? clock = null) : IAudioOutput
{
    private static readonly Stopwatch Fallback = Stopwatch.StartNew();
    private readonly Func<double> _clock = clock ?? DefaultClock;

    private static double DefaultClock()
        => EngineHost.HasCurrent ? EngineHost.Current.Time.RealtimeSinceStartup : Fallback.Elapsed.TotalSeconds;

    public IAudioVoice CreateVoice(AudioClip clip) => new TimedVoice(clip, _clock);
}

/// <summary>A voice that only tracks its position in time. Also used by real outputs for clips they
/// cannot play (silence) or when the device fails.</summary>
public sealed class TimedVoice(AudioClip clip, Func<double> clock) : IAudioVoice
{
    private double _anchorClock;   // clock reading when the position was last anchored
    private double _anchorPos;     // clip position (s) at that reading
    private bool _playing, _paused;
    private float _pitch = 1f;

    public AudioClip Clip { get; } = clip;
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public float Pitch
    {
        get => _pitch;
        set { Reanchor(); _pitch = value; }
    }

    public bool IsPlaying { get { Advance(); return _playing && !_paused; } }
    public bool IsPaused => _paused;

    public float Time
    {
        get { Advance(); return (float)Position(); }
        set { _anchorPos = Math.Clamp(value, 0f, Clip.Length); _anchorClock = clock(); }
    }

    public void Play()
    {
        _anchorPos = 0;
        _anchorClock = clock();
        _playing = true;
        _paused = false;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        Reanchor();
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        _anchorClock = clock();
        _paused = false;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _anchorPos = 0;
    }

    public void Dispose() => Stop();

    private double Position()
    {
        if (!_playing || _paused) return _anchorPos;
        var p = _anchorPos + (clock() - _anchorClock) * Math.Max(_pitch, 0f);
        var len = Clip.Length;
        if (Loop && len > 0) return p % len;
        return Math.Min(p, len);
    }

    private void Reanchor()
    {
        _anchorPos = Position();
        _anchorClock = clock();
    }

    private void Advance()
    {
        if (!_playing || _paused || Loop) return;
        if (_anchorPos + (clock() - _anchorClock) * Math.Max(_pitch, 0f) >= Clip.Length)
        {
            _playing = false;
            _anchorPos = 0;
        }
    }
}
