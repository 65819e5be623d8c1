using Engine;

namespace ORVEL;

/// <summary>
/// The app's debug output. Two build switches decide what is written: with
/// <see cref="ShowDebug"/> off nothing is; with <see cref="ShowOnlyTestLogs"/> on only lines
/// flagged as test messages are. Both are off unless the start-up configures them.
/// Callers never pass passwords, tokens or other secrets.
/// </summary>
public static class PlatformDebugConsole
{
    static PlatformDebugConsole() => StaticState.Register(typeof(PlatformDebugConsole));

    private static volatile bool _showDebug;
    private static volatile bool _showOnlyTestLogs;

    public static bool ShowDebug => _showDebug;
    public static bool ShowOnlyTestLogs => _showOnlyTestLogs;

    /// <summary>Sets the two switches from the build's configuration; called once at start-up.</summary>
    public static void Configure(bool showDebug, bool showOnlyTestLogs)
    {
        _showDebug = showDebug;
        _showOnlyTestLogs = showOnlyTestLogs;
    }

    public static void Print(string? message, bool testing = false)
    {
        if (Writes(testing)) Log.Info(message!);
    }

    public static void PrintError(string? message, bool testing = false)
    {
        if (Writes(testing)) Log.Error(message!);
    }

    private static bool Writes(bool testing) => _showDebug && (!_showOnlyTestLogs || testing);
}
