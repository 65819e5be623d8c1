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
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            Console.WriteLine($"Local server on {host.BaseAddress} (Ctrl+C stops it)");
            await stop.Task;
        }
        return 0;
    }
}
