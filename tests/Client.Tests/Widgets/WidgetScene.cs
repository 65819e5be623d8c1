/*
 * Resets the static state, builds a canvas with an event system and steps the engine once, so a
 * test starts from a running, empty scene.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>A headless engine with one canvas, and small builders for widget tests. Puts the
/// widgets' hooks back to their defaults when disposed.</summary>
internal sealed class WidgetScene : IDisposable
{
    public HeadlessHost Host { get; } = new(540, 960);
    public GameObject CanvasObject { get; }

    /// <summary>
    /// Host is a property initialiser, so the engine already exists when the reset runs. Resetting
    /// here as well as in Dispose keeps out state left by tests that do not use this class.
    /// </summary>
    public WidgetScene()
    {
        StaticState.ResetAll();
        CanvasObject = GameObject.CreateUI("Canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<CanvasScaler>();
        EventSystem.EnsureExists();
        Host.Step();
    }

    public RectTransform Root => CanvasObject.RectTransform!;

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Every picture is a separate sprite on its own 1 × 1 texture, so a test can tell them apart
    /// by reference. The pattern merely names the sprite; it matches every time.
    /// </summary>
    public static Sprite[] Pictures(int n) =>
        [.. Enumerable.Range(0, n).Select(i => Sprite.Create(new Texture2D(1, 1)) is var s ? WithName(s, $"f{i}") : null!)];

    private static Sprite WithName(Sprite s, string name) { s.Name = name; return s; }

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
