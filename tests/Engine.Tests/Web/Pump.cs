namespace Engine.Tests.Web;

internal static class Pump
{
    /// <summary>Runs frames (drains the main-thread queue) until the operation is done.</summary>
    public static T Until<T>(T op, int maxMs = 15000) where T : AsyncOperation
    {
        var deadline = Environment.TickCount64 + maxMs;
        while (!op.IsDone && Environment.TickCount64 < deadline)
        {
            MainThread.Drain();
            if (!op.IsDone) Thread.Sleep(2);
        }
        Assert.True(op.IsDone, "the operation did not finish");
        return op;
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public static void While(Func<bool> condition, int maxMs = 15000)
    {
        var deadline = Environment.TickCount64 + maxMs;
        while (condition() && Environment.TickCount64 < deadline)
        {
            MainThread.Drain();
            Thread.Sleep(2);
        }
        Assert.False(condition(), "timed out waiting");
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
