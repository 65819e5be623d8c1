using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>Small builders for the shell's object templates.</summary>
internal static class UiBuild
{
    public static readonly Color Ink = new(0.13f, 0.15f, 0.22f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.95f);
    public static readonly Color Accent = new(0.16f, 0.55f, 0.93f);
    public static readonly Color AccentDark = new(0.10f, 0.36f, 0.70f);
    /// <summary>Secondary text on a dark background.</summary>
    public static readonly Color Quiet = new(0.60f, 0.63f, 0.70f);
    /// <summary>Secondary text, and grey fills under white labels, on the light cards: dark enough to read there.</summary>
    public static readonly Color Muted = new(0.36f, 0.39f, 0.46f);
    public static readonly Color Night = new(0.07f, 0.09f, 0.16f);

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pos = null,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        if (anchor is { } a) { rt.AnchorMin = a; rt.AnchorMax = a; }
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.Stretch();
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        if (sprite is { } s && s.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        FollowLanguage(t);
        return t;
    }

    /// <summary>A caption the language tables know by its (English) text follows the player's language; its
    /// localized widget, or null for a text that is no caption.</summary>
    public static LocalizedTextUI? FollowLanguage(Text t)
    {
        var go = t.GameObject;
        if (go.GetComponent<LocalizedTextUI>() is { } existing) return existing;
        if (UiCaptions.KeyOf(t.TextValue) is not { } key) return null;
        if (go.GetComponent<UITextTarget>() is null) go.AddComponent<UITextTarget>();
        var localized = go.AddComponent<LocalizedTextUI>();
        localized.Key = key;
        return localized;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static (Button button, Text label) Button(string name, Transform parent, Vector2 size, Vector2 pos, string text,
        int fontSize, Color colour, Vector2? anchor = null, int radius = 14)
    {
        var rt = Rect(name, parent, size, pos, anchor);
        var img = Fill(rt, colour, SpriteFactory.RoundedRect(radius), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Label(Stretch("Label", rt), text, fontSize, Color.White, bold: true);
        return (button, label);
    }

    /// <summary>A scroll view whose content is anchored to the top and as wide as the view.</summary>
    public static (ScrollRect scroll, RectTransform content, Scrollbar bar) ScrollView(string name, RectTransform parent, float barWidth)
    {
        var viewRt = Stretch(name, parent);
        var scroll = viewRt.GameObject.AddComponent<ScrollRect>();
        var viewport = Stretch("Viewport", viewRt, right: barWidth + 6);
        viewport.GameObject.AddComponent<RectMask2D>();
        Fill(viewport, new Color(1, 1, 1, 0), raycast: true);
        var content = Rect("Content", viewport, new Vector2(0, 100), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, 100);
        var barRt = Rect("Scrollbar", viewRt, new Vector2(barWidth, 0), anchor: new Vector2(1, 0.5f), pivot: new Vector2(1, 0.5f));
        barRt.AnchorMin = new Vector2(1, 0);
        barRt.AnchorMax = new Vector2(1, 1);
        barRt.SizeDelta = new Vector2(barWidth, 0);
        Fill(barRt, new Color(0, 0, 0, 0.08f), SpriteFactory.RoundedRect(6), raycast: true);
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        var handle = Stretch("Handle", barRt);
        Fill(handle, Muted, SpriteFactory.RoundedRect(6));
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.VerticalScrollbar = bar;
        return (scroll, content, bar);
    }
}

/// <summary>
/// The fixed captions of the screens built in code, looked up in the language tables by their English text: the
/// keys under <see cref="Prefix"/>. A label made with one of those texts shows its key's text in the player's
/// language; labels whose text the code writes (amounts, names, counts) use texts that are no caption.
/// </summary>
[SurvivesReset("a lookup made once from the built-in English table, which never changes while the app runs")]
internal static class UiCaptions
{
    public const string Prefix = "ORVEL.UI.";
    private static Dictionary<string, string>? _byEnglish;

    public static string? KeyOf(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        _byEnglish ??= Load();
        return _byEnglish.TryGetValue(text, out var key) ? key : null;
    }

    /// <summary>A text the code writes, known to the tables by its English text: its text in the player's language,
    /// or the English text itself when the tables have none.</summary>
    public static string Text(string english)
    {
        if (KeyOf(english) is not { } key) return english;
        var text = Sdk.Localization.LanguageManager.Instance?.GetTextValue(key);
        return string.IsNullOrEmpty(text) ? english : text;
    }

    /// <summary><see cref="Text"/> with its {0}, {1}, ... filled in (numbers formatted by the caller).</summary>
    public static string Format(string english, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(english), args);

    private static Dictionary<string, string> Load()
    {
        var byEnglish = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var (key, english) in new Sdk.Localization.ResourceLanguageSource(BuiltInText.Read).LoadTable("en").Texts)
                if (key.StartsWith(Prefix, StringComparison.Ordinal)) byEnglish.TryAdd(english, key);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Text.Json.JsonException or IOException)
        {
            Log.Warn("the captions of the language tables could not be read; the screens show them in English");
        }
        return byEnglish;
    }
}
