/*
 * Tests the guard that turns an exception in the log into a test failure unless LogGuard.Expect
 * declared it. One half drives a LogGuardBus by hand: it queues xunit's starting, result and
 * finished messages around a small body and looks at the result the bus passes on to a sink. The
 * other half runs under the real guard and mostly asserts nothing, because a declared line that
 * fails to arrive would fail the test by itself. A last check scans the test sources for local
 * servers started without a logger.
 */
using Engine;
using Microsoft.Extensions.Logging;
using Orvel.Tests;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Engine.Tests.Core;

/// <summary>The log guard that every test runs under: an exception in the log fails the test unless declared.</summary>
public class LogGuardTests
{
    // ----- through the guard's message bus, as xunit's test runner drives it -----

    public static TheoryData<string, Func<Task>, string?> Runs => new()
    {
        { "a line in the test's flow", () => { Log.Exception(new InvalidOperationException("boom"), "task (unnamed) of Probe"); return Task.CompletedTask; },
            "exception in task (unnamed) of Probe: InvalidOperationException: boom" },
        { "a line from a task it started", () => Task.Run(() => Log.Exception(new ArgumentException("bad"), "probe task")),
            "exception in probe task: ArgumentException: bad" },
        { "a line from a thread it started", () => { var t = new Thread(() => Log.Exception(new FormatException("f"), "probe thread")); t.Start(); t.Join(); return Task.CompletedTask; },
            "exception in probe thread: FormatException: f" },
        { "a line after an await", async () => { await Task.Yield(); Log.Exception(new InvalidOperationException("late"), "probe continuation"); },
            "exception in probe continuation" },
        { "a declared line", () => { LogGuard.Expect("probe handler"); Log.Exception(new InvalidOperationException("x"), "probe handler"); return Task.CompletedTask; },
            null },
        { "a declared line that never came", () => { LogGuard.Expect("probe handler"); return Task.CompletedTask; },
            "expected an exception line containing \"probe handler\", but none was logged" },
        { "a declared line beside an undeclared one", () => { LogGuard.Expect("probe a"); Log.Exception(new InvalidOperationException("x"), "probe a"); Log.Exception(new InvalidOperationException("y"), "probe b"); return Task.CompletedTask; },
            "exception in probe b" },
        { "an exception in the log of an app run as a child", () => { LogGuard.ReportAppLog("09:00:00.000 warn: Orvel[0] slow\n09:00:00.001 fail: Orvel[0] Exception in task (unnamed) of Probe System.InvalidOperationException: boom\n"); return Task.CompletedTask; },
            "exception in the app's log: 09:00:00.001 fail: Orvel[0] Exception in task (unnamed) of Probe" },
        { "errors without an exception in a child app's log", () => { LogGuard.ReportAppLog("09:00:00.000 fail: Orvel[0] no template at 'x'\n09:00:00.001 warn: Orvel[0] Exception-free"); return Task.CompletedTask; },
            null },
        { "a warning, which is no exception", () => { Log.Warn("probe warning"); Log.Error("probe error"); return Task.CompletedTask; },
            null },
    };

