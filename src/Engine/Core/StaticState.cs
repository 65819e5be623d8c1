using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The one reset of the process-wide state: every class that keeps state in static fields registers
/// itself here from its static constructor, and <see cref="ResetAll"/> puts every registered class back
/// as it was when it was first used. Tests call it before and after each test.
/// </summary>
/// <remarks>
/// Registering takes a snapshot of the class's writable static fields (its events, settable static
/// properties and plain static fields) and of its read-only static collections that start empty, so a
/// field added later takes part without anyone listing it.
/// A reset runs in four steps over all registered classes: each class's teardown (for what must be let go
/// of while it is still reachable); the snapshot, which brings back every value that cannot change in
/// place (null, strings, numbers and other structs, delegates, objects without fields) and empties the
/// collections that started empty; each class's reset action, which renews what a snapshot cannot (the
/// objects with state a class starts with, such as a default collaborator or a table with contents); and
/// a check that no such object was left in place, which fails loudly, naming the field.
/// Classes whose static state must outlive a reset (counters that keep ids unique, caches of files that
/// do not change, the host's own current pointers) say so with <see cref="SurvivesResetAttribute"/>.
/// </remarks>
[SurvivesReset("it is the reset: its list of registered classes and its cache of field-less types")]
public static class StaticState
{
    private sealed record Holder(Type Type, Action? Reset, Action? Teardown, (FieldInfo Field, object? Value, bool Clear)[] Fields);

    private static readonly Lock Gate = new();
    private static readonly List<Holder> Holders = [];
    private static volatile bool _off;

    /// <summary>
    /// For a program that never resets: from here on classes that register are not recorded, which spares the
    /// reflection over their fields while the program starts (some tens of milliseconds over a hundred classes).
    /// A reset afterwards fails. There is no way back on.
    /// </summary>
    public static void TurnOff() => _off = true;

    /// <summary>
    /// Registers a class's static state. Call it from the class's static constructor (its field
    /// initializers have run by then). <paramref name="reset"/> runs after the snapshot is restored and renews
    /// what a snapshot cannot; <paramref name="teardown"/> runs before it, while the live objects are still reachable.
    /// </summary>
    public static void Register(Type holder, Action? reset = null, Action? teardown = null)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (_off) return;
        var fields = WritableStaticFields(holder)
            .Select(f => (f, f.GetValue(null), ClearsInPlace(f.GetValue(null))))
            .Concat(ReadOnlyCollectionFields(holder)
                .Where(f => ClearsInPlace(f.GetValue(null)))
                .Select(f => (f, f.GetValue(null), true)))
            .ToArray();
        lock (Gate)
        {
            if (Holders.Any(h => h.Type == holder)) return;
            Holders.Add(new Holder(holder, reset, teardown, fields));
        }
    }

    /// <summary>Takes a class out of the reset (tests of the reset itself).</summary>
    internal static void Unregister(Type holder)
    {
        lock (Gate) Holders.RemoveAll(h => h.Type == holder);
    }

    /// <summary>Whether a class has registered (it registers on first use).</summary>
    public static bool IsRegistered(Type holder)
    {
        lock (Gate) return Holders.Any(h => h.Type == holder);
    }

    /// <summary>Puts every registered class back to its first-use state.</summary>
    public static void ResetAll()
    {
        ThrowIfOff();
        Holder[] holders;
        lock (Gate) holders = [.. Holders];
        foreach (var h in holders) h.Teardown?.Invoke();
        foreach (var h in holders) Restore(h);
        foreach (var h in holders) h.Reset?.Invoke();
        foreach (var h in holders) Check(h);
    }

    /// <summary>Puts one registered class back to its first-use state (nothing when it has not registered).</summary>
    public static void Reset(Type holder)
    {
        ThrowIfOff();
        Holder? h;
        lock (Gate) h = Holders.Find(x => x.Type == holder);
        if (h is null) return;
        h.Teardown?.Invoke();
        Restore(h);
        h.Reset?.Invoke();
        Check(h);
    }

    private static void ThrowIfOff()
    {
        if (_off) throw new InvalidOperationException("the reset of the process-wide state was turned off in this process");
    }

    /// <summary>The static fields a reset restores: every writable static field the class declares,
    /// except thread-local ones (each thread's host owns those).</summary>
    public static IEnumerable<FieldInfo> WritableStaticFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)));

    /// <summary>The read-only static fields that hold a collection which can change in place (a list, a table,
    /// a cache that fills at run time). One that starts empty is emptied by a reset; one that starts with
    /// contents needs the class's reset action.</summary>
    public static IEnumerable<FieldInfo> ReadOnlyCollectionFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)) && IsChangeableCollection(f.FieldType));

    private static bool IsChangeableCollection(Type type) =>
        !type.IsArray && type != typeof(string) && !type.IsInterface && type.GetMethod("Clear", Type.EmptyTypes) is not null;

    private static void Restore(Holder h)
    {
        foreach (var (field, value, clear) in h.Fields)
        {
            if (clear)
            {
                if (!field.IsInitOnly) field.SetValue(null, value);
                Clear(value!);
            }
            else if (Restorable(value)) field.SetValue(null, value);
        }
    }

    private static void Check(Holder h)
    {
        foreach (var (field, value, clear) in h.Fields)
        {
            if (clear || Restorable(value)) continue;
            if (ReferenceEquals(field.GetValue(null), value))
                throw new InvalidOperationException(
                    $"{h.Type.FullName}.{field.Name} still holds the object it started with after a reset: " +
                    "give the class's registration a reset action that renews it.");
        }
    }

    private static void Clear(object collection)
    {
        if (collection is IList list) list.Clear();
        else if (collection is IDictionary map) map.Clear();
        else collection.GetType().GetMethod("Clear", Type.EmptyTypes)!.Invoke(collection, null);
    }

    private static readonly ConcurrentDictionary<Type, bool> Stateless = new();

    /// <summary>A value a snapshot can bring back: one that cannot change in place.</summary>
    private static bool Restorable(object? value) => value switch
    {
        null or string or ValueType or Delegate or Type or Regex => true,
        Array a => a.Length == 0,
        _ => Stateless.GetOrAdd(value.GetType(), HasNoFields),
    };

    private static bool HasNoFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0)
                return false;
        return true;
    }

    /// <summary>An empty collection with a Clear method: emptied in place on reset.</summary>
    private static bool ClearsInPlace(object? value)
    {
        if (value is null || Restorable(value) || value is Array) return false;
        if (value.GetType().GetMethod("Clear", Type.EmptyTypes) is null) return false;
        return value switch
        {
            ICollection c => c.Count == 0,
            IEnumerable e => !e.GetEnumerator().MoveNext(),
            _ => false,
        };
    }
}

/// <summary>
/// Marks a class whose static state outlives <see cref="StaticState.ResetAll"/>, with the reason (ids that
/// must stay unique for the process, a cache of files that do not change, what a running host owns).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SurvivesResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
