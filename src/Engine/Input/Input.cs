using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Enter, Escape, Tab, Backspace, Delete, Space, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Text, FocusLost, FocusGained }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>The one touch the pointer stands in for: its phase this frame and its position and
/// movement this frame in screen pixels from the bottom-left (y up), like <see cref="Input.MousePosition"/>.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>One input event, in screen pixels with the origin at the top-left and y down.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    float WheelDelta = 0f,
    Key Key = Key.None,
    string? Text = null,
    KeyModifiers Modifiers = KeyModifiers.None);

/// <summary>
/// Input as of this frame. Events arrive in order from the backend (or a test) and are applied at
/// the start of the frame, so a press and release inside one frame are both seen. The mouse stands
/// in for one touch; Escape is the device's back key.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> _incoming = new();
    private readonly List<InputEvent> _events = [];
    private readonly HashSet<Key> _held = [], _down = [], _up = [];
    private readonly System.Text.StringBuilder _text = new();

    public ListView<InputEvent> Events => new(_events);
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>How far the pointer moved this frame (screen pixels, y down).</summary>
    public Vector2 PointerDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public string TextEntered => _text.ToString();
    public KeyModifiers Modifiers { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Queues an event for the next frame; any thread.</summary>
    public void Post(InputEvent e) => _incoming.Enqueue(e);

    internal void BeginFrame()
    {
        _events.Clear();
        _down.Clear();
        _up.Clear();
        _text.Clear();
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        var start = PointerPosition;
        while (_incoming.TryDequeue(out var e))
        {
            _events.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: PointerPosition = e.Position; break;
                case InputEventKind.PointerDown: PointerPosition = e.Position; PointerHeld = true; PointerPressed = true; break;
                case InputEventKind.PointerUp: PointerPosition = e.Position; PointerHeld = false; PointerReleased = true; break;
                case InputEventKind.Wheel: WheelDelta += e.WheelDelta; break;
                case InputEventKind.KeyDown: if (_held.Add(e.Key)) _down.Add(e.Key); Modifiers = e.Modifiers; break;
                case InputEventKind.KeyUp: _held.Remove(e.Key); _up.Add(e.Key); Modifiers = e.Modifiers; break;
                case InputEventKind.Text: _text.Append(e.Text); break;
                case InputEventKind.FocusLost: HasFocus = false; _held.Clear(); PointerHeld = false; break;
                case InputEventKind.FocusGained: HasFocus = true; break;
            }
        }
        PointerDelta = PointerPosition - start;
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
}

/// <summary>
/// The input of the engine running on this thread. A layer drawn above everything (a full-screen ad)
/// can take the input with <see cref="Take"/>: until it gives it back, this facade answers as if no
/// button, key, wheel or text came, so nothing beneath reacts; the taker reads through
/// <see cref="ForOwner"/>, and the UI's pointer events still reach the topmost object under the pointer.
/// </summary>
public static class Input
{
    static Input() => StaticState.Register(typeof(Input), static () => _takenBy = null);

    private static readonly InputState Nothing = new();
    [ThreadStatic] private static object? _takenBy;

    internal static InputState Current => _takenBy is null ? EngineHost.Current.Input : Nothing;

    /// <summary>Takes all input for <paramref name="owner"/> (main thread); a later taker replaces an earlier one.</summary>
    public static void Take(object owner) => _takenBy = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>Gives the input back, when <paramref name="owner"/> holds it.</summary>
    public static void Release(object owner)
    {
        if (ReferenceEquals(_takenBy, owner)) _takenBy = null;
    }

    /// <summary>True while some owner holds the input.</summary>
    public static bool IsTaken => _takenBy is not null;

    /// <summary>This frame's input for the owner that holds it; nothing for anyone else.</summary>
    public static InputState ForOwner(object owner) =>
        _takenBy is not null && ReferenceEquals(_takenBy, owner) ? EngineHost.Current.Input : Nothing;

    public static Vector2 PointerPosition => EngineHost.Current.Input.PointerPosition;

    /// <summary>Pointer position with the origin at the bottom-left (y up), as touch positions are given.</summary>
    public static Vector3 MousePosition => new(PointerPosition.X, Screen.Height - PointerPosition.Y, 0);

    public static bool GetMouseButton(int button) => button == 0 && Current.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Current.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && Current.PointerReleased;
    public static int TouchCount => Current.PointerHeld || Current.PointerReleased ? 1 : 0;

    /// <summary>The touch at <paramref name="index"/> (only 0, while <see cref="TouchCount"/> is 1).
    /// A press this frame is <see cref="TouchPhase.Began"/> even when the release came in the same
    /// frame, so a quick tap is never lost; a release alone is <see cref="TouchPhase.Ended"/>.</summary>
    public static Touch GetTouch(int index)
    {
        var s = Current;
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        var phase = s.PointerPressed ? TouchPhase.Began
            : s.PointerReleased ? TouchPhase.Ended
            : s.PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var p = s.PointerPosition;
        return new Touch(0, phase, new Vector2(p.X, Screen.Height - p.Y), new Vector2(s.PointerDelta.X, -s.PointerDelta.Y));
    }
    public static float WheelDelta => Current.WheelDelta;
    public static bool GetKey(Key k) => Current.GetKey(k);
    public static bool GetKeyDown(Key k) => Current.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Current.GetKeyUp(k);
    public static string TextEntered => Current.TextEntered;
    public static ListView<InputEvent> Events => Current.Events;

    /// <summary>The device's back key (Escape on the desktop).</summary>
    public static bool BackPressed => Current.GetKeyDown(Key.Escape);
}
