using System.Runtime.InteropServices;

namespace LocalServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = LocalServerHost.DefaultConfiguration(args);
        LocalServerHost host;
        try
        {
            host = await LocalServerHost.StartAsync(config);
        }
        catch (InvalidOperationException ex)
        {
            await Console.Error.WriteLineAsync("The local server cannot start: " + ex.Message);
            return 2;
        }
        await using (host)
        {
            // A stop request (SIGTERM from a service manager, SIGINT from Ctrl+C, SIGQUIT from Ctrl+\) ends the wait below, and
            // leaving the block stops the server cleanly: requests in flight finish, the database is closed.
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.TrySetResult();
            }
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
            using var onHostStop = host.Stopping.Register(() => stop.TrySetResult());
            Console.WriteLine($"Local server on {host.BaseAddress} (Ctrl+C stops it)");
            await stop.Task;
            Console.WriteLine("Local server stopping");
        }
        return 0;
    }
}
