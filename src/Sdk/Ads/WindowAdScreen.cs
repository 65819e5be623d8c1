using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Sdk.Ads;

/// <summary>
/// Where the ad SDK draws its ads. All calls on the main thread; a show throws
/// <see cref="InvalidOperationException"/> when there is no window to draw in. The callbacks run on the
/// main thread, each at most once, and only from the player's own doing (a tap, a key, or watching).
/// </summary>
public interface IAdScreen
{
    void ShowInterstitial(Action clicked, Action closed);
    /// <summary>A video that counts <paramref name="seconds"/> down; <paramref name="watchedToEnd"/> runs when it reaches the end, before any close.</summary>
    void ShowRewardedVideo(float seconds, Action watchedToEnd, Action closed);
    void ShowOfferwall(IReadOnlyList<OfferwallOffer> offers, Action<OfferwallOffer> completed, Action closed);
    void ShowBanner(BannerPosition position, BannerSize size, Action clicked);
    void HideBanner();
}

/// <summary>
/// The ads drawn in the app's window. A full-screen ad is a layer above everything (canvas order
/// <see cref="FullScreenOrder"/>) that takes all input, mouse and keyboard, until the player closes it with
/// its close button ("AdClose") or the back key; the banner is a strip ("AdBanner") at the window's edge
/// above the app that takes only the taps on itself.
/// </summary>
public sealed class WindowAdScreen : IAdScreen
{
    public const string FullScreenName = "AdLayer";
    public const string BannerName = "AdBanner";
    public const string CloseName = "AdClose";
    public const string CreativeName = "AdCreative";
    public const int FullScreenOrder = 200;
    public const int BannerOrder = 190;
    public static readonly Vector2 Reference = new(337.5f, 600f);

    internal static readonly Color Ink = new(0.10f, 0.11f, 0.14f);
    internal static readonly Color Paper = new(0.97f, 0.97f, 0.98f);
    internal static readonly Color Accent = new(0.16f, 0.62f, 0.45f);
    internal static readonly Color Sky = new(0.25f, 0.55f, 0.90f);
    internal static readonly Color Dusk = new(0.42f, 0.24f, 0.70f);

    private GameObject? _banner;

    public void ShowInterstitial(Action clicked, Action closed)
    {
        var layer = AdLayer.Open("Interstitial", closed);
        var creative = Ui.Rect(CreativeName, layer.Root.Transform, new Vector2(300, 470), new Vector2(0, -10));
        Ui.Fill(creative, Color.White, SpriteFactory.VerticalGradient(Sky, Dusk), raycast: true);
        Ui.Label(Ui.Rect("Title", creative, new Vector2(270, 60), new Vector2(0, 150)), "Sky Garden", 28, Color.White, bold: true);
        Ui.Label(Ui.Rect("Line", creative, new Vector2(260, 80), new Vector2(0, 80)), "Grow a floating garden, one calm puzzle at a time.", 15, Color.White, bold: false);
        Ui.Fill(Ui.Rect("Art", creative, new Vector2(120, 120), new Vector2(0, -40)), new Color(1f, 1f, 1f, 0.85f), SpriteFactory.Icon(IconShape.Star, 96));
        var install = Ui.Button("Install", creative, new Vector2(180, 44), new Vector2(0, -170), "Play free", Accent, Color.White, () =>
        {
            clicked();
            layer.Close();
        });
        creative.GameObject.AddComponent<Button>().OnClick.AddListener(clicked);
        _ = install;
        layer.AddClose(available: true);
        AdLayer.Badge(layer.Root.Transform);
    }

    public void ShowRewardedVideo(float seconds, Action watchedToEnd, Action closed)
    {
        var layer = AdLayer.Open("RewardedVideo", closed);
        var screen = Ui.Rect(CreativeName, layer.Root.Transform, new Vector2(320, 240), new Vector2(0, 40));
        Ui.Fill(screen, Color.White, SpriteFactory.VerticalGradient(Dusk, Sky), raycast: true);
        var ball = Ui.Rect("Ball", screen, new Vector2(40, 40), Vector2.Zero);
        Ui.Fill(ball, new Color(1f, 0.85f, 0.3f), SpriteFactory.Circle(64));
        Ui.Label(Ui.Rect("Title", screen, new Vector2(300, 40), new Vector2(0, 90)), "Sky Garden", 22, Color.White, bold: true);
        var countdown = Ui.Label(Ui.Rect("Countdown", layer.Root.Transform, new Vector2(300, 30), new Vector2(0, -110)), "", 16, Color.White, bold: true);
        var track = Ui.Rect("Progress", layer.Root.Transform, new Vector2(280, 8), new Vector2(0, -135));
        Ui.Fill(track, new Color(1f, 1f, 1f, 0.25f), SpriteFactory.RoundedRect(4));
        var bar = Ui.Fill(Ui.Stretch("Fill", track), Accent, null);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;
        var close = layer.AddClose(available: true);
        var clock = layer.Root.AddComponent<AdVideoClock>();
        clock.Begin(seconds, countdown, bar, ball, close, watchedToEnd);
        AdLayer.Badge(layer.Root.Transform);
    }

