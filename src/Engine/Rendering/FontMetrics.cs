namespace Engine.Rendering;

/// <summary>Text measurement shared by layout (headless too) and the renderer, so both agree.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of a run of text in pixels at the given pixel size.</summary>
    float MeasureWidth(Font font, float sizePixels, ReadOnlySpan<char> text, bool bold = false);

    /// <summary>Distance between two baselines in pixels.</summary>
    float LineHeight(Font font, float sizePixels);
}

/// <summary>Fixed-ratio metrics used until a real measurer is installed (0.6 em per character,
/// 1.2 em lines): simple enough for tests to pin down.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float MeasureWidth(Font font, float sizePixels, ReadOnlySpan<char> text, bool bold = false)
        => text.Length * sizePixels * (bold ? 0.65f : 0.6f);

    public float LineHeight(Font font, float sizePixels) => sizePixels * 1.2f;
}

public static class FontMetrics
{
    static FontMetrics() => StaticState.Register(typeof(FontMetrics), () => Current = new FixedFontMetrics());

    /// <summary>The measurer in use; the host installs one that matches its renderer.</summary>
    public static IFontMetrics Current { get; set; } = new FixedFontMetrics();
}
