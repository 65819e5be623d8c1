/*
 * Builds the daily-bonus popup's object tree in code and hands the parts that change later to its
 * PopupDaily component. Build draws the card from back to front, calls DayCell once for each day,
 * stores the returned items in day order and gives back the activated root. It leaves the time
 * label empty and every tick overlay in place, so the countdown and the collected state have to
 * come from the components that receive them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>The daily-bonus calendar: a card over a dimmed screen with seven day cells (four above, three
/// below), each ticked once collected, the countdown to the next bonus and a close button.</summary>
internal static class DailyCalendarTemplate
{
    public const string Path = "ORVEL/UI/PopupDaily";

    private static readonly Color Gold = new(0.98f, 0.78f, 0.25f);
    private static readonly Color Deep = new(0.07f, 0.10f, 0.24f);
    private static readonly Color Cell = new(0.16f, 0.22f, 0.48f);
    private static readonly Color Green = new(0.18f, 0.66f, 0.42f);

    /// <summary>A day's name on the calendar ("DAY 3").</summary>
    public const string DayKey = "ORVEL.UI.Daily.Day";

    public static GameObject Build(Transform? parent)
    {
        var (go, d) = LobbyTemplates.PopupRoot("PopupDaily", parent);
        var card = Rect("Card", d, new Vector2(960, 1080), new Vector2(0, 40));
        Fill(card, Deep, SpriteFactory.RoundedRect(48), raycast: true);
        Fill(Stretch("Edge", card, 8, 8, 8, 8), Cell with { A = 0.6f }, SpriteFactory.RoundedRect(42));
        Label(Rect("Title", card, new Vector2(820, 110), new Vector2(0, 440)), "Daily Bonus", 76, Gold, bold: true);
        var info = Label(Rect("Info", card, new Vector2(820, 110), new Vector2(0, 335)),
            "Come back every day: each day in a row multiplies your bonus", 38, new Color(0.78f, 0.84f, 0.98f));
        info.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var popup = go.AddComponent<PopupDaily>();
        var items = new DailyBonusItem[PopupDaily.MaxDays];
        for (var i = 0; i < items.Length; i++)
        {
            var row = i < 4 ? 0 : 1;
            var inRow = row == 0 ? i : i - 4;
            var count = row == 0 ? 4 : 3;
            // Centres each row on the card by measuring from its middle cell. The upper row of
            // four lands at x = -322.5, -107.5, 107.5 and 322.5, the lower row of three at -215, 0
            // and 215. The four-and-three split is fixed here, so an eighth item would land at 430
            // and leave the lower row off centre.
            var x = (inRow - (count - 1) / 2f) * 215f;
            items[i] = DayCell(card, i, new Vector2(x, 130 - row * 265));
        }
        popup.bonusItems = items;

        Label(Rect("NextLabel", card, new Vector2(820, 60), new Vector2(0, -290)), "Next bonus in", 40, new Color(0.78f, 0.84f, 0.98f));
        popup.timeText = Label(Rect("Time", card, new Vector2(820, 100), new Vector2(0, -370)), "", 72, Color.White, bold: true);

        var close = Rect("HomeButton", card, new Vector2(120, 120), new Vector2(440, 500));
        var closeImg = Fill(close, new Color(0.90f, 0.30f, 0.35f), SpriteFactory.Circle(64), raycast: true);
        Fill(Rect("Cross", close, new Vector2(56, 56), Vector2.Zero), Color.White, SpriteFactory.Icon(IconShape.Cross, 32));
        var button = close.GameObject.AddComponent<Button>();
        button.TargetGraphic = closeImg;
        popup.homeButton = button;
        // Kept last, so anything that activation sets off finds the items, the time label and the
        // button already assigned.
        go.SetActive(true);
        return go;
    }

    private static DailyBonusItem DayCell(RectTransform card, int day, Vector2 pos)
    {
        var rt = Rect("Day" + (day + 1), card, new Vector2(190, 240), pos);
        Fill(rt, Cell, SpriteFactory.RoundedRect(28));
        var name = Rect("Name", rt, new Vector2(180, 50), new Vector2(0, 80));
        // The day number goes in twice: as ready text ("DAY 3") and as the argument of the
        // localized string. The lookup on the next line relies on Localized having put a
        // LocalizedTextUI on this same object.
        AccountTemplates.Localized(name, DayKey, 34, new Color(0.78f, 0.84f, 0.98f), bold: true).TextValue = "DAY " + (day + 1);
        name.GetComponent<LocalizedTextUI>()!.ReplaceWithString([(day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], null);
        Fill(Rect("Ticket", rt, new Vector2(110, 70), new Vector2(0, 5)), Gold, SpriteFactory.RoundedRect(12));
        Label(Rect("Multiplier", rt, new Vector2(180, 60), new Vector2(0, -80)), "x" + (day + 1), 46, Gold, bold: true);
        // The overlay covers the whole 190 x 240 cell and is created after the other children, so
        // it dims them when shown. The item keeps this parent object, so one switch hides both
        // shade and tick.
        var check = Rect("Checked", rt, new Vector2(190, 240), Vector2.Zero);
        Fill(check, Deep with { A = 0.55f }, SpriteFactory.RoundedRect(28));
        var mark = Rect("Mark", check, new Vector2(120, 120), new Vector2(0, 5));
        Fill(mark, Green, SpriteFactory.Circle(64));
        Fill(Rect("Tick", mark, new Vector2(70, 70), Vector2.Zero), Color.White, SpriteFactory.Icon(IconShape.Check, 32));
        var item = rt.GameObject.AddComponent<DailyBonusItem>();
        item.checkedObject = check.GameObject;
        return item;
    }
}
