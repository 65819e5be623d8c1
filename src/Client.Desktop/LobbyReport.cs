using System.Diagnostics;
using Engine;

namespace ORVEL.Desktop;

/// <summary>
/// Measures the start of the app for its benchmark: prints the time from process start to the first frame on
/// which the lobby is interactive (its scene behaviour attached and the start-up cover gone), then, after the
/// given seconds in the lobby, the resident memory, and asks the host to quit.
/// </summary>
internal sealed class LobbyReport : Component
{
    public float SecondsInLobby;
    private double? _lobbyAt;

    public static void Attach(float secondsInLobby)
    {
        var go = new GameObject(nameof(LobbyReport));
        DontDestroyOnLoad(go);
        go.AddComponent<LobbyReport>().SecondsInLobby = secondsInLobby;
    }

    protected override void Update()
    {
        if (_lobbyAt is null)
        {
            if (PlatformPanelManager.Existing?.scene is not MainScene || ForegroundManager.Instance.UIOverlayIsVisible()) return;
            _lobbyAt = Time.Current.RealtimeSinceStartup;
            var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"lobby-report: first lobby frame {sinceProcessStart.TotalMilliseconds:F0} ms after process start");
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
