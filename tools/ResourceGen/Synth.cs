namespace ResourceGen;

/// <summary>
/// A mono sample buffer and the few building blocks the clips are made of: tones with envelopes,
/// filtered noise, notes placed in time (wrapping round the end for loops, so a loop's last sample
/// leads into its first), and a final level.
/// </summary>
public sealed class Track(int rate, float seconds)
{
    public int Rate { get; } = rate;
    public float[] Samples { get; } = new float[(int)MathF.Round(rate * seconds)];
    public float Seconds => (float)Samples.Length / Rate;

    /// <summary>Adds <paramref name="voice"/> (time since the note began → sample) from <paramref name="start"/>
    /// for <paramref name="length"/> seconds; with <paramref name="wrap"/> what runs past the end goes on at the start.</summary>
    public void Add(float start, float length, Func<float, float> voice, bool wrap = false)
    {
        var first = (int)MathF.Round(start * Rate);
        var count = (int)MathF.Round(length * Rate);
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at >= Samples.Length)
            {
                if (!wrap) break;
                at %= Samples.Length;
            }
            Samples[at] += voice((float)i / Rate);
        }
    }

    /// <summary>Scales to the peak; fades a few milliseconds in and out unless the clip loops.</summary>
    public Track Level(float peak, bool loop = false)
    {
        var max = Samples.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < Samples.Length; i++) Samples[i] *= peak / max;
        if (!loop)
        {
            var edge = Math.Min(Samples.Length / 4, Rate / 400);
            for (var i = 0; i < edge; i++)
            {
                var g = (float)i / edge;
                Samples[i] *= g;
                Samples[^(i + 1)] *= g;
            }
        }
        return this;
    }
}

/// <summary>Oscillators, envelopes and noise (deterministic: the same clip every run).</summary>
public static class Dsp
{
    public const float Tau = MathF.Tau;

    /// <summary>The frequency of a MIDI note number (69 is A 440 Hz).</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float Sine(float hz, float t) => MathF.Sin(Tau * hz * t);

    /// <summary>A soft triangle.</summary>
    public static float Triangle(float hz, float t)
    {
        var p = (hz * t + 0.25f) % 1f;      // starts at 0, as a sine does
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>A mellow square from its first odd harmonics (no aliasing at the rates used).</summary>
    public static float Square(float hz, float t) =>
        (Sine(hz, t) + Sine(3 * hz, t) / 3f + Sine(5 * hz, t) / 5f + Sine(7 * hz, t) / 7f) * 0.8f;

    /// <summary>A bell: a few inharmonic partials that die away at their own rates.</summary>
    public static float Bell(float hz, float t, float decay = 3f) =>
        Sine(hz, t) * MathF.Exp(-decay * t)
        + 0.45f * Sine(hz * 2.76f, t) * MathF.Exp(-decay * 1.8f * t)
        + 0.25f * Sine(hz * 5.40f, t) * MathF.Exp(-decay * 3f * t);

    /// <summary>A plucked note: a bright attack that mellows.</summary>
    public static float Pluck(float hz, float t, float decay = 5f) =>
        (Sine(hz, t) + 0.5f * Sine(2 * hz, t) * MathF.Exp(-8 * t) + 0.25f * Triangle(hz, t)) * MathF.Exp(-decay * t);

    /// <summary>Attack, decay to sustain, release: gain at <paramref name="t"/> of a note <paramref name="length"/> long.</summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        if (t < 0 || t > length) return 0;
        var g = t < attack ? t / attack : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay : sustain;
        var fromEnd = length - t;
        return fromEnd < release ? g * fromEnd / release : g;
    }

    /// <summary>A sine whose frequency glides from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/>
    /// (exponentially; the phase is the integral, so the glide is smooth).</summary>
    public static float Glide(float from, float to, float length, float t)
    {
        var k = MathF.Log(to / from) / length;
        var phase = MathF.Abs(k) < 1e-6f ? from * t : from * (MathF.Exp(k * t) - 1) / k;
        return MathF.Sin(Tau * phase);
    }
}

/// <summary>White noise from a fixed seed, and a one-pole low-pass over it.</summary>
public sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;
    private float _low;

    public float White()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Low-passed noise; <paramref name="amount"/> near 0 is dark, near 1 bright.</summary>
    public float Low(float amount)
    {
        _low += amount * (White() - _low);
        return _low;
    }
}
