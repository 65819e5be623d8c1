/*
 * Checks the connection watcher, NetworkListener, by advancing the headless host's time and
 * answering its pings by hand. Ping pace depends on the scene and on the last known state, so
 * tests set the lobby flag first, touch the listener's Instance, and then run frames. ManualPing
 * holds each ping open until AnswerAll, which lets a test choose when the state changes.
 */
using ORVEL;

namespace Client.Tests.Net;

[Collection("AppState")]
public sealed class ListenerTests
{
    [Fact]
    public void Pings_every_ten_seconds_while_connected_and_twice_a_second_while_not()
    {
        using var f = new NetFixture();
        f.Shell.Lobby = true;
        var listener = NetworkListener.Instance;
        f.Host.RunFor(9.9f);
        Assert.Equal(0, f.Ping.Count);
        f.Host.RunFor(0.2f);
        Assert.Equal(1, f.Ping.Count);
        Assert.Equal(1f, f.Ping.Pending[0].Timeout);

        f.Ping.AnswerAll(false);                          // offline facade: the watcher counts as disconnected
        Assert.False(listener.Connected);
        f.Host.RunFor(5f);
        // Leaves out the first ping. Five seconds at two a second make ten, with one either way
        // for frame rounding.
        Assert.InRange(f.Ping.Count - 1, 9, 11);

        f.Ping.AnswerAll(true);
        var before = f.Ping.Count;
        f.Host.RunFor(9.5f);
        Assert.Equal(before, f.Ping.Count);
    }

    /// <summary>
    /// The facade being online outweighs one failed ping, unlike the test above where it was
    /// offline.
    /// </summary>
    [Fact]
    public void Failed_ping_right_after_an_answered_call_keeps_the_watcher_connected()
    {
        using var f = new NetFixture();
        f.Shell.Lobby = true;
        var listener = NetworkListener.Instance;
        f.Facade.isOnline = true;
        f.Host.RunFor(10.1f);
        f.Ping.AnswerAll(false);
        Assert.True(listener.Connected);
    }

    [Fact]
    public void No_periodic_ping_outside_the_lobby_but_at_pause_and_resume_and_at_once_back_in_the_lobby()
    {
        using var f = new NetFixture();
        _ = NetworkListener.Instance;
        f.Host.RunFor(20f);
        Assert.Equal(0, f.Ping.Count);
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Equal(2, f.Ping.Count);
        f.Shell.Lobby = true;
        f.Host.Step();
        Assert.Equal(3, f.Ping.Count);
    }

    /// <summary>
    /// At size 40 the rows fit 30 plus 20 for each character: five give 130. The long text has
    /// nineteen, which would make 410, yet stops at 330.
    /// </summary>
    [Theory]
    [InlineData("1,234", 40f, -130f)]
    [InlineData("888,888,888,888,888", 40f, -330f)]
    [InlineData("", 40f, -30f)]
    public void Lock_sits_left_of_the_ticket_text(string text, float size, float x) =>
        Assert.Equal(x, NetworkListener.LockPosition(text, size), 3);

    [Fact]
    public void Watcher_hears_every_failure_and_online_actions_ask_it()
    {
        using var f = new NetFixture();
        f.Register();
        // The override is static, so the finally block clears it even when an assertion fails.
        Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.NotReachable;
        try
        {
            f.Facade.OnCallFailed(DIVevo.REST.GET_USER_INFO, true);
            Assert.False(NetworkListener.Instance.Connected);
            Assert.False(NetworkListener.Instance.AbleToConnectWithNetwork(false));
            Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.ViaLocalArea;
            Assert.True(NetworkListener.Instance.AbleToConnectWithNetwork(false));
        }
        finally
        {
            Engine.Web.Reachability.Override = null;
        }
    }
}
