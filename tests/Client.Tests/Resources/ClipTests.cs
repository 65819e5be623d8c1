using Engine.Audio;

namespace Client.Tests.ResourceScan;

/// <summary>The built-in clips sound deliberate: none silent or clipped, each of a length that fits
/// what it is, effects that start and end in silence, and loops that join where they began.</summary>
public sealed class ClipTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Root, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Root, f).Replace('\\', '/'));
        return data;
    }

    private static bool IsLoop(string path) =>
        path.StartsWith("Audio/BGM/", StringComparison.Ordinal) || path.StartsWith("Music/", StringComparison.Ordinal) || path.Contains("LOOP", StringComparison.Ordinal);

    /// <summary>Shortest and longest fitting length in seconds, and the highest peak.</summary>
    private static (float Min, float Max, float Peak) Expected(string path) => path switch
    {
        _ when path.Contains("click", StringComparison.Ordinal) => (0.02f, 0.15f, 0.5f),     // a click is short and soft
        _ when path.StartsWith("Audio/BGM/", StringComparison.Ordinal) || path.StartsWith("Music/", StringComparison.Ordinal) => (8f, 25f, 0.9f),
        _ when path.Contains("Vortex", StringComparison.Ordinal) => (5f, 10f, 0.9f),         // the draw's reveal waits on its length
        _ when IsLoop(path) => (1f, 10f, 0.9f),
        _ => (0.05f, 2f, 0.9f),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_audible_of_a_fitting_length_and_joins_cleanly(string path)
    {
        var clip = AudioClip.Load(Path.Combine(Root, path));
        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        var s = new float[clip.Samples];
        clip.GetData(s, 0);

        var (min, max, peakLimit) = Expected(path);
        Assert.InRange(clip.Length, min, max);
        var peak = s.Max(MathF.Abs);
        var rms = MathF.Sqrt(s.Average(x => x * x));
        Assert.InRange(peak, 0.2f, peakLimit);                  // heard, and never clipped
        Assert.True(rms > 0.01f, $"{path} is nearly silent (rms {rms:F4})");

        if (IsLoop(path))
        {
            // Where the end runs into the start, the wave bends no more than it does at a typical point of
            // the clip: the first sample is where the last two lead (second differences, against their median).
            var bends = new float[s.Length - 2];
            for (var i = 1; i < s.Length - 1; i++) bends[i - 1] = MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
            Array.Sort(bends);
            var typical = bends[bends.Length / 2];
            var seam = MathF.Abs(s[0] - (2 * s[^1] - s[^2]));
            Assert.True(seam <= typical, $"{path} jumps where it loops: {s[^2]:F4}, {s[^1]:F4} -> {s[0]:F4} (a typical bend is {typical:F4})");
            var edge = clip.Frequency / 10;                        // and the level carries on: no fade at either end
            float Rms(int from) => MathF.Sqrt(s.Skip(from).Take(edge).Average(x => x * x));
            Assert.InRange(Rms(0) / Rms(s.Length - edge), 0.33f, 3f);
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{path} starts or ends with a click");
        }
    }

    /// <summary>The pitch of a stretch of a clip, from how often it crosses zero.</summary>
    private static float Pitch(string path, float from, float to)
    {
        var clip = AudioClip.Load(Path.Combine(Root, path))!;
        var s = new float[clip.Samples];
        clip.GetData(s, 0);
        var (a, b) = ((int)(from * clip.Frequency), Math.Min(s.Length, (int)(to * clip.Frequency)));
        var crossings = 0;
        for (var i = a + 1; i < b; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / 2f / ((b - a) / (float)clip.Frequency);
    }

    [Theory]
    // clip, stretch (s), where its pitch lies (Hz)
    [InlineData("Audio/SFX/Shell/Ticket.wav", 0f, 0.3f, 1200f, 4000f)]              // a bright chime
    [InlineData("Audio/SFX/Shell/Level Up.wav", 0.01f, 0.09f, 400f, 800f)]          // a phrase that rises
    [InlineData("Audio/SFX/Shell/Level Up.wav", 0.31f, 0.39f, 900f, 1500f)]
    [InlineData("Audio/SFX/Shell/LevelSlider.wav", 0.02f, 0.12f, 400f, 800f)]       // a bar that fills upwards
    [InlineData("Audio/SFX/Shell/LevelSlider.wav", 0.45f, 0.55f, 900f, 1500f)]
    [InlineData("SFX/bomb.wav", 0f, 0.3f, 40f, 300f)]                               // a low thump
    public void A_clip_sounds_at_the_pitch_its_use_asks_for(string path, float from, float to, float low, float high)
        => Assert.InRange(Pitch(path, from, to), low, high);
}
