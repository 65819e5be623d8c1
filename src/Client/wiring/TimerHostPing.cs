using Engine;

namespace ORVEL;

/// <summary>
/// The server client's connection checks, run by the persistent timer host (<see cref="TimeManager.StartPing"/>):
/// the probe address is the setting "Server:PingHost" (with "Server:PingPort" when one is set); on a
/// Chinese system the timer host probes the server's echo address instead. The answer comes on the main
/// thread. While no engine runs the check answers false at once.
/// </summary>
public sealed class TimerHostPing : INetPing
{
    public void Ping(float timeoutSeconds, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!World.HasCurrent)
        {
            answer(false);
            return;
        }
        TimeManager.Instance.StartPing(answer, timeoutSeconds, Address());
    }

    internal static string Address()
    {
        var host = AppConfig.Get("Server:PingHost", "8.8.8.8");
        var port = AppConfig.Get("Server:PingPort", "0");
        return port is "" or "0" ? host : host + ":" + port;
    }
}
