/*
 * Checks AudioManager on a headless engine, covering pooled and free-standing sounds, music loops,
 * volumes, the queue, fades and pausing. AudioFixture registers clips of known length, so a test
 * can start a sound through the static methods, advance time with Host.RunFor and predict what
 * should still be playing. Results are read from return values, callbacks and the manager's
 * soundPools, audioSources and audioQueue. The manager and the clip registry are static, so the
 * fixture must exist before the first play and resets that state when built and when disposed.
 */
using Engine;
using Engine.Audio;
using ORVEL;

namespace Client.Tests.Services;

/// <summary>A headless engine, the null audio output and a few built-in clips.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture()
    {
        // Static state is cleared before anything else so that leftovers of an earlier test cannot
        // leak in. The clips must be registered before a test plays them, and their lengths of 1,
        // 2, 4 and 0.5 seconds are what the timings in the tests are worked out from.
        StaticState.ResetAll();
        Log.StartCapture();
        Host = new HeadlessHost();
        Host.Step();
        Clip("Audio/SFX/Shell/Ticket", 1f);
        Clip("Audio/SFX/Shell/Level Up", 2f);
        Clip("Music/bgm", 4f);
        Clip("SFX/pop", 0.5f);
        AudioManager.Init("game.key");
    }

    public HeadlessHost Host { get; }

    public static void Clip(string path, float seconds)
    {
        // The clip is named by the part after the last slash, so "Audio/SFX/Shell/Ticket" gives
        // "Ticket". Without a slash LastIndexOf returns -1 and the range starts at 0, which keeps
        // the whole path.
        var name = path[(path.LastIndexOf('/') + 1)..];
        // The length is given in samples of one channel at 44100 per second, so 0.5 seconds
        // becomes 22050 samples.
        Resources.Register(path, AudioClip.Create(name, (int)(seconds * 44100), 1, 44100));
    }

    /// <summary>
    /// Single looks at the whole pool and throws unless exactly one entry matches, so callers also
    /// rely on the clip being pooled only once. Entries need a source and a clip to be compared.
    /// </summary>
    public static Sound Pooled(string clipName) => AudioManager.Instance.soundPools.Single(s => s.audioSource!.Clip!.Name == clipName);

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}

