/*
 * Builds a headless host with one canvas and an event system, so that a test can add objects under
 * Root, step Host and inspect the result. The builders stack: ButtonAt starts from ImageAt, which
 * starts from Rect, so size and position are set before any component is added. Disposing the
 * scene disposes the host.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with one scaled canvas (337.5 × 600 reference, matching width) and an
/// event system, plus small builders for UI objects.</summary>
internal sealed class UiScene : IDisposable
{
    public HeadlessHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }

    /// <summary>
    /// The canvas scale follows the width: the default 1080 gives 1080 / 337.5 = 3.2 screen pixels
    /// per canvas unit.
    /// </summary>
    public UiScene(int width = 1080, int height = 2400)
    {
        Host = new HeadlessHost(width, height);
        CanvasObject = GameObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Scaler = CanvasObject.AddComponent<CanvasScaler>();
        Events = EventSystem.EnsureExists();
        // One frame is run here, so a test starts from a canvas that has already been stepped.
        Host.Step();
    }

    public RectTransform Root => CanvasObject.RectTransform!;

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static Image ImageAt(string name, Transform parent, Vector2 size, Vector2? pos = null)
        => Rect(name, parent, size, pos).GameObject.AddComponent<Image>();

    public static Button ButtonAt(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var img = ImageAt(name, parent, size, pos);
        return img.GameObject.AddComponent<Button>();
    }

    public void Dispose() => Host.Dispose();
}
