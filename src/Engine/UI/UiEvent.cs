namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the others still run. Copying an object never shares listeners between the original and its
/// copy (<see cref="Clone"/> returns a fresh, empty event), as each copy wires its own handlers.
/// </summary>
public class UiEvent : ICloneable
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener (the same method on the same target).</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    public object Clone() => new UiEvent();
}

/// <summary>An event with one argument; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T> : ICloneable
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    public object Clone() => (UiEvent<T>)Activator.CreateInstance(GetType())!;
}
