namespace Engine;

/// <summary>
/// A node of the object tree: a name, a tag and a layer, an active flag and a list of components,
/// the first of which is always its <see cref="Transform"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes a root object in the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, ui: false) { }

    /// <summary>Makes an object with the given component types; a <see cref="RectTransform"/> among
    /// them makes it a UI object.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, null, components.Contains(typeof(RectTransform)))
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    /// <summary>Makes an object under <paramref name="parent"/> (a root when null).</summary>
    public GameObject(string name, Transform? parent, bool ui = false)
    {
        Name = name;
        World = World.Current;
        Scene = parent?.GameObject.Scene ?? World.ActiveScene;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = parent?.GameObject.ActiveInHierarchy ?? true;
        if (parent is null) World.AddRoot(this);
        else Transform.AttachToParent(parent);
    }

    /// <summary>A UI object (with a rect transform) under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    internal World World { get; }
    public Scene Scene { get; internal set; }

    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = "Untagged";
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Layer index 0..31; names through <see cref="LayerMask"/>.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; internal set; }

    public ListView<Component> Components => new(_components);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Transform.MarkChanged(context: true);
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        World.PropagateActive(this, parentActive && value);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (type == typeof(Transform) || type == typeof(RectTransform))
        {
            if (type == typeof(RectTransform) && Transform is not Engine.RectTransform)
                throw new InvalidOperationException("an object's transform kind is chosen when it is made");
            return Transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.ShapeVersion++;
        Transform.MarkChanged(context: true);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        World.ShapeVersion++;
        Transform.MarkChanged(context: true);
    }

    internal int ComponentIndex(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int index) => _components[index];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroying) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroying) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
        => [.. _components.Where(c => !c.IsDestroying).OfType<T>()];

    /// <summary>The first component of the type on this object or its descendants, depth first (the first of
    /// <see cref="GetComponentsInChildren{T}"/>; the walk stops there).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FirstInChildren<T>(this, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return [.. result];
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (go.IsDestroying || (!includeInactive && !go.ActiveInHierarchy)) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroying) into.Add(t);
        foreach (var child in go.Transform.Children)
            CollectInChildren(child.GameObject, includeInactive, into);
    }

    private static T? FirstInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (go.IsDestroying || (!includeInactive && !go.ActiveInHierarchy)) return null;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroying) return t;
        foreach (var child in go.Transform.Children)
            if (FirstInChildren<T>(child.GameObject, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            result.AddRange(go.GetComponents<T>());
        }
        return [.. result];
    }

    // ----- lookups -----

    /// <summary>Finds an active object by name, or by a path "a/b/c" from a root ("/a/b" means a must
    /// be a root).</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Sends a message to every component on the object that has a public or private method
    /// of that name taking no argument or one text argument.</summary>
    public bool SendMessage(string methodName, string? argument = null)
    {
        var handled = false;
        foreach (var c in _components.ToArray())
            handled |= MessageInvoker.Invoke(c, methodName, argument);
        return handled;
    }
}
