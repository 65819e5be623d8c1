using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine;

/// <summary>
/// The engine's log. The host sets the logger; tests read <see cref="Captured"/> when capture is on.
/// Never pass a password, token or other secret to it.
/// </summary>
public static class Log
{
    static Log() => StaticState.Register(typeof(Log));

    private static ILogger _logger = NullLogger.Instance;
    private static readonly object Gate = new();
    private static List<string>? _captured;

    public static ILogger Logger
    {
        get => _logger;
        set => _logger = value ?? NullLogger.Instance;
    }

    /// <summary>Starts keeping every warning and error line in memory (for tests).</summary>
    public static void StartCapture() { lock (Gate) _captured ??= []; }

    public static IReadOnlyList<string> Captured
    {
        get { lock (Gate) return _captured is null ? [] : [.. _captured]; }
    }

    public static void Info(string message) => _logger.LogInformation("{Message}", message);

    public static void Warn(string message)
    {
        Keep("warn: " + message);
        _logger.LogWarning("{Message}", message);
    }

    public static void Error(string message)
    {
        Keep("error: " + message);
        _logger.LogError("{Message}", message);
    }

    public static void Exception(Exception e, string where)
    {
        Keep($"exception in {where}: {e.GetType().Name}: {e.Message}");
        _logger.LogError(e, "Exception in {Where}", where);
    }

    private static void Keep(string line)
    {
        lock (Gate) _captured?.Add(line);
    }
}
