using Engine;
using ORVEL;

namespace Client.Tests.Core;

/// <summary>A headless engine and clean core statics for one test.</summary>
internal sealed class CoreEngine : IDisposable
{
    public HeadlessHost Host { get; } = new();
    private readonly Engine.Settings.ISettingsStore _previousStore = Engine.Settings.Settings.Store;

    public CoreEngine()
    {
        Log.StartCapture();
        DispatcherManager.ResetForTests();
        Messenger.ResetForTests();
        Engine.Settings.Settings.Store = new Engine.Settings.MemorySettingsStore();
        CorePlatform.SystemLanguage = () => "en";
        CorePlatform.IsNetworkReachable = () => true;
        CorePlatform.StartPing = null;
        Host.Step();
    }

    public int LogCount(string text) => Log.Captured.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        DispatcherManager.ResetForTests();
        Messenger.ResetForTests();
        CorePlatform.StartPing = CorePlatform.DefaultPing;
        CorePlatform.SystemLanguage = CorePlatform.DefaultLanguage;
        CorePlatform.IsNetworkReachable = CorePlatform.DefaultReachable;
        Engine.Settings.Settings.Store = _previousStore;
    }
}
