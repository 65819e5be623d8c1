using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The blocking GET: the answer's status and body, and a failure for a slow, refused or non-web address.</summary>
public sealed class WebGetTests
{
    [Fact]
    public void Answers_the_status_and_body_and_fails_quietly_otherwise()
    {
        using var server = new LoopbackServer();
        server.On("/ok", new Reply(200, "hello"));
        server.On("/missing", new Reply(404, "no"));
        server.On("/slow", new Reply(200, "late") { DelayMs = 2000 });

        // Answers that come are waited for generously: a busy machine can take seconds for a first request.
        Assert.Equal((200, "hello"), WebGet.Blocking(server.Url("/ok"), 30_000));
        Assert.Equal((404, "no"), WebGet.Blocking(server.Url("/missing"), 30_000));
        Assert.Equal((0, ""), WebGet.Blocking(server.Url("/slow"), 100));
        Assert.Equal((0, ""), WebGet.Blocking("file:///etc/passwd", 100));
        Assert.Equal((0, ""), WebGet.Blocking("not an address", 100));
    }
}
