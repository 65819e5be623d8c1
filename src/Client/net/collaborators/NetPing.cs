using Engine;
using Engine.Web;

namespace ORVEL;

// The connectivity probe and its default over the engine's ping.

/// <summary>A connectivity probe with a time-out; the answer arrives on the main thread.</summary>
public interface INetPing
{
    void Ping(float timeoutSeconds, Action<bool> answer);
}

/// <summary>
/// The default probe: the engine's ping to the probe address (settings "Server:PingHost" and
/// "Server:PingPort"); it counts as a success only when it answers within the time-out and the platform
/// reports a reachable network.
/// </summary>
public sealed class EnginePing : INetPing
{
    public void Ping(float timeoutSeconds, Action<bool> answer)
    {
        var host = AppConfig.Get("Server:PingHost", "8.8.8.8");
        var port = AppConfig.Get("Server:PingPort", "0");
        var address = port is "" or "0" ? host : host + ":" + port;
        Engine.Web.Ping probe;
        try
        {
            probe = new Engine.Web.Ping(address, Math.Max(1, (int)Math.Ceiling(timeoutSeconds * 1000)));
        }
        catch (ArgumentException)
        {
            MainThread.Post(() => answer(false));
            return;
        }
        probe.Completed += _ =>
        {
            var ok = probe.Time >= 0 && Reachability.Current != NetworkReachability.NotReachable;
            probe.Dispose();
            answer(ok);
        };
    }
}
