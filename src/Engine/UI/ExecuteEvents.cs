using System.Buffers;

namespace Engine.UI;

/// <summary>Sends events to the handler components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled component of <paramref name="target"/>
    /// that is a <typeparamref name="T"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy || target.IsDestroying) return false;
        var any = false;
        // A pooled copy: a handler may add or remove components while the event runs.
        var comps = target.Components;
        var n = comps.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) copy[i] = comps[i];
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                any = true;
                try { call(h); }
                catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the nearest object up the tree that handles it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        Execute(target, call);
        return target;
    }

    /// <summary>Calls <paramref name="call"/> on every <typeparamref name="T"/> component of every ancestor of
    /// <paramref name="go"/> (not the object itself), nearest first, in component order: how a nested
    /// scroll view hands a drag to the views around it.</summary>
    public static void ForEachInParents<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components.ToArray())
                if (c is T h && c.IsActiveAndEnabled)
                {
                    try { call(h); }
                    catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{t.GameObject.Name}'"); }
                }
    }
}
