namespace Engine.Audio;

/// <summary>
/// Plays clips on <see cref="Audio.Output"/>. <see cref="Play"/> starts <see cref="Clip"/> from the
/// beginning (replacing what it played before); <see cref="PlayOneShot"/> plays a clip once on top
/// of whatever the source already plays. Volume, pitch and mute apply to all its sounds at once.
/// <see cref="IsPlaying"/> is true while any of its sounds plays. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _main;
    private readonly List<(IAudioVoice voice, float scale, int version)> _shots = [];
    /// <summary>Finished one-shot voices kept for the next one-shot of the same clip (with the clip's
    /// version at their making), so a sound played again and again makes no new voice.</summary>
    private readonly List<(IAudioVoice voice, int version)> _spare = [];
    private const int MaxSpare = 16;
    private float _volume = 1f, _pitch = 1f;
    private bool _mute, _loop;
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _main?.Dispose();
            _main = null;
            _clip = value;
        }
    }

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Apply(); } }
    public float Pitch { get => _pitch; set { _pitch = value; Apply(); } }
    public bool Mute { get => _mute; set { _mute = value; Apply(); } }
    public bool Loop { get => _loop; set { _loop = value; if (_main is not null) _main.Loop = value; } }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (_main is { IsPlaying: true }) return true;
            foreach (var (v, _, _) in _shots) if (v.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; setting it seeks.</summary>
    public float Time
    {
        get => _main?.Time ?? 0f;
        set { if (_main is not null) _main.Time = value; }
    }

    public void Play()
    {
        if (_clip is null) return;
        _main ??= Audio.Output.CreateVoice(_clip);
        _main.Loop = _loop;
        _main.Volume = Effective(1f);
        _main.Pitch = _pitch;
        _main.Play();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Reap();
        var v = SpareVoiceFor(clip) ?? Audio.Output.CreateVoice(clip);
        v.Volume = Effective(volumeScale);
        v.Pitch = _pitch;
        v.Play();
        _shots.Add((v, volumeScale, clip.Version));
    }

    public void Stop()
    {
        _main?.Stop();
        foreach (var (v, _, version) in _shots) Keep(v, version);
        _shots.Clear();
    }

    public void Pause()
    {
        _main?.Pause();
        foreach (var (v, _, _) in _shots) v.Pause();
    }

    public void UnPause()
    {
        _main?.Resume();
        foreach (var (v, _, _) in _shots) v.Resume();
    }

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void Apply()
    {
        if (_main is not null) { _main.Volume = Effective(1f); _main.Pitch = _pitch; }
        foreach (var (v, s, _) in _shots) { v.Volume = Effective(s); v.Pitch = _pitch; }
    }

    /// <summary>Sets aside one-shots that have finished.</summary>
    private void Reap()
    {
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var (v, _, version) = _shots[i];
            if (v.IsPlaying || v.IsPaused) continue;
            _shots.RemoveAt(i);
            Keep(v, version);
        }
    }

    /// <summary>Stops a finished or stopped one-shot voice and keeps it for reuse (the oldest spare goes
    /// when there are too many).</summary>
    private void Keep(IAudioVoice v, int version)
    {
        v.Stop();
        if (_spare.Count == MaxSpare)
        {
            _spare[0].voice.Dispose();
            _spare.RemoveAt(0);
        }
        _spare.Add((v, version));
    }

    private IAudioVoice? SpareVoiceFor(AudioClip clip)
    {
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            var (v, version) = _spare[i];
            if (v.Clip != clip || version != clip.Version) continue;
            _spare.RemoveAt(i);
            return v;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var (v, _) in _spare) v.Dispose();
        _spare.Clear();
        _main?.Dispose();
        _main = null;
    }
}
