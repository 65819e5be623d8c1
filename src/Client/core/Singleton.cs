using Engine;

namespace ORVEL;

/// <summary>
/// Base of components of which one lives at a time. <see cref="Instance"/> finds the loaded one or
/// makes one on an object named "~" + the type's full name, kept across scene changes. Once the
/// application quits it answers null, so objects destroyed late cannot make a new one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static Singleton() => StaticState.Register(typeof(Singleton<T>));

    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "The single instance of each manager is reached through its own type.")]
    public static T? Instance
    {
        get
        {
            var typeName = typeof(T).FullName;
            if (applicationIsQuitting)
            {
                Log.Warn("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (!IsAlive(_instance))
                {
                    var found = FindObjectsByType<T>(includeInactive: true);
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    }
                    else if (_instance is null)
                    {
                        var go = new GameObject("~" + typeName);
                        _instance = go.AddComponent<T>();
                        DontDestroyOnLoad(go);
                        Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + go.Name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            if (!IsAlive(_instance)) _instance = (T)this;
        }
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    /// <summary>Forgets the instance and the quit flag (tests that start a new engine).</summary>
    internal static void ResetForTests()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
