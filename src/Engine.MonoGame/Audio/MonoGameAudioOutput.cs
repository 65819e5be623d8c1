using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL device. Each clip becomes a 16-bit sound effect once; each voice
/// is an instance of it. When the device is missing or fails, a warning is logged once and every
/// voice from then on only keeps time (as <see cref="NullAudioOutput"/> does), since the audio
/// layer keeps throwing after a failed start.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    private readonly ConditionalWeakTable<AudioClip, Tuple<SoundEffect, int>> _effects = new();
    private readonly Func<double> _clock;
    private bool _failed;

    private MonoGameAudioOutput(Func<double> clock) => _clock = clock;

    /// <summary>The device output, or the null output (with a warning) when there is no sound device.</summary>
    public static IAudioOutput Create(Func<double>? clock = null)
    {
        var c = clock ?? StopwatchClock();
        // Asking the sound library for a device that is not there makes the system's sound layer print a page
        // of errors: look first, and say it once.
        if (OperatingSystem.IsLinux() && !SoundMayExist("/proc/asound", Environment.GetEnvironmentVariable))
        {
            Log.Warn("no sound device (no sound card and no sound server found), playing silently");
            return new NullAudioOutput(c);
        }
        try
        {
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return new MonoGameAudioOutput(c);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            Log.Warn($"no sound device, playing silently: {e.Message}");
            return new NullAudioOutput(c);
        }
    }

    /// <summary>
    /// Whether this Linux machine may have a sound output: a sound card under <paramref name="soundCards"/>
    /// (the kernel's list, "card0" ...), a sound server's socket in the user's runtime folder, a sound server
    /// named by the environment, or a driver chosen for the sound library by the environment (its choice).
    /// </summary>
    public static bool SoundMayExist(string soundCards, Func<string, string?> environment)
    {
        static bool Set(string? v) => !string.IsNullOrEmpty(v);
        if (Set(environment("ALSOFT_DRIVERS")) || Set(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))
                || Directory.Exists(Path.Combine(run, "pulse"))))
            return true;
        try
        {
            return Directory.Exists(soundCards) && Directory.EnumerateDirectories(soundCards, "card*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static Func<double> StopwatchClock()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_failed && clip.Samples > 0 && clip.Channels is 1 or 2)
        {
            try
            {
                var effect = EffectFor(clip);
                return new DeviceVoice(clip, effect.CreateInstance(), _clock, Fail);
            }
            catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or ArgumentException)
            {
                Fail(e);
            }
        }
        return new TimedVoice(clip, _clock);
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Warn($"the sound device failed, playing silently from now on: {e.Message}");
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var cached) && cached.Item2 == clip.Version) return cached.Item1;
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        var pcm = new byte[data.Length * 2];
        for (var i = 0; i < data.Length; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32768, 32767);
            pcm[i * 2] = (byte)s;
            pcm[i * 2 + 1] = (byte)(s >> 8);
        }
        var effect = new SoundEffect(pcm, clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
        _effects.AddOrUpdate(clip, Tuple.Create(effect, clip.Version));
        return effect;
    }

    /// <summary>A sound effect instance, with its position kept by the clock (the device gives none).
    /// Pitch is a rate; the device takes octaves between -1 and 1.</summary>
    private sealed class DeviceVoice(AudioClip clip, SoundEffectInstance instance, Func<double> clock, Action<Exception> fail) : IAudioVoice
    {
        private readonly TimedVoice _time = new(clip, clock);
        private bool _broken;

        public AudioClip Clip => clip;

        public float Volume
        {
            get => _time.Volume;
            set { _time.Volume = Math.Clamp(value, 0f, 1f); Safe(static (i, v) => i.Volume = v, _time.Volume); }
        }

        public float Pitch
        {
            get => _time.Pitch;
            set
            {
                _time.Pitch = value;
                var octaves = value > 0f ? Math.Clamp(MathF.Log2(value), -1f, 1f) : -1f;
                Safe(static (i, o) => i.Pitch = o, octaves);
            }
        }

        public bool Loop
        {
            get => _time.Loop;
            set { _time.Loop = value; Safe(static (i, loop) => { if (i.State == SoundState.Stopped) i.IsLooped = loop; }, value); }
        }

        public bool IsPlaying => _time.IsPlaying;
        public bool IsPaused => _time.IsPaused;

        /// <summary>The device cannot seek: setting the time moves the clock's position only.</summary>
        public float Time { get => _time.Time; set => _time.Time = value; }

        public void Play()
        {
            _time.Play();
            Safe(static (i, loop) =>
            {
                i.Stop();
                i.IsLooped = loop;
                i.Play();
            }, _time.Loop);
        }

        public void Pause() { _time.Pause(); Safe(static (i, _) => i.Pause(), 0); }
        public void Resume() { _time.Resume(); Safe(static (i, _) => i.Resume(), 0); }
        public void Stop() { _time.Stop(); Safe(static (i, _) => i.Stop(), 0); }

        public void Dispose()
        {
            _time.Stop();
            Safe(static (i, _) => i.Dispose(), 0);
        }

        /// <summary>Runs a device call, giving up on the device when it fails. The calls are static
        /// lambdas with their argument passed in, so a voice replayed again and again allocates nothing.</summary>
        private void Safe<T>(Action<SoundEffectInstance, T> call, T arg)
        {
            if (_broken) return;
            try { call(instance, arg); }
            catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or ObjectDisposedException)
            {
                _broken = true;
                fail(e);
            }
        }
    }
}