    public void ShowOfferwall(IReadOnlyList<OfferwallOffer> offers, Action<OfferwallOffer> completed, Action closed)
    {
        var layer = AdLayer.Open("Offerwall", closed);
        var card = Ui.Rect(CreativeName, layer.Root.Transform, new Vector2(310, 470), new Vector2(0, -10));
        Ui.Fill(card, Paper, SpriteFactory.RoundedRect(10), raycast: true);
        Ui.Label(Ui.Rect("Title", card, new Vector2(280, 40), new Vector2(0, 200)), "Earn tickets", 22, Ink, bold: true);
        Ui.Label(Ui.Rect("Line", card, new Vector2(280, 30), new Vector2(0, 170)), "Complete an offer to earn its credits.", 13, Ink, bold: false);
        var y = 110f;
        foreach (var offer in offers.Take(5))
        {
            var row = Ui.Rect("Offer_" + offer.Id, card, new Vector2(290, 70), new Vector2(0, y));
            Ui.Fill(row, Color.White, SpriteFactory.RoundedRect(8));
            var label = Ui.Label(Ui.Rect("Name", row, new Vector2(170, 60), new Vector2(-52, 0)), offer.Title + "\n+" + offer.Credits + " credits", 13, Ink, bold: false);
            label.Alignment = TextAnchor.MiddleLeft;
            var done = false;
            Button? start = null;
            start = Ui.Button("Start", row, new Vector2(90, 36), new Vector2(92, 0), "Start", Accent, Color.White, () =>
            {
                if (done) return;
                done = true;
                start!.Interactable = false;
                start.GetComponentInChildren<Text>()!.TextValue = "Done";
                completed(offer);
            });
            y -= 80f;
        }
        layer.AddClose(available: true);
    }

    public void ShowBanner(BannerPosition position, BannerSize size, Action clicked)
    {
        HideBanner();
        if (!World.HasCurrent) throw new InvalidOperationException("no window to show the banner in");
        var root = GameObject.CreateUI(BannerName);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = BannerOrder;
        // The strip keeps its height in points in any window: the canvas follows the window's height.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Reference.X, BannerSizes.ScreenPoints);
        scaler.MatchWidthOrHeight = 1f;
        EventSystem.EnsureExists();
        var height = BannerSizes.Points(size);
        var strip = GameObject.CreateUI("Strip", root.Transform).RectTransform!;
        var bottom = position == BannerPosition.Bottom;
        strip.AnchorMin = new Vector2(0, bottom ? 0 : 1);
        strip.AnchorMax = new Vector2(1, bottom ? 0 : 1);
        strip.Pivot = new Vector2(0.5f, bottom ? 0 : 1);
        strip.SizeDelta = new Vector2(0, height);
        strip.AnchoredPosition = Vector2.Zero;
        Ui.Fill(strip, Color.White, SpriteFactory.VerticalGradient(Sky, Dusk), raycast: true);
        strip.GameObject.AddComponent<Button>().OnClick.AddListener(clicked);
        Ui.Label(Ui.Stretch("Text", strip, 40, 0, 90, 0), "Sky Garden: calm puzzles, free", 13, Color.White, bold: true);
        var cta = Ui.Rect("Play", strip, new Vector2(70, 30), new Vector2(0, 0));
        cta.AnchorMin = cta.AnchorMax = new Vector2(1, 0.5f);
        cta.AnchoredPosition = new Vector2(-45, 0);
        Ui.Fill(cta, Accent, SpriteFactory.RoundedRect(6));
        Ui.Label(Ui.Stretch("Label", cta), "Play", 13, Color.White, bold: true);
        var badge = Ui.Rect("AdBadge", strip, new Vector2(24, 14), Vector2.Zero);
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 1);
        badge.AnchoredPosition = new Vector2(16, -10);
        Ui.Fill(badge, new Color(1f, 0.8f, 0.2f), SpriteFactory.RoundedRect(3));
        Ui.Label(Ui.Stretch("Label", badge), "Ad", 9, Ink, bold: true);
        _banner = root;
    }

    public void HideBanner()
    {
        if (_banner is not null && EngineObject.IsAlive(_banner)) EngineObject.Destroy(_banner);
        _banner = null;
    }

    /// <summary>The full-screen ad showing now, or null.</summary>
    public static GameObject? ShowingFullScreen => AdLayer.Current?.Root;
}

/// <summary>One full-screen ad layer: a dark backdrop that catches every tap, the input taken, and one close.</summary>
internal sealed class AdLayer
{
    static AdLayer() => StaticState.Register(typeof(AdLayer));

    private readonly Action _closed;
    private bool _done;

    private AdLayer(GameObject root, Action closed)
    {
        Root = root;
        _closed = closed;
    }

    public GameObject Root { get; }
    public static AdLayer? Current { get; private set; }

