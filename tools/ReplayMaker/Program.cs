using System.Numerics;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Logging;
using ORVEL.Desktop;

namespace ReplayMaker;

/// <summary>
/// Makes a recorded play for <c>--replay</c>: runs the desktop app's own start-up in a headless engine at the
/// replay's fixed frame time, lets a player bot drive it (it clicks what a player would and keeps the paddle
/// under the ball while it wants tickets), and writes every input the bot gave, frame by frame. Each frame
/// waits for the exchanges on the wire exactly as a replay does, so the window plays the file the same way.
/// <para>
/// Usage: ReplayMaker --out FILE [--plays N] [--deposit] [--whole-game] [--wait-for-clock] [--seed S] [--frames MAX] [--Server:BaseAddress=URL ...]
/// with XDG_DATA_HOME (and XDG_CONFIG_HOME, XDG_CACHE_HOME) naming the player's data folder: an empty one
/// makes a first play from the start screen, one whose player is signed in makes a returning player's.
/// </para>
/// </summary>
public static class Program
{
    public const float FrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        string? output = null;
        var plays = 1;
        var deposit = false;
        var wholeGame = false;
        var waitForClock = false;
        var seed = 3;
        var maxFrames = 40000;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": output = args[++i]; break;
                case "--plays": plays = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--deposit": deposit = true; break;
                case "--whole-game": wholeGame = true; break;
                case "--wait-for-clock": waitForClock = true; break;
                case "--seed": seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--frames": maxFrames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: rest.Add(args[i]); break;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("usage: ReplayMaker --out FILE [--plays N] [--deposit] [--whole-game] [--wait-for-clock] [--seed S] [--frames MAX] [--Section:Key=value ...]");
            return 2;
        }

        var cli = CommandLine.Parse([.. rest, "--verbose"]);
        var config = ORVEL.Desktop.Program.BuildConfiguration(cli);
        using var logging = LoggerFactory.Create(b => b
            .AddConfiguration(config.GetSection("Logging"))
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; }));
        Log.Logger = logging.CreateLogger("Orvel");

        // As a replay runs: one hand-moved clock for the engine, the ad network and the local server.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var startup = new Startup { ServerClock = clock };
        if (startup.Configure(config, logging) is { } why)
        {
            Console.Error.WriteLine("replay maker: " + why);
            return 2;
        }
        var recording = new InputRecording { FrameTime = FrameTime, ScreenWidth = 540, ScreenHeight = 960 };
        int code;
        try
        {
            // As a replay runs: a hand-moved clock, which the ad network answers on too, and the game's fixed seed.
            BrickballScene.TemplateSeed = 1;
            using var host = new HeadlessHost(clock, recording.ScreenWidth, recording.ScreenHeight);
            host.MakeCurrent();
            ORVEL.AdSdk.ReplayClock = host.Clock;
            if (startup.WaitForServer() is { } problem)
            {
                Console.Error.WriteLine("replay maker: " + problem);
                return 2;
            }
            ORVEL.AppBoot.OnEngineReady(host);
            Screens.Open("");
            var bot = new PlayerBot(host, plays, deposit, seed, wholeGame);
            for (var frame = 0; frame < maxFrames && (!bot.Done || frame < bot.EndFrame); frame++)
            {
                InputSession.WaitForTheWire();
                bot.BeforeFrame(frame);
                host.Step(FrameTime);
                recording.AddFrame(frame, host.Input.Events);
            }
            recording.FrameCount = Math.Max(recording.FrameCount, bot.EndFrame);
            // The next session is made on a copy of this data folder: its plays must come after this one's.
            if (waitForClock) InputSession.LetTheWallClockPass(host.Clock.GetUtcNow());
            Console.WriteLine(bot.Summary);
            code = bot.Done ? 0 : 1;
        }
        finally
        {
            startup.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        recording.Save(output);
        Console.WriteLine($"replay maker: {recording.Events.Count} events over {recording.FrameCount} frames written to {output}");
        return code;
    }
}
