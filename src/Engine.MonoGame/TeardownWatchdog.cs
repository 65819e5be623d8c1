namespace Engine.MonoGame;

/// <summary>
/// Runs the last teardown of a closed window with a time limit: the platform's native teardown (the window
/// system, the GL context) has been seen to hang under a virtual screen, and a window that has closed, its app
/// shut down and its data written, must not keep its process alive.
/// </summary>
public static class TeardownWatchdog
{
    /// <summary>Runs <paramref name="teardown"/> on this thread; when it has not returned within
    /// <paramref name="limit"/>, <paramref name="onHang"/> runs on a background thread (once).</summary>
    public static void Run(Action teardown, TimeSpan limit, Action onHang)
    {
        using var done = new ManualResetEventSlim();
        var watch = new Thread(() =>
        {
            if (!done.Wait(limit)) onHang();
        })
        { IsBackground = true, Name = "teardown watchdog" };
        watch.Start();
        try { teardown(); }
        finally
        {
            done.Set();
            watch.Join();
        }
    }
}
