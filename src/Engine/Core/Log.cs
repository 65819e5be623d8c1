using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine;

/// <summary>
/// The engine's log. The host sets the logger. A test reads the warning and error lines of its own run
/// through a <see cref="LogCapture"/>: a capture sees only the lines written in the flow of work that
/// started it (its thread, and the tasks and threads started from there), so tests that run side by
/// side never see each other's lines. Never pass a password, token or other secret to it.
/// </summary>
public static class Log
{
    static Log() => StaticState.Register(typeof(Log));

    private static ILogger _logger = NullLogger.Instance;
    private static readonly AsyncLocal<LogCapture?> Scope = new();

    public static ILogger Logger
    {
        get => _logger;
        set => _logger = value ?? NullLogger.Instance;
    }

    /// <summary>Starts a capture of the warning and error lines written from here on in this flow of work
    /// (tests); disposing it ends it. Captures nest: an outer one also sees the inner one's lines.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Scope.Value);
        Scope.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (Scope.Value == capture) Scope.Value = capture.Outer;
    }

    /// <summary>Starts a capture for this flow of work unless one is running (tests; see <see cref="Capture"/>).</summary>
    public static void StartCapture()
    {
        if (Scope.Value is null) Scope.Value = new LogCapture(null);
    }

    /// <summary>The lines of the capture running in this flow of work; none without one.</summary>
    public static IReadOnlyList<string> Captured => Scope.Value?.Lines ?? [];

    private static readonly Action<ILogger, string, Exception?> InfoLine =
        LoggerMessage.Define<string>(LogLevel.Information, default, "{Message}");
    private static readonly Action<ILogger, string, Exception?> WarnLine =
        LoggerMessage.Define<string>(LogLevel.Warning, default, "{Message}");
    private static readonly Action<ILogger, string, Exception?> ErrorLine =
        LoggerMessage.Define<string>(LogLevel.Error, default, "{Message}");
    private static readonly Action<ILogger, string, Exception?> ExceptionLine =
        LoggerMessage.Define<string>(LogLevel.Error, default, "Exception in {Where}");

    public static void Info(string message) => InfoLine(_logger, message, null);

    public static void Warn(string message)
    {
        Keep("warn: " + message);
        WarnLine(_logger, message, null);
    }

    public static void Error(string message)
    {
        Keep("error: " + message);
        ErrorLine(_logger, message, null);
    }

    /// <summary>Logs an exception that was caught so the app goes on (a task, an update, a callback or an
    /// event handler threw). The test suite fails the test during which this happens unless it declared it.</summary>
    public static void Exception(Exception e, string where)
    {
        var line = $"exception in {where}: {e.GetType().Name}: {e.Message}";
        Keep(line);
        ExceptionLine(_logger, where, e);
        LogWatch.ExceptionLogged?.Invoke(line, e);
    }

    private static void Keep(string line)
    {
        for (var c = Scope.Value; c is not null; c = c.Outer) c.Add(line);
    }
}

/// <summary>Hears every line of <see cref="Log.Exception"/>, with the exception, wherever it is written
/// (the test suite's log guard listens).</summary>
[SurvivesReset("the test run's log guard listens for the whole run")]
public static class LogWatch
{
    public static Action<string, Exception>? ExceptionLogged { get; set; }
}

/// <summary>The warning and error lines one test's flow of work wrote while it ran (see <see cref="Log.Capture"/>).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>The lines so far, each starting "warn: ", "error: " or "exception in ".</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>How many lines contain the text.</summary>
    public int Count(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    internal void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}
