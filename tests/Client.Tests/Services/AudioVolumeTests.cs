/*
 * Checks how AudioManager clamps, stores, mutes and restores its volumes, using an in-memory
 * settings store. The constructor clears static state, installs the store and only then calls
 * Init, because the volumes are loaded from that store. Calling ResetVolumesForTests and then Init
 * on the same store plays the part of a new run.
 */
using Engine;
using Engine.Settings;

namespace Client.Tests.Services;

[Collection("AppState")]
public sealed class AudioVolumeTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();

    public AudioVolumeTests()
    {
        StaticState.ResetAll();
        Settings.Store = _store;
        AudioManager.Init("com.orvelgames.tumblor2");
    }

    public void Dispose() => StaticState.ResetAll();

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_are_clamped_and_stored_under_the_game_key(float set, float stored)
    {
        AudioManager.MusicVolume = set;
        AudioManager.SoundEffectsVolume = set;
        // The game key is put directly in front of the setting name, with no separator. The
        // default of -1 lies outside the clamped range, so a value that was not stored fails the
        // test.
        Assert.Equal(stored, _store.GetFloat("com.orvelgames.tumblor2audio_key_music", -1f));
        Assert.Equal(stored, _store.GetFloat("com.orvelgames.tumblor2audio_key_sfx", -1f));
    }

    [Fact]
    public void A_mute_is_not_stored_so_a_run_ending_during_an_ad_keeps_its_sound()
    {
        AudioManager.MasterVolume = 0.8f;
        AudioManager.Mute();
        Assert.Equal(0f, AudioManager.MasterVolume);
        Assert.Equal(0.8f, _store.GetFloat("com.orvelgames.tumblor2audio_key_master", -1f));

        // The app is killed during the ad: the next run loads the player's volume.
        AudioManager.ResetVolumesForTests();
        AudioManager.Init("com.orvelgames.tumblor2");
        Assert.Equal(0.8f, AudioManager.MasterVolume);
    }

    [Fact]
    public void Unmute_restores_the_volume_and_without_a_mute_sets_full_volume()
    {
        AudioManager.MasterVolume = 0.6f;
        AudioManager.Mute();
        // The second mute finds the volume at 0 and must not remember that 0 in place of 0.6.
        AudioManager.Mute();
        AudioManager.UnMute();
        Assert.Equal(0.6f, AudioManager.MasterVolume);

        AudioManager.ResetVolumesForTests();
        AudioManager.MasterVolume = 0.3f;
        AudioManager.UnMute();
        Assert.Equal(1f, AudioManager.MasterVolume);
    }
}
