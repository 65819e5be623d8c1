using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Gives a text on a light card a thin dark edge while it holds coloured runs ("&lt;color=...&gt;", such as
/// the gold ticket amounts the texts carry), so a light run stays readable on the card; the edge goes when
/// the text holds none. The dark text around the runs keeps its look.
/// </summary>
public static class ColourRunEdge
{
    public static readonly Color Edge = new(0.13f, 0.15f, 0.22f, 0.9f);

    public static void Follow(Text? text)
    {
        if (text is null) return;
        var coloured = text.SupportRichText && text.TextValue.Contains("<color=", StringComparison.OrdinalIgnoreCase);
        var outline = text.GetComponent<Outline>();
        if (!coloured)
        {
            if (outline is not null) outline.Enabled = false;
            return;
        }
        Add(text);
    }

    /// <summary>The edge on a text that always holds a coloured run.</summary>
    public static void Add(Text text)
    {
        var outline = text.GetComponent<Outline>() ?? text.AddComponent<Outline>();
        outline.EffectColor = Edge;
        outline.EffectDistance = new System.Numerics.Vector2(1.5f, -1.5f);
        outline.Enabled = true;
    }
}
