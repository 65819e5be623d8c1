using Engine;

namespace ORVEL;

/// <summary>
/// The find-or-create pattern of the app's managers: the stored instance while it lives, else the
/// first loaded one, else a new object with the manager's name carrying a new component.
/// Managers keep their object across scene changes themselves, at their creation.
/// Main thread only.
/// </summary>
public static class SingleInstance
{
    public static T FindOrCreate<T>(ref T? instance, string objectName) where T : Component, new()
    {
        if (EngineObject.IsAlive(instance)) return instance!;
        instance = EngineObject.FindFirstObjectByType<T>(includeInactive: true);
        if (EngineObject.IsAlive(instance)) return instance!;
        var go = new GameObject(objectName);
        instance = go.AddComponent<T>();
        return instance;
    }
}

/// <summary>Keeps its object alive across scene changes.</summary>
public class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
