using Sdk.Analytics;

namespace Sdk.Push;

/// <summary>The push-notification SDK, as the app calls it: started with the push application id.</summary>
public interface IPushSdk
{
    void StartInit(string appId);
}

/// <summary>The desktop stand-in: a desktop has no push channel, so starting only leaves a record in the local sink.</summary>
public sealed class DesktopPushSdk(LocalEventSink? sink = null) : IPushSdk
{
    public int Starts { get; private set; }

    public void StartInit(string appId)
    {
        Starts++;
        (sink ?? LocalEventSink.Shared).Write("push", "start", appId.Length == 36 ? "app id set" : "app id malformed");
    }
}

/// <summary>Records the starts for tests.</summary>
public sealed class FakePushSdk : IPushSdk
{
    public List<string> Starts { get; } = [];
    public void StartInit(string appId) => Starts.Add(appId);
}
