using System.Text;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// What the interface of the current world shows, as JSON: the frame, the screen size and every
/// active control and text with its screen rectangle (pixels, top-left origin) and its state. For
/// driving the real window from outside and checking what happened.
/// </summary>
public static class UiStateReport
{
    public static string Write(int frame)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("width", Screen.Width);
            w.WriteNumber("height", Screen.Height);
            w.WriteString("selected", EventSystem.Current?.CurrentSelectedGameObject?.Name);
            w.WriteStartArray("objects");
            if (World.HasCurrent && Screen.Width > 0 && Screen.Height > 0)
            {
                Canvas.ForceUpdateCanvases();
                foreach (var c in EngineObject.FindObjectsByType<UIBehaviour>())
                {
                    if (c is not (Selectable or Text) || c.RectTransform is not { } rt) continue;
                    w.WriteStartObject();
                    w.WriteString("name", c.GameObject.Name);
                    w.WriteString("kind", c.GetType().Name);
                    var r = RectTransformUtility.ScreenRect(rt);
                    w.WriteNumber("x", r.X);
                    w.WriteNumber("y", r.Y);
                    w.WriteNumber("w", r.Width);
                    w.WriteNumber("h", r.Height);
                    if (c is Selectable)
                    {
                        // Whether a click at its centre reaches it (nothing covers it there).
                        var hit = UiRaycaster.RaycastTop(r.Center);
                        w.WriteBoolean("reachable", hit is not null && hit.Transform.IsChildOf(c.Transform));
                    }
                    switch (c)
                    {
                        case Toggle t: w.WriteBoolean("on", t.IsOn); break;
                        case Slider s: w.WriteNumber("value", s.Value); break;
                        case InputField f: w.WriteString("text", f.Text); w.WriteBoolean("focused", f.IsFocused); break;
                        case Button b: w.WriteNumber("presses", b.Presses); break;
                        case Text t:
                            w.WriteString("text", t.TextValue);
                            if (TextFit.WhyCut(t) is { } why) w.WriteString("cut", why);
                            break;
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
