/*
 * Builds a canvas of sixty rows once and then measures laying it out and rendering it, with and
 * without a change. Setup steps one frame so that the first layout is not part of the figures. It
 * also keeps the first row's first label, which Relayout rewrites before going through the same
 * two calls as Unchanged. Both return the draw list's count as their result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>Layout and draw-list build of a screen of 300 UI elements (60 rows of a layout group,
/// each a card image, two labels and a button), unchanged and after one label changed.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private Text _first = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 2400);
        var root = GameObject.CreateUI("Canvas");
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        _first = Rows(root.RectTransform!);
        _host.Step();
    }

    /// <summary>The sixty rows under <paramref name="parent"/>; returns the first row's first label.</summary>
    internal static Text Rows(RectTransform parent)
    {
        // Set in the first pass of both loops, so it is not null when returned.
        Text first = null!;
        var content = GameObject.CreateUI("Content", parent).RectTransform!;
        content.Stretch();
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 2;
        g.ChildForceExpandHeight = false;
        for (var i = 0; i < 60; i++)
        {
            var row = GameObject.CreateUI("Row" + i, content).RectTransform!;
            // Sixty rows of 12 with 59 gaps of 2 come to a preferred height of 838.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 12;
            // Each row gets five visible or clickable components, namely two images, two texts and
            // a button, which makes 300 over sixty rows.
            var img = row.GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedRect(4);
            img.Type = ImageType.Sliced;
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            for (var k = 0; k < 2; k++)
            {
                var t = GameObject.CreateUI("Label" + k, row).AddComponent<Text>();
                t.TextValue = $"Row {i} <color=#FFC43D>item {k}</color>";
                t.FontSize = 9;
                if (i == 0 && k == 0) first = t;
            }
            var b = GameObject.CreateUI("Button", row);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        return first;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "layout + draw list, nothing changed")]
    public int Unchanged()
    {
        _canvas.UpdateLayout();
        _host.Render();
        return _host.DrawList.Count;
    }

    [Benchmark(Description = "layout + draw list after one label changed")]
    public int Relayout()
    {
        // Alternates between two texts so that each invocation assigns one that differs from the
        // last; a constant text would change nothing after the first call. The lowest bit keeps
        // alternating even if the counter overflows.
        _first.TextValue = (_flip++ & 1) == 0 ? "Row 0 changed" : "Row 0 again";
        _canvas.UpdateLayout();
        _host.Render();
        return _host.DrawList.Count;
    }
}
