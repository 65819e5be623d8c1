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
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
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
            await server.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}
