using System.Collections.Concurrent;

namespace Sdk.Analytics;

/// <summary>The outcome of the app-analytics SDK's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>One named parameter of an app-analytics event: a text or a 64-bit integer.</summary>
public readonly record struct Parameter
{
    public Parameter(string name, string value) { Name = name; Text = value; }
    public Parameter(string name, long value) { Name = name; Number = value; }

    public string Name { get; }
    public string? Text { get; }
    public long? Number { get; }
    public object Value => Text is not null ? Text : Number!.Value;
}

/// <summary>The app-analytics SDK with its crash-report companion, as the app calls it.</summary>
public interface IAppAnalytics
{
    /// <summary>Checks and, where it can, fixes the SDK's dependencies. The task may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default app instance; usable once the check reported <see cref="DependencyStatus.Available"/>.</summary>
    object DefaultInstance { get; }

    void LogEvent(string name, params Parameter[] parameters);

    /// <summary>The analytics user id.</summary>
    void SetUserId(string userId);

    /// <summary>The crash-report companion's user id.</summary>
    void SetCrashReportUserId(string userId);
}

/// <summary>
/// The desktop stand-in: the dependency check completes after a short delay on a worker thread,
/// as on a phone, and reports available; events go to the local sink. The user ids are kept in
/// memory only.
/// </summary>
public sealed class DesktopAppAnalytics(LocalEventSink? sink = null, TimeSpan? checkDelay = null) : IAppAnalytics
{
    private readonly TimeSpan _delay = checkDelay ?? TimeSpan.FromMilliseconds(300);
    private LocalEventSink Sink => sink ?? LocalEventSink.Shared;

    public string? UserId { get; private set; }
    public string? CrashReportUserId { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(async () =>
        {
            await Task.Delay(_delay).ConfigureAwait(false);
            return DependencyStatus.Available;
        });

    public object DefaultInstance { get; } = new();

    public void LogEvent(string name, params Parameter[] parameters) =>
        Sink.Write("app-analytics", "event", name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));

    public void SetUserId(string userId) => UserId = userId;
    public void SetCrashReportUserId(string userId) => CrashReportUserId = userId;
}

/// <summary>A scriptable app-analytics SDK for tests: the check completes when the test says so, on a worker thread.</summary>
public sealed class FakeAppAnalytics : IAppAnalytics
{
    private readonly TaskCompletionSource<DependencyStatus> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentQueue<(string Name, Parameter[] Parameters)> Events { get; } = new();
    public int CheckCalls { get; private set; }
    public string? UserId { get; private set; }
    public string? CrashReportUserId { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckCalls++;
        return _check.Task;
    }

    /// <summary>Completes the dependency check from a worker thread.</summary>
    public Task CompleteCheck(DependencyStatus status) => Task.Run(() => _check.TrySetResult(status));

    public object DefaultInstance { get; } = new();
    public void LogEvent(string name, params Parameter[] parameters) => Events.Enqueue((name, parameters));
    public void SetUserId(string userId) => UserId = userId;
    public void SetCrashReportUserId(string userId) => CrashReportUserId = userId;

    public IReadOnlyList<string> Names => Events.Select(e => e.Name).ToList();
}
