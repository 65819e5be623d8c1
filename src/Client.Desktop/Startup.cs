using Engine;
using Engine.Audio;
using Engine.MonoGame.Audio;
using Engine.Settings;
using LocalServer;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace ORVEL.Desktop;

/// <summary>
/// The desktop's start-up before the first frame: the player's data folder and settings store, then, beside the
/// window's creation, the credential store, the app's own boot (<see cref="AppBoot"/>) with the desktop's font
/// metrics and sound output, and the server (the local one, started on a pool thread, when no address is
/// configured). Each step says why when the app cannot start.
/// </summary>
internal sealed class Startup : IAsyncDisposable
{
    public const string AppFolderName = "orvel";

    private LocalServerHost? _localServer;
    private Task<string?>? _serverStart;

    public string? ServerAddress { get; private set; }

    /// <summary>
    /// The clock the local server reads (the wall clock unless set before the boot). A replay sets its own, so the
    /// server judges the app's time stamps and plays on the time the replay lives in, however fast it runs.
    /// </summary>
    public TimeProvider? ServerClock { get; set; }

    private SqliteSettingsStore? _store;
    private Task<string?>? _boot;

    /// <summary>
    /// The player's own files: the data folder and its settings store. On the calling thread before the window
    /// opens, so that a second copy of the app stops before it shows one. Returns a message when the app cannot start.
    /// </summary>
    public string? OpenPlayerFiles()
    {
        AppPaths.AppName = AppFolderName;
        if (PlayerFiles.DataFolderProblem() is { } folderProblem) return folderProblem;
        try
        {
            _store = SqliteSettingsStore.OpenDefault();
            if (_store.RecoveredFromDamage)
                Log.Warn($"the settings file was damaged and was moved aside to {_store.DamagedFilePath}; starting with fresh settings");
        }
        catch (SettingsStoreLockedException)
        {
            return "another copy of the app is already running for this user";
        }
        catch (SettingsStoreException e)
        {
            return e.Message;
        }
        return null;
    }

    /// <summary>
    /// Starts the rest of the start-up on a pool thread while the window and its graphics device are made: the
    /// protected credential store, the app's boot with the desktop's font metrics and the given sound output (opened
    /// by the caller beside the player's files), and the server. The first scene waits for it
    /// (<see cref="WaitForBoot"/>). Call it after <see cref="OpenPlayerFiles"/> found nothing wrong.
    /// </summary>
    public void BeginBoot(IConfigurationRoot config, ILoggerFactory logging, Task<IAudioOutput> sound)
    {
        // The window's thread formats in the app's culture from now on, as the boot's thread will.
        LocalizationManager.ApplyFormattingCulture();
        _boot = Task.Run(() => Boot(config, logging, sound));
    }

    /// <summary>The player's files and the boot, waited for (the tools that run the app without its window).</summary>
    public string? Configure(IConfigurationRoot config, ILoggerFactory logging)
    {
        if (OpenPlayerFiles() is { } problem) return problem;
        BeginBoot(config, logging, Task.FromResult(MonoGameAudioOutput.Create()));
        return WaitForBoot();
    }

    /// <summary>Waits for the boot; a message when the app cannot start.</summary>
    public string? WaitForBoot()
    {
        if (_boot is null) return null;
        try
        {
            return _boot.Wait(BootLimit) ? _boot.Result : "the start-up did not finish within " + BootLimit.TotalSeconds + " s";
        }
        catch (AggregateException e) when (e.InnerException is IOException io)
        {
            return "the local server could not start: " + io.Message;
        }
    }

    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(30);

    private string? Boot(IConfigurationRoot config, ILoggerFactory logging, Task<IAudioOutput> sound)
    {
        var address = config[AppConfig.ServerBaseAddress];
        // No server configured: the local one's host starts on another pool thread at once (building it takes a few
        // hundred milliseconds that the rest of the boot and the window's creation overlap); the app is pointed at it
        // only after the boot.
        Task<string?>? hostStart = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            LocalizationManager.ApplyFormattingCulture();
            hostStart = Task.Run(() => StartLocalServerHostAsync(config, logging));
        }
        var problem = new AppBoot
        {
            Configuration = config,
            Store = _store,
            Credentials = PlayerFiles.InstallCredentialStore(),
            Wire = true,
            Texts = AppBoot.BuiltInTexts,
            FontMetrics = new Engine.UI.TrueTypeFontMetrics(),
            Sound = sound.GetAwaiter().GetResult(),
            DataFolder = AppPaths.DataFolder,
            Server = string.IsNullOrWhiteSpace(address) ? null : address,
        }.Run();
        if (problem is not null)
        {
            // A host already starting is stopped with the rest.
            _serverStart = hostStart;
            return problem;
        }
        if (hostStart is not null) _serverStart = UseLocalServerAsync(hostStart, config);
        else ServerAddress = NetworkCommunication.CurrentServer;
        return null;
    }

    /// <summary>
    /// No server configured: the local one starts on a free loopback port while the window opens, keeping its
    /// state beside the player's settings so tickets survive a restart. The connection check then probes it.
    /// </summary>
    private async Task<string?> StartLocalServerHostAsync(IConfigurationRoot config, ILoggerFactory logging)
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
            _localServer = await LocalServerHost.StartAsync(local, ServerClock, logging: new ForwardingLoggerProvider(logging)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "the local server could not start: " + e.Message;
        }
        if (_localServer.DamagedDatabaseMovedTo is { } moved)
            Log.Warn($"the local server's database was damaged and was moved aside to {moved}; it starts with fresh data");
        return null;
    }

    /// <summary>Once the boot has run and the local server's host is up: points the app at it.</summary>
    private async Task<string?> UseLocalServerAsync(Task<string?> hostStart, IConfigurationRoot config)
    {
        if (await hostStart.ConfigureAwait(false) is { } problem) return problem;
        var at = _localServer!.BaseAddress;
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
        _warmUp = WarmUpAsync(ServerAddress);
        return null;
    }

    /// <summary>
    /// Asks the server's echo once ahead of the app, on a spare core: the first request a web server answers compiles
    /// its request path (and the app's side of the connection), tens of milliseconds that the app's first call would
    /// otherwise wait for; the app's first call then also finds a connection open. A failure here changes nothing: the app's own
    /// connection check reports it.
    /// </summary>
    private static async Task WarmUpAsync(string server)
    {
        try
        {
            using var cancel = new CancellationTokenSource(WarmUpLimit);
            using var reply = await Engine.Web.WebTransport.Client.GetAsync(server + EchoPath, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The app's own connection check finds out.
        }
    }

    private const string EchoPath = "/ogr/rest/user/echo";
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(10);
    private Task? _warmUp;

    /// <summary>Waits for the local server when one is starting; a message when it could not start.</summary>
    public string? WaitForServer()
    {
        if (_serverStart is null) return null;
        return _serverStart.Wait(ServerStartLimit) ? _serverStart.Result : "the local server did not start within " + ServerStartLimit.TotalSeconds + " s";
    }

    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(30);

    public async ValueTask DisposeAsync()
    {
        if (_boot is not null)
        {
            try { await _boot.ConfigureAwait(false); }
            catch (IOException) { } // reported by WaitForBoot
        }
        if (_serverStart is not null)
        {
            try { await _serverStart.ConfigureAwait(false); }
            catch (Exception e) { Log.Exception(e, "the local server's start"); }
        }
        if (_warmUp is not null) await _warmUp.ConfigureAwait(false);
        if (_localServer is not null) await _localServer.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Hands the local server's log lines to the app's logging.</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
