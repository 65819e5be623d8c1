using System.Numerics;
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
/// A headless frame of game selection: the strip open over the panel, the carousel spinning and ten tickets in
/// the air (a new batch is launched whenever the last one has landed, outside the measured frame count).
/// </summary>
[MemoryDiagnoser]
public class HubBench
{
    private HeadlessHost _host = null!;
    private IconRotation _carousel = null!;
    private ForegroundManager _foreground = null!;
    private readonly Vector2[] _starts = Enumerable.Range(0, 10).Select(i => new Vector2(50 + 40 * i, 600)).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        ClientBenchSetup.Prepare();
        Settings.Store.SetInt(GameSelection.FirstTimeTutorialKey, 1);
        Settings.Store.SetInt(StripPanel.ShowedTutorialsKey, 1);
        _host = new HeadlessHost(540, 960);
        Constants.IS_FIRST_PLAY = false;
        PlayerProfile.Name = "Ann Lee";
        PlayerProfile.IsDailyViewed = true;
        string E(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
        PlayerProfile.Level = new LevelInfo(E(3), E(0), E(1000));
        PlayerProfile.LevelName = "3";
        _foreground = ForegroundManager.Instance;
        _foreground.HideUIOverlay();
        ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        _host.RunFor(2f);
        _carousel = EngineObject.FindFirstObjectByType<IconRotation>()!;
        _carousel.IsActive = false;                             // no pointer: the rate set here keeps it spinning
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Before each iteration (2,000 frames of 1/6,000 s, a third of a second): the spin restarts and, when the
    /// last batch has landed, ten new tickets take off.</summary>
    [IterationSetup]
    public void Launch()
    {
        _carousel.Rate = 40;
        if (_foreground.FlyingTickets.All(t => !t.GameObject.ActiveSelf)) _foreground.PlayFlyTicketToStripBar(_starts, null);
    }

    [Benchmark(Description = "game selection frame, carousel spinning, ten tickets flying")]
    [InvocationCount(2000)]
    public void Frame() => _host.Step(1f / 6000f);
}
