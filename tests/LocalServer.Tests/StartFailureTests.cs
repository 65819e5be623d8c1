/*
 * Checks that a server start that fails on an occupied port does not leave its timer running. The
 * test holds a loopback port with a listener, passes that port to LocalServerHost, and hands it a
 * clock that records the timers created through it. After the exception, the recorded timer must
 * be disposed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LocalServer;
using Orvel.Tests;

namespace LocalServer.Tests;

public sealed class StartFailureTests
{
    /// <summary>
    /// Forwards to the real timer and notes disposal on both the synchronous and the asynchronous
    /// path, since the owner may use either.
    /// </summary>
    private sealed class TrackedTimer(ITimer inner) : ITimer
    {
        public bool Disposed { get; private set; }
        public bool Change(TimeSpan dueTime, TimeSpan period) => inner.Change(dueTime, period);

        public void Dispose()
        {
            Disposed = true;
            inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Disposed = true;
            return inner.DisposeAsync();
        }
    }

    /// <summary>The system clock, with a record of the timers made on it.</summary>
    private sealed class TrackingClock : TimeProvider
    {
        public List<TrackedTimer> Timers { get; } = [];

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new TrackedTimer(base.CreateTimer(callback, state, dueTime, period));
            // Timers may be created from several threads, and List is not safe for concurrent
            // adds.
            lock (Timers) Timers.Add(timer);
            return timer;
        }
    }

    [Fact]
    public async Task A_start_on_a_taken_port_fails_and_stops_its_draw_timer()
    {
        // Port 0 lets the system choose a free port, which the listener then holds until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var clock = new TrackingClock();
        var config = TestServers.Config(new Dictionary<string, string?> { ["LocalServer:Port"] = port.ToString(CultureInfo.InvariantCulture) });

        await Assert.ThrowsAnyAsync<IOException>(() => LocalServerHost.StartAsync(config, clock, Orvel.Tests.LogGuard.LoggerProvider));

        // Single matters as much as the flag: it proves that the start got as far as making a
        // timer before it failed.
        var timer = Assert.Single(clock.Timers);
        Assert.True(timer.Disposed);
    }
}
