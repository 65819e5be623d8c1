/*
 * Builds the popup shown while a draw is being tabulated: a full-screen fade holding a card with a
 * ring, a title, the time and a hint. An animator on the fade object reacts to the "Open" flag,
 * while the PopupTabulating component on the root receives the time label. The root stays inactive
 * until all of this is wired.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using static ORVEL.UiBuild;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>The draw-tabulating popup: a card over a dimmed screen with the time left to the winner, fading in
/// and out with its "Open" flag.</summary>
internal static class TabulatingTemplate
{
    public const string Path = "ORVEL/UI/PopupTabulating";

    public static GameObject Build(Transform? parent)
    {
        var go = GameObject.CreateUI("PopupTabulating", parent);
        var root = go.RectTransform!;
        root.Stretch();
        // Switched off before anything is added and on again only after timeText is assigned, so
        // the popup never becomes active half built.
        go.SetActive(false);
        var fade = Stretch("Fade", root);
        // Starts at alpha 0, the same value the "Closed" clip holds, so the card is not visible
        // before the flag is set.
        fade.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Fill(fade, new Color(0.03f, 0.02f, 0.08f, 0.7f), raycast: true);
        var card = Rect("Card", fade, new Vector2(270, 190), new Vector2(0, 20));
        Fill(card, RevealTemplate.Deep, SpriteFactory.RoundedRect(18));
        // Inset by 3 on each side, so the darker card shows around it as a border; the corner
        // radius is smaller to suit.
        Fill(Stretch("Edge", card, 3, 3, 3, 3), new Color(0.20f, 0.10f, 0.40f), SpriteFactory.RoundedRect(16));
        var ring = Rect("Ring", card, new Vector2(46, 46), new Vector2(0, 58));
        Fill(ring, RevealTemplate.Gold, SpriteFactory.Ring(64, 5));
        Fill(Rect("Star", ring, new Vector2(22, 22), Vector2.Zero), RevealTemplate.Gold, SpriteFactory.Icon(IconShape.Star, 24));
        var titleRt = Rect("Title", card, new Vector2(240, 24), new Vector2(0, 14));
        Label(titleRt, "", 15, Color.White, TextAnchor.MiddleCenter, bold: true);
        titleRt.GameObject.AddComponent<UITextTarget>();
        // Label finds no caption for an empty text, so the localized widget is added by hand with
        // its key given directly.
        titleRt.GameObject.AddComponent<LocalizedTextUI>().Key = StripBtnOnline.TRANSLATE_KEY + StripBtnOnline.kTabulate;
        var time = Label(Rect("Time", card, new Vector2(240, 40), new Vector2(0, -26)), "", 30, RevealTemplate.Gold, bold: true);
        Label(Rect("Hint", card, new Vector2(240, 18), new Vector2(0, -70)), "The winner is drawn when the time is up", 9,
            new Color(0.75f, 0.70f, 0.95f));

        var animator = fade.GameObject.AddComponent<Animator>();
        // Paths are relative to the fade object: "" fades everything under it, and "Card" is found
        // by name, so renaming that child would break the scaling. Clearing the flag during
        // "Opening" takes effect only after its 0.4 seconds, once "Open" is reached. Closing
        // changes alpha alone, so the card keeps its full size.
        var c = new AnimatorController();
        c.AddParameter("Open", AnimatorParameterType.Bool);
        c.AddState("Closed", new AnimationClip("TabulatingClosed").Alpha("", Ease.Linear, (0, 0), (0.1f, 0)))
            .AddTransition("Opening").When("Open", ConditionMode.If);
        c.AddState("Opening", new AnimationClip("TabulatingOpening").Alpha("", Ease.OutCubic, (0, 0), (0.4f, 1))
            .Scale("Card", Ease.OutBack, (0, new Vector3(0.85f, 0.85f, 1)), (0.4f, Vector3.One)))
            .AddTransition("Open").WithExitTime(1f);
        c.AddState("Open", new AnimationClip("TabulatingOpen").Alpha("", Ease.Linear, (0, 1), (0.1f, 1)))
            .AddTransition("Closing").When("Open", ConditionMode.IfNot);
        c.AddState("Closing", new AnimationClip("TabulatingClosing").Alpha("", Ease.InCubic, (0, 1), (0.4f, 0)));
        c.DefaultState = "Closed";
        animator.Controller = c;

        var popup = go.AddComponent<PopupTabulating>();
        popup.timeText = time;
        go.SetActive(true);
        return go;
    }
}
