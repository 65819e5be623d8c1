/*
 * Gives a test a running headless engine with fixed platform answers: statics are cleared before
 * the host starts and again after it is disposed, so one test's state does not reach the next.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Core;

/// <summary>A headless engine and clean core statics for one test.</summary>
internal sealed class CoreEngine : IDisposable
{
    public HeadlessHost Host { get; }

    public CoreEngine()
    {
        StaticState.ResetAll();
        Log.StartCapture();
        CorePlatform.SystemLanguage = () => "en";
        CorePlatform.IsNetworkReachable = () => true;
        CorePlatform.StartPing = null;
        Host = new HeadlessHost();
        Host.Step();
    }

    public int LogCount(string text) => Log.Captured.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
