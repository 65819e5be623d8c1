using Engine.UI;

namespace ORVEL;

/// <summary>Lets the localized text widgets write a UI text on the same object.</summary>
public sealed class UITextTarget : Engine.Component, ILocalizedTextTarget
{
    public string Text
    {
        get => GetComponent<Text>()?.TextValue ?? "";
        set
        {
            if (GetComponent<Text>() is { } t) t.TextValue = value;
        }
    }
}
