using Microsoft.Extensions.Configuration;

namespace ORVEL;

/// <summary>
/// The app's settings: passwords, salts, signing secrets, SDK keys and addresses. The composition root
/// builds the configuration (appsettings.json, orvel.development.json, ORVEL_ environment variables,
/// command line) and hands it here once at start; tests initialise it from a dictionary.
/// Values read here must never be written to a log or shown; error messages name the key only.
/// </summary>
public static class AppConfig
{
    static AppConfig() => Engine.StaticState.Register(typeof(AppConfig));

    // Names of the settings the app reads. The development values live in config/orvel.development.json.
    public const string CipherPassword = "Secrets:CipherPassword";
    public const string CipherSalt = "Secrets:CipherSalt";
    public const string CharacterPassword = "Secrets:CharacterPassword";
    public const string SharedRecordSalt = "Secrets:SharedRecordSalt";
    public const string FollowSalt1 = "Secrets:FollowSalt1";
    public const string FollowSalt2 = "Secrets:FollowSalt2";
    public const string FollowSalt3 = "Secrets:FollowSalt3";
    public const string DigestSecret = "Secrets:DigestSecret";
    public const string RegistrationPrefix = "Secrets:RegistrationPrefix";
    public const string RegistrationSuffix = "Secrets:RegistrationSuffix";
    public const string Md5Salt = "Secrets:Md5Salt";
    public const string Md5CreditSalt = "Secrets:Md5CreditSalt";
    public const string ServerBaseAddress = "Server:BaseAddress";
    public const string AssetHost = "Server:AssetHost";
    /// <summary>"multi" runs the multi-game edition; anything else (the default) the single-game edition.</summary>
    public const string Edition = "App:Edition";
    public const string WebSiteBase = "Server:WebSiteBase";
    public const string GraphBase = "Server:GraphBase";
    public const string AdAppKeyAndroid = "Sdk:AdAppKeyAndroid";
    public const string PushAppId = "Sdk:PushAppId";
    public const string StoreAppleId = "Store:AppleId";
    public const string PlatformAppleId = "Store:PlatformAppleId";
    public const string PlatformAndroidId = "Store:PlatformAndroidId";
    public const string StorePublisherName = "Store:PublisherName";

    private static readonly object Gate = new();
    private static IConfiguration? _configuration;

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized
    {
        get { lock (Gate) return _configuration is not null; }
    }

    /// <summary>Takes the app's configuration. Called once by the composition root; a second call replaces it.</summary>
    public static void Initialize(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (Gate) _configuration = configuration;
    }

    /// <summary>Initialises from plain key/value pairs ("Secrets:CipherPassword" = "..."), for tests and tools.</summary>
    public static void Initialize(IEnumerable<KeyValuePair<string, string?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Initialize(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
    }

    /// <summary>Forgets the configuration (tests).</summary>
    internal static void Reset()
    {
        lock (Gate) _configuration = null;
    }

    /// <summary>The value of a setting, or <paramref name="fallback"/> when it is absent.</summary>
    public static string Get(string key, string fallback = "")
    {
        IConfiguration? configuration;
        lock (Gate) configuration = _configuration;
        return configuration?[key] ?? fallback;
    }

    /// <summary>
    /// The value of a setting that the app cannot run without. A missing or empty value is a
    /// configuration error; the message names the key, never a value.
    /// </summary>
    public static string Require(string key)
    {
        IConfiguration? configuration;
        lock (Gate) configuration = _configuration;
        if (configuration is null)
            throw new InvalidOperationException($"The app configuration is not initialised (asked for '{key}').");
        var value = configuration[key];
        if (string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"The setting '{key}' is missing or empty.");
        return value;
    }

    /// <summary>The settings the app needs at start; <see cref="MissingRequired"/> checks them.</summary>
    public static readonly IReadOnlyList<string> RequiredKeys =
    [
        CipherPassword, CipherSalt, CharacterPassword, SharedRecordSalt,
        FollowSalt1, FollowSalt2, FollowSalt3, DigestSecret,
        RegistrationPrefix, RegistrationSuffix, Md5Salt, Md5CreditSalt,
        WebSiteBase, GraphBase,
    ];

    /// <summary>The names of the required settings that are missing or empty (names only, no values).</summary>
    public static IReadOnlyList<string> MissingRequired()
    {
        var missing = new List<string>();
        foreach (var key in RequiredKeys)
            if (string.IsNullOrEmpty(Get(key)))
                missing.Add(key);
        return missing;
    }
}
