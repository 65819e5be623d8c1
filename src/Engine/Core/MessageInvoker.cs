/*
 * Finds an instance method on a component by name, runs it through reflection, and starts it as a
 * task if it returns a routine. Invoke goes through the cached look-up in Resolve, while
 * CreateRoutine does its own look-up and leaves starting the routine to its caller.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls a component's method by name: how plug-in answers and animation events reach
/// their handlers.</summary>
[SurvivesReset("a cache of method look-ups by type and name, which never change")]
internal static class MessageInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Prefers an overload taking one string to one taking nothing. A miss is cached as null too,
    /// so the type is not scanned again.
    /// </summary>
    private static MethodInfo? Resolve(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var methods = t.GetMethods(Flags).Where(m => m.Name == n).ToArray();
        return methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            ?? methods.FirstOrDefault(m => m.GetParameters().Length == 0);
    });

    /// <summary>
    /// True means a handler was found, even if it threw, since its exception is logged here. A null
    /// argument arrives as an empty string.
    /// </summary>
    public static bool Invoke(Component c, string method, string? argument)
    {
        var m = Resolve(c.GetType(), method);
        if (m is null) return false;
        try
        {
            var result = m.Invoke(c, m.GetParameters().Length == 1 ? [argument ?? ""] : null);
            if (result is IEnumerator routine) c.StartTask(routine, method);
        }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{method}"); }
        return true;
    }

    public static IEnumerator? CreateRoutine(Component c, string method)
    {
        var m = c.GetType().GetMethod(method, Flags, Type.EmptyTypes);
        // The return type is checked first, so a method that cannot yield a routine is not run.
        return m is not null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? (IEnumerator?)m.Invoke(c, null) : null;
    }
}
