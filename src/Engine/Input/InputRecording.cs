/*
 * Stores input events tagged with zero-based frame numbers, turns them into line-based text and
 * back, and plays them into an input state. While recording, AddFrame takes the events a frame
 * applied and passes them through Add, which keeps the list in frame order. ToText and Parse are
 * the two halves of one format, so a change to a line's layout must be made in both. For playback,
 * BeforeFrame posts the due events ahead of the frame that drains them. It applies neither the
 * frame time nor the screen size; the caller has to set those on the host.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Pointer and key input recorded frame by frame at a fixed frame time, so that a play can be run
/// again unattended and give the same result. The text form has a header ("orvel-input 1", the
/// frame time, the screen size) and one line per event: the frame number, the kind and its values;
/// "end N" gives the number of frames.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "orvel-input 1";
    private readonly List<(int Frame, InputEvent Event)> _events = [];

    public float FrameTime { get; set; } = 1f / 60f;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public int FrameCount { get; set; }

    public IReadOnlyList<(int Frame, InputEvent Event)> Events => _events;

    /// <summary>
    /// Several events may share a frame, but an earlier frame than the last one stored is refused,
    /// because the replay walks the list once with a forward-only cursor.
    /// </summary>
    public void Add(int frame, InputEvent e)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (_events.Count > 0 && frame < _events[^1].Frame) throw new ArgumentException("events go in frame order", nameof(frame));
        _events.Add((frame, e));
        FrameCount = Math.Max(FrameCount, frame + 1);
    }

    /// <summary>Adds the events a frame applied (read after the frame, from its input state).</summary>
    public void AddFrame(int frame, IReadOnlyList<InputEvent> applied)
    {
        // Focus changes are left out, as the text form has no word for them.
        foreach (var e in applied)
            if (e.Kind is not (InputEventKind.FocusGained or InputEventKind.FocusLost)) Add(frame, e);
        // Counts the frame even when it brought no events, so idle frames at the end still
        // lengthen the replay.
        FrameCount = Math.Max(FrameCount, frame + 1);
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        // "R" with the invariant culture writes a float that parses back to the same value, with a
        // decimal point whatever the machine's locale.
        sb.Append("frame-time ").Append(FrameTime.ToString("R", Inv)).Append('\n');
        sb.Append("screen ").Append(ScreenWidth.ToString(Inv)).Append(' ').Append(ScreenHeight.ToString(Inv)).Append('\n');
        foreach (var (frame, e) in _events)
        {
            sb.Append(frame.ToString(Inv)).Append(' ');
            string P(Vector2 p) => p.X.ToString("R", Inv) + " " + p.Y.ToString("R", Inv);
            sb.Append(e.Kind switch
            {
                InputEventKind.PointerMove => "move " + P(e.Position),
                InputEventKind.PointerDown => "down " + P(e.Position),
                InputEventKind.PointerUp => "up " + P(e.Position),
                InputEventKind.Wheel => "wheel " + P(e.Position) + " " + e.WheelDelta.ToString("R", Inv),
                InputEventKind.KeyDown => "keydown " + e.Key + " " + (int)e.Modifiers,
                InputEventKind.KeyUp => "keyup " + e.Key + " " + (int)e.Modifiers,
                InputEventKind.Text => "text " + Convert.ToBase64String(Encoding.UTF8.GetBytes(e.Text ?? "")),
                _ => "none",
            }).Append('\n');
        }
        sb.Append("end ").Append(FrameCount.ToString(Inv)).Append('\n');
        return sb.ToString();
    }

    public void Save(string path) => File.WriteAllText(path, ToText());

    public static InputRecording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads the text form; a malformed line is reported with its number.</summary>
    public static InputRecording Parse(string text)
    {
        var r = new InputRecording();
        var lines = text.Replace("\r", "").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Magic) throw new FormatException("not an input recording (its first line must be '" + Magic + "')");
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (f[0])
                {
                    case "frame-time":
                        r.FrameTime = float.Parse(f[1], Inv);
                        // Written as a negated range so that NaN, which fails both comparisons, is
                        // rejected too.
                        if (!(r.FrameTime > 0f && r.FrameTime <= 1f)) throw new FormatException("the frame time must be above 0 and at most 1 s");
                        continue;
                    case "screen":
                        r.ScreenWidth = int.Parse(f[1], Inv);
                        r.ScreenHeight = int.Parse(f[2], Inv);
                        continue;
                    case "end":
                        // The larger count wins: with a last event at frame 9, "end 5" leaves 10
                        // frames, while "end 20" adds ten idle ones.
                        r.FrameCount = Math.Max(r.FrameCount, int.Parse(f[1], Inv));
                        continue;
                }
                var frame = int.Parse(f[0], Inv);
                // Reads two neighbouring fields. In "3 wheel 10 20 -1" the frame is field 0, the
                // kind field 1, the position fields 2 and 3, and the wheel movement field 4.
                Vector2 P(int at) => new(float.Parse(f[at], Inv), float.Parse(f[at + 1], Inv));
                var e = f[1] switch
                {
                    "move" => new InputEvent(InputEventKind.PointerMove, P(2)),
                    "down" => new InputEvent(InputEventKind.PointerDown, P(2)),
                    "up" => new InputEvent(InputEventKind.PointerUp, P(2)),
                    "wheel" => new InputEvent(InputEventKind.Wheel, P(2), float.Parse(f[4], Inv)),
                    "keydown" => new InputEvent(InputEventKind.KeyDown, Key: Enum.Parse<Key>(f[2]), Modifiers: (KeyModifiers)int.Parse(f[3], Inv)),
                    "keyup" => new InputEvent(InputEventKind.KeyUp, Key: Enum.Parse<Key>(f[2]), Modifiers: (KeyModifiers)int.Parse(f[3], Inv)),
                    "text" => new InputEvent(InputEventKind.Text, Text: Encoding.UTF8.GetString(Convert.FromBase64String(f.Length > 2 ? f[2] : ""))),
                    _ => throw new FormatException("unknown event '" + f[1] + "'"),
                };
                r.Add(frame, e);
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                throw new FormatException($"line {i + 1} of the input recording: {e.Message}", e);
            }
        }
        return r;
    }
}

/// <summary>Feeds a recording to a host, one frame at a time.</summary>
public sealed class InputReplay(InputRecording recording)
{
    /// <summary>
    /// Index of the first event not yet posted; it only moves forward, so replaying again takes a
    /// new instance.
    /// </summary>
    private int _next;

    public InputRecording Recording { get; } = recording;
    public int Frame { get; private set; }
    public bool Finished => Frame >= Recording.FrameCount;

    /// <summary>Posts the events of the coming frame; call it once before each frame.</summary>
    public void BeforeFrame(InputState input)
    {
        // With events at frames 0, 0 and 2, the first call posts two, the second none and the
        // third the last one.
        var events = Recording.Events;
        while (_next < events.Count && events[_next].Frame <= Frame) input.Post(events[_next++].Event);
        Frame++;
    }
}
