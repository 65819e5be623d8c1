using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>
/// The window's pointer as SDL reports it, event by event as the events are queued, so a press and a
/// release that fall between two frames both reach the engine, in order, with the moves between them.
/// Only the left button drives the pointer; a release counts only after a press this feed saw (one
/// that started in this window), and losing focus forgets the press.
///
/// Keys reach the engine later than SDL queues them (when the window's key events are handed out), so
/// pointer events wait here, each marked with the number of key events queued before it, and go out
/// just before the first key event queued after them is handed on, or at the frame's start.
/// </summary>
public sealed class PointerFeed(Action<InputEvent> post, Func<KeyModifiers> modifiers)
{
    private readonly object _lock = new();
    private readonly Queue<(long keysBefore, InputEvent e)> _waiting = new();
    private long _keysQueued, _keysHandedOn;
    private bool _down;
    private Vector2 _position;

    /// <summary>SDL queued a key event (seen by the event watch).</summary>
    public void KeyQueued()
    {
        lock (_lock) _keysQueued++;
    }

    /// <summary>A key event is about to be handed to the engine: the pointer events queued before it go first.</summary>
    public void KeyHandedOn()
    {
        lock (_lock)
        {
            _keysHandedOn++;
            while (_waiting.Count > 0 && _waiting.Peek().keysBefore < _keysHandedOn) post(_waiting.Dequeue().e);
        }
    }

    /// <summary>Every pointer event still waiting goes out, in order (before a focus change is handed
    /// on, and at the frame's start, when every key SDL queued has been handed on too).</summary>
    public void Flush(bool frameStart = true)
    {
        lock (_lock)
        {
            while (_waiting.Count > 0) post(_waiting.Dequeue().e);
            if (frameStart) _keysHandedOn = _keysQueued;
        }
    }

    private void Post(InputEvent e)
    {
        lock (_lock) _waiting.Enqueue((_keysQueued, e));
    }

    /// <summary>The window whose events count (0: any).</summary>
    public uint WindowId { get; set; }

    public bool PointerDown => _down;

    /// <summary>Turns one SDL mouse event into engine input; other events are ignored.</summary>
    public void OnEvent(uint type, uint window, byte button, int x, int y, int wheel = 0, uint direction = 0)
    {
        if (type is not (Sdl.MouseMotion or Sdl.MouseButtonDown or Sdl.MouseButtonUp or Sdl.MouseWheel)) return;
        if (WindowId != 0 && window != WindowId) return;
        switch (type)
        {
            case Sdl.MouseMotion:
                _position = new Vector2(x, y);
                Post(new InputEvent(InputEventKind.PointerMove, _position));
                break;
            case Sdl.MouseButtonDown when button == Sdl.ButtonLeft && !_down:
                _down = true;
                _position = new Vector2(x, y);
                Post(new InputEvent(InputEventKind.PointerDown, _position, Modifiers: modifiers()));
                break;
            case Sdl.MouseButtonUp when button == Sdl.ButtonLeft && _down:
                _down = false;
                _position = new Vector2(x, y);
                Post(new InputEvent(InputEventKind.PointerUp, _position, Modifiers: modifiers()));
                break;
            case Sdl.MouseWheel when wheel != 0:
                Post(new InputEvent(InputEventKind.Wheel, _position, direction == Sdl.WheelFlipped ? -wheel : wheel));
                break;
        }
    }

    /// <summary>Reads an SDL event in place (called from SDL's event watch).</summary>
    internal void OnSdlEvent(IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        if (type is Sdl.KeyDown or Sdl.KeyUp)
        {
            KeyQueued();
            return;
        }
        if (type is not (Sdl.MouseMotion or Sdl.MouseButtonDown or Sdl.MouseButtonUp or Sdl.MouseWheel)) return;
        var window = (uint)Marshal.ReadInt32(e, Sdl.WindowIdOffset);
        switch (type)
        {
            case Sdl.MouseMotion:
                OnEvent(type, window, 0, Marshal.ReadInt32(e, Sdl.MotionXOffset), Marshal.ReadInt32(e, Sdl.MotionYOffset));
                break;
            case Sdl.MouseWheel:
                OnEvent(type, window, 0, 0, 0, Marshal.ReadInt32(e, Sdl.WheelYOffset), (uint)Marshal.ReadInt32(e, Sdl.WheelDirectionOffset));
                break;
            default:
                OnEvent(type, window, Marshal.ReadByte(e, Sdl.ButtonOffset), Marshal.ReadInt32(e, Sdl.ButtonXOffset), Marshal.ReadInt32(e, Sdl.ButtonYOffset));
                break;
        }
    }

    /// <summary>The window lost focus: a press held now ends without a release.</summary>
    public void Forget() => _down = false;
}
