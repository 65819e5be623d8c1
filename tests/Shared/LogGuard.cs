using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orvel.Tests;

/// <summary>
/// Fails every test during which the app logs an exception (a task, an update, a callback or an event
/// handler that threw and was caught), naming the line, unless the test declared it with
/// <see cref="Expect"/>.
/// </summary>
/// <remarks>
/// The guard is the test framework of each test project (<see cref="LogGuardFramework"/>): it sees the
/// test's start in the test's own flow of work, before the test class is made, and gives that flow a
/// record; the constructor, the test body, Dispose and every task, timer and thread started from there
/// carry it, so a line logged in them goes to that test. A line logged where no running test's record
/// flows (a thread-pool callback queued without the flow, a request thread of an in-process web server,
/// a flow whose test has already ended) goes to every test running at that moment, or, when none runs,
/// to the next test that ends. Such a line that a running test declared goes to that test alone.
/// The lines come from the engine's log (<c>Log.Exception</c>) and from every logger made by
/// <see cref="LoggerProvider"/> (what a web host logs with an exception).
/// </remarks>
public static class LogGuard
{
    private static readonly AsyncLocal<TestRecord?> Current = new();
    private static readonly ConcurrentDictionary<TestRecord, byte> Running = new();
    private static readonly List<string> Pending = [];

    /// <summary>Declares that this test expects an exception line containing <paramref name="text"/>; every
    /// such line is then allowed, and the test fails when none was logged by its end.</summary>
    public static void Expect(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var record = Current.Value;
        if (record is null || record.Ended) throw new InvalidOperationException("Expect is called from a test's own flow of work.");
        record.Expect(text);
    }

    /// <summary>A logger provider whose loggers hand every entry that carries an exception to the guard.</summary>
    public static ILoggerProvider LoggerProvider { get; } = new GuardLoggerProvider();

    /// <summary>Takes one exception line (the engine's log and <see cref="LoggerProvider"/> call it).</summary>
    public static void Report(string line, Exception? exception)
    {
        var detail = exception is null ? line : line + Environment.NewLine + exception;
        var record = Current.Value;
        if (record is not null && !record.Ended)
        {
            record.Add(line, detail);
            return;
        }
        var running = Running.Keys.Where(r => !r.Ended).ToArray();
        var expecting = running.FirstOrDefault(r => r.Expects(line));
        if (expecting is not null)
        {
            expecting.Add(line, detail);
            return;
        }
        var outside = line + "  (logged outside the flow of any running test)";
        var outsideDetail = exception is null ? outside : outside + Environment.NewLine + exception;
        if (running.Length == 0)
        {
            lock (Pending) Pending.Add(outsideDetail);
            return;
        }
        foreach (var r in running) r.Add(outside, outsideDetail);
    }

    /// <summary>Takes the console log of an app the test ran as a child process: each error line that shows
    /// an exception (the app's "fail:" or "crit:" lines) goes to the guard as this test's line.</summary>
    public static void ReportAppLog(string log)
    {
        foreach (var line in log.Split('\n'))
            if ((line.Contains("fail: ", StringComparison.Ordinal) || line.Contains("crit: ", StringComparison.Ordinal))
                && line.Contains("Exception", StringComparison.Ordinal))
                Report("exception in the app's log: " + line.Trim(), null);
    }

    internal static void Started(string name)
    {
        var record = new TestRecord(name);
        Current.Value = record;
        Running[record] = 0;
    }

    /// <summary>Ends the record of the test whose flow this is; the failure text, or null when the log is clean.</summary>
    internal static string? Ended()
    {
        var record = Current.Value;
        if (record is null || record.Ended) return null;
        record.End();
        Running.TryRemove(record, out _);
        string[] pending;
        lock (Pending)
        {
            pending = [.. Pending];
            Pending.Clear();
        }
        return record.Verdict(pending);
    }

    private sealed class TestRecord(string name)
    {
        private readonly List<(string Line, string Detail)> _lines = [];
        private readonly Dictionary<string, int> _expected = new(StringComparer.Ordinal);
        private volatile bool _ended;

        public bool Ended => _ended;

        public void Expect(string text)
        {
            lock (_lines) _expected.TryAdd(text, 0);
        }

        public bool Expects(string line)
        {
            lock (_lines) return _expected.Keys.Any(t => line.Contains(t, StringComparison.Ordinal));
        }

        public void Add(string line, string detail)
        {
            lock (_lines) _lines.Add((line, detail));
        }

        public void End() => _ended = true;

        public string? Verdict(string[] pending)
        {
            var text = new StringBuilder();
            lock (_lines)
            {
                foreach (var (line, detail) in _lines)
                {
                    var match = _expected.Keys.FirstOrDefault(t => line.Contains(t, StringComparison.Ordinal));
                    if (match is not null) _expected[match]++;
                    else text.AppendLine("logged: " + detail);
                }
                foreach (var (expected, count) in _expected)
                    if (count == 0) text.AppendLine("expected an exception line containing \"" + expected + "\", but none was logged");
            }
            foreach (var p in pending) text.AppendLine("logged while no test ran: " + p);
            return text.Length == 0 ? null : $"The log of {name} shows exceptions:{Environment.NewLine}{text}";
        }
    }

    private sealed class GuardLoggerProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GuardLogger(categoryName);

        public void Dispose() { }
    }

    private sealed class GuardLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (exception is null) return;
            Report($"exception in {category}: {formatter(state, exception)}: {exception.GetType().Name}: {exception.Message}", exception);
        }
    }
}

/// <summary>The guard's error that fails a test whose log shows exceptions.</summary>
public sealed class LogGuardException(string message) : Exception(message);

/// <summary>xunit's own framework, with the log guard on every test (see <see cref="LogGuard"/>).</summary>
public sealed class LogGuardFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override IMessageBus CreateMessageBus() => new LogGuardBus(base.CreateMessageBus());
    }
}

/// <summary>
/// Sees each test's messages in the test's own flow of work: a test runner sends "starting" before it
/// makes the test class and the result after Dispose, from the one async method that runs the test,
/// so the record set on "starting" flows into the whole test and is read back on the result.
/// </summary>
internal sealed class LogGuardBus(IMessageBus inner) : IMessageBus
{
    public bool QueueMessage(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestStarting starting:
                LogGuard.Started(starting.Test.DisplayName);
                break;
            case ITestPassed passed when LogGuard.Ended() is { } failure:
                message = new TestFailed(passed.Test, passed.ExecutionTime, passed.Output, new LogGuardException(failure));
                break;
            case ITestFailed failed when LogGuard.Ended() is { } failure:
                message = new TestFailed(failed.Test, failed.ExecutionTime, failed.Output,
                    new AggregateException(new FailedTest(failed), new LogGuardException(failure)));
                break;
            case ITestResultMessage:
                LogGuard.Ended();
                break;
        }
        return inner.QueueMessage(message);
    }

    public void Dispose() => inner.Dispose();

    /// <summary>The test's own failure, kept beside the guard's.</summary>
    private sealed class FailedTest(ITestFailed failed)
        : Exception(string.Join(Environment.NewLine, failed.ExceptionTypes.Zip(failed.Messages, (t, m) => t + ": " + m)))
    {
        public override string? StackTrace => string.Join(Environment.NewLine, failed.StackTraces.Where(s => s is not null));
    }
}
