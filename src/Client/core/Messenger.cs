/*
 * Keeps one multicast delegate per message name in a static table and calls its listeners on a
 * broadcast. The typed AddListener and RemoveListener overloads hand over to Add and Remove, which
 * compare delegate types before they change the table. The Broadcast overloads wrap their
 * arguments in a lambda for Send, which pushes the name on messageStack, calls the listeners one
 * at a time and pops the name again. This shared state is used without a lock, so callers need to
 * keep to one thread.
 */
using Engine;

/// <summary>
/// A hub of named messages. Listeners of one name share one signature (0 to 3 typed
/// arguments). Mistakes of use (a listener of another signature, removing what is not there)
/// and failures inside listeners are written to the log and go no further, so a broadcaster is
/// never stopped by a listener.
/// </summary>
public static class Messenger
{
    static Messenger() => StaticState.Register(typeof(Messenger), ResetForTests);

    /// <summary>
    /// The first listener added under a name sets the entry's delegate type until the last one
    /// leaves; Remove then drops the entry, so the name is open to another signature.
    /// </summary>
    public static readonly Dictionary<string, Delegate> eventTable = new();
    public static readonly List<string> permanentMessages = new();
    /// <summary>
    /// A stack, because a listener may broadcast in turn: when a listener of A sends B, the top is
    /// B until B's listeners are done, then A again.
    /// </summary>
    public static readonly Stack<string> messageStack = new();
    /// <summary>
    /// Turns false at the first listener added; removal and Cleanup leave it false, and
    /// ResetForTests sets it back to true.
    /// </summary>
    private static bool isClean = true;

    public static bool IsTableClean => isClean;

    /// <summary>The message being broadcast (the innermost one), or null when none is.</summary>
    public static string? CurrentMessage => messageStack.Count > 0 ? messageStack.Peek() : null;

    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    /// <summary>Removes the listeners of every message not marked as permanent.</summary>
    public static void Cleanup()
    {
        var toRemove = eventTable.Keys.Where(k => !permanentMessages.Contains(k)).ToList();
        foreach (var k in toRemove) eventTable.Remove(k);
    }

    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, callbacks) in eventTable)
            Log.Info("\t\t\t" + name + "\t\t" + string.Join(", ", callbacks.GetInvocationList().Select(d => d.Method.Name)));
        Log.Info("\n");
    }

    public static void AddListener(string eventType, Action handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Action<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Action<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Action<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Action<T, U, V> handler) => Remove(eventType, handler);

    public static void Broadcast(string eventType) =>
        Send<Action>(eventType, a => a());

    public static void Broadcast<T>(string eventType, T arg1) =>
        Send<Action<T>>(eventType, a => a(arg1));

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2) =>
        Send<Action<T, U>>(eventType, a => a(arg1, arg2));

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3) =>
        Send<Action<T, U, V>>(eventType, a => a(arg1, arg2, arg3));

    private static void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        EnsureHelper();
        // Compares exact types, since Delegate.Combine throws on two delegates of different types.
        if (eventTable.TryGetValue(eventType, out var current) && current.GetType() != handler.GetType())
        {
            Log.Error("Attempting to add listener with inconsistent signature for event type " + eventType
                + ". Current listeners have type " + current.GetType().Name + " and listener being added has type " + handler.GetType().Name);
            return;
        }
        // For a new name current is null and Combine returns the handler alone. A handler added
        // twice is held twice and called twice per broadcast.
        eventTable[eventType] = Delegate.Combine(current, handler)!;
        isClean = false;
    }

    private static void Remove(string eventType, Delegate handler)
    {
        if (!eventTable.TryGetValue(eventType, out var current))
        {
            Log.Error("Attempting to remove listener for type \"" + eventType + "\" but Messenger doesn't know about this event type.");
            return;
        }
        if (current.GetType() != handler.GetType())
        {
            Log.Error("Attempting to remove listener with inconsistent signature for event type " + eventType
                + ". Current listeners have type " + current.GetType().Name + " and listener being removed has type " + handler.GetType().Name);
            return;
        }
        // Takes off only the last matching occurrence, so a handler added twice needs two
        // removals. The result is null when nothing is left; a handler not in the list leaves it
        // as it was.
        var left = Delegate.Remove(current, handler);
        if (left is null) eventTable.Remove(eventType);
        else eventTable[eventType] = left;
    }

    private static void Send<TDelegate>(string eventType, Action<TDelegate> call) where TDelegate : Delegate
    {
        EnsureHelper();
        messageStack.Push(eventType);
        try
        {
            if (!eventTable.TryGetValue(eventType, out var entry)) return;
            // The test follows delegate variance: a string broadcast reaches listeners that take
            // object, but an int broadcast does not reach listeners that take long.
            if (entry is not TDelegate)
            {
                Log.Error("Broadcasting message \"" + eventType + "\" but listeners have a different signature than the broadcaster.");
                return;
            }
            // The invocation list is an array taken before the first call, so a listener that adds
            // or removes others changes the next broadcast, not this one.
            foreach (var listener in entry.GetInvocationList())
            {
                try { call((TDelegate)listener); }
                catch (Exception e) { Log.Exception(e, "listener of message \"" + eventType + "\""); }
            }
        }
        finally
        {
            messageStack.Pop();
        }
    }

    private static MessengerHelper? messengerHelper;

    // The hub's helper object lives across scene changes; it is made once an engine runs.
    private static void EnsureHelper()
    {
        // Add and Send both come through here, so a hub used before a world exists gets its helper
        // at the first such call after one does.
        if (EngineObject.IsAlive(messengerHelper) || !World.HasCurrent) return;
        var go = new GameObject("MessengerHelper");
        messengerHelper = go.AddComponent<MessengerHelper>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>Forgets every listener and the helper (tests).</summary>
    internal static void ResetForTests()
    {
        eventTable.Clear();
        permanentMessages.Clear();
        messageStack.Clear();
        isClean = true;
        messengerHelper = null;
    }
}

/// <summary>The message hub's object in the scene, kept across scene changes.</summary>
public sealed class MessengerHelper : Component
{
}
