using Engine;
using Engine.Settings;

/// <summary>
/// The four volumes of the audio manager (master, music, effects, voice), process-wide and kept in
/// stored preferences under the game key. Muting for a full-screen ad silences the master volume
/// for this run only: the stored master volume keeps the player's value, so a run that ends during
/// an ad starts the next one with sound.
/// </summary>
public sealed partial class AudioManager
{
    public const string AUDIO_KEY = "audio_key";

    public static bool isAudioOFF;

    private static string _gameKey = "";
    private static float _masterVolumeOld = -1f;
    private static float _masterVolume = 1f;
    private static float _musicVolume = 1f;
    private static float _soundEffectsVolume = 1f;
    private static float _voiceOverVolume = 1f;
    private static bool _muted;

    private static string MasterKey => _gameKey + AUDIO_KEY + "_master";
    private static string MusicKey => _gameKey + AUDIO_KEY + "_music";
    private static string SfxKey => _gameKey + AUDIO_KEY + "_sfx";
    private static string VoKey => _gameKey + AUDIO_KEY + "_vo";

    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    /// <summary>The master volume to keep: while muted, the volume from before the mute.</summary>
    private static float StoredMaster => _muted ? _masterVolumeOld : _masterVolume;

    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            var v = Clamp(value);
            // A volume chosen while muted is kept for the unmute; the sound stays silent until then.
            if (_muted) _masterVolumeOld = v;
            else _masterVolume = v;
            Settings.Store.SetFloat(MasterKey, StoredMaster);
        }
    }

    public static float MusicVolume
    {
        get => ExclusiveConstants.CAPTURE_APP_PREVIEW_MODE || ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE ? 0f : _musicVolume;
        set
        {
            _musicVolume = Clamp(value);
            Settings.Store.SetFloat(MusicKey, MusicVolume);
        }
    }

    public static float SoundEffectsVolume
    {
        get => ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE ? 0f : _soundEffectsVolume;
        set
        {
            _soundEffectsVolume = Clamp(value);
            Settings.Store.SetFloat(SfxKey, SoundEffectsVolume);
        }
    }

    public static float VoiceOverVolume
    {
        get => _voiceOverVolume;
        set
        {
            _voiceOverVolume = Clamp(value);
            Settings.Store.SetFloat(VoKey, _voiceOverVolume);
        }
    }

    /// <summary>Sets the game key and loads the four volumes (1 when absent).</summary>
    public static void Init(string gameKey)
    {
        _gameKey = gameKey ?? "";
        LoadVolumes();
    }

    private static void LoadVolumes()
    {
        MasterVolume = Settings.Store.GetFloat(MasterKey, 1f);
        MusicVolume = Settings.Store.GetFloat(MusicKey, 1f);
        SoundEffectsVolume = Settings.Store.GetFloat(SfxKey, 1f);
        VoiceOverVolume = Settings.Store.GetFloat(VoKey, 1f);
    }

    /// <summary>Re-applies the volumes to the pooled and queued sounds and stores all four.</summary>
    public static void UpdateVolumes()
    {
        ApplyVolumesToSounds();
        Settings.Store.SetFloat(MasterKey, StoredMaster);
        Settings.Store.SetFloat(MusicKey, MusicVolume);
        Settings.Store.SetFloat(SfxKey, SoundEffectsVolume);
        Settings.Store.SetFloat(VoKey, _voiceOverVolume);
    }

    public static void Mute()
    {
        Log.Info("MUTE");
        if (_masterVolume > 0f)
        {
            _masterVolumeOld = _masterVolume;
            _masterVolume = 0f;
            _muted = true;
        }
        UpdateVolumes();
    }

    public static void UnMute()
    {
        Log.Info("UNMUTE");
        if (_masterVolumeOld <= 0f) _masterVolumeOld = 1f;
        _muted = false;
        _masterVolume = _masterVolumeOld;
        UpdateVolumes();
    }

    /// <summary>The volume of a kind: music, effects or voice; null for any other kind.</summary>
    internal static float? KindVolume(SoundType type) => type switch
    {
        SoundType.MUSIC => MusicVolume,
        SoundType.SFX => SoundEffectsVolume,
        SoundType.VO => VoiceOverVolume,
        _ => null,
    };

    static partial void ApplyVolumesToSounds();

    /// <summary>Back to the process start (tests).</summary>
    internal static void ResetVolumesForTests()
    {
        _gameKey = "";
        _masterVolumeOld = -1f;
        _masterVolume = _musicVolume = _soundEffectsVolume = _voiceOverVolume = 1f;
        _muted = false;
        isAudioOFF = false;
    }
}

/// <summary>The kinds of sound, each with its own volume and folder.</summary>
public enum SoundType
{
    MUSIC = 0,
    SFX = 1,
    VO = 2,
}
