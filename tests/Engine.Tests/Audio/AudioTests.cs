/*
 * Tests audio clips and sources against the null output, so no sound device is needed. Playing
 * time follows the engine clock, and a test moves it by stepping the host in frames of 1/60 s,
 * which makes the moment a sound ends predictable. The constructor installs the output and makes
 * the source that the playback tests share, and Dispose ends the host. Clip tests cover length,
 * WAV bytes and loading by path, and the last test counts voices to see when a one-shot reuses
 * one.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The audio output is static, so these tests must not run beside others that use the engine. xUnit
/// runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public class AudioTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, so the world exists when the speaker object is
    /// created. xUnit builds a new instance of the class, and so a new host, for each test case.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly AudioSource _source;

    public AudioTests()
    {
        Engine.Audio.Audio.Output = new NullAudioOutput();
        _source = new GameObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A mono sine at half volume with seconds times rate samples: 0.25 s at 8000 gives 2000.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        var data = new float[clip.Samples];
        for (var i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.1f) * 0.5f;
        clip.SetData(data, 0);
        return clip;
    }

    [Fact]
    public void SilentClipHasItsLengthFromSamplesAndFrequency()
    {
        // 1.5 s at 44100 samples a second gives the 66150 checked below.
        var pause = AudioClip.Create("<PAUSE>", (int)(1.5f * 44100), 1, 44100, stream: true);
        Assert.Equal(66150, pause.Samples);
        Assert.Equal(1.5f, pause.Length, 5);
        Assert.Equal("<PAUSE>", pause.Name);
    }

    [Fact]
    public void WavRoundTripsAndBadBytesGiveNull()
    {
        var clip = Tone(0.25f);
        var back = AudioClip.FromWav(clip.ToWav(), "tone")!;
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(8000, back.Frequency);
        var a = new float[clip.Samples];
        var b = new float[clip.Samples];
        clip.GetData(a, 0);
        back.GetData(b, 0);
        // Compared to three decimals, because the samples may be rounded on their way through the
        // WAV bytes.
        Assert.Equal(a[123], b[123], 3);
        // Capture starts before the bad bytes are read, since the test also expects a log line
        // that names the broken clip.
        Log.StartCapture();
        Assert.Null(AudioClip.FromWav("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "broken"));
        Assert.Null(AudioClip.FromWav([1, 2, 3], "tiny"));
        Assert.Null(AudioClip.FromOgg(clip.ToWav(), "not-ogg"));
        Assert.Contains(Log.Captured, l => l.Contains("'broken'"));
    }

    [Fact]
    public void ClipsLoadFromResourceFilesByPath()
    {
        var old = Resources.RootFolder;
        var dir = Path.Combine(Path.GetTempPath(), "media-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "SFX"));
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "SFX", "pop.wav"), Tone(0.5f).ToWav());
            Resources.RootFolder = dir;
            // The path has no extension and is relative to the root folder.
            var clip = Resources.Load<AudioClip>("SFX/pop");
            Assert.NotNull(clip);
            Assert.Equal("pop", clip.Name);
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Null(Resources.Load<AudioClip>("SFX/missing"));
        }
        finally
        {
            // Root folder and asset cache are static, so they are put back even when a check
            // fails, before the folder is deleted.
            Resources.RootFolder = old;
            Resources.UnloadUnusedAssets();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void APlayEndsWhenTheClipLengthHasPassedOnTheEngineClock()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        _host.Step(30, 1f / 60f);                // 0.5 s
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.Time, 2);
        _source.Pause();
        _host.Step(60, 1f / 60f);                // paused time does not count
        Assert.False(_source.IsPlaying);
        _source.UnPause();
        Assert.True(_source.IsPlaying);
        // With the 30 frames before the pause this makes 59, just short of the 60 that fill 1 s.
        // Two more pass the end.
        _host.Step(29, 1f / 60f);
        Assert.True(_source.IsPlaying);
        _host.Step(2, 1f / 60f);                 // past 1 s of playing
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PitchLoopOneShotAndStop()
    {
        _source.Clip = Tone(1f);
        _source.Pitch = 2f;
        _source.Play();
        // 33 frames are 0.55 s, and at pitch 2 that plays 1.1 s of a 1 s clip.
        _host.Step(33, 1f / 60f);                // 0.55 s at double speed
        Assert.False(_source.IsPlaying);

        _source.Pitch = 1f;
        _source.Loop = true;
        _source.Play();
        // 90 frames are 1.5 s, so the loop has wrapped once and the position is 0.5 s.
        _host.Step(90, 1f / 60f);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.Time, 2);
        _source.Stop();
        Assert.False(_source.IsPlaying);

        // One-shots overlap each other and keep the source busy until the last one ends.
        _source.Loop = false;
        _source.PlayOneShot(Tone(0.5f));
        _host.Step(15, 1f / 60f);
        _source.PlayOneShot(Tone(0.5f), 0.5f);
        // At frame 35 in all, the first has ended at 30 while the second, begun at 15, lasts until
        // 45. The 12 frames that follow reach 47.
        _host.Step(20, 1f / 60f);                // the first has ended, the second has not
        Assert.True(_source.IsPlaying);
        _host.Step(12, 1f / 60f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void DisablingTheSourceStopsIt()
    {
        _source.Clip = Tone(2f);
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
    }

    /// <summary>The null output, counting the voices it makes and those let go.</summary>
    private sealed class CountingOutput : IAudioOutput
    {
        private readonly NullAudioOutput _inner = new();
        /// <summary>
        /// Holds the voices in the order they were made. Reusing a voice asks for no new one, so
        /// the list does not grow.
        /// </summary>
        public readonly List<IAudioVoice> Made = [];
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = _inner.CreateVoice(clip);
            Made.Add(v);
            return v;
        }
    }

    [Theory]
    [InlineData("finished", true)]
    [InlineData("stopped", true)]
    [InlineData("clip data changed", false)]
    [InlineData("other clip", false)]
    [InlineData("still playing", false)]
    public void A_one_shot_reuses_a_spent_voice_of_the_same_clip(string before, bool reused)
    {
        var output = new CountingOutput();
        Engine.Audio.Audio.Output = output;
        var clip = Tone(0.2f);
        _source.PlayOneShot(clip);
        // The still playing row has no case on purpose of the data: the first one-shot simply runs
        // on, and its voice must not be taken from it.
        switch (before)
        {
            // 20 frames are about 0.33 s, well past the 0.2 s clip, so its voice is spent.
            case "finished": _host.Step(20, 1f / 60f); break;
            case "stopped": _source.Stop(); break;
            case "clip data changed": _host.Step(20, 1f / 60f); clip.SetData(new float[10], 0); break;
            // The new clip has the same samples but is another object, and a voice belongs to the
            // clip object it was made for.
            case "other clip": _host.Step(20, 1f / 60f); clip = Tone(0.2f); break;
        }
        _source.PlayOneShot(clip, 0.5f);
        Assert.Equal(reused ? 1 : 2, output.Made.Count);
        // Whether new or reused, the voice must start from the beginning with the volume of this
        // call, not with what the earlier play left behind.
        var last = output.Made[^1];
        Assert.True(last.IsPlaying);
        Assert.Equal(0f, last.Time);
        Assert.Equal(0.5f, last.Volume);
        Assert.Same(clip, last.Clip);
    }
}
