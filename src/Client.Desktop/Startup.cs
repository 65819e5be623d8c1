using Engine;
using Engine.Audio;
using Engine.Device;
using Engine.MonoGame.Audio;
using Engine.Settings;
using LocalServer;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Sdk.Localization;

namespace ORVEL.Desktop;

/// <summary>
/// Puts the app's services in place before the first frame: configuration, the player's settings
/// store, texts, sound, the main-thread dispatcher and the server (the local one when no address
/// is configured). Returns a message when the app cannot start.
/// </summary>
internal sealed class Startup : IAsyncDisposable
{
    public const string AppFolderName = "orvel";

    private LocalServerHost? _localServer;
    private Task<string?>? _serverStart;

    public string? ServerAddress { get; private set; }

    public async Task<string?> ConfigureAsync(IConfigurationRoot config, ILoggerFactory logging)
    {
        // Stored numbers are written in the app's one formatting culture; set it before any is read,
        // whatever the machine's language.
        LocalizationManager.ApplyFormattingCulture();
        AppConfig.Initialize(config);
        var missing = AppConfig.MissingRequired();
        if (missing.Count > 0)
            return "these settings are missing: " + string.Join(", ", missing);

        AppPaths.AppName = AppFolderName;
        if (PlayerFiles.DataFolderProblem() is { } folderProblem) return folderProblem;
        try
        {
            var store = SqliteSettingsStore.OpenDefault();
            if (store.RecoveredFromDamage)
                Log.Warn($"the settings file was damaged and was moved aside to {store.DamagedFilePath}; starting with fresh settings");
            Engine.Settings.Settings.Store = store;
        }
        catch (SettingsStoreLockedException)
        {
            return "another copy of the app is already running for this user";
        }
        catch (SettingsStoreException e)
        {
            return e.Message;
        }
        PlayerFiles.InstallCredentialStore();

        // The snapshot keeper connects the pots and the booster to the stored snapshot when made.
        _ = OfflineCache.Instance;
        // Every subsystem's calls into its neighbours go to the neighbours themselves (the server client's
        // queue operations to the credit queue, its dialogs to the foreground layer ...). Only assigns:
        // each adapter finds its object on first use, once the engine runs.
        AppWiring.Connect();
        LanguageManager.Instance = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read));
        // Layout measures text from the font's own advances, the same on every machine.
        Engine.Rendering.FontMetrics.Current = new Engine.UI.TrueTypeFontMetrics();
        Audio.Output = MonoGameAudioOutput.Create();
        LinkOpener.AllowedSchemes = [.. config.GetSection("Links:AllowedSchemes").Get<string[]>() ?? ["http", "https", "mailto"]];

        CorePlatform.DataPath = AppContext.BaseDirectory;
        CorePlatform.PersistentDataPath = AppPaths.DataFolder;

        var address = AppConfig.Get(AppConfig.ServerBaseAddress);
        // The local server starts off the main thread from its first line: building its host takes a few
        // hundred milliseconds that the window's creation overlaps.
        if (string.IsNullOrWhiteSpace(address)) _serverStart = Task.Run(() => StartLocalServerAsync(config, logging));
        else UseServer(address);
        return null;
    }

    /// <summary>
    /// No server configured: the local one starts on a free loopback port while the window opens, keeping its
    /// state beside the player's settings so tickets survive a restart. The connection check then probes it.
    /// </summary>
    private async Task<string?> StartLocalServerAsync(IConfigurationRoot config, ILoggerFactory logging)
    {
        var local = new ConfigurationBuilder()
            .AddConfiguration(config)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["LocalServer:Port"] = "0",
                ["LocalServer:Database"] = config["LocalServer:Database"] is { Length: > 0 } db
                    ? db : Path.Combine(AppPaths.DataFolder, "local-server.db"),
                ["LocalServer:EnableControl"] = "false",
                // The multi-game edition's bundles, packed from the built-in assets at each start, into a folder of
                // the player's own when one is given (the bundles of other games put there are served beside them).
                ["LocalServer:BundleFolder"] = ExclusiveConstants.SINGLE_GAME_PLATFORM ? ""
                    : MultiGameBundles.Pack(config["LocalServer:BundleFolder"] is { Length: > 0 } own ? own
                        : Path.Combine(AppPaths.CacheFolder, "bundles"), [GameId.MiniGame]),
            })
            .Build();
        try
        {
            _localServer = await LocalServerHost.StartAsync(local, logging: new ForwardingLoggerProvider(logging)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "the local server could not start: " + e.Message;
        }
        if (_localServer.DamagedDatabaseMovedTo is { } moved)
            Log.Warn($"the local server's database was damaged and was moved aside to {moved}; it starts with fresh data");
        var at = _localServer.BaseAddress;
        // The app's server is on this machine: the network it needs is always there, whatever the
        // machine's own interfaces report.
        Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.ViaLocalArea;
        AppConfig.Initialize(new ConfigurationBuilder()
            .AddConfiguration(config)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:PingHost"] = at.Host,
                ["Server:PingPort"] = at.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            })
            .Build());
        UseServer(at.ToString());
        AssetBundleManager.URL = at.ToString();
        return null;
    }

    private void UseServer(string address)
    {
        ServerAddress = address.TrimEnd('/');
        NetworkCommunication.CurrentServer = ServerAddress;
        CorePlatform.ServerBaseAddress = ServerAddress;
    }

    /// <summary>Waits for the local server when one is starting; a message when it could not start.</summary>
    public string? WaitForServer()
    {
        if (_serverStart is null) return null;
        return _serverStart.Wait(ServerStartLimit) ? _serverStart.Result : "the local server did not start within " + ServerStartLimit.TotalSeconds + " s";
    }

    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(30);

    /// <summary>Start-up work that needs the engine running: the main-thread dispatcher and the
    /// screen facts.</summary>
    public static void OnEngineReady(EngineHost host)
    {
        DispatcherManager.Initialize();
        DeviceInfo.ScreenWidth = host.ScreenWidth;
        DeviceInfo.ScreenHeight = host.ScreenHeight;
    }

    public async ValueTask DisposeAsync()
    {
        if (_serverStart is not null)
        {
            try { await _serverStart.ConfigureAwait(false); }
            catch (Exception e) { Log.Exception(e, "the local server's start"); }
        }
        if (_localServer is not null) await _localServer.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Hands the local server's log lines to the app's logging.</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
