using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame;

/// <summary>Maps MonoGame keys to the engine's keys; keys the engine does not know map to <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    private static readonly Dictionary<Keys, Key> Table = Build();

    private static Dictionary<Keys, Key> Build()
    {
        var t = new Dictionary<Keys, Key>();
        for (var i = 0; i < 26; i++) t[Keys.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++) t[Keys.D0 + i] = Key.D0 + i;
        for (var i = 0; i < 12; i++) t[Keys.F1 + i] = Key.F1 + i;
        t[Keys.Enter] = Key.Enter;
        t[Keys.Escape] = Key.Escape;
        t[Keys.Tab] = Key.Tab;
        t[Keys.Back] = Key.Backspace;
        t[Keys.Delete] = Key.Delete;
        t[Keys.Space] = Key.Space;
        t[Keys.Insert] = Key.Insert;
        t[Keys.Left] = Key.Left;
        t[Keys.Right] = Key.Right;
        t[Keys.Up] = Key.Up;
        t[Keys.Down] = Key.Down;
        t[Keys.Home] = Key.Home;
        t[Keys.End] = Key.End;
        t[Keys.PageUp] = Key.PageUp;
        t[Keys.PageDown] = Key.PageDown;
        t[Keys.LeftShift] = Key.LeftShift;
        t[Keys.RightShift] = Key.RightShift;
        t[Keys.LeftControl] = Key.LeftControl;
        t[Keys.RightControl] = Key.RightControl;
        t[Keys.LeftAlt] = Key.LeftAlt;
        t[Keys.RightAlt] = Key.RightAlt;
        return t;
    }

    public static Key Map(Keys key) => Table.GetValueOrDefault(key, Key.None);

    /// <summary>The modifier a key stands for, if it is one.</summary>
    public static KeyModifiers ModifierOf(Keys key) => key switch
    {
        Keys.LeftShift or Keys.RightShift => KeyModifiers.Shift,
        Keys.LeftControl or Keys.RightControl => KeyModifiers.Control,
        Keys.LeftAlt or Keys.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };
}

/// <summary>
/// Tracks the modifier keys held, from key events (so a modifier pressed and released inside one frame
/// still applies to the key pressed with it).
/// </summary>
public sealed class ModifierTracker
{
    private readonly HashSet<Keys> _held = [];

    public KeyModifiers Current { get; private set; }

    public void KeyDown(Keys key)
    {
        if (KeyMap.ModifierOf(key) == KeyModifiers.None) return;
        _held.Add(key);
        Recompute();
    }

    public void KeyUp(Keys key)
    {
        if (!_held.Remove(key)) return;
        Recompute();
    }

    /// <summary>Forgets every held key (the window lost focus and will not see the releases).</summary>
    public void Reset()
    {
        _held.Clear();
        Current = KeyModifiers.None;
    }

    private void Recompute()
    {
        var m = KeyModifiers.None;
        foreach (var k in _held) m |= KeyMap.ModifierOf(k);
        Current = m;
    }
}
