using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Device;

namespace ORVEL.Desktop;

/// <summary>
/// Watches the start of the app. On the first frame on which the lobby is interactive (its scene behaviour
/// attached and the start-up cover gone) it logs the start-up line: the time since the process started, the
/// resident memory and the graphics device. For the benchmark (<c>--lobby-report S</c>) it also prints that time
/// and, after S seconds in the lobby, the resident memory, and asks the host to quit. With a replay, the lobby
/// counts once the replay's last frame has run (the player is back in the lobby after its plays).
/// </summary>
internal sealed class LobbyReport : Component
{
    /// <summary>Seconds in the lobby before the benchmark's memory report; below 0, no benchmark report.</summary>
    public float SecondsInLobby = -1;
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

    /// <summary>The start-up line: what the start took, in this process on this device.</summary>
    public static string StartupLine(double msSinceProcessStart, double residentMb) => string.Format(CultureInfo.InvariantCulture,
        "start-up: first lobby frame {0:F0} ms after the process started, {1:F0} MB resident; {2}, {3} cores, graphics {4} {5} ({6} MB), window {7}x{8}",
        msSinceProcessStart, residentMb, DeviceInfo.OperatingSystem, DeviceInfo.ProcessorCount, DeviceInfo.GraphicsDeviceType,
        DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsMemorySize, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    protected override void Update()
    {
        if (_lobbyAt is null)
        {
            if (Time.FrameCount <= AfterFrames) return;
            if (PlatformPanelManager.Existing?.scene is not MainScene || ForegroundManager.Instance.UIOverlayIsVisible()) return;
            _lobbyAt = Time.Current.RealtimeSinceStartup;
            using var process = Process.GetCurrentProcess();
            var sinceProcessStart = (DateTime.Now - process.StartTime).TotalMilliseconds;
            if (AfterFrames == 0) Log.Info(StartupLine(sinceProcessStart, process.WorkingSet64 / (1024.0 * 1024.0)));
            if (SecondsInLobby < 0)
            {
                Enabled = false;
                return;
            }
            var which = AfterFrames > 0 ? "lobby frame after the replay" : "first lobby frame";
            Console.WriteLine($"lobby-report: {which} {sinceProcessStart:F0} ms after process start");
            return;
        }
        if (Time.Current.RealtimeSinceStartup - _lobbyAt.Value < SecondsInLobby) return;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var managed = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
        Console.WriteLine($"lobby-report: resident memory {self.WorkingSet64 / (1024.0 * 1024.0):F1} MB after {SecondsInLobby:F0} s in the lobby (managed heap {managed:F1} MB)");
        // What of it was garbage not yet collected, and what is still held.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        self.Refresh();
        Console.WriteLine($"lobby-report: after a full collection {self.WorkingSet64 / (1024.0 * 1024.0):F1} MB resident, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):F1} MB");
        EngineHost.Current.RequestQuit();
        Enabled = false;
    }
}
