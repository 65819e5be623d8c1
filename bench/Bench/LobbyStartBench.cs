using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Process start to the first interactive lobby frame of the desktop app (built in Release), on a fresh player
/// folder each time, the local server started in-process, under a virtual screen. The app reports the time
/// itself (<c>--lobby-report</c>), from its process start; the benchmark's own figure adds the virtual
/// screen's start. <see cref="LobbyMemory"/> reads the resident memory after 30 s in the lobby.
/// Run: <c>dotnet run -c Release --project bench/Bench -- --filter *LobbyStart*</c> (needs xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public partial class LobbyStartBench
{
    [Benchmark]
    public double FirstLobbyFrameMs()
    {
        var lines = RunApp(0);
        var ms = Reported(lines, FirstLobby());
        Console.WriteLine($"// app-reported first lobby frame: {ms:F0} ms");
        return ms;
    }

    /// <summary>The resident memory after 30 s in the lobby, in MB (one run).</summary>
    public static double LobbyMemory()
    {
        var lines = RunApp(30);
        return Reported(lines, Resident());
    }

    internal static string AppPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client.Desktop", "bin", "Release", "net10.0", "Orvel.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build the desktop app in Release first (dotnet build src/Client.Desktop -c Release)");
    }

    private static List<string> RunApp(int secondsInLobby)
    {
        var home = Path.Combine(Path.GetTempPath(), "orvel-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppPath(), "--lobby-report", secondsInLobby.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var lines = new List<string>();
        try
        {
            using var p = Process.Start(start)!;
            p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromSeconds(secondsInLobby + 60))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
        return lines;
    }

    private static double Reported(List<string> lines, Regex pattern)
    {
        foreach (var l in lines)
            if (pattern.Match(l) is { Success: true } m) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the app did not report: " + string.Join(" / ", lines.TakeLast(5)));
    }

    [GeneratedRegex(@"first lobby frame (\d+) ms")]
    private static partial Regex FirstLobby();

    [GeneratedRegex(@"resident memory ([\d.]+) MB")]
    private static partial Regex Resident();
}
