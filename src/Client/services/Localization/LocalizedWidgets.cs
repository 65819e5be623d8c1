using Engine;
using Engine.Rendering;
using Sdk.Localization;

namespace ORVEL;

/// <summary>Writes a platform text on the object's text display.</summary>
public class LocalizedTextUI : LocalizedObject
{
    public const string FunSuffix = ".iOSFun";
    public const string HideGransolSuffix = ".HideGransol";

    protected ILocalizedTextTarget? _text;

    /// <summary>The display's current text, or "" without a display.</summary>
    public string Text => Display()?.Text ?? "";

    protected ILocalizedTextTarget? Display() => _text ??= GetComponent<ILocalizedTextTarget>();

    /// <summary>Takes the key's platform variants (set by the template after creation), then starts as every widget.</summary>
    protected override void Start()
    {
        ApplyKeySuffixes();
        base.Start();
    }

    private void ApplyKeySuffixes()
    {
        if (string.IsNullOrEmpty(Key))
            return;
        var manager = LanguageManager.Instance;
        if (MiniGameLocalization.ShowFunText() && !string.IsNullOrEmpty(manager?.GetTextValue(Key + FunSuffix)))
            Key += FunSuffix;
        if (MiniGameLocalization.HideGransolVisually() && !string.IsNullOrEmpty(manager?.GetTextValue(Key + HideGransolSuffix)))
            Key += HideGransolSuffix;
    }

    public override void OnChangeLanguage(LanguageManager languageManager)
    {
        var display = Display();
        if (!AutoUpdate || display is null)
            return;
        var value = GetValue;
        if (value.Length == 0 && !string.IsNullOrEmpty(Key))
            value = languageManager.GetTextValue(Key);
        if (value.Length > 0)
            display.Text = value;
    }
}

/// <summary>Writes a platform text on the object's text mesh.</summary>
public class LocalizedTextMesh : LocalizedObject
{
    protected ILocalizedTextTarget? _text;

    public string Text => (_text ??= GetComponent<ILocalizedTextTarget>())?.Text ?? "";

    public override void OnChangeLanguage(LanguageManager languageManager)
    {
        _text ??= GetComponent<ILocalizedTextTarget>();
        if (!AutoUpdate || _text is null)
            return;
        var value = GetValue;
        if (value.Length == 0 && !string.IsNullOrEmpty(Key))
            value = languageManager.GetTextValue(Key);
        if (value.Length > 0)
            _text.Text = value;
    }
}

/// <summary>Takes the texture the current language gives a key.</summary>
public class LocalizedTexture : LocalizedObject
{
    protected Texture2D? _texture;

    public Texture2D? Texture => _texture;

    public override void OnChangeLanguage(LanguageManager languageManager)
    {
        if (!AutoUpdate || string.IsNullOrEmpty(Key))
            return;
        var path = languageManager.GetTexturePath(Key);
        _texture = path is null ? null : Resources.Load<Texture2D>(path);
    }
}

/// <summary>Shared behaviour of the mini-game's text widgets.</summary>
public abstract class LocalizedGameTextBase : LocalizedGameObject
{
    protected ILocalizedTextTarget? _text;

    /// <summary>The display's current text, or "" without a display.</summary>
    public string Text => Display()?.Text ?? "";

    protected ILocalizedTextTarget? Display() => _text ??= GetComponent<ILocalizedTextTarget>();

    protected void WriteText(IMiniGameLanguage languageManager)
    {
        var display = Display();
        if (!AutoUpdate || display is null)
            return;
        var value = GetValue;
        if (value.Length == 0 && !string.IsNullOrEmpty(Key))
            value = languageManager.GetText(Key);
        if (value.Length > 0)
            display.Text = value;
    }

    private string BaseText()
    {
        var value = GetValue;
        if (value.Length == 0)
            value = string.IsNullOrEmpty(Key) ? "" : (MiniGameLocalization.Manager?.GetText(Key) ?? "");
        return value;
    }

    /// <summary>Shows the key's text with every "{0}" replaced by <paramref name="param1"/>.</summary>
    public void UpdateParam(string param1)
    {
        if (!MiniGameLocalization.HasTranslations || Display() is not { } display)
            return;
        var text = BaseText();
        if (text.Length == 0)
            return;
        display.Text = text.Replace(ReplaceStr, RichText.Parameter(param1), StringComparison.Ordinal);
    }

    /// <summary>Shows the key's text with "{i}" replaced by each non-empty parameter; with none the display is cleared.</summary>
    public void UpdateParams(string?[] parameters)
    {
        if (!MiniGameLocalization.HasTranslations || Display() is not { } display)
            return;
        var text = BaseText();
        if (text.Length == 0)
            return;
        var result = "";
        for (var i = 0; i < parameters.Length; i++)
        {
            if (string.IsNullOrEmpty(parameters[i]))
                continue;
            text = text.Replace("{" + i + "}", RichText.Parameter(parameters[i]), StringComparison.Ordinal);
            result = text;
        }
        display.Text = result;
    }
}

/// <summary>Writes a mini-game text on the object's UI text, then applies <see cref="LocalizedGameObject.defaultValue"/> as "{0}".</summary>
public class LocalizedGameTextUI : LocalizedGameTextBase
{
    public override void OnChangeLanguage(IMiniGameLanguage languageManager)
    {
        if (!MiniGameLocalization.HasTranslations)
            return;
        WriteText(languageManager);
        if (Display() is not null && !string.IsNullOrWhiteSpace(defaultValue))
            UpdateParam(defaultValue);
    }
}

/// <summary>Writes a mini-game text on the object's rich-text label.</summary>
public class LocalizedGameTextMeshProUI : LocalizedGameTextBase
{
    public override void OnChangeLanguage(IMiniGameLanguage languageManager)
    {
        if (!MiniGameLocalization.HasTranslations)
            return;
        WriteText(languageManager);
    }
}
