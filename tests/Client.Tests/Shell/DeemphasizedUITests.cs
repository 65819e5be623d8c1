/*
 * Runs DeemphasizedUIManager under a headless host with simulated time and checks when registered
 * strips are told to slide out. The nested recorder logs the calls it receives into one list, so
 * order and arguments are compared together. The manager is reached through a static Instance, so
 * static state is reset before and after each test.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Shell;

[Collection("AppState")]
public sealed class DeemphasizedUITests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the reset takes place with a host
    /// already created.
    /// </summary>
    public DeemphasizedUITests() => StaticState.ResetAll();

    public void Dispose()
    {
        _host.Dispose();
        StaticState.ResetAll();
    }

    private sealed class Strip : DeemphasizedUI
    {
        public readonly List<string> Calls = [];
        public override void SlideIn(float t) => Calls.Add($"in {t}");
        public override void SlideOut(float t) => Calls.Add($"out {t}");
        public override void ShowActivateButton() => Calls.Add("button");
    }

    private static Strip NewStrip() => new GameObject("strip").AddComponent<Strip>();

    [Fact]
    public void Strips_slide_out_five_seconds_after_their_slide_in_completes()
    {
        var manager = DeemphasizedUIManager.Instance;
        var strip = NewStrip();
        manager.AddCurrentUI(strip);
        manager.AddCurrentUI(strip);
        Assert.Single(manager.CurrentUIs);

        manager.SlideInCurrentUIs(2);
        // This second shows that the count starts at StartOpenTime: 1 + 4.9 = 5.9 s have passed
        // since the slide-in call when no slide-out is seen yet.
        _host.RunFor(1f);
        manager.StartOpenTime();       // the strip reports its slide-in complete
        _host.RunFor(4.9f);
        Assert.Equal(["in 2"], strip.Calls);

        _host.RunFor(0.2f);
        Assert.Equal(["in 2", "out 2"], strip.Calls);
        _host.RunFor(10f);
        Assert.Equal(2, strip.Calls.Count);   // the timer stopped with the slide-out
    }

    [Fact]
    public void An_empty_slide_out_stops_the_timer_so_a_late_strip_is_not_sent_out_at_once()
    {
        var manager = DeemphasizedUIManager.Instance;
        // No strip is registered, so the five seconds run out over an empty list and still leave
        // the manager closed.
        _host.RunFor(5.1f);
        Assert.True(manager.UIClosed);

        var strip = NewStrip();
        manager.AddCurrentUI(strip);
        _host.Step(3);
        Assert.Empty(strip.Calls);

        manager.RemoveCurrentUI(NewStrip());   // not registered: nothing changes
        manager.ShowAnyActivateButtons();
        Assert.Equal(["button"], strip.Calls);
    }
}
