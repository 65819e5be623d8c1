using BenchmarkDotNet.Attributes;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.Web;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Localization;

namespace Bench;

/// <summary>
/// A headless frame of the lobby's ticket strip (the foreground layer with the strip open, counting down to a
/// draw): while its status text stays the same (frames of 0.1 ms, so the countdown moves once in 10,000
/// frames), and when the countdown text changes every frame (a new text to lay out).
/// </summary>
[MemoryDiagnoser]
public class StripBench
{
    private HeadlessHost _host = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        ClientBenchSetup.Prepare();
        _host = new HeadlessHost(540, 960);
        Constants.IS_FIRST_PLAY = false;
        PlayerProfile.Name = "Ann Lee";
        PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 12345);
        Pots.Instance.AllPots = [new Pot { Type = 0, PotId = "pot-main", EndSize = 25000, EndTime = DateTime.UtcNow.AddDays(1) }];
        Pots.Instance.AvgTicket = 850;
        OfflineCache.Instance.UpdatePot(Constants.OFF_LINE_ENCRYPT);
        Pots.Instance.AllowDraws = true;
        Constants.IS_POT_LOADED = true;
        Constants.TIME_TO_DRAW = new TimeToDraw("Main pot", "", 50_000, -1);
        var foreground = ForegroundManager.Instance;
        foreground.HideUIOverlay();
        var strip = foreground.stripPanel!;
        strip.ShowAndHidePanel(true, null);
        _host.RunUntil(() => strip.isReady, 120);
        strip.UpdateConnection(true);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "strip frame, status text unchanged")]
    public void Unchanged() => _host.Step(0.0001f);

    [Benchmark(Description = "strip frame, countdown text changes")]
    public void Changing()
    {
        Constants.TIME_TO_DRAW.timeLeftInSeconds = (_flip++ & 1) == 0 ? 50_000 : 50_100;
        _host.Step(0.0001f);
    }
}
