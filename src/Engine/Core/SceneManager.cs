namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Scenes are builders of root objects, registered by name. A load runs at the start of the next
/// frame: a single load first destroys every root that is not kept alive, then builds the scene.
/// </summary>
public sealed class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    // A reset forgets the builders registered since, as the resource registry forgets templates registered in code.
    static SceneManager() => StaticState.Register(typeof(SceneManager));
    private readonly World _world;
    private readonly Queue<(string name, LoadSceneMode mode, SceneLoadOperation op)> _pending = new();

    internal SceneManager(World world) => _world = world;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers (or replaces) the builder of a scene. The builder makes root objects; they
    /// belong to the scene being loaded.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        lock (Builders) Builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    public Scene ActiveScene => _world.ActiveScene;
    public IReadOnlyList<Scene> Loaded => _world.LoadedScenes;
    public Scene? GetSceneByName(string name) => _world.LoadedScenes.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded && scene != Scene.KeepAlive) _world.ActiveScene = scene;
    }

    /// <summary>Loads at the start of the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name);
        if (!IsRegistered(name))
        {
            Log.Error($"scene '{name}' is not registered");
            op.Fail();
            return op;
        }
        _pending.Enqueue((name, mode, op));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name);
        Unload(scene);
        op.Finish(scene);
        return op;
    }

    private void Unload(Scene scene)
    {
        if (scene == Scene.KeepAlive || !scene.IsLoaded) return;
        foreach (var root in _world.Roots.Where(r => r.Scene == scene).ToArray())
            _world.DestroyNow(root);
        scene.IsLoaded = false;
        _world.LoadedScenes.Remove(scene);
        if (_world.ActiveScene == scene)
            _world.ActiveScene = _world.LoadedScenes.FirstOrDefault() ?? AddEmpty("Untitled");
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "SceneUnloaded handler"); }
    }

    private Scene AddEmpty(string name)
    {
        var s = _world.NewScene(name);
        _world.LoadedScenes.Add(s);
        return s;
    }

    /// <summary>Performs the loads asked for since the last frame; called by the host.</summary>
    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var (name, mode, op) = _pending.Dequeue();
            Action<Scene> build;
            lock (Builders) build = Builders[name];
            if (mode == LoadSceneMode.Single)
                foreach (var old in _world.LoadedScenes.ToArray()) Unload(old);
            var scene = _world.NewScene(name);
            _world.LoadedScenes.Add(scene);
            // Only a single load, or the first scene, becomes active, as a game engine does.
            var previous = _world.ActiveScene;
            _world.ActiveScene = scene;
            try { build(scene); }
            catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
            if (mode == LoadSceneMode.Additive && previous.IsLoaded) _world.ActiveScene = previous;
            op.Finish(scene);
            try { SceneLoaded?.Invoke(scene, mode); }
            catch (Exception e) { Log.Exception(e, "SceneLoaded handler"); }
        }
    }
}

public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => Name = name;

    public string Name { get; }
    public Scene? Scene { get; private set; }
    public bool Failed { get; private set; }

    internal void Finish(Scene scene)
    {
        Scene = scene;
        SetDone();
    }

    internal void Fail()
    {
        Failed = true;
        SetDone();
    }
}
