using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Settings;

namespace Engine.Device;

/// <summary>
/// Facts about the device the app runs on. The desktop plays the phone: <see cref="Platform"/> is
/// Android. Screen facts are set by the host from its window.
/// </summary>
public static class DeviceInfo
{
    static DeviceInfo() => StaticState.Register(typeof(DeviceInfo));

    private static readonly Lock Gate = new();
    private static string? _deviceId;
    private static string? _culture;
    private static int _memoryMb;
    private static int _cpuMhz = -1;

    /// <summary>32 lower-case hex digits, stable for this user's install (kept in the data folder).</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
                return _deviceId ??= DeviceId.LoadOrCreate(Path.Combine(AppPaths.DataFolder, DeviceId.FileName));
        }
    }

    public static RuntimePlatform Platform => RuntimePlatform.Android;

    /// <summary>Never an editor: this is the player build.</summary>
    public static bool IsEditor => false;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceModel => "Desktop";

    public static DeviceType DeviceType => DeviceType.Desktop;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The name the machine goes by.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>Processor clock in MHz as the system reports it (0 when it does not).</summary>
    public static int ProcessorFrequency
    {
        get
        {
            if (_cpuMhz < 0) _cpuMhz = ReadProcessorMhz();
            return _cpuMhz;
        }
    }

    /// <summary>Graphics memory in MB; the rendering backend sets it when it can tell (0: unknown).</summary>
    public static int GraphicsMemorySize { get; set; }

    /// <summary>The kind of graphics device; the rendering backend sets it ("Null" when nothing draws).</summary>
    public static string GraphicsDeviceType { get; set; } = "Null";

    /// <summary>The graphics adapter as its driver names it; the rendering backend sets it ("" when unknown).</summary>
    public static string GraphicsDeviceName { get; set; } = "";

    /// <summary>Installed memory in MB.</summary>
    public static int SystemMemorySize
    {
        get
        {
            if (_memoryMb == 0) _memoryMb = ReadMemoryMb();
            return _memoryMb;
        }
    }

    /// <summary>The system's culture name, e.g. "en-US" or "zh-CN", from the environment at first
    /// use (LC_ALL, LC_MESSAGES, LANG), not from the thread's formatting culture the app may set.
    /// The host may set it (a language switch for testing).</summary>
    public static string SystemCultureName
    {
        get
        {
            lock (Gate) return _culture ??= DetectCulture();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _culture = value;
        }
    }

    public static SystemLanguage SystemLanguage => LanguageOf(SystemCultureName);

    /// <summary>The two-letter ISO 639-1 code of the system language, e.g. "en", "zh".</summary>
    public static string SystemLanguageCode => LanguageCodeOf(SystemCultureName);

    public static int ScreenWidth { get; set; } = 540;
    public static int ScreenHeight { get; set; } = 960;
    public static float ScreenDpi { get; set; } = 96f;

    /// <summary>Forgets the cached id and culture (tests that point the data folder elsewhere).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _deviceId = null;
            _culture = null;
        }
    }

    internal static string LanguageCodeOf(string cultureName)
    {
        var language = LanguagePart(cultureName);
        return language.Length == 0 ? "en" : language;
    }

    internal static SystemLanguage LanguageOf(string cultureName) => LanguagePart(cultureName) switch
    {
        "" => SystemLanguage.English, // the C/POSIX locale
        "af" => SystemLanguage.Afrikaans,
        "ar" => SystemLanguage.Arabic,
        "eu" => SystemLanguage.Basque,
        "be" => SystemLanguage.Belarusian,
        "bg" => SystemLanguage.Bulgarian,
        "ca" => SystemLanguage.Catalan,
        "zh" => SystemLanguage.Chinese,
        "cs" => SystemLanguage.Czech,
        "da" => SystemLanguage.Danish,
        "nl" => SystemLanguage.Dutch,
        "en" => SystemLanguage.English,
        "et" => SystemLanguage.Estonian,
        "fo" => SystemLanguage.Faroese,
        "fi" => SystemLanguage.Finnish,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "el" => SystemLanguage.Greek,
        "he" or "iw" => SystemLanguage.Hebrew,
        "hi" => SystemLanguage.Hindi,
        "hu" => SystemLanguage.Hungarian,
        "is" => SystemLanguage.Icelandic,
        "id" or "in" => SystemLanguage.Indonesian,
        "it" => SystemLanguage.Italian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "lv" => SystemLanguage.Latvian,
        "lt" => SystemLanguage.Lithuanian,
        "no" or "nb" or "nn" => SystemLanguage.Norwegian,
        "pl" => SystemLanguage.Polish,
        "pt" => SystemLanguage.Portuguese,
        "ro" => SystemLanguage.Romanian,
        "ru" => SystemLanguage.Russian,
        "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
        "sk" => SystemLanguage.Slovak,
        "sl" => SystemLanguage.Slovenian,
        "es" => SystemLanguage.Spanish,
        "sv" => SystemLanguage.Swedish,
        "th" => SystemLanguage.Thai,
        "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian,
        "vi" => SystemLanguage.Vietnamese,
        _ => SystemLanguage.Unknown,
    };

    /// <summary>"de_DE.UTF-8@euro" → "de-DE"; "C" and "POSIX" → "".</summary>
    internal static string CultureFromPosixLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return "";
        return name.Replace('_', '-');
    }

    private static string LanguagePart(string cultureName)
    {
        var name = cultureName.Trim();
        var dash = name.IndexOfAny(['-', '_']);
        return (dash >= 0 ? name[..dash] : name).ToLowerInvariant();
    }

    private static string DetectCulture()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return CultureFromPosixLocale(value);
        }
        return CultureInfo.InstalledUICulture.Name;
    }

    private static int ReadProcessorMhz()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo")) return ProcessorMhzFrom(File.ReadLines("/proc/cpuinfo"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The first "cpu MHz" entry of a cpuinfo listing, rounded (0 when there is none).</summary>
    internal static int ProcessorMhzFrom(IEnumerable<string> cpuinfo)
    {
        foreach (var line in cpuinfo)
        {
            if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
            var colon = line.IndexOf(':');
            if (colon >= 0 && double.TryParse(line.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)
                && mhz is > 0 and < 1e6)
                return (int)Math.Round(mhz);
        }
        return 0;
    }

    private static int ReadMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, out var kb) && kb > 0) return (int)(kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
