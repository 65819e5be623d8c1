using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine;

/// <summary>A text (or binary) file loaded by path.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
    public override string ToString() => Text;
}

/// <summary>An object template registered by path: a builder that makes a fresh object tree under
/// a parent each time it is instantiated.</summary>
public sealed class ObjectTemplate(string path, Func<Transform?, GameObject> build)
{
    public string Path { get; } = path;

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>
/// Built-in assets by path without extension ("ORVEL/Data/dialog", "Audio/SFX/Shell/Ticket"):
/// files under <see cref="RootFolder"/>, assets registered in memory, and object templates.
/// Loaded assets are cached until <see cref="UnloadUnusedAssets"/>.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(Type, string), object> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), object> Registered = new();
    private static readonly ConcurrentDictionary<string, ObjectTemplate> Templates = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, (string[] extensions, Func<string, object?> load)> Loaders = new();
    private static readonly List<IResourceSource> Mounted = [];

    static Resources()
    {
        RegisterLoader<TextAsset>([".json", ".txt", ".bytes", ".csv", ".xml", ".html"],
            file => new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
        RegisterLoader<Texture2D>([".png", ".jpg", ".jpeg"],
            file => Texture2D.FromImageBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)));
        RegisterLoader<Sprite>([".png", ".jpg", ".jpeg"], file =>
        {
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            return tex is null ? null : Sprite.Create(tex);
        });
        RegisterLoader<Font>([".ttf", ".otf"], file => Font.FromFile(file));
        // A reset forgets what was registered in code; the loaders stay, and so do the files loaded from the
        // built-in folder (they do not change). Files loaded from another folder go with it.
        var builtIn = RootFolder;
        StaticState.Register(typeof(Resources), reset: () =>
        {
            Registered.Clear();
            Templates.Clear();
            lock (Mounted) Mounted.Clear();
        }, teardown: () =>
        {
            if (RootFolder != builtIn) Cache.Clear();
        });
    }

    /// <summary>The folder built-in files are read from (the app's "Resources" folder by default).</summary>
    public static string RootFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Teaches the loader a new asset type (audio clips, for instance).</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : class
        => Loaders[typeof(T)] = (extensions, file => load(file));

    /// <summary>Registers an asset made in code under a path (generated sprites, test data).</summary>
    public static void Register<T>(string path, T asset) where T : class => Registered[(typeof(T), Normalize(path))] = asset;

    public static void RegisterTemplate(string path, Func<Transform?, GameObject> build)
        => Templates[Normalize(path)] = new ObjectTemplate(Normalize(path), build);

    public static ObjectTemplate? LoadTemplate(string path)
    {
        path = Normalize(path);
        foreach (var source in MountedNow())
            if (source.Load(typeof(ObjectTemplate), path) is ObjectTemplate mounted) return mounted;
        return LoadBuiltInTemplate(path);
    }

    /// <summary>A template registered in code, never one from a mounted source.</summary>
    public static ObjectTemplate? LoadBuiltInTemplate(string path) => Templates.TryGetValue(Normalize(path), out var t) ? t : null;

    /// <summary>Serves a source's assets by path, ahead of the built-in ones, until <see cref="Unmount"/>;
    /// the source mounted last is asked first.</summary>
    public static void Mount(IResourceSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Mounted)
        {
            Mounted.Remove(source);
            Mounted.Insert(0, source);
        }
    }

    public static void Unmount(IResourceSource source)
    {
        lock (Mounted) Mounted.Remove(source);
    }

    private static IResourceSource[] MountedNow()
    {
        lock (Mounted) return Mounted.Count == 0 ? [] : [.. Mounted];
    }

    /// <summary>Takes a template out (a test that put its own in puts the previous one back with it).</summary>
    public static void UnregisterTemplate(string path) => Templates.TryRemove(Normalize(path), out _);

    /// <summary>Makes the template at <paramref name="path"/> under a parent; null (and a logged
    /// error) when there is none.</summary>
    public static GameObject? Instantiate(string path, Transform? parent = null)
    {
        var t = LoadTemplate(path);
        if (t is null) { Log.Error($"no template at '{path}'"); return null; }
        return t.Instantiate(parent);
    }

    public static bool TemplateExists(string path) => LoadTemplate(path) is not null;

    /// <summary>Loads an asset by path; null when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        foreach (var source in MountedNow())
            if (source.Load(typeof(T), path) is T mounted) return mounted;
        if (Registered.TryGetValue((typeof(T), path), out var reg)) return (T)reg;
        if (Cache.TryGetValue((typeof(T), path), out var hit)) return (T)hit;
        if (!Loaders.TryGetValue(typeof(T), out var loader)) return null;
        if (!IsSafe(path)) { Log.Warn($"refused resource path '{path}'"); return null; }
        foreach (var ext in loader.extensions.Prepend(""))
        {
            var file = Path.Combine(RootFolder, path + ext);
            if (ext == "" && (!Path.HasExtension(path) || !File.Exists(file))) continue;
            if (!File.Exists(file)) continue;
            try
            {
                var asset = loader.load(file);
                if (asset is null) continue;
                Cache[(typeof(T), path)] = asset;
                return (T)asset;
            }
            catch (IOException e) { Log.Warn($"could not read resource '{path}': {e.Message}"); }
        }
        return null;
    }

    /// <summary>All assets of a type in a folder, by name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        var result = new List<T>();
        foreach (var ((type, path), asset) in Registered)
            if (type == typeof(T) && path.StartsWith(folder + "/", StringComparison.Ordinal)) result.Add((T)asset);
        var dir = Path.Combine(RootFolder, folder);
        if (IsSafe(folder) && Directory.Exists(dir) && Loaders.TryGetValue(typeof(T), out var loader))
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                if (loader.extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
                {
                    var a = Load<T>(folder + "/" + Path.GetFileNameWithoutExtension(file));
                    if (a is not null) result.Add(a);
                }
        return [.. result];
    }

    /// <summary>Drops one loaded file asset (a clip no longer played, say) from the cache, so the
    /// next load reads it again; registered assets and everything else stay.</summary>
    public static void UnloadAsset(object? asset)
    {
        if (asset is null) return;
        foreach (var entry in Cache)
            if (ReferenceEquals(entry.Value, asset)) Cache.TryRemove(entry);
    }

    /// <summary>Drops cached file assets (registered ones stay).</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        Cache.Clear();
        var op = new ManualOperation();
        op.Complete();
        return op;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static bool IsSafe(string path) => !path.Split('/').Any(p => p == ".." || p.Contains(':'));
}

/// <summary>A place assets come from by path while it is mounted (a loaded asset bundle).</summary>
public interface IResourceSource
{
    /// <summary>The asset of the type at the path, or null.</summary>
    object? Load(Type type, string path);
}
