namespace Engine;

/// <summary>
/// Base of everything that lives in the object tree: game objects and their components.
/// Destroying is deferred to the end of the frame; until then the object still answers calls but
/// is no longer found by lookups.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been removed at the end of a frame (or destroyed at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy was asked for.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Alive means not destroyed and not waiting to be destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed && !o.IsDestroying;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame,
    /// or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Of(obj);
        if (world is null) { obj.IsDestroying = true; obj.IsDestroyed = true; return; }
        world.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys now, running the disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Of(obj);
        if (world is null) { obj.IsDestroying = true; obj.IsDestroyed = true; return; }
        world.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.Scene = Scene.KeepAlive;
        foreach (var t in go.Transform.Root.DescendantsAndSelf()) t.GameObject.Scene = Scene.KeepAlive;
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsByType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
        => [.. World.Current.FindObjectsByType<T>(includeInactive)];

    /// <summary>Makes a copy of an object tree (components copied field by field, references to
    /// objects inside the copied tree pointing at their copies) under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.GameObject, parent, false);
        var index = original.GameObject.ComponentIndex(original);
        return (T)copy.ComponentAt(index);
    }
}
