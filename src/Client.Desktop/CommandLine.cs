/*
 * Turns the argument list into configuration keys, a few flags and a remainder kept as given.
 * Parse walks the arguments once, takes a value from the same argument or from the next, and
 * afterwards checks the numeric switches. Problems do not throw: the first one is put in Error,
 * and the rest of the object is then only partly filled, so a caller has to look at Error before
 * using it.
 */
using System.Globalization;

namespace ORVEL.Desktop;

/// <summary>
/// The launcher's own switches. They become configuration keys (so a setting file or an ORVEL_
/// environment variable can give them too); anything else on the line is passed to the configuration
/// as it stands ("--Server:BaseAddress=…").
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Switches that need a value, with the configuration key each one sets. An entry added here is
    /// parsed without further code, but a numeric one must also join the list checked at the end of
    /// Parse.
    /// </summary>
    private static readonly Dictionary<string, string> Valued = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--frames"] = "Desktop:Frames",
        ["--screenshot"] = "Desktop:Screenshot",
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--screen"] = "Desktop:Screen",
        ["--replay"] = "Desktop:Replay",
        ["--record"] = "Desktop:Record",
        ["--state"] = "Desktop:State",
        ["--lobby-report"] = "Desktop:LobbyReport",
    };

    public Dictionary<string, string?> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);
    public List<string> Rest { get; } = [];
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Kept apart from Settings, so it does not become a configuration key.
    /// </summary>
    public string? CheckScreenshot { get; private set; }
    public string? Error { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Splits at the first "=" only, so "--replay=a=b.txt" has the value "a=b.txt". An
            // argument that starts with "=" is not split.
            var eq = a.IndexOf('=');
            var name = eq > 0 ? a[..eq] : a;
            string? Value()
            {
                if (eq > 0) return a[(eq + 1)..];
                // Advances the loop's own index so that the value is not parsed again as a switch.
                // The next argument is taken whatever it looks like: "--width --height" gives
                // width the value "--height", which the number check then rejects.
                if (i + 1 < args.Count) return args[++i];
                c.Error = $"{name} needs a value";
                return null;
            }
            switch (name.ToLowerInvariant())
            {
                case "--verbose": c.Verbose = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--check-screenshot": c.CheckScreenshot = Value(); break;
                default:
                    if (Valued.TryGetValue(name, out var key))
                    {
                        var v = Value();
                        // A repeated switch overwrites the earlier value, so the last one wins.
                        if (v is not null) c.Settings[key] = v;
                    }
                    else c.Rest.Add(a);
                    break;
            }
            // The breaks inside the switch leave only the switch; this one ends the loop, so the
            // first error is the one reported.
            if (c.Error is not null) break;
        }
        // Runs after the loop, so only the final value of a repeated switch is checked. A sign is
        // accepted, while "1.5" and an empty value are refused.
        foreach (var k in new[] { "--frames", "--width", "--height", "--lobby-report" })
            if (c.Error is null && c.Settings.TryGetValue(Valued[k], out var v)
                && !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                c.Error = $"{k} needs a whole number, not '{v}'";
        return c;
    }

    public const string Usage = """
        Usage: Orvel [options] [--Section:Key=value ...]
          --width W --height H   window client size in pixels (default 540x960)
          --frames N             run N frames, then exit
          --screenshot FILE      write the last frame as PNG before exiting
          --check-screenshot F   exit 0 if F is a PNG that is not one flat colour, else 1
          --screen NAME          open a sample screen instead of the app (gallery, widgets, shell, dialog, start, brickball, brickball-demo, brickball-busy)
          --lobby-report S       print the time from process start to the first lobby frame, then
                                 after S more seconds the resident memory, and exit (with --replay:
                                 the first lobby frame after the replay's last frame)
          --replay FILE          play a recorded input file (pointer and key events per frame at
                                 its fixed frame time) instead of the mouse and keyboard
          --record FILE          write this run's input, frame by frame, to FILE on exit
          --state FILE           write what the interface shows to FILE (JSON) after every frame and
                                 take "screenshot FILE" and "quit" from standard input
          --verbose              log everything, not only warnings and errors
        Settings come from appsettings.json, orvel.development.json, ORVEL_ environment
        variables (ORVEL_Window__Width=600) and the command line, later ones winning.
        """;
}
