/*
 * Builds the nodes of the vendor views in two layers. Rect and Stretch create a named object under
 * a parent and return its transform, and Fill and Label each add one graphic to a transform they
 * are given. Button chains them: a placed Rect, a rounded Fill that takes raycasts, the Button
 * component, then a stretched child for the Label. No state is kept between calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Sdk;

/// <summary>Small builders of the pieces of the vendor views drawn in the window (ads, prompts).</summary>
internal static class Ui
{
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch();
        // Insets are positive distances inward, so right and top are negated: a left and right of
        // 10 give OffsetMin.X 10 and OffsetMax.X -10.
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, Sprite? sprite, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        // Slicing needs a border; a null or borderless sprite leaves the image's default type.
        if (sprite is { } s && s.Border != Vector4.Zero) image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color, bool bold)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 size, Vector2 pos, string label, Color fill, Color ink, Action onClick)
    {
        var rt = Rect(name, parent, size, pos);
        var image = Fill(rt, fill, SpriteFactory.RoundedRect(8), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(Stretch("Label", rt), label, 15, ink, bold: true);
        return button;
    }
}
