/*
 * Passes install-attribution calls through one interface to either a local record or a test log.
 * The desktop class turns the app id, start and events into LocalEventSink records, using the
 * shared sink when none was given. The fake keeps setup calls and events in memory instead.
 */
using Sdk.Analytics;

namespace Sdk.Attribution;

/// <summary>The install-attribution SDK, as the app calls it.</summary>
public interface IAttributionSdk
{
    void SetAppsFlyerKey(string devKey);
    void SetAppID(string appId);
    void InitSDK(string devKey, string callbackReceiverName);
    void SendEvent(string name, Dictionary<string, string> values);
}

/// <summary>The desktop stand-in: the start and the events go to the local sink; the key itself is never written.</summary>
public sealed class DesktopAttributionSdk(LocalEventSink? sink = null) : IAttributionSdk
{
    private LocalEventSink Sink => sink ?? LocalEventSink.Shared;
    public bool HasKey { get; private set; }
    public bool Initialized { get; private set; }

    /// <summary>
    /// Keeps only whether the key has any characters; a null key throws.
    /// </summary>
    public void SetAppsFlyerKey(string devKey) => HasKey = devKey.Length > 0;
    public void SetAppID(string appId) => Sink.Write("attribution", "app-id", appId);

    public void InitSDK(string devKey, string callbackReceiverName)
    {
        Initialized = true;
        // Records the receiver name alone, so devKey stays out of the sink's file and echo.
        Sink.Write("attribution", "init", callbackReceiverName);
    }

    /// <summary>
    /// Rewraps each pair because Write takes object values; the lazy Select runs inside that call.
    /// </summary>
    public void SendEvent(string name, Dictionary<string, string> values) =>
        Sink.Write("attribution", "event", name, values.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value)));
}

/// <summary>Records the calls for tests.</summary>
public sealed class FakeAttributionSdk : IAttributionSdk
{
    public List<string> Calls { get; } = [];
    public List<(string Name, Dictionary<string, string> Values)> Events { get; } = [];
    public void SetAppsFlyerKey(string devKey) => Calls.Add("key:" + devKey);
    public void SetAppID(string appId) => Calls.Add("app:" + appId);
    public void InitSDK(string devKey, string callbackReceiverName) => Calls.Add("init:" + devKey + ":" + callbackReceiverName);
    /// <summary>
    /// Stores the caller's dictionary itself, so later changes to it show here.
    /// </summary>
    public void SendEvent(string name, Dictionary<string, string> values) => Events.Add((name, values));
}
