using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LocalServer.Tests;

/// <summary>The standalone server stops cleanly when a service manager or a terminal asks it to.</summary>
public class StopSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task Server_stops_on_a_stop_signal(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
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
