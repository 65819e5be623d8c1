/*
 * Builds the object trees of two lobby panels in code: the scrolling list of winners and the page
 * of a single winner. BuildList and BuildDetail both start from NewPanel, which makes the root,
 * the backdrop and a scaled design area, and then place their own controls in that area. The
 * controls are handed to the WinnersPanel or WinnerPanel component through its fields. Texts that
 * depend on a winner start empty for the panel to fill, and both builders return a root that is
 * still inactive, so the caller has to activate it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>The winners list and the winner's page, drawn in the 1080 x 1920 design space of the other lobby panels.</summary>
internal static class WinnersTemplates
{
    public const string ListPanel = "Winners_MiniGame";
    public const string DetailPanel = "Winner_MiniGame";

    private static readonly Color Gold = new(0.98f, 0.78f, 0.25f);
    private static readonly Color Card = new(1, 1, 1, 0.10f);

    /// <summary>Design units per list unit: a row is 105 list units high, as the list's paging counts it.</summary>
    private const float RowScale = 3f;

    /// <summary>
    /// Children belong in the returned design area, which has a fixed size and one common scale;
    /// the backdrop hangs on the root instead, so it covers the whole parent whatever that scale
    /// is. The object is switched off before any component is added.
    /// </summary>
    private static (RectTransform root, RectTransform design, T panel) NewPanel<T>(Transform? parent, string name) where T : Panel, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        go.AddComponent<CanvasGroup>();
        Fill(Stretch("Backdrop", root), Color.White, SpriteFactory.VerticalGradient(new Color(0.16f, 0.22f, 0.48f), Night), raycast: true);
        var design = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        design.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        return (root, design, go.AddComponent<T>());
    }

    /// <summary>
    /// The circle takes the touches and is the button's target graphic; the arrow is just a picture
    /// on top. No click listener is attached here.
    /// </summary>
    private static Button Back(RectTransform d)
    {
        var rt = Rect("BackButton", d, new Vector2(120, 120), new Vector2(-450, 560));
        var img = Fill(rt, new Color(1, 1, 1, 0.16f), SpriteFactory.Circle(64), raycast: true);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        Fill(Rect("Arrow", rt, new Vector2(60, 60), Vector2.Zero), Color.White, SpriteFactory.Icon(IconShape.ArrowLeft, 32));
        return b;
    }

    internal static GameObject BuildList(Transform? parent)
    {
        var (root, d, panel) = NewPanel<WinnersPanel>(parent, "Winners");
        panel.backButton = Back(d);
        Label(Rect("Title", d, new Vector2(700, 110), new Vector2(0, 560)), "Winners", 72, Paper, bold: true);
        var area = Rect("List", d, new Vector2(1000, 1260), new Vector2(0, -180));
        var (scroll, content, _) = ScrollView("Scroll", area, 12);
        content.LocalScale = new Vector3(RowScale, RowScale, 1);
        content.SizeDelta = new Vector2(0, WinnersPanel.MAX_LINE * WinnersPanel.OBJ_HEIGHT);
        // the list's own units are a third of the design's: the content is drawn three times larger
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        // Width in list units: (1000 - 18) / 3 is about 327.3, which the content's scale draws as
        // 982 design units and so leaves 18 of the area's 1000 free.
        content.SizeDelta = new Vector2((1000 - 18) / RowScale, WinnersPanel.MAX_LINE * WinnersPanel.OBJ_HEIGHT);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        // Rows keep the height Row gave them, because the content height is counted in OBJ_HEIGHT;
        // the layout governs their width.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        scroll.MovementType = MovementType.Elastic;
        panel.scorllRect = scroll;
        panel.verticalLayout = layout;
        for (var r = 0; r < WinnersPanel.MAX_LINE; r++) Row(content, "Row" + r);
        var note = Label(Rect("EmptyNote", d, new Vector2(900, 140), new Vector2(0, -660)),
            "No winners yet. The first draw is on its way!", 42, new Color(0.75f, 0.82f, 0.98f));
        note.HorizontalOverflow = HorizontalWrapMode.Wrap;
        note.GameObject.SetActive(false);
        panel.emptyNote = note.GameObject;
        // The template hangs in the design area and not in the scroll content, so the layout group
        // gives it no place among the real rows.
        var template = Row(d, "RowTemplate");
        template.SetActive(false);
        panel.rowTemplate = template;
        return root.GameObject;
    }

    /// <summary>
    /// MAX_LINE serves twice: BuildList makes that many rows, and each row gets that many tiles.
    /// </summary>
    private static GameObject Row(Transform parent, string name)
    {
        var row = Rect(name, parent, new Vector2(320, WinnersPanel.OBJ_HEIGHT), Vector2.Zero);
        for (var i = 0; i < WinnersPanel.MAX_LINE; i++) Tile(row, i);
        return row.GameObject;
    }

    private static void Tile(RectTransform row, int i)
    {
        // Tiles are 100 wide and 108 apart, a gap of 8: indexes 0, 1 and 2 land at -108, 0 and
        // 108. The offset centres a row of three, so another column count needs another offset.
        var rt = Rect("Tile" + i, row, new Vector2(100, 100), new Vector2(-108 + i * 108, 0));
        var frame = Fill(rt, Card, SpriteFactory.RoundedRect(14), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var placeholder = Stretch("Default", rt, 4, 4, 4, 4);
        Fill(placeholder, new Color(1, 1, 1, 0.06f), SpriteFactory.RoundedRect(12));
        Label(Stretch("Mark", placeholder), "?", 40, new Color(1, 1, 1, 0.3f), bold: true);
        var loading = Rect("Loading", rt, new Vector2(30, 30), Vector2.Zero);
        Fill(loading, new Color(1, 1, 1, 0.5f), SpriteFactory.Ring(64, 5));
        // The inset of 4 on each side leaves 92 of the tile's 100 units, and the mask cuts off
        // whatever part of a picture reaches beyond that.
        var pictureArea = Stretch("PictureArea", rt, 4, 4, 4, 4);
        pictureArea.GameObject.AddComponent<RectMask2D>();
        var picture = Fill(Rect("Picture", pictureArea, new Vector2(92, 92), Vector2.Zero), Color.White);
        // Centred at -34 and 24 high, the strip ends at -46, flush with the lower edge of the
        // 92-unit picture. It is created after the picture so that it lies above it.
        var prizeArea = Rect("PrizeArea", rt, new Vector2(92, 24), new Vector2(0, -34));
        Fill(prizeArea, new Color(0, 0, 0, 0.55f), SpriteFactory.RoundedRect(8));
        var prize = Label(Stretch("Prize", prizeArea), "", 15, Gold, bold: true);
        var flagRt = Rect("Flag", rt, new Vector2(26, 18), new Vector2(32, 36));
        var flag = Fill(flagRt, Color.White);
        var tile = rt.GameObject.AddComponent<OrvelObject>();
        tile.imageDefault = placeholder.GameObject;
        tile.loading = loading.GameObject;
        tile.background = picture;
        tile.prizeText = prize;
        tile.flag = flag;
        // Converts image units to tile units: a picture IMAGE_WH wide comes out 92 wide, the size
        // of the masked area. Change it together with the inset and the picture size above.
        tile.TileScale = 92f / OrvelObject.IMAGE_WH;
    }

    internal static GameObject BuildDetail(Transform? parent)
    {
        var (root, d, panel) = NewPanel<WinnerPanel>(parent, "Winner");
        panel.backButton = Back(d);
        var card = Rect("Card", d, new Vector2(960, 1180), new Vector2(0, -90));
        Fill(card, Paper, SpriteFactory.RoundedRect(48), raycast: true);
        // The frame is mask, background and double-tap target in one; the 440-unit picture leaves
        // a border of 10 around it.
        var frame = Rect("PictureFrame", card, new Vector2(460, 460), new Vector2(0, 300));
        frame.GameObject.AddComponent<RectMask2D>();
        Fill(frame, new Color(0.9f, 0.9f, 0.93f), SpriteFactory.RoundedRect(40), raycast: true);
        panel.image = Fill(Rect("Picture", frame, new Vector2(440, 440), Vector2.Zero), Color.White);
        panel.imageButton = frame.GameObject.AddComponent<DoubleClickButton>();
        // Drawn as a circle over the picture and hidden until the panel shows it.
        var heart = Rect("Heart", frame, new Vector2(200, 200), Vector2.Zero);
        panel.heart = Fill(heart, new Color(0.95f, 0.3f, 0.4f, 0.9f), SpriteFactory.Circle(64));
        heart.GameObject.SetActive(false);
        // Child of the card, not of the frame: it reaches from 205 to 295 while the frame ends at
        // 230, so the frame's mask would cut it.
        panel.flag = Fill(Rect("Flag", card, new Vector2(90, 60), new Vector2(250, 500)), Color.White);
        panel.prize = Label(Rect("Prize", card, new Vector2(880, 100), new Vector2(0, 10)), "", 80, AccentDark, bold: true);
        panel.like = Label(Rect("Likes", card, new Vector2(400, 60), new Vector2(-210, -90)), "", 40, Ink, bold: true);
        panel.ticketEntered = Label(Rect("Tickets", card, new Vector2(420, 60), new Vector2(210, -90)), "", 40, Ink);
        panel.time = Label(Rect("Time", card, new Vector2(880, 60), new Vector2(0, -160)), "", 36, Muted);
        var blurbArea = Rect("BlurbArea", card, new Vector2(860, 300), new Vector2(0, -410));
        var (scroll, content, _) = ScrollView("Blurb", blurbArea, 10);
        // Anchor and pivot sit at the top centre, so a longer text grows downwards from the top of
        // the scroll area; the fixed width of 820 makes it wrap.
        var blurb = Label(Rect("Text", content, new Vector2(820, 90), Vector2.Zero, anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1)), "", 38, Ink);
        blurb.HorizontalOverflow = HorizontalWrapMode.Wrap;
        panel.blurb = blurb;
        panel.blurbScorllRect = scroll;
        Label(Rect("Hint", card, new Vector2(880, 50), new Vector2(0, -215)), "Double-tap the picture to like", 30, Muted);
        return root.GameObject;
    }
}
