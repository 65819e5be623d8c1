using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// A round-trip probe to an address. <see cref="Time"/> is the round trip in milliseconds once
/// done, or -1 when no answer came within the time-out.
/// <para>
/// An ICMP echo needs privileges a desktop app does not have, so the probe is a TCP connection:
/// to "host" or an IP address on <see cref="DefaultPort"/> (53, which public DNS servers answer
/// on), or to an explicit "host:port" / "[v6]:port"; the time is the connect handshake. An
/// "http://" or "https://" address is probed with a GET, timed to the answer's headers; any HTTP
/// status counts as an answer, since the server replied. A successful probe reports at least 1 ms,
/// so a real answer on a fast network is never mistaken for a failure.
/// </para>
/// Completion is handed to the main thread, like every <see cref="AsyncOperation"/>.
/// </summary>
public sealed class Ping : AsyncOperation, IDisposable
{
    static Ping() => StaticState.Register(typeof(Ping));

    private readonly MainThreadQueue _mainThread;
    private readonly CancellationTokenSource _cts = new();

    /// <summary>The TCP port probed when the address names none.</summary>
    public static int DefaultPort { get; set; } = 53;

    /// <summary>The time-out used when none is given, in milliseconds.</summary>
    public static int DefaultTimeoutMs { get; set; } = 5000;

    public Ping(string address) : this(address, DefaultTimeoutMs) { }

    public Ping(string address, int timeoutMs)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMs);
        Address = address;
        _mainThread = MainThread.CurrentQueue;
        _cts.CancelAfter(timeoutMs);
        _ = Task.Run(RunAsync);
    }

    public string Address { get; }

    /// <summary>Round trip in milliseconds (at least 1), or -1 on failure; -1 until done.</summary>
    public int Time { get; private set; } = -1;

    /// <summary>Why the probe failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Stops a probe still running (it ends with -1).</summary>
    public void Dispose() => _cts.Cancel();

    private async Task RunAsync()
    {
        var token = _cts.Token;
        int time = -1;
        string? error = null;
        try
        {
            var watch = Stopwatch.StartNew();
            if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await WebTransport.Client
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            else if (TryParseEndPoint(Address, out var host, out var port))
            {
                if (IPAddress.TryParse(host, out var ip))
                {
                    using var client = new TcpClient(ip.AddressFamily);
                    await client.ConnectAsync(ip, port, token).ConfigureAwait(false);
                }
                else
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(host, port, token).ConfigureAwait(false);
                }
            }
            else
            {
                throw new FormatException($"'{Address}' is not an address to probe.");
            }
            time = (int)Math.Max(1, Math.Ceiling(watch.Elapsed.TotalMilliseconds));
        }
        catch (OperationCanceledException)
        {
            error = "No answer within the time-out";
        }
        catch (Exception e) when (e is SocketException or HttpRequestException or IOException or FormatException)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ping");
            error = e.Message;
        }
        _mainThread.Post(() =>
        {
            Time = time;
            Error = error;
            SetDone();
        });
    }

    private static bool TryParseEndPoint(string address, out string host, out int port)
    {
        host = address.Trim();
        port = DefaultPort;
        if (host.Length == 0) return false;
        if (IPAddress.TryParse(host, out _)) return true; // includes bare IPv6 like "::1"
        if (IPEndPoint.TryParse(host, out var ep) && host.Contains(':'))
        {
            host = ep.Address.ToString();
            port = ep.Port;
            return ep.Port > 0;
        }
        var colon = host.LastIndexOf(':');
        if (colon > 0)
        {
            if (!int.TryParse(host[(colon + 1)..], out port) || port is <= 0 or > 65535) return false;
            host = host[..colon];
        }
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;
    }
}
