using System.Diagnostics;
using Engine;

namespace ORVEL.Desktop;

/// <summary>
/// Measures the start of the app for its benchmark: prints the time from process start to the first frame on
/// which the lobby is interactive (its scene behaviour attached and the start-up cover gone), then, after the
/// given seconds in the lobby, the resident memory, and asks the host to quit. With a replay, the lobby counts
/// once the replay's last frame has run (the player is back in the lobby after its plays).
/// </summary>
internal sealed class LobbyReport : Component
{
    public float SecondsInLobby;
    /// <summary>The frames of a replay to run first; 0 without one.</summary>
    public int AfterFrames;
    private double? _lobbyAt;

    public static void Attach(float secondsInLobby, int afterFrames)
    {
        var go = new GameObject(nameof(LobbyReport));
        DontDestroyOnLoad(go);
        var report = go.AddComponent<LobbyReport>();
        report.SecondsInLobby = secondsInLobby;
        report.AfterFrames = afterFrames;
    }

    protected override void Update()
    {
        if (_lobbyAt is null)
        {
            if (Time.FrameCount <= AfterFrames) return;
            if (PlatformPanelManager.Existing?.scene is not MainScene || ForegroundManager.Instance.UIOverlayIsVisible()) return;
            _lobbyAt = Time.Current.RealtimeSinceStartup;
            var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            var which = AfterFrames > 0 ? "lobby frame after the replay" : "first lobby frame";
            Console.WriteLine($"lobby-report: {which} {sinceProcessStart.TotalMilliseconds:F0} ms after process start");
            return;
        }
        if (Time.Current.RealtimeSinceStartup - _lobbyAt.Value < SecondsInLobby) return;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var managed = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
        Console.WriteLine($"lobby-report: resident memory {self.WorkingSet64 / (1024.0 * 1024.0):F1} MB after {SecondsInLobby:F0} s in the lobby (managed heap {managed:F1} MB)");
        EngineHost.Current.RequestQuit();
        Enabled = false;
    }
}
