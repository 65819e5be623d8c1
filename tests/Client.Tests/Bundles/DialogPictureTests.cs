using Client.Tests.Net;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ORVEL;
using SceneManager = ORVEL.SceneManager;

namespace Client.Tests.Bundles;

/// <summary>The multi-game edition's dialog illustrations and pause art come from the dialog-picture
/// bundle, fetched when it is not yet in; what the bundle lacks, or a bundle that cannot be had, leaves the
/// built-in picture in its place, in a bounded number of frames.</summary>
[Collection("AppState")]
public sealed class DialogPictureTests : IDisposable
{
    private readonly BundleHostFixture _f = new();
    private readonly string _url;

    public DialogPictureTests()
    {
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
        SceneManager.Instance.extraAssets = [new AssetInfo(ASSET.PopupDialog), new AssetInfo(ASSET.DailyBonus)];
        _url = AssetBundleManager.GetURL(new AssetInfo(ASSET.PopupDialog));
    }

    public void Dispose()
    {
        AppConfig.Initialize(NetFixture.Secrets);
        _f.Dispose();
    }

    /// <summary>A dialog-picture bundle of its own sizes, so a picture shows where it came from.</summary>
    private static byte[] Pictures() => new Engine.Bundles.AssetBundleWriter("popupdialog", 1)
        .Add("no_internet_connection.png", new Texture2D(6, 3).EncodeToPng())
        .Add("luna_illustration.png", new Texture2D(5, 9).EncodeToPng())
        .ToBytes();

    private static Sprite BuiltIn(string path) => Resources.Load<Sprite>(path)!;

    private Sprite? Illustration(POPUP kind)
    {
        _f.App.Foreground.OpenPopup1Btn(kind, "One line", "Subject", "Ok", null, TextAnchor.MiddleCenter);
        var body = _f.App.Popup.special!;
        Assert.True(_f.App.Host.RunUntilRealTime(() => _f.App.Popup.backgroundGroup!.SizeDelta.Y > 0 && body.Picture is not null, 20),
            "the illustrated dialog was never filled");
        return body.Picture;
    }

    private Sprite? Art(CHARACTER who)
    {
        var (_, device) = ShellTemplates.BuildCanvas("Panels", null, 1);
        var go = Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.PausePanel, device.Transform)!;
        var pause = go.GetComponent<Pause>()!;
        pause.Init();
        PlayerProfile.currentCharacter = who;
        go.SetActive(true);
        Assert.True(_f.App.Host.RunUntilRealTime(() => pause.character!.Sprite is not null, 20), "the pause panel never showed its art");
        return pause.character!.Sprite;
    }

    public static TheoryData<string, POPUP, CHARACTER, int, int, string?> Cases() => new()
    {
        // caller, dialog kind, character, size from the bundle (0 x 0: the built-in picture), built-in path
        { "dialog", POPUP.NO_INTERNET, default, 6, 3, null },
        { "dialog", POPUP.CHARITY, default, 0, 0, SpecialPopup.kCharityImagePath },
        { "pause", default, CHARACTER.Luna, 5, 9, null },
        { "pause", default, CHARACTER.Doge, 0, 0, Pause.IMAGE_PATH + "doge_illustration" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_picture_comes_from_the_bundle_and_the_built_in_one_stands_in_for_what_it_lacks(
        string caller, POPUP kind, CHARACTER who, int w, int h, string? builtIn)
    {
        _f.Publish(_url, Pictures());
        var shown = caller == "dialog" ? Illustration(kind) : Art(who);
        Assert.NotNull(shown);
        if (builtIn is null) Assert.Equal(new System.Numerics.Vector2(w, h), shown.Size);
        else Assert.Equal(BuiltIn(builtIn).Size, shown.Size);
        // The bundle was fetched on demand, once, and is kept for the next picture.
        Assert.Equal(1, _f.Hits[_url]);
        Assert.True(SceneManager.Instance.HasDialogBundle);
        Assert.Equal(new System.Numerics.Vector2(5, 9), Art(CHARACTER.Luna)!.Size);
        Assert.Equal(1, _f.Hits[_url]);
    }

    [Theory]
    [InlineData("not on the host")]
    [InlineData("tampered")]
    public void A_dialog_bundle_that_cannot_be_had_leaves_the_built_in_pictures(string why)
    {
        if (why == "tampered")
        {
            _f.Publish(_url, Pictures());
            var spoilt = Pictures();
            spoilt[^10] ^= 0x5a;
            _f.Files[_url] = spoilt;
        }
        var failures = 0;
        AssetBundleManager.OnFailed += () => failures++;

        Assert.Equal(BuiltIn(SpecialPopup.kNoInternetImagePath).Size, Illustration(POPUP.NO_INTERNET)!.Size);
        Assert.Equal(BuiltIn(Pause.IMAGE_PATH + "luna_illustration").Size, Art(CHARACTER.Luna)!.Size);
        Assert.False(SceneManager.Instance.HasDialogBundle);
        // Each picture asked for the bundle once, not again and again.
        Assert.Equal(2, failures);
        Assert.Equal("Subject", _f.App.Popup.headerText!.TextValue);
    }
}
