using System.Numerics;

namespace Engine.UI;

/// <summary>Helpers for end-to-end tests that drive screens by the names of their objects.</summary>
public static class UiTestExtensions
{
    /// <summary>The screen rectangle (top-left origin, pixels) of a UI object, with layout brought up to date.</summary>
    public static Rect ScreenRectOf(this HeadlessHost host, GameObject go)
    {
        host.MakeCurrent();
        Canvas.ForceUpdateCanvases();
        return go.RectTransform is { } rt ? RectTransformUtility.ScreenRect(rt) : Rect.Zero;
    }

    /// <summary>Clicks the centre of an active object found by name or path; false when there is none.</summary>
    public static bool ClickObject(this HeadlessHost host, string nameOrPath)
    {
        host.MakeCurrent();
        var go = GameObject.Find(nameOrPath);
        if (go is null) return false;
        host.ClickObject(go);
        return true;
    }

    /// <summary>Clicks the centre of the object's screen rectangle (over two frames).</summary>
    public static void ClickObject(this HeadlessHost host, GameObject go)
    {
        var r = host.ScreenRectOf(go);
        host.Click(r.Center);
    }

    /// <summary>Presses at one point, moves in steps to another and releases, one frame per step.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 8, float frame = 1f / 60f)
    {
        host.PointerMove(from);
        host.PointerDown(from);
        host.Step(frame);
        for (var i = 1; i <= steps; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Step(frame);
        }
        host.PointerUp(to);
        host.Step(frame);
    }
}
