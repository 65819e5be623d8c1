/*
 * Checks which links LinkOpener passes to its launcher, and how it reports those it refuses or
 * cannot open. LinkOpener keeps its launcher, allowed schemes and NotOpened callback in static
 * members, so the constructor installs test values and Dispose restores them. Most cases use a
 * launcher that only records links; one test starts real programs through DesktopLinkLauncher to
 * see how their result comes back.
 */
using Engine.Device;
using Orvel.Tests;

namespace Engine.Tests.Device;

[Collection("AppState")]
public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// Reports success for each link without starting a program, so a test can see exactly what was
    /// passed on.
    /// </summary>
    private sealed class Recorder : ILinkLauncher
    {
        public List<string> Opened { get; } = [];
        public bool Launch(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the settings from
    /// before the test.
    /// </summary>
    private readonly ILinkLauncher _savedLauncher = LinkOpener.Launcher;
    private readonly IReadOnlyCollection<string> _savedSchemes = LinkOpener.AllowedSchemes;
    private readonly Recorder _recorder = new();

    public LinkOpenerTests()
    {
        LinkOpener.Launcher = _recorder;
        LinkOpener.AllowedSchemes = ["http", "https", "mailto", "market", "fb", "twitter"];
    }

    public void Dispose()
    {
        LinkOpener.Launcher = _savedLauncher;
        LinkOpener.AllowedSchemes = _savedSchemes;
        LinkOpener.NotOpened = null;
    }

    /// <summary>
    /// The Unix commands "false" and "true" end at once with a failing and a successful exit code,
    /// and so play an opener that finds no program and one that does.
    /// </summary>
    [Theory]
    [InlineData("false", true)]                      // the opener ends saying it found no program for the link
    [InlineData("no-such-opener-program", true)]     // no opener at all
    [InlineData("true", false)]                      // opened
    public void A_link_no_program_opens_is_reported_on_the_main_thread(string opener, bool reported)
    {
        using var host = new HeadlessHost();
        var heard = new List<(string Url, int Thread)>();
        // The thread is noted with the link, because the callback must run on the thread that
        // drives the host.
        LinkOpener.NotOpened = url => heard.Add((url, Environment.CurrentManagedThreadId));
        LinkOpener.Launcher = new DesktopLinkLauncher { Program = opener };
        LinkOpener.Open("https://example.com/page");
        // A report ends the wait early. When none is expected the condition stays false and the
        // whole limit passes, so that limit is kept short.
        host.RunUntilRealTime(() => heard.Count > 0, reported ? 10 : 1);
        Assert.Equal(reported ? [("https://example.com/page", Environment.CurrentManagedThreadId)] : [], heard);
    }

    /// <summary>
    /// Having an allowed scheme is not enough: a space, a line break or a missing host also gets a
    /// link refused. Schemes match in any case.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/support?lang=en&x=%20", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/Page", true)]
    [InlineData("mailto:support@example.com?subject=Hi", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("market://search?q=pub:Example+Games", true)]
    [InlineData("twitter:///user?screen_name=example", true)]
    [InlineData("fb://page/12345", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("ssh://host", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm", false)]
    [InlineData("--help", false)]
    [InlineData("\\\\server\\share\\x.exe", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("http:///no-host", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_links_with_an_allowed_scheme_are_opened(string? url, bool opens)
    {
        Log.StartCapture();
        // The log may already hold lines from earlier, so only those added after this point count
        // as the warning.
        var before = Log.Captured.Count;

        Assert.Equal(opens, LinkOpener.Open(url));

        if (opens)
        {
            Assert.Equal([url!], _recorder.Opened);
        }
        else
        {
            Assert.Empty(_recorder.Opened);
            Assert.Contains(Log.Captured.Skip(before), l => l.StartsWith("warn: Link not opened", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Schemes_outside_the_setting_are_refused()
    {
        // Replaces the constructor's list, so "market" and "mailto", allowed until now, must be
        // refused.
        LinkOpener.AllowedSchemes = ["https"];
        Assert.False(LinkOpener.Open("market://details?id=com.example.game"));
        Assert.False(LinkOpener.Open("mailto:a@example.com"));
        Assert.True(LinkOpener.Open("https://example.com"));
    }

    [Fact]
    public void A_launcher_failure_is_reported_as_not_opened()
    {
        // The expected log line is announced before the call that causes it.
        LogGuard.Expect("exception in LinkOpener.Open: InvalidOperationException: no opener");
        LinkOpener.Launcher = new Failing();
        Assert.False(LinkOpener.Open("https://example.com"));
    }

    /// <summary>
    /// Throws where another launcher would return false, so Open has to turn the exception into a
    /// plain "not opened" result.
    /// </summary>
    private sealed class Failing : ILinkLauncher
    {
        public bool Launch(string url) => throw new InvalidOperationException("no opener");
    }
}
