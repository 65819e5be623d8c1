namespace Sdk.Analytics;

/// <summary>The engine's own analytics: custom events with a name and named values (text, int32, int64).</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IDictionary<string, object>? values = null);
}

/// <summary>The desktop stand-in: events go to the local sink.</summary>
public sealed class DesktopEngineAnalytics(LocalEventSink? sink = null) : IEngineAnalytics
{
    public void CustomEvent(string name, IDictionary<string, object>? values = null) =>
        (sink ?? LocalEventSink.Shared).Write("engine-analytics", "event", name, values?.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value)));
}

/// <summary>Records the events for tests.</summary>
public sealed class FakeEngineAnalytics : IEngineAnalytics
{
    public List<(string Name, IDictionary<string, object>? Values)> Events { get; } = [];
    public void CustomEvent(string name, IDictionary<string, object>? values = null) => Events.Add((name, values));
    public IReadOnlyList<string> Names => Events.Select(e => e.Name).ToList();
}
