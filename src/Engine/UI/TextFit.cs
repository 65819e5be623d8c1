namespace Engine.UI;

/// <summary>Whether a text shows all of itself where it is laid out.</summary>
public static class TextFit
{
    private const float Slack = 0.5f;

    /// <summary>Why <paramref name="t"/> shows less than all of its lines: taller than its rect while
    /// cut at the rect, or inside a scroll view that does not scroll and whose content is taller than
    /// what the view shows. Null when every line shows (or the text is not shown at all).</summary>
    public static string? WhyCut(Text t)
    {
        if (t.RectTransform is not { } rt || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.TextValue)) return null;
        if (!t.ResizeTextForBestFit && t.VerticalOverflow == VerticalWrapMode.Truncate && t.PreferredHeight > rt.Size.Y + Slack)
            return FormattableString.Invariant($"'{t.Name}' needs {t.PreferredHeight:F1} high and has {rt.Size.Y:F1}");
        for (var p = rt.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { Vertical: false, Viewport: { } view, Content: { } content }
                && content.Size.Y > view.Size.Y + Slack)
                return FormattableString.Invariant($"'{t.Name}' is in a view {view.Size.Y:F1} high that does not scroll its {content.Size.Y:F1} of content");
        return null;
    }
}