    /// <summary>
    /// Each row is a label, a body and a fragment of the expected failure text; null means that the
    /// result must stay a pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public async Task A_test_fails_when_its_log_shows_an_undeclared_exception(string what, Func<Task> body, string? failure)
    {
        _ = what;
        // The body is reported as passed, so a failure that comes out can only be the guard's
        // doing.
        var result = await RunAsync(body, passes: true);
        if (failure is null)
        {
            Assert.IsAssignableFrom<ITestPassed>(result);
            return;
        }
        var failed = Assert.IsAssignableFrom<ITestFailed>(result);
        // The type is checked as well as the text, so that a failure of some other kind holding
        // the same words does not count.
        Assert.Contains(typeof(LogGuardException).FullName!, failed.ExceptionTypes);
        Assert.Contains(failure, string.Join("\n", failed.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_test_keeps_its_own_failure_beside_the_guards()
    {
        // Reported as failed this time: the guard has to add its finding without hiding the
        // assertion that failed first.
        var result = await RunAsync(() => { Log.Exception(new InvalidOperationException("boom"), "probe task"); return Task.CompletedTask; }, passes: false);
        var failed = Assert.IsAssignableFrom<ITestFailed>(result);
        var text = string.Join("\n", failed.Messages);
        Assert.Contains("the test's own assertion", text, StringComparison.Ordinal);
        Assert.Contains("exception in probe task", text, StringComparison.Ordinal);
    }

    /// <summary>Runs a test's body between its "starting" and its result on the guard's bus, in one async
    /// method as xunit's test runner does, and returns the result message the bus passed on.</summary>
    private static async Task<IMessageSinkMessage> RunAsync(Func<Task> body, bool passes)
    {
        var sink = new Sink();
        using var bus = new LogGuardBus(sink);
        await RunTestAsync(bus, body, passes);
        // Exactly one result may get through, so the guard must replace a pass with a failure, not
        // send a second result after it.
        return Assert.Single(sink.Results);
    }

    private static async Task RunTestAsync(IMessageBus bus, Func<Task> body, bool passes)
    {
        var test = ProbeTest();
        // Queued in the same async method that awaits the body. What the bus sets in the execution
        // context during this synchronous call therefore flows on into the body and the tasks and
        // threads it starts; moved into an async helper, it would be lost on return.
        bus.QueueMessage(new TestStarting(test));
        await body();
        bus.QueueMessage(passes
            ? new TestPassed(test, 0m, "")
            : new TestFailed(test, 0m, "", new InvalidOperationException("the test's own assertion")));
        bus.QueueMessage(new TestFinished(test, 0m, ""));
    }

    /// <summary>
    /// Builds the chain of assembly, collection, class, method and case that xunit's messages need.
    /// The method named here only gives the test an identity; it is not run through this object.
    /// </summary>
    private static XunitTest ProbeTest()
    {
        var type = typeof(LogGuardTests);
        var assembly = new TestAssembly(Reflector.Wrap(type.Assembly));
        var method = new TestMethod(new TestClass(new TestCollection(assembly, null, "probe"), Reflector.Wrap(type)),
            Reflector.Wrap(type.GetMethod(nameof(A_failing_test_keeps_its_own_failure_beside_the_guards))!));
        return new XunitTest(new XunitTestCase(new NullMessageSink(), TestMethodDisplay.Method, TestMethodDisplayOptions.None, method), "probe");
    }

    private sealed class Sink : IMessageBus
    {
        public List<IMessageSinkMessage> Results { get; } = [];

        public bool QueueMessage(IMessageSinkMessage message)
        {
            // Starting and finished messages are dropped, so that RunAsync can ask for a single
            // entry.
            if (message is ITestResultMessage) Results.Add(message);
            // True tells the sender to carry on; false would ask for the run to be cancelled.
            return true;
        }

        public void Dispose() { }
    }

    // ----- this very test, run by the guard -----

    [Fact]
    public async Task Declared_lines_from_the_test_its_tasks_threads_and_timers_reach_it()
    {
        // All four are declared before anything is logged. There is no assertion below: the test
        // passes only if the guard matches each line to its declaration.
        foreach (var where in new[] { "probe body", "probe task", "probe thread", "probe timer" }) LogGuard.Expect(where);
        Log.Exception(new InvalidOperationException("x"), "probe body");
        await Task.Run(() => Log.Exception(new InvalidOperationException("x"), "probe task"));
        var thread = new Thread(() => Log.Exception(new InvalidOperationException("x"), "probe thread"));
        thread.Start();
        // Waits until the thread has logged, since a line written after the test's end could not
        // count for it.
        thread.Join();
        var fired = new TaskCompletionSource();
        // Fires once after 1 ms. The line is logged before the completion is set, so awaiting it
        // guarantees that the line has been written.
        using var timer = new Timer(_ => { Log.Exception(new InvalidOperationException("x"), "probe timer"); fired.TrySetResult(); }, null, 1, Timeout.Infinite);
        await fired.Task;
    }

    [Fact]
    public async Task A_declared_line_from_outside_any_tests_flow_reaches_the_test_that_declared_it()
    {
        LogGuard.Expect("probe without a flow");
        var logged = new TaskCompletionSource();
        // The Unsafe variant does not carry the execution context along, so the logging thread
        // holds nothing that links it to this test. The guard can only go by the declared text.
        ThreadPool.UnsafeQueueUserWorkItem(_ => { Log.Exception(new InvalidOperationException("x"), "probe without a flow"); logged.SetResult(); }, null);
        await logged.Task;
    }

    [Fact]
    public void A_web_hosts_logger_reaches_the_guard()
    {
        // The expected line is made of the logger's category, the logged message, and the
        // exception's type and message, in that order.
        LogGuard.Expect("exception in Probe.Category: request failed: InvalidOperationException: x");
        var provider = LogGuard.LoggerProvider;
        var logger = provider.CreateLogger("Probe.Category");
        logger.LogError(new InvalidOperationException("x"), "request failed");
        // Not declared on purpose: if the guard took it for an exception line, this test would
        // fail.
        logger.LogError("an error without an exception is no exception line");
    }

    [Fact]
    public void Every_test_that_starts_the_local_server_hands_its_log_to_the_guard()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; reaching
        // the root without it leaves null, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        const string start = "LocalServerHost.StartAsync(";
        var unguarded = new List<string>();
        var starts = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "tests"), "*.cs", SearchOption.AllDirectories))
        {
            // Skips build output, and this source file too, because it contains the searched text
            // itself.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || Path.GetFileName(file) == "LogGuardTests.cs") continue;
            var text = File.ReadAllText(file);
            for (var at = text.IndexOf(start, StringComparison.Ordinal); at >= 0; at = text.IndexOf(start, at + 1, StringComparison.Ordinal))
            {
                starts++;
                var end = at + start.Length;
                // One argument is assumed, and each comma directly inside the call's own
                // parentheses adds one. In "(a, F(b, c), d)" the comma between b and c is at depth
                // 2 and is passed over, which gives 3.
                var arguments = 1;
                for (var depth = 1; end < text.Length && depth > 0; end++)
                {
                    depth += text[end] switch { '(' => 1, ')' => -1, _ => 0 };
                    if (depth == 1 && text[end] == ',') arguments++;
                }
                // The loop steps past the closing parenthesis before it stops, so the slice holds
                // the whole call, over several lines if need be.
                var call = text[at..end];
                // Without a logger the server logs to the console, and a null one drops every line;
                // a test's own logger is one it reads itself.
                var logger = call.Contains("logging:", StringComparison.Ordinal) || arguments >= 3;
                // A logger counts as given when it is named, or when there are at least three
                // arguments; NullLogger anywhere in the call overrules both.
                if (!logger || call.Contains("NullLogger", StringComparison.Ordinal))
                    unguarded.Add($"{Path.GetRelativePath(dir.FullName, file)}: {call}");
            }
        }
        // Without this, renaming the start method would leave the scan with no matches and the
        // test would pass for nothing.
        Assert.True(starts > 0, "no test starts the local server any more: this check has nothing to check");
        Assert.True(unguarded.Count == 0, "start the local server with logging: Orvel.Tests.LogGuard.LoggerProvider (or a logger the test reads itself), never without one or with a null one:\n" + string.Join("\n", unguarded));
    }
}

/// <summary>A test class whose constructor logs: the line belongs to the test being made.</summary>
public sealed class LogGuardConstructorTests
{
    public LogGuardConstructorTests()
    {
        LogGuard.Expect("probe constructor");
        Log.Exception(new InvalidOperationException("x"), "probe constructor");
    }

    /// <summary>
    /// The body is empty because the constructor does the work. The test passes only if both the
    /// declaration and the line made there are credited to it.
    /// </summary>
    [Fact]
    public void A_line_logged_while_the_test_class_is_made_belongs_to_the_test() { }
}