    public static AdLayer Open(string kind, Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (!World.HasCurrent) throw new InvalidOperationException("no window to show the ad in");
        if (Current is { } open && EngineObject.IsAlive(open.Root)) throw new InvalidOperationException("a full-screen ad is already showing");
        var root = GameObject.CreateUI(WindowAdScreen.FullScreenName);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = WindowAdScreen.FullScreenOrder;
        // As on a phone's screen, whatever the window's shape: the phone-shaped layout is as large as fits the
        // window, centred (the backdrop fills the rest), so the whole creative and its close button show.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = WindowAdScreen.Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var es = EventSystem.EnsureExists();
        es.SetSelectedGameObject(null);
        // Opaque, as a phone's full-screen ad covers the app; the bars beside the ad in a wide window are its own.
        Ui.Fill(Ui.Stretch("Backdrop", root.Transform), new Color(0.02f, 0.02f, 0.04f, 1f), null, raycast: true);
        Ui.Label(Ui.Rect("Kind", root.Transform, new Vector2(200, 20), new Vector2(0, 282)), kind == "RewardedVideo" ? "Video ad" : kind == "Offerwall" ? "Offers" : "Advertisement", 11, new Color(1, 1, 1, 0.6f), bold: false);
        var layer = new AdLayer(root, closed);
        root.AddComponent<AdInputTaker>().Layer = layer;
        Engine.Input.Take(layer);
        Current = layer;
        return layer;
    }

    public Button AddClose(bool available)
    {
        var button = Ui.Button(WindowAdScreen.CloseName, Root.Transform, new Vector2(34, 34), new Vector2(140, 270), "×", new Color(1f, 1f, 1f, 0.9f), WindowAdScreen.Ink, Close);
        button.GameObject.SetActive(available);
        return button;
    }

    public static void Badge(Transform parent)
    {
        var badge = Ui.Rect("AdBadge", parent, new Vector2(28, 16), new Vector2(-140, 270));
        Ui.Fill(badge, new Color(1f, 0.8f, 0.2f), SpriteFactory.RoundedRect(3));
        Ui.Label(Ui.Stretch("Label", badge), "Ad", 10, WindowAdScreen.Ink, bold: true);
    }

    /// <summary>Ends the ad by the player's doing: the input comes back, the layer goes, and the close is reported once.</summary>
    public void Close()
    {
        if (_done) return;
        _done = true;
        Engine.Input.Release(this);
        if (ReferenceEquals(Current, this)) Current = null;
        if (EngineObject.IsAlive(Root)) EngineObject.Destroy(Root);
        _closed();
    }

    /// <summary>The layer went without a close (its scene was torn down): give the input back.</summary>
    public void Dropped()
    {
        if (_done) return;
        _done = true;
        Engine.Input.Release(this);
        if (ReferenceEquals(Current, this)) Current = null;
        _closed();
    }

    public InputState Input => Engine.Input.ForOwner(this);
}

/// <summary>Reads the keys the layer took: the back key closes it while its close button shows.</summary>
internal sealed class AdInputTaker : Component
{
    public AdLayer? Layer { get; set; }

    protected override void Update()
    {
        if (Layer is null) return;
        var close = GameObject.Transform.Find(WindowAdScreen.CloseName);
        if (Layer.Input.GetKeyDown(Key.Escape) && close is not null && close.GameObject.ActiveSelf) Layer.Close();
    }

    protected override void OnDestroy() => Layer?.Dropped();
}

/// <summary>Counts a rewarded video down on the unscaled clock and calls its end once, when it is watched through.</summary>
internal sealed class AdVideoClock : Component
{
    private float _length, _played;
    private Text? _label;
    private Image? _bar;
    private RectTransform? _ball;
    private Button? _close;
    private Action? _watched;

    public void Begin(float seconds, Text label, Image bar, RectTransform ball, Button close, Action watchedToEnd)
    {
        _length = MathF.Max(0.1f, seconds);
        _label = label;
        _bar = bar;
        _ball = ball;
        _close = close;
        _watched = watchedToEnd;
        Show();
    }

    protected override void Update()
    {
        if (_watched is null) return;
        _played = MathF.Min(_length, _played + Time.UnscaledDeltaTime);
        Show();
        if (_played < _length) return;
        var watched = _watched;
        _watched = null;
        watched();
    }

    private void Show()
    {
        var left = (int)MathF.Ceiling(_length - _played);
        if (_label is not null) _label.TextValue = left > 0 ? "Video ends in " + left + " s" : "Video over: close to go on";
        if (_bar is not null) _bar.FillAmount = _played / _length;
        if (_ball is not null)
        {
            var t = _played * 2.2f;
            _ball.AnchoredPosition = new Vector2(MathF.Sin(t) * 120f, MathF.Abs(MathF.Cos(t * 1.3f)) * 70f - 60f);
        }
        if (_close?.GetComponentInChildren<Text>() is { } x) x.TextValue = _played < _length ? "×" : "✓";
    }
}

