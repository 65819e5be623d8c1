using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// Sound in memory: <see cref="Samples"/> frames of <see cref="Channels"/> interleaved float
/// samples (-1..1) at <see cref="Frequency"/> Hz. Made from WAV (16-bit PCM) or Ogg Vorbis files, or
/// as silence of a given length.
/// </summary>
public sealed class AudioClip
{
    private float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    public string Name { get; set; }
    /// <summary>Frames (samples per channel).</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
    /// <summary>Bumped when the samples change, so outputs rebuild what they made from them.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of <paramref name="samples"/> frames (the data may be filled in later
    /// with <see cref="SetData"/>). <paramref name="stream"/> is accepted for callers that ask for a
    /// streamed clip; it changes nothing here.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, bool stream = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        _ = stream;
        return new AudioClip(name, samples, channels, frequency, new float[(long)samples * channels]);
    }

    /// <summary>Copies samples out from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(data, 0, _data, start, Math.Min(data.Length, _data.Length - start));
        Version++;
        return true;
    }

    internal float[] Data => _data;

    /// <summary>Decodes a file by its extension (".wav" or ".ogg"); null when it is not a sound we read.</summary>
    public static AudioClip? Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var bytes = File.ReadAllBytes(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => FromWav(bytes, name),
            ".ogg" => FromOgg(bytes, name),
            _ => null,
        };
    }

    /// <summary>Reads a RIFF WAVE file of 8- or 16-bit integer PCM; null when the bytes are not one
    /// (logged as a warning).</summary>
    public static AudioClip? FromWav(byte[] bytes, string name = "")
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            return Bad(name, "not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> pcm = default;
        var found = false;
        var pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            if (size < 0) return Bad(name, "damaged chunk");
            var body = s.Slice(pos + 8, Math.Min(size, s.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) return Bad(name, "short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                found = true;
            }
            pos += 8 + size + (size & 1);
        }
        if (format != 1 || (bits != 16 && bits != 8)) return Bad(name, $"format {format}/{bits}-bit is not integer PCM");
        if (channels <= 0 || rate <= 0 || !found) return Bad(name, "missing format or data");
        var bytesPerFrame = channels * bits / 8;
        var frames = pcm.Length / bytesPerFrame;
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
            data[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f : (pcm[i] - 128) / 128f;
        return new AudioClip(name, frames, channels, rate, data);
    }

    /// <summary>Decodes Ogg Vorbis; null when the bytes are not one (logged as a warning).</summary>
    public static AudioClip? FromOgg(byte[] bytes, string name = "")
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) return Bad(name, "no stream");
            var list = new List<float>((int)Math.Min(Math.Max(reader.TotalSamples, 0) * channels, 50_000_000));
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                for (var i = 0; i < n; i++) list.Add(buf[i]);
            var data = list.ToArray();
            return new AudioClip(name, data.Length / channels, channels, rate, data);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            return Bad(name, e.Message);
        }
    }

    private static AudioClip? Bad(string name, string why)
    {
        Log.Warn($"audio clip '{name}' could not be read: {why}");
        return null;
    }

    /// <summary>Teaches <see cref="Resources"/> and asset bundles to load clips from ".wav" and ".ogg" files.
    /// It runs when the engine is loaded, so that a clip can be loaded by path before any audio type is used.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader()
    {
        Resources.RegisterLoader<AudioClip>([".wav", ".ogg"], Load);
        Bundles.AssetBundle.RegisterLoader<AudioClip>([".wav", ".ogg"], static (name, bytes) =>
            bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8) ? FromOgg(bytes, name) : FromWav(bytes, name));
    }

    /// <summary>Writes 16-bit PCM WAVE bytes (for tests and tools).</summary>
    public byte[] ToWav()
    {
        var dataBytes = _data.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (var i = 0; i < _data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(_data[i] * 32767f), -32768, 32767));
        return b;
    }
}