[Collection("AppState")]
public class AudioManagerTests
{
    [Fact]
    public void An_effect_replay_reuses_its_source_as_a_one_shot_and_returns_the_length()
    {
        using var f = new AudioFixture();
        Assert.Equal(1f, AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX));
        f.Host.RunFor(0.3f);
        Assert.Equal(1f, AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX));
        // Two plays overlap at this point, yet there is one pooled sound and one source, because
        // the replay is layered on the source already in use.
        Assert.Single(AudioManager.Instance.soundPools);
        Assert.Single(AudioManager.Instance.audioSources);
        f.Host.RunFor(0.9f); // the first play has ended, the second runs until 1.3 s
        Assert.True(AudioManager.IsPlaying("Ticket", SoundType.SFX)); // the second play still sounds
        Assert.False(AudioManager.IsPlaying("Audio/SFX/Shell/Ticket", SoundType.SFX));
    }

    [Fact]
    public void Music_already_playing_is_neither_restarted_nor_changed()
    {
        using var f = new AudioFixture();
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC, 0.5f);
        f.Host.RunFor(1f);
        var source = AudioFixture.Pooled("bgm").audioSource!;
        // The position is read with no frame stepped before the comparison, so it must match
        // exactly. Both calls ask for volume 1 and still return the 4 second length, but the loop
        // stays at 0.5.
        var at = source.Time;
        Assert.Equal(4f, AudioManager.Play("Music/bgm", SoundType.MUSIC, 1f));
        Assert.Equal(4f, AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC, 1f));
        Assert.Equal(at, source.Time);
        Assert.Equal(0.5f, source.Volume);
    }

    [Fact]
    public void The_current_loop_is_named_by_the_path_it_was_played_with_so_playing_it_again_finds_it()
    {
        using var f = new AudioFixture();
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC, 0.5f);
        var path = AudioManager.PathOfCurrentLoopPlaying();
        Assert.Equal("Music/bgm", path);
        // A caller that compares it with its own path leaves the loop alone.
        var source = AudioFixture.Pooled("bgm").audioSource!;
        f.Host.RunFor(1f);
        if (AudioManager.PathOfCurrentLoopPlaying() != "Music/bgm") AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC);
        // A restarted loop would be near 0 here; about 1 second shows that it played on
        // undisturbed.
        Assert.InRange(source.Time, 0.9f, 1.1f);
        // The next scene's manager knows nothing of the clip, yet plays the remembered loop.
        EngineObject.DestroyImmediate(AudioManager.Instance.GameObject);
        Assert.Equal(4f, AudioManager.PlayLoop(path, SoundType.MUSIC, 1f));
        Assert.Equal(path, AudioManager.PathOfCurrentLoopPlaying());
    }

    [Fact]
    public void Volumes_multiply_and_a_replay_modifier_lasts_until_the_next_update()
    {
        using var f = new AudioFixture();
        // The music volume of 0.5 times the modifier of 0.5 gives 0.25. For the effect, the first
        // play stores a modifier of 0.5 and the replay sounds at 1 without replacing it, so
        // UpdateVolumes brings the source back to 0.5.
        AudioManager.MusicVolume = 0.5f;
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC, 0.5f);
        AudioManager.UpdateVolumes();
        Assert.Equal(0.25f, AudioFixture.Pooled("bgm").audioSource!.Volume);

        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, 0.5f);
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, 1f);
        var ticket = AudioFixture.Pooled("Ticket").audioSource!;
        Assert.Equal(1f, ticket.Volume);
        AudioManager.UpdateVolumes();
        Assert.Equal(0.5f, ticket.Volume);
    }

    [Fact]
    public void Every_play_takes_its_pitch()
    {
        using var f = new AudioFixture();
        // The first play creates the pooled sound and the second replays it, so both paths have to
        // apply the pitch.
        AudioManager.Play("SFX/pop", SoundType.SFX, pitch: 0.93f);
        Assert.Equal(0.93f, AudioFixture.Pooled("pop").audioSource!.Pitch);
        AudioManager.Play("SFX/pop", SoundType.SFX, pitch: 1.07f);
        Assert.Equal(1.07f, AudioFixture.Pooled("pop").audioSource!.Pitch);
    }

    [Fact]
    public void A_clip_found_nowhere_returns_minus_one_and_is_logged()
    {
        using var f = new AudioFixture();
        // A length cannot be negative, so -1 tells the caller that nothing was played. The failed
        // path also leaves no entry in the pool.
        Assert.Equal(-1f, AudioManager.Play("Audio/SFX/Shell/Nothing", SoundType.SFX));
        Assert.Equal(-1f, AudioManager.PlayLoop("Audio/SFX/Shell/Nothing", SoundType.MUSIC));
        Assert.Contains("warn: AudioManager::SoundNotFoundWarning - Audio/SFX/Shell/Nothing", Log.Captured);
        Assert.Empty(AudioManager.Instance.soundPools);
    }

    [Fact]
    public void Stops_and_queries_compare_whole_clip_names()
    {
        using var f = new AudioFixture();
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC);
        // The path matches nothing because the clip is called "bgm", so the loop goes on. The stop
        // by clip name ends it and clears the current loop path, but the sound stays pooled for a
        // later play.
        AudioManager.StopSound("Music/bgm");
        Assert.True(AudioManager.IsPlaying("bgm", SoundType.MUSIC));
        AudioManager.StopSound("bgm");
        Assert.False(AudioManager.IsPlaying(SoundType.MUSIC));
        Assert.Equal("", AudioManager.PathOfCurrentLoopPlaying());
        Assert.Single(AudioManager.Instance.soundPools);
    }

    [Fact]
    public void A_pooled_sound_whose_source_is_gone_does_not_silence_the_others()
    {
        using var f = new AudioFixture();
        AudioManager.Play("SFX/pop", SoundType.SFX);
        // The pool entry outlives its source. Playing another clip must get past that entry, and
        // playing "pop" again must work without adding a second entry, hence a count of 2.
        EngineObject.DestroyImmediate(AudioFixture.Pooled("pop").audioSource);
        Assert.Equal(1f, AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX));
        Assert.Equal(0.5f, AudioManager.Play("SFX/pop", SoundType.SFX));
        Assert.Equal(2, AudioManager.Instance.soundPools.Count);
    }

    [Fact]
    public void A_replay_calls_its_own_done_callback_once_the_clip_length_has_passed()
    {
        using var f = new AudioFixture();
        var done = new List<string>();
        // The first play ends at 1.0 s and has reported by 1.2 s. The next two start together at
        // 1.2 s and end at 2.2 s, so nothing new is due at 1.7 s and "second" arrives by 2.4 s.
        // The third play has no callback and must neither drop nor repeat the one before it.
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, onDonePlaying: () => done.Add("first"));
        f.Host.RunFor(1.2f);
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, onDonePlaying: () => done.Add("second"));
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX);
        f.Host.RunFor(0.5f);
        Assert.Equal(["first"], done);
        f.Host.RunFor(0.7f);
        Assert.Equal(["first", "second"], done);
    }

    [Fact]
    public void After_a_stop_of_a_kind_no_done_callback_fires()
    {
        using var f = new AudioFixture();
        var done = 0;
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, onDonePlaying: () => done++);
        AudioManager.PlayAndAddSound("Audio/SFX/Shell/Level Up", SoundType.SFX, onDonePlaying: () => done++);
        // Stopping music also cancels the callbacks of effects, pooled or free-standing. The 3
        // seconds outlast the longer clip of 2 seconds, so a surviving callback would have fired.
        AudioManager.StopSoundOfType(SoundType.MUSIC);
        f.Host.RunFor(3f);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_free_standing_sound_gives_its_source_back_when_done_and_the_next_one_takes_it()
    {
        using var f = new AudioFixture();
        var done = 0;
        // This sound bypasses the pool and holds a source of its own for 0.5 seconds. At 0.4 s it
        // still plays; by 0.7 s the callback has run once and the clip is cleared, which leaves
        // the source free for the next sound to reuse.
        AudioManager.PlayAndAddSound("SFX/pop", SoundType.SFX, onDonePlaying: () => done++);
        Assert.Empty(AudioManager.Instance.soundPools);
        var source = AudioManager.Instance.audioSources.Single();
        f.Host.RunFor(0.4f);
        Assert.Equal(0, done);
        Assert.True(source.IsPlaying);
        f.Host.RunFor(0.3f);
        Assert.Equal(1, done);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        AudioManager.PlayAndAddSound("Audio/SFX/Shell/Ticket", SoundType.SFX);
        Assert.Same(source, AudioManager.Instance.audioSources.Single());
        Assert.Equal("Ticket", source.Clip!.Name);
    }

    [Fact]
    public void Replaying_a_pooled_effect_allocates_nothing()
    {
        using var f = new AudioFixture();
        for (var i = 0; i < 40; i++) // warm: the pooled sound, its source and a spare voice exist
        {
            AudioManager.Play("SFX/pop", SoundType.SFX, 0.5f, pitch: 1.05f);
            // At pitch 1.05 the half-second clip lasts about 0.48 seconds, so 0.6 seconds lets
            // each play end before the next begins.
            f.Host.RunFor(0.6f);
        }
        long bytes = 0;
        for (var i = 0; i < 20; i++)
        {
            // Only the Play call lies between the two readings, so what the engine allocates while
            // frames run is not counted. The counter covers the current thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            AudioManager.Play("SFX/pop", SoundType.SFX, 0.5f, pitch: 1.05f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            f.Host.RunFor(0.6f);
        }
        Assert.Equal(0, bytes);
        Assert.Single(AudioManager.Instance.audioSources);
    }

    [Fact]
    public void The_queue_plays_in_order_with_silent_pauses_and_holds_while_paused()
    {
        using var f = new AudioFixture();
        var order = new List<string>();
        AudioManager.Enqueue("Audio/SFX/Shell/Ticket", SoundType.SFX, 1f, () => order.Add("ticket"));
        AudioManager.Enqueue(1.5f, SoundType.SFX, () => order.Add("pause"));
        AudioManager.Enqueue("SFX/pop", SoundType.VO, 1f, () => order.Add("pop"));
        // A pause is queued as a silent clip: 1.5 s at 44100 samples per second gives 66150
        // samples. Together with 1 s and 0.5 s the queue lasts 3 s, and nothing sounds until
        // PlayQueuedSounds is called.
        var pause = AudioManager.Instance.audioQueue[1].audioSource!.Clip!;
        Assert.Equal(("<PAUSE>", 66150, 1, 44100), (pause.Name, pause.Samples, pause.Channels, pause.Frequency));
        Assert.Equal(3f, AudioManager.QueueDuration());
        Assert.False(AudioManager.IsPlaying());

        AudioManager.PlayQueuedSounds();
        // At 1.2 s the ticket is done and the silent clip has run for 0.2 s. It was queued as SFX,
        // so pausing that kind holds the queue for the next 3 s. After Resume, 1.4 s more brings
        // the queue to 2.6 s, past the pause's end at 2.5 s, and 0.7 s more passes the end of
        // "pop" at 3.0 s.
        f.Host.RunFor(1.2f);
        Assert.Equal(["ticket"], order);
        AudioManager.Pause(SoundType.SFX);
        f.Host.RunFor(3f);
        Assert.Equal(["ticket"], order);
        AudioManager.Resume();
        f.Host.RunFor(1.4f);
        Assert.Equal(["ticket", "pause"], order);
        Assert.True(AudioManager.IsPlaying("pop", SoundType.VO));
        f.Host.RunFor(0.7f);
        Assert.Equal(["ticket", "pause", "pop"], order);
        Assert.Empty(AudioManager.Instance.audioQueue);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_fade_in_follows_frame_time_whatever_the_frame_rate(int fps)
    {
        using var f = new AudioFixture();
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC, 1f, fadeIn: true, fadeInTime: 2f);
        var sound = AudioFixture.Pooled("bgm");
        // Halfway through a 2 second fade the modifier should be near 0.5 at either frame rate. A
        // fixed step per frame would make 20 frames per second fade three times slower than 60.
        f.Host.RunFor(1f, 1f / fps);
        Assert.InRange(sound.volumeModifier, 0.4f, 0.6f);
        f.Host.RunFor(1.2f, 1f / fps);
        Assert.Equal(1f, sound.volumeModifier);
        Assert.Equal(1f, sound.audioSource!.Volume);
    }

    [Fact]
    public void A_fade_out_ramps_over_the_clips_last_seconds_and_starts_at_once_when_longer()
    {
        using var f = new AudioFixture();
        // The 4 second clip fades from 3 s to 4 s, so its modifier is still 1 after one second.
        // The 1 second clip has a 2 second fade, which cannot fit and so begins at once: it is
        // near 0.5 after one second and reaches 0 only after the clip itself has ended.
        AudioManager.Play("Music/bgm", SoundType.SFX, fadeOut: true, fadeOutTime: 1f);
        AudioManager.Play("Audio/SFX/Shell/Ticket", SoundType.SFX, fadeOut: true, fadeOutTime: 2f);
        var bgm = AudioFixture.Pooled("bgm");
        var ticket = AudioFixture.Pooled("Ticket");
        f.Host.RunFor(1f);
        Assert.Equal(1f, bgm.volumeModifier);
        Assert.InRange(ticket.volumeModifier, 0.4f, 0.6f);
        f.Host.RunFor(3.5f);
        Assert.Equal(0f, bgm.volumeModifier);
        Assert.Equal(0f, ticket.volumeModifier);
    }

    [Fact]
    public void The_app_going_to_the_background_pauses_everything_and_its_return_resumes()
    {
        using var f = new AudioFixture();
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC);
        f.Host.SetPaused(true);
        Assert.True(AudioManager.Instance.IsPaused);
        Assert.False(AudioManager.IsPlaying());
        f.Host.SetPaused(false);
        Assert.False(AudioManager.Instance.IsPaused);
        Assert.True(AudioManager.IsPlaying("bgm", SoundType.MUSIC));
    }
}
