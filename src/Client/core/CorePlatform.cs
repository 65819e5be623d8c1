using Engine.Device;
using Engine.Settings;
using Engine.Web;

namespace ORVEL;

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
    static CorePlatform() => Engine.StaticState.Register(typeof(CorePlatform));

    /// <summary>The stored preferences the serialised objects and store-page helpers write: the
    /// engine's settings store in use.</summary>
    public static ISettingsStore Preferences => Settings.Store;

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

    /// <summary>A blocking HTTP GET (address, time-out in milliseconds): the engine's; null makes every fetch fail.</summary>
    public static Func<string, int, HttpProbeAnswer>? HttpGet { get; set; } = DefaultHttpGet;

    internal static HttpProbeAnswer DefaultHttpGet(string address, int timeoutMs)
    {
        var (status, text) = WebGet.Blocking(address, timeoutMs);
        return new HttpProbeAnswer(status, text);
    }

    /// <summary>Opens a URL or another app's link scheme (the engine's link opener).</summary>
    public static Action<string>? OpenUrl { get; set; } = url => LinkOpener.Open(url);

    /// <summary>The app's persistent data folder (screenshots "on the card").</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "orvel-data");

    /// <summary>The app's own data folder.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    private static string? _publisherName;

    /// <summary>The publisher name the store search looks for: the setting "Store:PublisherName" unless set here.</summary>
    public static string PublisherName
    {
        get => _publisherName ?? AppConfig.Get(AppConfig.StorePublisherName);
        set => _publisherName = value;
    }
}

internal sealed class EnginePingProbe(Ping ping) : IPingProbe
{
    public bool IsDone => ping.IsDone;
    public int Time => ping.Time;
    public void Dispose() => ping.Dispose();
}
