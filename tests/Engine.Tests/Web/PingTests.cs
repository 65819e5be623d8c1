/*
 * Checks that Ping reports a time for a target that answers and -1 with an error for one that does
 * not, over bare TCP and over HTTP. Symbolic names in the test data are turned into real addresses
 * at run time, because the ports are known only then. The shared collection keeps these tests from
 * running beside others in it, as they change the static Ping.DefaultPort and drain the
 * main-thread queue.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Web;

namespace Engine.Tests.Web;

[Collection("AppState")]
public sealed class PingTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Nothing accepts on this listener: the system completes the TCP handshake by itself, which is
    /// enough for an open port.
    /// </summary>
    private readonly TcpListener _listening = new(IPAddress.Loopback, 0);

    public PingTests() => _listening.Start();

    public void Dispose()
    {
        _listening.Stop();
        _server.Dispose();
    }

    private int ListeningPort => ((IPEndPoint)_listening.LocalEndpoint).Port;

    [Theory]
    [InlineData("tcp-open", true)]
    [InlineData("tcp-open-default-port", true)]
    [InlineData("http-echo", true)]
    [InlineData("http-error-status", true)]
    [InlineData("tcp-closed", false)]
    [InlineData("http-closed", false)]
    [InlineData("http-slow", false)]
    [InlineData("", false)]
    [InlineData("no such host:x", false)]
    public void Ping_times_an_answer_and_reports_minus_one_without_one(string target, bool answers)
    {
        _server.On("/echo", new Reply(200, "echo"));
        _server.On("/err", new Reply(503, "busy"));
        // The delay far exceeds the 500 given to Ping, so this target counts as not answering.
        _server.On("/slow", new Reply(200, "late") { DelayMs = 20000 });
        // The default port is static, so the finally block puts it back even when an assertion
        // fails.
        var savedPort = Ping.DefaultPort;
        try
        {
            Ping.DefaultPort = ListeningPort;
            var address = target switch
            {
                "tcp-open" => $"127.0.0.1:{ListeningPort}",
                "tcp-open-default-port" => "127.0.0.1",
                "http-echo" => _server.Url("/echo"),
                "http-error-status" => _server.Url("/err"),
                "tcp-closed" => $"127.0.0.1:{Pump.ClosedPort()}",
                "http-closed" => $"http://127.0.0.1:{Pump.ClosedPort()}/echo",
                "http-slow" => _server.Url("/slow"),
                _ => target,
            };
            using var ping = Pump.Until(new Ping(address, 500));

            if (answers)
            {
                // Even an instant loopback answer must give at least 1. A 503 also counts as an
                // answer, since the host did reply.
                Assert.True(ping.Time >= 1, $"time {ping.Time}, error {ping.Error}");
                Assert.Null(ping.Error);
            }
            else
            {
                Assert.Equal(-1, ping.Time);
                Assert.NotNull(ping.Error);
            }
        }
        finally
        {
            Ping.DefaultPort = savedPort;
        }
    }
}
