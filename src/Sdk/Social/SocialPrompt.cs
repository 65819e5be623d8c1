using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Sdk.Social;

/// <summary>What the social SDK's own view asks the player: a title, a line of detail and two answers.</summary>
public sealed record SocialPromptText(string Title, string Body, string Accept, string Decline);

/// <summary>Shows the social SDK's own view and hands back the player's answer (true: accepted).</summary>
public interface ISocialPrompt
{
    /// <summary>Shows the question; <paramref name="answer"/> runs once, on the main thread, when the player answers.
    /// Throws <see cref="InvalidOperationException"/> when there is nowhere to ask.</summary>
    void Ask(SocialPromptText text, Action<bool> answer);
}

/// <summary>
/// The social SDK's view drawn in the app's window, above everything else: a dimmed backdrop and a card
/// with the question and the two answers ("Accept" and "Decline" are the buttons' object names).
/// Only the player's tap answers it.
/// </summary>
public sealed class WindowSocialPrompt : ISocialPrompt
{
    public const string ObjectName = "SocialPrompt";
    public const int SortingOrder = 40;

    private static readonly Color Brand = new(0.23f, 0.35f, 0.60f);
    private static readonly Color Ink = new(0.11f, 0.12f, 0.15f);
    private static readonly Color Grey = new(0.89f, 0.90f, 0.92f);

    public void Ask(SocialPromptText text, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(answer);
        if (!World.HasCurrent) throw new InvalidOperationException("no window to show the social view in");

        var root = GameObject.CreateUI(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(337.5f, 600f);
        EventSystem.EnsureExists();

        var dim = Stretch("Dim", root.Transform);
        Fill(dim, new Color(0, 0, 0, 0.55f), null, raycast: true);

        var card = Rect("Card", root.Transform, new Vector2(290, 230), Vector2.Zero);
        Fill(card, Color.White, SpriteFactory.RoundedRect(10), raycast: true);
        var header = Rect("Header", card, new Vector2(290, 44), new Vector2(0, 93));
        Fill(header, Brand, SpriteFactory.RoundedRect(10));
        Label(Stretch("Title", header, 12, 0, 12, 0), text.Title, 15, Color.White, bold: true);
        var body = Rect("Body", card, new Vector2(250, 100), new Vector2(0, 10));
        Label(body, text.Body, 13, Ink, bold: false);

        var done = false;
        void Close(bool accepted)
        {
            if (done) return;
            done = true;
            EngineObject.Destroy(root);
            answer(accepted);
        }
        MakeButton("Decline", card, new Vector2(-68, -80), text.Decline, Grey, Ink, () => Close(false));
        MakeButton("Accept", card, new Vector2(68, -80), text.Accept, Brand, Color.White, () => Close(true));
    }

    private static void MakeButton(string name, RectTransform parent, Vector2 pos, string label, Color fill, Color ink, Action onClick)
    {
        var rt = Rect(name, parent, new Vector2(120, 38), pos);
        var image = Fill(rt, fill, SpriteFactory.RoundedRect(8), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(Stretch("Label", rt), label, 14, ink, bold: true);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    private static RectTransform Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch();
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    private static Image Fill(RectTransform rt, Color color, Sprite? sprite, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite is { } s && s.Border != Vector4.Zero) image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    private static void Label(RectTransform rt, string value, int size, Color color, bool bold)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
    }
}
