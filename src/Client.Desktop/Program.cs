/*
 * Runs the desktop app from its arguments to its exit code. Main settles arguments, settings,
 * window options and an optional recorded session in that order, and a failure it handles ends the
 * run with code 2 before a window opens. It then opens the player's files, starts the boot on a
 * pool thread and hands over to RunWindow, whose start callback waits for that boot before it
 * opens the first screen. The Startup object is shared by both methods and disposed by Main after
 * the window has closed.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.MonoGame;
using Engine.MonoGame.Audio;
using Microsoft.Extensions.Configuration;

namespace ORVEL.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes first because the limit has to stand before other threads begin to allocate. The
        // result is ignored: where the limit cannot be set, the program runs on without it.
        NativeHeap.LimitArenas();
        // The program never puts its process-wide state back (tests do): its classes need not note it as they start.
        StaticState.TurnOff();
        var cli = CommandLine.Parse(args);
        if (cli.Error is not null)
        {
            Console.Error.WriteLine($"orvel: {cli.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cli.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Checks an existing screenshot and exits before any settings are read: 0 with the message
        // on standard output, or 1 with it on standard error.
        if (cli.CheckScreenshot is { } shot)
        {
            var r = ScreenshotCheck.CheckFile(shot);
            (r.Ok ? Console.Out : Console.Error).WriteLine(r.Message);
            return r.Ok ? 0 : 1;
        }

        // Only a run that opens the window records the start-up's methods for the next one.
        StartupJitProfile.Start();
        AppBoot.PrepareAhead();
        Engine.Settings.SqliteSettingsStore.PrepareAhead();
        IConfigurationRoot config;
        try { config = BuildConfiguration(cli); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"orvel: the settings could not be read: {e.Message}");
            return 2;
        }

        // Declared outside the try below, so it is disposed after Startup and the local server can
        // still log while it stops.
        using var logging = new StartupLog(config);

        DesktopOptions options;
        int targetFrameRate;
        try
        {
            // A missing value takes the default given here, but one that does not convert, such as
            // Width "abc", throws InvalidOperationException, whose inner exception carries the
            // reason.
            var w = config.GetSection("Window");
            options = new DesktopOptions
            {
                Title = w["Title"] is { Length: > 0 } t ? t : "Orvel",
                Width = w.GetValue("Width", 540),
                Height = w.GetValue("Height", 960),
                VSync = w.GetValue("VSync", true),
                FullScreen = w.GetValue("FullScreen", false),
                Frames = config.GetValue("Desktop:Frames", 0),
                ScreenshotPath = config["Desktop:Screenshot"] is { Length: > 0 } p ? p : null,
                StatePath = config["Desktop:State"] is { Length: > 0 } st ? Path.GetFullPath(st) : null,
                ShaderCacheMarker = StartupJitProfile.ShaderCacheMarker(),
            };
            targetFrameRate = w.GetValue("TargetFrameRate", 60);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"orvel: a window setting is not valid: {e.InnerException?.Message ?? e.Message}");
            return 2;
        }
        InputSession? session;
        try { session = InputSession.From(config); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"orvel: the input recording could not be read: {e.Message}");
            return 2;
        }
        // Applied before the check for problems, so a recording's own screen size is checked too.
        // A lobby report of 0 s or more keeps the window open after the replay's frames.
        if (session is not null) options = session.Adjust(options, runOn: config.GetValue("Desktop:LobbyReport", -1) >= 0);
        var problems = options.Problems().ToList();
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"orvel: {string.Join("; ", problems)}");
            return 2;
        }

        // The clock must be set before BeginBoot, since the local server reads it as it starts.
        var startup = new Startup { ServerClock = session?.ReplayClock };
        try
        {
            // The sound output opens on a pool thread while the player's files are opened here; the rest of the boot
            // runs beside the window's creation.
            var sound = Task.Run(() => MonoGameAudioOutput.Create());
            if (startup.OpenPlayerFiles() is { } why)
            {
                Console.Error.WriteLine($"orvel: {why}");
                return 2;
            }
            startup.BeginBoot(config, logging.Ready(), sound);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"orvel: the local server could not start: {e.Message}");
            return 2;
        }
        try
        {
            return RunWindow(startup, options, targetFrameRate, config["Desktop:Screen"] ?? "", config.GetValue("Desktop:LobbyReport", -1), session);
        }
        finally
        {
            // Main is not async, so it blocks here until the boot, the server's start and the
            // server's stop are done.
            startup.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(Startup startup, DesktopOptions options, int targetFrameRate, string screen, int lobbyReport, InputSession? session)
    {
        using var host = session?.CreateHost(targetFrameRate) ?? new EngineHost { TargetFrameRate = targetFrameRate };
        host.SetScreenSize(options.Width, options.Height);
        // Ctrl+C or a stop request closes the window the normal way, so quit hooks run.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        void Quit(PosixSignalContext c)
        {
            // Without this the signal's default handling would end the process, skipping the
            // recording's save and the clean-up.
            c.Cancel = true;
            host.RequestQuit();
        }
        // Set inside the start callback and read after the window's loop has returned.
        string? startProblem = null;
        var code = DesktopHost.Run(host, options, game =>
        {
            Engine.UI.Clipboard.Current = game.Clipboard;
            session?.Attach(game);
            // The boot and the local server started beside the window; the first scene and the app's first call need them.
            if ((startProblem = startup.WaitForBoot() ?? startup.WaitForServer()) is not null)
            {
                host.RequestQuit();
                return;
            }
            AppBoot.OnEngineReady(host);
            Screens.Open(screen);
            // For example, a report after 5 s on a 1200-frame replay passes 5 and 1200; without a
            // report the frame count is 0.
            LobbyReport.Attach(lobbyReport, lobbyReport >= 0 ? session?.Replaying?.FrameCount ?? 0 : 0);
            MemoryAfterPlay.Attach();
        }, Console.Error);
        // A failed save turns code 0 into 1 but leaves another failure code as it is; a start
        // problem below outranks both with 2.
        if (session?.Finish() is { } recordProblem)
        {
            Console.Error.WriteLine($"orvel: {recordProblem}");
            if (code == 0) code = 1;
        }
        if (startProblem is null) return code;
        Console.Error.WriteLine($"orvel: {startProblem}");
        return 2;
    }

    internal static IConfigurationRoot BuildConfiguration(CommandLine cli)
    {
        // Later sources win: ORVEL_Window__Width=800 beats the JSON files, and a command-line
        // Window:Width beats that.
        var b = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile("orvel.development.json", optional: true)
            .AddEnvironmentVariables("ORVEL_")
            .AddCommandLine([.. cli.Rest])
            .AddInMemoryCollection(cli.Settings);
        if (cli.Verbose) b.AddInMemoryCollection([new("Logging:LogLevel:Default", "Debug")]);
        return b.Build();
    }
}
