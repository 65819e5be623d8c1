using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LocalServer.Tests;

/// <summary>The standalone server stops cleanly when a service manager or a terminal asks it to.</summary>
public class StopSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGINT = 2, SIGQUIT = 3, SIGTERM = 15;

    [StopSignalFact(SIGTERM)]
    public Task Server_stops_on_SIGTERM() => StopsOn(SIGTERM);

    [StopSignalFact(SIGINT)]
    public Task Server_stops_on_SIGINT() => StopsOn(SIGINT);

    [StopSignalFact(SIGQUIT)]
    public Task Server_stops_on_SIGQUIT() => StopsOn(SIGQUIT);

    private static async Task StopsOn(int signal)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--LocalServer:Port=0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(start)!;
        // A ceiling only: every wait below ends on the server's own output or exit, and a cold start of the
        // runtime on a busy machine can take most of half a minute by itself.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // The error stream is drained, so a server writing there never blocks on a full pipe.
        var errors = server.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            string? line;
            do line = await server.StandardOutput.ReadLineAsync(timeout.Token);
            while (line is not null && !line.StartsWith("Local server on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            var address = line["Local server on ".Length..].Split(' ')[0];
            using (var http = new HttpClient())
                Assert.Equal("ok", await http.GetStringAsync(address + "ogr/rest/user/echo", timeout.Token));

            Assert.Equal(0, kill(server.Id, signal));
            // The rest of its output is read to the end, so its goodbye line never blocks on a full pipe.
            var rest = server.StandardOutput.ReadToEndAsync(timeout.Token);
            await server.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, server.ExitCode);
            Assert.Contains("Local server stopping", await rest);
            await errors;
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}

/// <summary>
/// Skipped, with the reason, where the signal cannot reach the server: on Windows, and where this test
/// run was started with the signal ignored (a shell's background job ignores SIGINT, and a child keeps
/// what its parent ignores), since the server would then never hear it.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class StopSignalFactAttribute : FactAttribute
{
    public StopSignalFactAttribute(int signal)
    {
        if (OperatingSystem.IsWindows()) Skip = "no POSIX signals on Windows";
        else if (IgnoredSignals() is { } ignored && (ignored & (1UL << (signal - 1))) != 0)
            Skip = $"signal {signal} is ignored by this test run (started in the background or under nohup?), so a child server never receives it";
    }

    /// <summary>The mask of signals this process ignores, from the kernel's status of it; null when it cannot be read.</summary>
    internal static ulong? IgnoredSignals()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is null ? null : ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
