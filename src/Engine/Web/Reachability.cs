using System.Net.NetworkInformation;

namespace Engine.Web;

public enum NetworkReachability
{
    NotReachable,
    /// <summary>Through a mobile data network (never reported on the desktop).</summary>
    ViaCarrier,
    /// <summary>Through a local network: Wi-Fi or cable.</summary>
    ViaLocalArea,
}

/// <summary>
/// Whether the device has a network at all. Like a phone's flag, it says nothing about whether a
/// given server answers; that is what <see cref="Ping"/> is for. On the desktop: reachable via the
/// local area when some network interface other than loopback is up.
/// </summary>
public static class Reachability
{
    static Reachability() => StaticState.Register(typeof(Reachability));

    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);
    private static NetworkReachability? _override;
    private static NetworkReachability _last;
    private static long _lastAt = long.MinValue;
    private static bool _warned;

    /// <summary>A fixed answer for <see cref="Current"/> (tests, or an offline switch); null to probe.</summary>
    public static NetworkReachability? Override
    {
        get => _override;
        set => _override = value;
    }

    public static NetworkReachability Current
    {
        get
        {
            if (_override is { } fixedValue) return fixedValue;
            var now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _lastAt) < (long)CacheFor.TotalMilliseconds) return _last;
            _last = Probe();
            Interlocked.Exchange(ref _lastAt, now);
            return _last;
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ViaLocalArea;
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            // Without the interface list we can't tell; let the requests themselves find out.
            if (!_warned) Log.Warn("Cannot list the network interfaces: " + e.Message);
            _warned = true;
            return NetworkReachability.ViaLocalArea;
        }
    }
}
