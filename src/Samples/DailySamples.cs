using System.Numerics;
using DIVevo;
using Engine;
using Engine.Effects;

namespace ORVEL.Samples;

/// <summary>The daily machine on its own, with a bonus of 100 tickets times 3; a stage drives it by taps as a player would.</summary>
internal static class DailySamples
{
    /// <summary>The machine at its start, or (<paramref name="reveal"/>) with its top opened and the fourth pod picked, as taps do.</summary>
    public static void Machine(bool reveal)
    {
        Engine.UI.EventSystem.EnsureExists();
        Constants.DAILY_INFO = new DailyInfo(100, 3, DailyInfo.TYPE.TICKET);
        var root = DailyBonusTemplate.Build();
        root.SetActive(true);
        if (reveal) root.AddComponent<DailyTapper>();
    }
}

/// <summary>Taps the machine's top, then the fourth pod.</summary>
internal sealed class DailyTapper : Component
{
    private int _frames;
    private int _step;

    protected override void Update()
    {
        if (++_frames < 20) return;
        var control = FindFirstObjectByType<dailyBonusControl>();
        if (control?.mainCam is not { } cam) return;
        switch (_step)
        {
            case 0:
                Tap(cam, control.machineTop!.Transform.Position);
                _step++;
                break;
            case 1 when control.currentPhase == bonusPhase.Select && !(control.ani?.IsPlaying ?? false):
                Tap(cam, control.rewardPods[3]!.Transform.Position + new Vector3(0, 1.3f, 0));
                _step++;
                break;
        }
    }

    private static void Tap(Camera cam, Vector3 world)
    {
        var s = cam.WorldToPixelPoint(world);
        var input = EngineHost.Current.Input;
        input.Post(new InputEvent(InputEventKind.PointerMove, s));
        input.Post(new InputEvent(InputEventKind.PointerDown, s));
        input.Post(new InputEvent(InputEventKind.PointerUp, s));
    }
}
