using Engine;
using Engine.MonoGame.Audio;
using Engine.Settings;
using LocalServer;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace ORVEL.Desktop;

/// <summary>
/// The desktop's start-up before the first frame: the player's data folder, its settings and credential
/// stores, then the app's own boot (<see cref="AppBoot"/>) with the desktop's font metrics and sound output,
/// and the server (the local one, started beside the window, when no address is configured). Returns a
/// message when the app cannot start.
/// </summary>
internal sealed class Startup : IAsyncDisposable
{
    public const string AppFolderName = "orvel";

    private LocalServerHost? _localServer;
    private Task<string?>? _serverStart;

    public string? ServerAddress { get; private set; }

    public async Task<string?> ConfigureAsync(IConfigurationRoot config, ILoggerFactory logging)
    {
        // The player's own files first: the data folder, its settings store and the protected credential store.
        AppPaths.AppName = AppFolderName;
        if (PlayerFiles.DataFolderProblem() is { } folderProblem) return folderProblem;
        SqliteSettingsStore store;
        try
        {
            store = SqliteSettingsStore.OpenDefault();
            if (store.RecoveredFromDamage)
                Log.Warn($"the settings file was damaged and was moved aside to {store.DamagedFilePath}; starting with fresh settings");
        }
        catch (SettingsStoreLockedException)
        {
            return "another copy of the app is already running for this user";
        }
        catch (SettingsStoreException e)
        {
            return e.Message;
        }

        var address = config[AppConfig.ServerBaseAddress];
        var problem = new AppBoot
        {
            Configuration = config,
            Store = store,
            Credentials = PlayerFiles.InstallCredentialStore(),
            Wire = true,
            Texts = AppBoot.BuiltInTexts,
            FontMetrics = new Engine.UI.TrueTypeFontMetrics(),
            Sound = MonoGameAudioOutput.Create(),
            DataFolder = AppPaths.DataFolder,
            Server = string.IsNullOrWhiteSpace(address) ? null : address,
        }.Run();
        if (problem is not null) return problem;

        if (string.IsNullOrWhiteSpace(address))
        {
            // The local server starts off the main thread from its first line: building its host takes a few
            // hundred milliseconds that the window's creation overlaps.
            _serverStart = Task.Run(() => StartLocalServerAsync(config, logging));
        }
        else ServerAddress = NetworkCommunication.CurrentServer;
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
                // The in-window offer wall reports what the player earned on it to this server.
                ["LocalServer:OfferWallGrants"] = "true",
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
                // The web site's pages and pictures (rules, winners, flags) come from the same local server.
                ["Server:WebSiteBase"] = at.ToString(),
            })
            .Build());
        ServerAddress = AppBoot.UseServer(at.ToString());
        AssetBundleManager.URL = at.ToString();
        return null;
    }

    /// <summary>Waits for the local server when one is starting; a message when it could not start.</summary>
    public string? WaitForServer()
    {
        if (_serverStart is null) return null;
        return _serverStart.Wait(ServerStartLimit) ? _serverStart.Result : "the local server did not start within " + ServerStartLimit.TotalSeconds + " s";
    }

    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(30);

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
