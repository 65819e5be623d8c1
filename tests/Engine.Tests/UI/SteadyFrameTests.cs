using System.Numerics;
using Engine.Animation;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A steady frame of a canvas allocates nothing, and running tweens add nothing to it.</summary>
[Collection("Engine")]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly RectTransform _button;

    public SteadyFrameTests()
    {
        var root = GameObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        _button = GameObject.CreateUI("Button", root.Transform).RectTransform!;
        _button.SizeDelta = new Vector2(200, 200);
        _button.GameObject.AddComponent<Image>();
        _button.GameObject.AddComponent<Button>();
        EventSystem.EnsureExists();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private long Allocated(Action frame)
    {
        for (var i = 0; i < 20; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void TwoRunningTweensAddNothing()
    {
        var without = Allocated(() => _host.Step());
        // Plain objects, so only the tweens' own work is measured (not the relayout of what they move).
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").AddComponent<Image>();
        a.TweenScale(new Vector3(2, 2, 1), 1000f);
        Tween.To(b, () => 0f, _ => { }, 1f, 1000f);
        Assert.Equal(without, Allocated(() => _host.Step()));
    }

    [Fact]
    public void AFrameOfACanvasWithNothingChangedAllocatesNothing() => Assert.Equal(0, Allocated(() => _host.Step()));
}
