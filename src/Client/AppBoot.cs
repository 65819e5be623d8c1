using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Audio;
using Engine.Device;
using Engine.Rendering;
using Engine.Settings;
using Microsoft.Extensions.Configuration;
using Sdk.Credentials;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// The app's start-up before its first frame, in the one order that the desktop program, the tools and the
/// test fixtures share: the formatting culture, the configuration, the settings and credential stores, the
/// offline snapshot's keeper and the subsystems' wiring, the texts, the font metrics, the sound output, the
/// links that may be opened, the data folder and the server's address; then, once an engine host runs,
/// <see cref="OnEngineReady"/>.
/// A part left unset is skipped and keeps its first-use default, so a test boots only the parts it uses, and a
/// step added here reaches every caller. Nothing here needs the engine running.
/// </summary>
public sealed class AppBoot
{
    /// <summary>The app's settings; <see cref="Run"/> stops, naming them, when required ones are missing.</summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>The settings store every preference is kept in.</summary>
    public ISettingsStore? Store { get; init; }

    /// <summary>Where tokens and the e-mail password are kept.</summary>
    public ICredentialStore? Credentials { get; init; }

    /// <summary>Points every subsystem's seams at their owners (<see cref="AppWiring.Connect"/>), after making the
    /// offline snapshot's keeper, which connects the pots and the booster to the stored snapshot.</summary>
    public bool Wire { get; init; }

    /// <summary>The language tables; <see cref="BuiltInTexts"/> for the app's own.</summary>
    public ILanguageSource? Texts { get; init; }

    /// <summary>The system's language for <see cref="Texts"/>; null: the machine's.</summary>
    public Func<string>? SystemLanguage { get; init; }

    /// <summary>A language chosen at once, as a player would in the settings (the system language is then this one too).</summary>
    public string? Language { get; init; }

    /// <summary>How text is measured for layout.</summary>
    public IFontMetrics? FontMetrics { get; init; }

    /// <summary>Where sound goes.</summary>
    public IAudioOutput? Sound { get; init; }

    /// <summary>The player's data folder (the app's persistent data path).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The server's address; null when it is set later (<see cref="UseServer"/>).</summary>
    public string? Server { get; init; }

    /// <summary>A configuration of plain "Section:Key" pairs (tests and tools).</summary>
    public static IConfiguration ConfigurationOf(IEnumerable<KeyValuePair<string, string?>> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    /// <summary>The app's own language tables, read from its built-in resources.</summary>
    public static ILanguageSource BuiltInTexts => new ResourceLanguageSource(BuiltInText.Read);

    /// <summary>Puts every given part in place, in order. Returns why the app cannot start, or null.</summary>
    public string? Run()
    {
        // Stored numbers are written in the app's one formatting culture; set it before any is read,
        // whatever the machine's language.
        LocalizationManager.ApplyFormattingCulture();
        if (Configuration is not null)
        {
            AppConfig.Initialize(Configuration);
            var missing = AppConfig.MissingRequired();
            if (missing.Count > 0)
                return "these settings are missing: " + string.Join(", ", missing);
            if (Configuration.GetSection("Links:AllowedSchemes").Get<string[]>() is { Length: > 0 } schemes)
                LinkOpener.AllowedSchemes = schemes;
        }
        if (Store is not null) Settings.Store = Store;
        if (Credentials is not null) CredentialStore.Current = Credentials;
        if (Wire)
        {
            _ = OfflineCache.Instance;
            // Only assigns: each adapter finds its object on first use, once the engine runs.
            AppWiring.Connect();
        }
        if (Texts is not null)
        {
            var language = Language;
            var texts = new LanguageManager(Texts, language is null ? SystemLanguage : () => language);
            if (language is not null) texts.ChangeLanguage(language);
            LanguageManager.Instance = texts;
        }
        // Layout measures text from the font's own advances, the same on every machine.
        if (FontMetrics is not null) Engine.Rendering.FontMetrics.Current = FontMetrics;
        if (Sound is not null) Audio.Output = Sound;
        if (DataFolder is not null)
        {
            CorePlatform.DataPath = AppContext.BaseDirectory;
            CorePlatform.PersistentDataPath = DataFolder;
        }
        if (Server is not null) UseServer(Server);
        return null;
    }

    /// <summary>The app's server from now on.</summary>
    public static string UseServer(string address)
    {
        var at = address.TrimEnd('/');
        NetworkCommunication.CurrentServer = at;
        CorePlatform.ServerBaseAddress = at;
        return at;
    }

    /// <summary>
    /// Prepares on pool threads what the first scene and the first server replies would otherwise prepare on the
    /// main thread: the built-in game's atlas and the JSON contracts of every record the app reads (the game's
    /// settings, the character table, the server's replies). Whatever is not ready when first needed is waited for
    /// or made there as before; nothing changes but where the work runs.
    /// </summary>
    public static void PrepareAhead()
    {
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) BrickballArt.DrawAhead();
        ThreadPool.QueueUserWorkItem(static _ => PrepareJsonContracts());
    }

    private static void PrepareJsonContracts()
    {
        foreach (var context in typeof(AppBoot).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(JsonSerializerContext)) && !t.IsAbstract))
        {
            if (context.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not JsonSerializerContext json) continue;
            foreach (var record in CustomAttributeData.GetCustomAttributes(context))
                if (record.AttributeType == typeof(JsonSerializableAttribute) && record.ConstructorArguments is [{ Value: Type type }, ..])
                {
                    // A contract that cannot be made fails again, and is handled, where the app first reads that record.
                    try { json.Options.GetTypeInfo(type); }
                    catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { }
                }
        }
    }

    /// <summary>Start-up work that needs the engine running: the main-thread dispatcher and the screen facts.</summary>
    public static void OnEngineReady(EngineHost host)
    {
        DispatcherManager.Initialize();
        DeviceInfo.ScreenWidth = host.ScreenWidth;
        DeviceInfo.ScreenHeight = host.ScreenHeight;
    }
}
