using Engine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace ORVEL.Desktop;

/// <summary>
/// The program's log while it starts. Setting up the console log (its options, formatters and writer thread) takes
/// some tens of milliseconds, so it is done on a pool thread while the settings, the player's files and the sound
/// output are opened; lines written meanwhile are kept and written, in order, once it is ready. Disposing it writes
/// what is still kept and closes the log.
/// </summary>
internal sealed class StartupLog : IDisposable
{
    private readonly Task<ILoggerFactory> _factory;
    private readonly KeptLines _kept = new();
    private ILoggerFactory? _ready;

    public StartupLog(IConfiguration config)
    {
        _factory = Task.Run(() => Create(config));
        Log.Logger = _kept;
    }

    /// <summary>The console log as the program has always had it: single lines with a time stamp, warnings and
    /// errors on the error stream, the levels from the "Logging" settings.</summary>
    public static ILoggerFactory Create(IConfiguration config) => LoggerFactory.Create(b => b
        .AddConfiguration(config.GetSection("Logging"))
        .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Warning)
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; }));

    /// <summary>Waits for the console log, writes the kept lines to it and makes it the program's log.</summary>
    public ILoggerFactory Ready()
    {
        if (_ready is not null) return _ready;
        _ready = _factory.GetAwaiter().GetResult();
        var logger = _ready.CreateLogger("Orvel");
        _kept.ForwardTo(logger);
        Log.Logger = logger;
        return _ready;
    }

    public void Dispose() => Ready().Dispose();

    /// <summary>Keeps every line until <see cref="ForwardTo"/>, then passes them on.</summary>
    private sealed class KeptLines : ILogger
    {
        private readonly Lock _gate = new();
        private readonly List<(LogLevel Level, EventId Id, string Text, Exception? Error)> _lines = [];
        private ILogger? _target;

        public void ForwardTo(ILogger target)
        {
            lock (_gate)
            {
                foreach (var (level, id, text, error) in _lines) Write(target, level, id, text, error);
                _lines.Clear();
                _target = target;
            }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            lock (_gate)
            {
                if (_target is { } target) Write(target, logLevel, eventId, text, exception);
                else _lines.Add((logLevel, eventId, text, exception));
            }
        }

        private static void Write(ILogger target, LogLevel level, EventId id, string text, Exception? error)
            => target.Log(level, id, text, error, static (t, _) => t);
    }
}
