using Engine;
using Engine.UI;
using Sdk.Ads;

namespace Client.Tests.Sdk;

/// <summary>A full-screen ad fills the window as it would a phone's screen: its whole creative, its close button
/// and its badge inside the window and centred, the backdrop over all of it, at any window shape and after a
/// resize.</summary>
[Collection("AppState")]
public sealed class AdLayoutTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AdLayoutTests()
    {
        StaticState.ResetAll();
        _host = new HeadlessHost(540, 960);
        _host.Step();
    }

    /// <summary>A decoder still at work: the house ad shows its "Loading" frame.</summary>
    private sealed class StillDecoding : IVideoDecoder
    {
        public async Task<DecodedVideo?> DecodeAsync(string source, CancellationToken cancel)
        {
            await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            return null;
        }
    }

    public static TheoryData<string> Kinds => ["interstitial", "video", "offers", "house"];

    private static void Show(string kind)
    {
        var screen = new WindowAdScreen();
        switch (kind)
        {
            case "interstitial": screen.ShowInterstitial(() => { }, () => { }); break;
            case "video": screen.ShowRewardedVideo(15f, () => { }, () => { }); break;
            case "offers": screen.ShowOfferwall([new OfferwallOffer("a", "Try a game", 40), new OfferwallOffer("b", "Answer a survey", 25)], _ => { }, () => { }); break;
            case "house": new WindowVideoPlayer(new StillDecoding()).Play("clip.mp4", () => { }, () => { }); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_full_screen_ad_is_whole_and_centred_in_a_tall_and_a_wide_window_and_after_a_resize(string kind)
    {
        Show(kind);
        _host.Step(2);
        var layer = WindowAdScreen.ShowingFullScreen!;
        var creative = layer.Transform.Find(kind == "house" ? WindowVideoPlayer.VideoName : WindowAdScreen.CreativeName)!.GameObject;
        var close = layer.Transform.Find(WindowAdScreen.CloseName)!.GameObject;
        var backdrop = layer.Transform.Find("Backdrop")!.GameObject;
        Rect? tall = null;
        foreach (var (width, height) in new[] { (540, 960), (1280, 720), (540, 960), (720, 1280), (1920, 600) })
        {
            _host.Resize(width, height);
            _host.Step(2);
            var screen = new Rect(0, 0, width, height);
            var c = _host.ScreenRectOf(creative);
            Assert.True(Inside(c, screen), $"{kind} at {width}x{height}: its creative {c} is not all in the window");
            Assert.Equal(width / 2f, c.Center.X, 1f);
            // Not a postage stamp in a big window: the phone-shaped column it is laid out in fills the window's height
            // or width (the video's 4:3 picture takes two fifths of that column's height).
            Assert.True(c.Height >= height * 0.38f, $"{kind} at {width}x{height}: the creative {c} is small in the window");
            foreach (var part in new[] { close }.Concat(layer.GetComponentsInChildren<Text>().Select(t => t.GameObject)))
                Assert.True(Inside(_host.ScreenRectOf(part), screen), $"{kind} at {width}x{height}: {part.Name} {_host.ScreenRectOf(part)} is outside the window");
            var b = _host.ScreenRectOf(backdrop);
            Assert.True(Inside(screen, b), $"{kind} at {width}x{height}: the backdrop {b} leaves part of the window open");
            // What a window of the phone's shape shows is the same before and after a trip through a wide one.
            if (width == 540)
            {
                if (tall is { } first) Assert.Equal(first, c);
                tall = c;
            }
        }
        // The close button is still the player's: a tap at its centre reaches it.
        var hit = UiRaycaster.RaycastTop(_host.ScreenRectOf(close).Center);
        Assert.True(hit is not null && hit.Transform.IsChildOf(close.Transform), $"a tap on the close button reaches {hit?.Name}");
    }

    private static bool Inside(Rect r, Rect screen) =>
        r.XMin >= screen.XMin - 0.5f && r.YMin >= screen.YMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f;

    public void Dispose()
    {
        if (WindowAdScreen.ShowingFullScreen is { } layer) EngineObject.Destroy(layer);
        _host.Step();
        _host.Dispose();
        StaticState.ResetAll();
    }
}
