namespace Engine;

/// <summary>A loaded scene: a name and the root objects it built.</summary>
public sealed class Scene
{
    /// <summary>Objects kept alive across single loads belong here.</summary>
    public static readonly Scene KeepAlive = new("DontDestroyOnLoad", -1);

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    public IEnumerable<GameObject> GetRootGameObjects()
        => World.Current.Roots.Where(r => r.Scene == this && !r.IsDestroying);

    public override string ToString() => Name;
}
