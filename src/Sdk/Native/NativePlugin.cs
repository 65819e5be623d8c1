using Engine;

namespace Sdk.Native;

/// <summary>
/// A native plug-in object as the app reaches it: instance calls by method name with boxed
/// arguments (texts, 32-bit floats, the activity object), with or without a result.
/// </summary>
public interface INativePlugin
{
    void Call(string method, params object?[] args);
    T Call<T>(string method, params object?[] args);
}

/// <summary>
/// The native classes present in this process, by Java class name, each with its static
/// "instance" method. A desktop has no Java side: the desktop stand-in of the platform bridge is
/// registered under its class name, and tests replace or remove it. Absent classes open as null.
/// </summary>
public static class NativePlugins
{
    public const string PlatformBridgeClass = "com.orvelgames.orvelplatformbridge.PlatformBridge";

    private static readonly Dictionary<string, Func<INativePlugin>> Classes = new(StringComparer.Ordinal);

    static NativePlugins()
    {
        RegisterBuiltIn();
        StaticState.Register(typeof(NativePlugins), RegisterBuiltIn);
    }

    /// <summary>The desktop's own classes, alone.</summary>
    private static void RegisterBuiltIn()
    {
        lock (Classes)
        {
            Classes.Clear();
            Classes[PlatformBridgeClass] = () => new DesktopPlatformBridge();
        }
    }

    /// <summary>The object standing for the current Android activity, passed as the first argument of "activity" calls.</summary>
    public static object CurrentActivity { get; } = new NativeActivity();

    public static void Register(string className, Func<INativePlugin> instance)
    {
        lock (Classes) Classes[className] = instance;
    }

    public static void Unregister(string className)
    {
        lock (Classes) Classes.Remove(className);
    }

    /// <summary>Opens the class and calls its static "instance" method; null when the class is absent or fails to answer.</summary>
    public static INativePlugin? OpenInstance(string className)
    {
        Func<INativePlugin>? instance;
        lock (Classes) Classes.TryGetValue(className, out instance);
        if (instance is null) return null;
        try
        {
            return instance();
        }
        catch (Exception e)
        {
            Log.Exception(e, "NativePlugins.OpenInstance " + className);
            return null;
        }
    }

    private sealed class NativeActivity
    {
        public override string ToString() => "activity";
    }
}

/// <summary>
/// How a plug-in answers: a message with one text argument to a named object, delivered on the
/// main thread at the next frame, as the engine delivers a plug-in's messages on a phone.
/// </summary>
public static class NativeCallbacks
{
    public static void Send(string objectName, string method, string argument = "") =>
        MainThread.Post(() => SendNow(objectName, method, argument));

    /// <summary>Delivers at once; main thread only.</summary>
    public static bool SendNow(string objectName, string method, string argument = "")
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Log.Warn("Native callback " + method + " has no receiver named " + objectName);
            return false;
        }
        return target.SendMessage(method, argument);
    }
}
