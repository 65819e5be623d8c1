using Engine.Device;
using Engine.Settings;
using Engine.Web;

namespace ORVEL;

/// <summary>A stored-preference store as the helpers here use it (text values only).</summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

/// <summary>A running reachability probe: done once answered or failed; <see cref="Time"/> is the
/// round trip in milliseconds, or -1 when no answer came.</summary>
public interface IPingProbe : IDisposable
{
    bool IsDone { get; }
    int Time { get; }
}

/// <summary>The answer of a plain HTTP GET: its status code (0 when none came) and the start of its body.</summary>
public readonly record struct HttpProbeAnswer(int StatusCode, string Text);

/// <summary>
/// What the core helpers need from the platform. The composition root sets each of these once
/// at start-up (the settings store, the engine's ping probe and reachability flag, the server
/// address, folders, URL opening); tests replace them with fakes. Defaults are safe stand-ins.
/// </summary>
public static class CorePlatform
{
    private static IPreferenceStore _preferences = new EngineSettingsPreferences();

    /// <summary>The stored preferences the serialised objects and store-page helpers write.</summary>
    public static IPreferenceStore Preferences
    {
        get => Volatile.Read(ref _preferences);
        set => Volatile.Write(ref _preferences, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Starts a probe of an address (an IP address, a host, or an http/https address) with
    /// a time-out in milliseconds: the engine's ping probe. Null makes every ping fail.</summary>
    public static Func<string, int, IPingProbe>? StartPing { get; set; } = DefaultPing;

    /// <summary>Whether some network (mobile data or local network) is reachable.</summary>
    public static Func<bool> IsNetworkReachable { get; set; } = DefaultReachable;

    /// <summary>The device's system language as a two-letter code ("en", "zh").</summary>
    public static Func<string> SystemLanguage { get; set; } = DefaultLanguage;

    internal static IPingProbe DefaultPing(string address, int timeoutMs) => new EnginePingProbe(new Ping(address, timeoutMs));
    internal static bool DefaultReachable() => Reachability.Current != NetworkReachability.NotReachable;
    internal static string DefaultLanguage() => DeviceInfo.SystemLanguage == Engine.Device.SystemLanguage.Chinese ? "zh" : DeviceInfo.SystemLanguageCode;

    /// <summary>The server's base address (a setting), for the echo address pinged on Chinese systems.</summary>
    public static string ServerBaseAddress { get; set; } = "";

    /// <summary>A blocking HTTP GET (address, time-out in milliseconds). Null until wired: every fetch then fails.</summary>
    public static Func<string, int, HttpProbeAnswer>? HttpGet { get; set; }

    /// <summary>Opens a URL or another app's link scheme (the engine's link opener).</summary>
    public static Action<string>? OpenUrl { get; set; } = url => LinkOpener.Open(url);

    /// <summary>The app's persistent data folder (screenshots "on the card").</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "orvel-data");

    /// <summary>The app's own data folder.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The publisher name the store search looks for (a setting).</summary>
    public static string PublisherName { get; set; } = "";
}

/// <summary>The engine's settings store, as the helpers here use it.</summary>
public sealed class EngineSettingsPreferences : IPreferenceStore
{
    public string GetString(string key, string defaultValue = "") => Settings.Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Settings.Store.SetString(key, value);
    public void SetInt(string key, int value) => Settings.Store.SetInt(key, value);
    public bool HasKey(string key) => Settings.Store.HasKey(key);
    public void DeleteKey(string key) => Settings.Store.DeleteKey(key);
}

internal sealed class EnginePingProbe(Ping ping) : IPingProbe
{
    public bool IsDone => ping.IsDone;
    public int Time => ping.Time;
    public void Dispose() => ping.Dispose();
}

/// <summary>Preferences kept in memory: the stand-in until the start-up sets the real store.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();

    public string GetString(string key, string defaultValue = "")
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value) { lock (_values) _values[key] = value; }
    public void SetInt(string key, int value) { lock (_values) _values[key] = value; }
    public int GetInt(string key, int defaultValue = 0) { lock (_values) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_values) _values.Remove(key); }
}
