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

        // The largest step between neighbouring samples that the clip itself takes (ignoring its few sharpest).
        var steps = new float[s.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.99)];
        if (IsLoop(path))
        {
            Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{path} jumps where it loops: {s[^1]:F4} -> {s[0]:F4} (usual step {usual:F4})");
            var edge = clip.Frequency / 10;                        // and the level carries on: no fade at either end
            float Rms(int from) => MathF.Sqrt(s.Skip(from).Take(edge).Average(x => x * x));
            Assert.InRange(Rms(0) / Rms(s.Length - edge), 0.33f, 3f);
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{path} starts or ends with a click");
        }
    }
}
