/*
 * Builds a small three-panel flow, with a lobby, an account panel and a settings panel, for trying
 * panel transitions, dialogs and the loader. Build prepares the engine's shared managers and the
 * canvas, creates the panels with NewPanel, fills them through AddButton, and finally hides them
 * all and has PanelManager open the lobby. Button handlers either ask their panel to open another
 * one or call the foreground manager, which the lambdas capture. The panel flags must be set
 * before SamplePanel.Init, which copies them into the base class's fields.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Sdk.Localization;
using static ORVEL.UiBuild;

namespace ORVEL.Samples;

/// <summary>
/// A sample of the shell: a lobby with three panels that slide and fade as a pair and a child, and
/// buttons that open each kind of dialog and the loader through the foreground layer.
/// </summary>
public static class ShellSampleFlow
{
    /// <summary>Builds the sample in the current engine and opens its first panel. Returns the mid-ground canvas.</summary>
    public static GameObject Build()
    {
        SampleLanguage.Ensure();
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        var foreground = ForegroundManager.Instance;

        var (canvas, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        Fill(Stretch("Backdrop", canvas.RectTransform!), Color.White, SpriteFactory.VerticalGradient(new Color(0.93f, 0.95f, 1f), new Color(0.80f, 0.86f, 0.97f)));
        // Child 1 is the backdrop only as long as BuildCanvas leaves a single child, the device,
        // in the canvas. Moving it to the front of the sibling order puts it behind the panels.
        canvas.RectTransform!.GetChild(1).SetAsFirstSibling();
        var d = device.RectTransform!;

        var home = NewPanel(d, "SampleHome", PANEL.GAME_SELECTION, "Lobby", slides: false);
        var account = NewPanel(d, "SampleAccount", PANEL.ACCOUNT, "Account", slides: true);
        var settings = NewPanel(d, "SampleSettings", PANEL.SETTINGS, "Settings", slides: true);

        // AddButton lowers y by 56 after each button, so the seven lobby buttons sit at 150, 94,
        // 38, -18, -74, -130 and -186.
        var y = 150f;
        AddButton(home, "AccountButton", "Account", ref y, () => home.OpenPanel(PANEL.ACCOUNT));
        AddButton(home, "SimpleDialogButton", "Simple dialog", ref y, () =>
            foreground.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo(DialogData.kSimpleErrorProblem), null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE));
        AddButton(home, "LongDialogButton", "Long text", ref y, () =>
            foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, LongText(), "Info", "Ok", null, TextAnchor.UpperLeft));
        AddButton(home, "NoInternetButton", "No connection", ref y, () =>
            foreground.OpenPopupSpecial(POPUP.NO_INTERNET, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE));
        AddButton(home, "TutorialButton", "How it works", ref y, () =>
            foreground.OpenPopupSpecial(POPUP.INFO_TUTORIAL, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.ONE));
        AddButton(home, "TwoButtonButton", "Two buttons", ref y, () =>
            foreground.OpenPopupSpecial(POPUP.VERSION_AVAILABLE, null, null, null, null, null, TextAnchor.MiddleCenter, BUTTON_NUM.TWO));
        AddButton(home, "LoaderButton", "Loader", ref y, () => ShowLoaderFor(foreground, home));

        // Each panel has its own card, so the column starts again from the top; these three
        // buttons land at 120, 64 and 8.
        y = 120f;
        AddButton(account, "SettingsButton", "Settings", ref y, () => account.OpenPanel(PANEL.SETTINGS));
        AddButton(account, "WelcomeButton", "Referral code", ref y, () =>
            foreground.OpenPopupSpecial(POPUP.REF_WELCOME, null, null, ["FRIEND"], null, null, TextAnchor.MiddleCenter, BUTTON_NUM.NONE));
        AddButton(account, "AccountBackButton", "Back", ref y, () => account.OpenPanel(PANEL.GAME_SELECTION), Quiet);

        y = 120f;
        AddButton(settings, "CashOutButton", "Cash out", ref y, () =>
            foreground.OpenCashOutPopup(["Where shall we send your prize?", "We write to this address within a week."],
                "Cash out", "Send", "Cancel", null, null));
        // Goes back through the panel history, unlike the account panel's Back, which names the
        // lobby as its target.
        AddButton(settings, "SettingsBackButton", "Back", ref y, () => settings.OpenLastPanel(), Quiet);

        // The panels are created active and stacked over one another, so all are switched off
        // before the manager opens the first one.
        foreach (var p in new[] { home, account, settings }) p.GameObject.SetActive(false);
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        // SampleScreens attaches its delayed dialog opener to this object.
        return canvas.GameObject;
    }

    /// <summary>
    /// Shows the loader at once and leaves the rest to a task run by the owner, so the click
    /// handler returns without waiting.
    /// </summary>
    private static void ShowLoaderFor(ForegroundManager foreground, Component owner)
    {
        foreground.ShowLoader(true, false);
        owner.StartTask(Progress(foreground));
    }

    /// <summary>
    /// Ten steps of 0.15 seconds take about 1.5 seconds in all. Each step waits first, so the first
    /// update, 0.1, comes after 0.15 seconds, and the loader is hidden straight after 1.0 is
    /// reported.
    /// </summary>
    private static System.Collections.IEnumerator Progress(ForegroundManager foreground)
    {
        for (var i = 1; i <= 10; i++)
        {
            yield return new WaitForSeconds(0.15f);
            // The float divisor matters: with integers, i / 10 would stay 0 until the last step.
            foreground.UpdateLoaderProgress(i / 10f);
        }
        foreground.HideLoader();
    }

    /// <summary>
    /// Joins twelve numbered paragraphs with blank lines, giving the dialog a text of many lines.
    /// </summary>
    private static string LongText() => string.Join("\n\n", Enumerable.Range(1, 12).Select(i =>
        $"{i}. Every ticket you collect in play goes into tonight's draw. The more you play, the better your chances."));

    /// <summary>
    /// Creates the panel's object with a card and a header, and records its type and slide flag for
    /// Init to use. The child must keep the name "Card", because AddButton finds it by that name.
    /// </summary>
    private static SamplePanel NewPanel(RectTransform device, string name, PANEL type, string title, bool slides)
    {
        var rt = Stretch(name, device);
        rt.GameObject.AddComponent<CanvasGroup>();
        var panel = rt.GameObject.AddComponent<SamplePanel>();
        panel.PanelType = type;
        panel.Slides = slides;
        var card = Stretch("Card", rt, 16, 16, 16, 16);
        Fill(card, Paper, SpriteFactory.RoundedRect(18), raycast: true);
        var header = Rect("Header", card, new Vector2(0, 64), new Vector2(0, 0), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        // Spreading the anchors over the card's top edge makes the header follow the card's width.
        // The size is set again afterwards because it is now relative to the anchors: 0 adds
        // nothing to the width, and 64 is the height.
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.SizeDelta = new Vector2(0, 64);
        Fill(header, type == PANEL.GAME_SELECTION ? Accent : AccentDark, SpriteFactory.RoundedRect(18));
        Label(Stretch("Title", header), title, 24, Color.White, bold: true);
        return panel;
    }

    /// <summary>
    /// Places a button at y on the panel's card and moves y down for the next call: 44 of height
    /// plus a gap of 12 makes 56.
    /// </summary>
    private static void AddButton(SamplePanel panel, string name, string text, ref float y, Action handler, Color? colour = null)
    {
        var card = panel.Transform.Find("Card")!;
        var (button, _) = UiBuild.Button(name, card, new Vector2(230, 44), new Vector2(0, y), text, 17, colour ?? Accent);
        // Bind only records the pair. The click reaches the handler once the panel's AddListeners
        // has run, and stops doing so after RemoveListeners.
        panel.Bind(button, handler);
        y -= 56f;
    }
}
