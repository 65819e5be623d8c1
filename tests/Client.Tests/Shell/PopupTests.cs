/*
 * Opens dialogs through ForegroundManager and checks what the one Popup shows: buttons, texts,
 * frame height, picture and which body is active. The Popup is reused, so opening another dialog
 * replaces the one on screen, and closing it passes typed text to that dialog's callback. Layout
 * tests step the host before measuring, while state and callbacks are mostly read straight after
 * the call. The last test uses PanelScene to see how a dialog affects the panel beneath it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Shell;

[Collection("AppState")]
public sealed class PopupTests
{
    /// <summary>
    /// False for null, and false when a parent is switched off, which ActiveSelf would not show.
    /// </summary>
    private static bool Active(GameObject? go) => go is { ActiveInHierarchy: true };

    [Fact]
    public void One_and_two_buttons_are_placed_and_labelled()
    {
        using var f = new ShellFixture();
        var p = f.Popup;
        f.Foreground!.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, "Body", "Info", "Ok", null, TextAnchor.MiddleCenter);
        Assert.Equal(0f, p.button1Obj!.AnchoredPosition.X);
        Assert.False(p.button2Obj!.GameObject.ActiveSelf);
        // Known words such as "Ok", "Info" and "Cancel" are replaced by their catalogue text,
        // while others such as "Yes please" and "Subject" are shown as given.
        Assert.Equal(ShellFixture.Text(DialogData.kBtnOk), p.button1Text!.TextValue);
        Assert.Equal(ShellFixture.Text(DialogData.kHeaderInfo), p.headerText!.TextValue);

        f.Foreground.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, "Body", "Subject", "Yes please", "Cancel", null, null, TextAnchor.MiddleCenter);
        // Two buttons sit evenly about the centre at -250 and 250. A single one is moved to 0, so
        // each opening has to place them again.
        Assert.Equal(-250f, p.button1Obj.AnchoredPosition.X);
        Assert.Equal(250f, p.button2Obj.AnchoredPosition.X);
        Assert.Equal("Yes please", p.button1Text.TextValue);
        Assert.Equal(ShellFixture.Text(DialogData.kBtnCancel), p.button2Text!.TextValue);
        Assert.Equal("Subject", p.headerText.TextValue);
    }

    [Fact]
    public void The_frame_grows_with_the_text_up_to_its_cap_and_then_scrolls()
    {
        using var f = new ShellFixture();
        var p = f.Popup;
        f.Foreground!.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, "A short line.", "Info", "Ok", null, TextAnchor.MiddleCenter);
        var simple = p.simple!;
        var preferred = simple.Info!.PreferredHeight;
        // The frame adds 420 to 460 units around the text: a text 40 units high would need a frame
        // of 460 to 500.
        Assert.InRange(p.backgroundGroup!.SizeDelta.Y, preferred + 420f, preferred + 460f);
        Assert.Null(TextFit.WhyCut(simple.Info));
        Assert.False(simple.Scroll!.Vertical);
        Assert.False(simple.Bar!.GameObject.ActiveSelf);

        // Forty lines push the text past kTextPreferHeight. From there the frame stays at kHeight
        // and the scroll bar, hidden for the short text, takes over.
        var lines = Enumerable.Repeat("A line of the rules that goes on for a while, again and again.", 40).ToArray();
        f.Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, lines, "Info", "Ok", null, TextAnchor.UpperLeft);
        Assert.True(simple.Info.PreferredHeight >= SimplePopup.kTextPreferHeight);
        Assert.Equal(SimplePopup.kHeight, p.backgroundGroup.SizeDelta.Y);
        Assert.True(simple.Scroll.Vertical);
        Assert.True(simple.Bar.GameObject.ActiveSelf);
        Assert.Equal(1f, simple.Bar.Value);
        Assert.Equal(TextAnchor.UpperLeft, simple.Info.Alignment);

        // the capped frame fits the 600-unit canvas
        Assert.True(SimplePopup.kHeight * ShellTemplates.DialogScale < 600f);
    }

    /// <summary>
    /// Seven dialogs at three screen sizes (tall, tiny, wide) give 21 rows. Each name must match an
    /// arm of the switch in the test below; "cash-out" is taken by the default arm, so a new name
    /// without its own arm would open that dialog instead.
    /// </summary>
    public static TheoryData<string, int, int> FitCases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var which in new[] { "simple", "long", "no-internet", "tutorial", "two-buttons", "welcome", "cash-out" })
            foreach (var (w, h) in new[] { (540, 960), (64, 64), (900, 600) })
                data.Add(which, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Every_dialog_kind_shows_all_of_its_text_or_scrolls_it(string which, int width, int height)
    {
        using var f = new ShellFixture(width, height);
        var fg = f.Foreground!;
        // Held as a delegate so that the fixture gets one frame before the dialog opens.
        Action open = which switch
        {
            "simple" => () => fg.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo(DialogData.kSimpleErrorProblem), null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE),
            "long" => () => fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Enumerable.Repeat("A line of the rules that goes on for a while.", 30).ToArray(), "Info", "Ok", null, TextAnchor.UpperLeft),
            "no-internet" => () => fg.OpenPopupSpecial(POPUP.NO_INTERNET, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE),
            "tutorial" => () => fg.OpenPopupSpecial(POPUP.INFO_TUTORIAL, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.ONE),
            "two-buttons" => () => fg.OpenPopupSpecial(POPUP.VERSION_AVAILABLE, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.TWO),
            "welcome" => () => fg.OpenPopupSpecial(POPUP.REF_WELCOME, null, null, ["FRIEND"], null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE),
            _ => () => fg.OpenCashOutPopup(["Where shall we send your prize?", "We write to this address within a week."], "Cash out", "Send", "Cancel", null, null),
        };
        f.Host.Step();
        open();
        f.Host.Step(3);
        var texts = f.Popup.GetComponentsInChildren<Text>();
        // Guards the next check: with no longer text active, a dialog that failed to open would
        // pass for having nothing cut.
        Assert.Contains(texts, t => t.IsActiveAndEnabled && t.TextValue.Length > 20);
        // WhyCut gives null for a text that fits and OfType drops the nulls, so a failure lists
        // the reasons themselves.
        Assert.Equal([], texts.Select(TextFit.WhyCut).OfType<string>());
    }

    /// <summary>
    /// The aspect ratio is kept: 1000 x 500 is scaled by 0.8 to a width of 800, and 500 x 1000 by
    /// 1.4 to a width of 700. The square unlock picture becomes 500 x 500. A size of zero stays
    /// zero instead of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, false, 800, 400)]
    [InlineData(500, 1000, false, 700, 1400)]
    [InlineData(256, 256, true, 500, 500)]
    [InlineData(0, 0, false, 0, 0)]
    public void Illustration_display_sizes(float w, float h, bool unlock, float dw, float dh)
        => Assert.Equal(new Vector2(dw, dh), SpecialPopup.DisplaySize(new Vector2(w, h), unlock));

    /// <summary>
    /// Rows come from the enum itself, so a new POPUP value is tested without an edit here.
    /// </summary>
    public static TheoryData<POPUP> AllKinds()
    {
        var data = new TheoryData<POPUP>();
        foreach (var k in Enum.GetValues<POPUP>()) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_kind_shows_its_body_and_header_icon(POPUP kind)
    {
        using var f = new ShellFixture();
        var p = f.Popup;
        f.Foreground!.OpenPopup1Btn(kind, "One line", "Subject", "Ok", null, TextAnchor.MiddleCenter);
        f.Host.Step(2);   // a picture that is not built in is asked of the dialog bundle for one frame, then left out
        // Five kinds have bodies of their own or share specialInfo; the rest must use the general
        // special body. A new kind with another body needs its own arm.
        BasePopup expected = kind switch
        {
            POPUP.SIMPLE_DIALOG => p.simple!,
            POPUP.INFO or POPUP.INFO_TUTORIAL => p.specialInfo!,
            POPUP.REF_WELCOME => p.specialWelcome!,
            POPUP.CASH_OUT => p.specialCashOut!,
            _ => p.special!,
        };
        Assert.Same(expected, p.ShownBody);
        Assert.True(Active(expected.GameObject));
        Assert.NotNull(p.IconShown);
        Assert.Equal(ShellArt.HeaderIcon(expected.icon), p.IconShown);
        Assert.InRange(p.backgroundGroup!.SizeDelta.Y, 400f, SimplePopup.kHeight);
        var (path, icon, _) = SpecialPopup.Illustration(kind);
        // A picture is required only where the path points into the built-in dialog folder. Other
        // pictures are asked of the bundle and may be left out, so nothing is asserted for them.
        if (expected is SpecialPopup sp && path.StartsWith("ORVEL/DialogImage/", StringComparison.Ordinal))
        {
            Assert.NotNull(sp.Picture);   // every built-in dialog picture exists
            Assert.Equal(icon, sp.icon);
        }
    }

    [Fact]
    public void A_special_dialog_shows_the_catalogue_texts_and_hides_the_cover()
    {
        using var f = new ShellFixture();
        var fg = f.Foreground!;
        fg.ShowUIOverlay();
        fg.OpenPopupSpecial(POPUP.NO_INTERNET, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE);
        Assert.True(fg.isPopupShow);
        Assert.False(fg.UIOverlayIsVisible());
        Assert.Equal(ShellFixture.Text("ORVEL.Header.CannotConnect"), f.Popup.headerText!.TextValue);
        Assert.Equal(ShellFixture.Text("ORVEL.Text.NoInternet"), f.Popup.special!.Info!.TextValue);
        Assert.False(f.Popup.IsTwoButton);
        Assert.Equal(ShellArt.HeaderIcon(POPUP_ICON.NO_INTERNET), f.Popup.IconShown);

        // The special dialog took the cover away, so it is shown again to prove that a simple
        // dialog leaves it up.
        fg.ShowUIOverlay();
        fg.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo(DialogData.kSimpleErrorProblem), null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.TWO);
        Assert.True(fg.UIOverlayIsVisible());
        Assert.True(f.Popup.IsTwoButton);
    }

    [Fact]
    public void A_kind_without_a_catalogue_key_needs_a_record()
    {
        using var f = new ShellFixture();
        var fg = f.Foreground!;
        // With neither a catalogue key nor a record there is nothing to show, so the request is
        // ignored and the popup stays inactive. The same call with a record opens it.
        fg.OpenPopupSpecial(POPUP.EMAIL_FAIL, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE);
        Assert.False(fg.isPopupShow);
        Assert.False(f.Popup.GameObject.ActiveSelf);

        var record = new DialogInfo(DialogData.kHeaderInfo, [DialogData.kTxtEmailFailed], [DialogData.kBtnOk, DialogData.kBtnCancel]);
        fg.OpenPopupSpecial(POPUP.EMAIL_FAIL, record, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE);
        Assert.True(fg.isPopupShow);
        Assert.True(f.Popup.IsTwoButton);   // NONE follows the record's two buttons
        f.Host.Step(2);
        Assert.Null(f.Popup.special!.Picture);   // an e-mail failure shows no picture of devices in conflict
    }

    [Fact]
    public void Closing_passes_the_typed_texts_clears_the_one_flag_and_a_replaced_dialog_never_calls_back()
    {
        using var f = new ShellFixture();
        var fg = f.Foreground!;
        var p = f.Popup;
        var got = new List<string>();

        fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, "first", "S", "Ok", s => got.Add("first:" + s), TextAnchor.MiddleCenter);
        fg.OpenPopupSpecial(POPUP.REF_WELCOME, null, null, ["FRIEND"], s => got.Add("code:" + s), null, TextAnchor.MiddleCenter, BUTTON_NUM.ONE);
        // The input itself turns the text to upper case, so the field and the callback both see
        // AB12C.
        p.specialWelcome!.textInput!.Text = "ab12c";
        Assert.Equal("AB12C", p.specialWelcome.textInput.Text);
        p.ClosePopup();
        // A single entry proves that the first dialog's callback ran neither when it was replaced
        // nor when its successor closed.
        Assert.Equal(["code:AB12C"], got);
        Assert.False(fg.isPopupShow);

        // The address prefilled in the cash-out field comes from this static delegate. It outlives
        // the test, so the finally block resets it.
        SpecialCashPopup.DefaultEmail = () => "me@example.com";
        try
        {
            fg.OpenCashOutPopup(["Top", "Bottom"], "Cash out", "Send", "Cancel", s => got.Add("email:" + s), s => got.Add("second:" + s));
            Assert.True(fg.isPopupShow);
            Assert.Equal("Top", p.specialCashOut!.infoTop!.TextValue);
            Assert.Equal(TextAnchor.UpperCenter, p.specialCashOut.infoTop.Alignment);
            p.ClosePopup();
            // Closing ends a dialog, so it is opened afresh to try the other button. ClosePopup
            // hands the address to the first callback; ClosePopup2 calls the second one without
            // it.
            fg.OpenCashOutPopup(["Top", "Bottom"], "Cash out", "Send", "Cancel", s => got.Add("email:" + s), s => got.Add("second:" + s));
            p.ClosePopup2();
        }
        finally { SpecialCashPopup.DefaultEmail = () => ""; }
        Assert.Equal(["code:AB12C", "email:me@example.com", "second:"], got);
        Assert.False(fg.isPopupShow);
    }

    [Fact]
    public void A_dialog_takes_the_panel_listeners_away_until_it_closes()
    {
        using var s = new PanelScene(panels =>
            UiBuild.Button("B", panels[PANEL.GAME_SELECTION].Transform, new Vector2(40, 20), Vector2.Zero, "x", 10, UiBuild.Accent),
            (PANEL.GAME_SELECTION, false));
        s.Open(PANEL.GAME_SELECTION);
        var home = s[PANEL.GAME_SELECTION];
        // Opening the panel has already attached listeners, so the count is taken as a baseline:
        // unchanged while the dialog is up, one higher once it closes.
        var adds = home.Adds;
        s.Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, "x", "S", "Ok", null, TextAnchor.MiddleCenter);
        Assert.Equal(adds, home.Adds);
        s.Foreground.popup!.ClosePopup();
        Assert.Equal(adds + 1, home.Adds);
    }
}
