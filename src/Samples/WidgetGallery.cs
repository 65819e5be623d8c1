/*
 * Builds a complete UI tree in code and returns its root. Build sets up the canvas, the background
 * and a vertical column, then fills the column from top to bottom with cards, whose contents come
 * from the Make helpers and Icon. Row heights are requested through Prefer and the layout groups
 * do the placing. Each control is wired to its parts as it is made, but no click or change
 * handlers are attached, so a caller that wants reactions must find the controls under the
 * returned root.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static ORVEL.Samples.SampleColours;

namespace ORVEL.Samples;

/// <summary>
/// A screen that uses every widget, for screenshots of the desktop renderer and for trying the
/// toolkit by hand: a title, buttons, a toggle, an input field, a slider, a clipped scrolling
/// list and generated pictures, on rounded cards over a dark-blue background.
/// </summary>
public static class WidgetGallery
{
    private static readonly Color Field = Color.FromBytes(236, 240, 250);

    /// <summary>Builds the gallery canvas (and an event system when the world has none).</summary>
    public static GameObject Build(Transform? parent = null)
    {
        EventSystem.EnsureExists();
        var root = GameObject.CreateUI("WidgetGallery", parent);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        // Created before the column, so it comes first among the canvas's children and the cards
        // are painted over it.
        var bg = Stretch(Child("Background", root.Transform)).GameObject.AddComponent<Image>();
        bg.Color = Background;

        var column = Child("Column", root.Transform);
        column.AnchorMin = new Vector2(0, 0);
        column.AnchorMax = new Vector2(1, 1);
        // Offsets are measured from the anchored edges, so a positive minimum and a negative
        // maximum both move inward: 16 units at the left, bottom and right, 24 at the top.
        column.OffsetMin = new Vector2(16, 16);
        column.OffsetMax = new Vector2(-16, -24);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        // Rows keep their preferred heights instead of sharing spare space. They ask for 40, 20,
        // 64, 170, 150 and 58, which with five gaps of 10 comes to 552 units.
        v.ChildForceExpandHeight = false;

        var title = Label("Title", column, "Widget gallery", 26, Color.White, TextAnchor.MiddleCenter, bold: true);
        Prefer(title.RectTransform!, 40);
        var subtitle = Label("Subtitle", column, "Every control of the <color=#FFC43D>engine</color> toolkit", 13, Soft, TextAnchor.MiddleCenter);
        Prefer(subtitle.RectTransform!, 20);

        // Buttons card
        var buttons = CardPanel("ButtonsCard", column, 64);
        var row = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Padding of 12 above and below leaves the buttons 40 of the card's 64 units.
        row.Padding = new RectOffset(12, 12, 12, 12);
        row.Spacing = 10;
        MakeButton("PlayButton", buttons.rt, "Play", Accent, Background);
        MakeButton("ShopButton", buttons.rt, "Shop", Color.FromBytes(86, 160, 255), Color.White);
        var off = MakeButton("LockedButton", buttons.rt, "Locked", Soft, Background);
        off.Interactable = false;

        // Form card: toggle, input field, slider
        var form = CardPanel("FormCard", column, 170);
        var fv = form.gameObject.AddComponent<VerticalLayoutGroup>();
        fv.Padding = new RectOffset(14, 14, 12, 12);
        fv.Spacing = 10;
        fv.ChildForceExpandHeight = false;
        MakeInput("EmailField", form.rt, "e-mail address", ContentType.EmailAddress);
        MakeInput("PasswordField", form.rt, "password", ContentType.Password);
        MakeToggle("RememberToggle", form.rt, "Keep me signed in");
        MakeSlider("VolumeSlider", form.rt, 0.6f);

        // List card: a clipped scroll view
        var list = CardPanel("ListCard", column, 150);
        // CardPanel has already added a LayoutElement with the preferred height of 150. This one
        // carries the flexible height, the only one set in the column, so the list takes the space
        // left over.
        var listLayout = list.gameObject.AddComponent<LayoutElement>();
        listLayout.FlexibleHeight = 1;
        MakeList(list.rt);

        // Picture row: generated sprites
        var pics = CardPanel("PictureCard", column, 58);
        var pr = pics.gameObject.AddComponent<HorizontalLayoutGroup>();
        pr.Padding = new RectOffset(16, 16, 11, 11);
        pr.Spacing = 8;
        // With child control off, the group just places the pictures and each keeps the 36 by 36
        // size from Icon. That is the card's 58 less 11 of padding above and below.
        pr.ChildControlWidth = pr.ChildControlHeight = false;
        pr.ChildForceExpandWidth = false;
        pr.ChildAlignment = TextAnchor.MiddleCenter;
        Icon("Star", pics.rt, SpriteFactory.Icon(IconShape.Star, 48), Accent);
        Icon("Check", pics.rt, SpriteFactory.Icon(IconShape.Check, 48), Color.FromBytes(96, 214, 140));
        Icon("Cross", pics.rt, SpriteFactory.Icon(IconShape.Cross, 48), Color.FromBytes(255, 110, 110));
        Icon("Ring", pics.rt, SpriteFactory.Ring(48, 5), Soft);
        var progress = Icon("Progress", pics.rt, SpriteFactory.Circle(48), Color.FromBytes(86, 160, 255));
        // A radial fill of 0.7 shows 252 of the disc's 360 degrees.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillAmount = 0.7f;
        Icon("Arrow", pics.rt, SpriteFactory.Icon(IconShape.ArrowRight, 48), Color.White);
        return root;
    }

    private static RectTransform Child(string name, Transform parent) => GameObject.CreateUI(name, parent).RectTransform!;

    /// <summary>
    /// Returns its argument so that creating, stretching and adding a component can be chained in
    /// one expression.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt)
    {
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// The height is a request, which takes effect when a layout group on the parent reads it. Each
    /// call adds another LayoutElement.
    /// </summary>
    private static void Prefer(RectTransform rt, float height) => rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;

    private static Text Label(string name, RectTransform parent, string text, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = Child(name, parent).GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Labels lie on top of the controls they name. If they took raycasts, they would catch
        // clicks meant for the button or row underneath.
        t.RaycastTarget = false;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// Gives back the rectangle, for parenting children, together with its object, for adding a
    /// layout group.
    /// </summary>
    private static (RectTransform rt, GameObject gameObject) CardPanel(string name, RectTransform parent, float height)
    {
        var rt = Child(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(14);
        // Slicing keeps the rounded corners at their own size while the rest stretches with the
        // card.
        img.Type = ImageType.Sliced;
        img.Color = Card;
        Prefer(rt, height);
        return (rt, rt.GameObject);
    }

    private static Button MakeButton(string name, RectTransform parent, string caption, Color fill, Color textColor)
    {
        var rt = Child(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(10);
        img.Type = ImageType.Sliced;
        img.Color = fill;
        var b = rt.GameObject.AddComponent<Button>();
        var label = Label("Text", rt, caption, 15, textColor, TextAnchor.MiddleCenter, bold: true);
        Stretch(label.RectTransform!);
        var shadow = label.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.25f);
        return b;
    }

    private static InputField MakeInput(string name, RectTransform parent, string hint, ContentType type)
    {
        var rt = Child(name, parent);
        Prefer(rt, 32);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(8);
        img.Type = ImageType.Sliced;
        img.Color = Field;
        var area = Child("TextArea", rt);
        area.Stretch();
        // Insets of 10 at the sides and 4 above and below leave a text area 24 units high, and the
        // mask below clips whatever runs past it.
        area.OffsetMin = new Vector2(10, 4);
        area.OffsetMax = new Vector2(-10, -4);
        area.GameObject.AddComponent<RectMask2D>();
        var placeholder = Label("Placeholder", area, hint, 14, Color.FromBytes(130, 140, 165), TextAnchor.MiddleLeft);
        Stretch(placeholder.RectTransform!);
        var text = Label("Text", area, "", 14, Background, TextAnchor.MiddleLeft);
        Stretch(text.RectTransform!);
        // A long entry runs on in one line instead of wrapping, and the area's mask hides the
        // excess.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.GameObject.AddComponent<InputField>();
        // The text and placeholder are handed over before Text is assigned, so the starting value
        // has a label to appear in.
        f.TextComponent = text;
        f.Placeholder = placeholder;
        f.ContentType = type;
        f.CaretColor = Background;
        // The password field stays empty, so the gallery shows both a filled field and a hint.
        if (type == ContentType.EmailAddress) f.Text = "player@example.org";
        return f;
    }

    private static Toggle MakeToggle(string name, RectTransform parent, string caption)
    {
        var rt = Child(name, parent);
        Prefer(rt, 26);
        var box = Child("Box", rt);
        // Anchors and pivot at the left middle pin the box to the row's left edge. The label's
        // offset of 34 below is the box's 24 plus a gap of 10.
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(0, 0.5f);
        box.SizeDelta = new Vector2(24, 24);
        var boxImg = box.GameObject.AddComponent<Image>();
        boxImg.Sprite = SpriteFactory.RoundedRect(6);
        boxImg.Type = ImageType.Sliced;
        boxImg.Color = Field;
        var check = Child("Checkmark", box);
        check.Stretch();
        var checkImg = check.GameObject.AddComponent<Image>();
        checkImg.Sprite = SpriteFactory.Icon(IconShape.Check, 24);
        checkImg.Color = Color.FromBytes(40, 150, 90);
        var label = Label("Label", rt, caption, 14, Color.White, TextAnchor.MiddleLeft);
        var lr = label.RectTransform!;
        lr.Stretch();
        lr.OffsetMin = new Vector2(34, 0);
        var t = rt.GameObject.AddComponent<Toggle>();
        // The box and check mark are assigned before IsOn, so the toggle already has its parts
        // when its state is set.
        t.TargetGraphic = boxImg;
        t.Graphic = checkImg;
        t.IsOn = true;
        // The label is no raycast target; let the whole row take clicks through an invisible image.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        return t;
    }

    private static Slider MakeSlider(string name, RectTransform parent, float value)
    {
        var rt = Child(name, parent);
        Prefer(rt, 24);
        var track = Child("Background", rt);
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(0, 8);
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Sprite = SpriteFactory.RoundedRect(4);
        trackImg.Type = ImageType.Sliced;
        trackImg.Color = Color.FromBytes(60, 82, 130);
        var fillArea = Child("FillArea", rt);
        // Same anchors and size as the track, so the fill lies exactly over it.
        fillArea.AnchorMin = new Vector2(0, 0.5f);
        fillArea.AnchorMax = new Vector2(1, 0.5f);
        fillArea.SizeDelta = new Vector2(0, 8);
        var fill = Child("Fill", fillArea);
        fill.SizeDelta = Vector2.Zero;
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Sprite = SpriteFactory.RoundedRect(4);
        fillImg.Type = ImageType.Sliced;
        fillImg.Color = Accent;
        // Created after the fill under the same parent, so it is painted on top of it.
        var handle = Child("Handle", fillArea);
        handle.SizeDelta = new Vector2(20, 20);
        var handleImg = handle.GameObject.AddComponent<Image>();
        handleImg.Sprite = SpriteFactory.Circle(20);
        handleImg.Color = Color.White;
        var s = rt.GameObject.AddComponent<Slider>();
        // Both rectangles are set before Value, so the slider has something to place for the
        // starting value.
        s.FillRect = fill;
        s.HandleRect = handle;
        s.TargetGraphic = handleImg;
        s.Value = value;
        // Covers the full 24-unit row, so that a press just beside the 8-unit track still reaches
        // the slider.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        return s;
    }

    private static void MakeList(RectTransform card)
    {
        var view = Child("ScrollView", card);
        view.Stretch();
        view.OffsetMin = new Vector2(10, 10);
        view.OffsetMax = new Vector2(-10, -10);
        // The clear image gives the view a surface that catches drags in the gaps between items.
        view.GameObject.AddComponent<Image>().Color = Color.Clear;
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Child("Content", view);
        // Anchors and pivot at the top edge keep the first item in place while the content grows
        // downward.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 6;
        g.ChildForceExpandHeight = false;
        // The fitter turns the items' preferred heights into the content's height. Twelve items of
        // 34 and eleven gaps of 6 make 474 units, against 130 in the view at the card's preferred
        // height, so there is something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        string[] names = ["Morning draw", "Weekly prize", "Charity pick", "Bonus round", "Golden ticket", "Friends league", "Night draw", "Grand prize", "Lucky spin", "Daily bonus", "Level up", "Season finale"];
        for (var i = 0; i < names.Length; i++)
        {
            var item = Child("Item" + i, content);
            Prefer(item, 34);
            var img = item.GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedRect(8);
            img.Type = ImageType.Sliced;
            img.Color = i % 2 == 0 ? Color.FromBytes(42, 66, 118) : Color.FromBytes(36, 58, 106);
            item.GameObject.AddComponent<Button>();
            var dot = Child("Dot", item);
            dot.AnchorMin = dot.AnchorMax = dot.Pivot = new Vector2(0, 0.5f);
            // The dot spans 10 to 22 units from the left and the text starts at 30, which leaves a
            // gap of 8.
            dot.AnchoredPosition = new Vector2(10, 0);
            dot.SizeDelta = new Vector2(12, 12);
            var dimg = dot.GameObject.AddComponent<Image>();
            dimg.Sprite = SpriteFactory.Circle(12);
            // Every third item from the first gets the accent dot: indices 0, 3, 6 and 9.
            dimg.Color = i % 3 == 0 ? Accent : Soft;
            var t = Label("Text", item, $"{names[i]}  <color=#FFC43D>#{i + 1}</color>", 14, Color.White, TextAnchor.MiddleLeft);
            t.RectTransform!.Stretch();
            t.RectTransform.OffsetMin = new Vector2(30, 0);
        }
    }

    private static Image Icon(string name, RectTransform parent, Engine.Rendering.Sprite sprite, Color color)
    {
        var rt = Child(name, parent);
        // This size holds because the picture row's group does not control its children's sizes;
        // under a controlling group it would be overruled.
        rt.SizeDelta = new Vector2(36, 36);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.PreserveAspect = true;
        return img;
    }
}
