using Engine;
using Engine.Audio;

namespace ORVEL;

/// <summary>Called without arguments when a sound has finished.</summary>
public delegate void OnDonePlaying();

/// <summary>A place other than the built-in resources that clips are loaded from by name (a game's asset bundle).</summary>
public interface IAudioClipBundle
{
    AudioClip? LoadAudioClip(string name);
}

/// <summary>One pooled, queued or free-standing sound of the audio manager.</summary>
public sealed class Sound
{
    public OnDonePlaying? onDonePlaying;
    public AudioSource? audioSource;
    public SoundType soundType;
    public float volumeModifier;
    public bool isPause;
    /// <summary>The path this sound was last played by.</summary>
    internal string? playedPath;

    public Sound() { }

    public Sound(AudioSource source, SoundType type, float modifier, OnDonePlaying? callback)
    {
        onDonePlaying = callback;
        audioSource = source;
        soundType = type;
        volumeModifier = modifier;
        isPause = false;
        UpdateVolume();
    }

    /// <summary>Source volume = master × the kind's volume × the modifier; nothing when the source is gone.</summary>
    public void UpdateVolume()
    {
        if (!EngineObject.IsAlive(audioSource)) return;
        if (AudioManager.KindVolume(soundType) is { } kind)
            audioSource!.Volume = AudioManager.MasterVolume * kind * volumeModifier;
    }

    /// <summary>The source still exists and holds a clip.</summary>
    internal bool HasClip => EngineObject.IsAlive(audioSource) && audioSource!.Clip is not null;

    internal string? ClipName => HasClip ? audioSource!.Clip!.Name : null;
}
