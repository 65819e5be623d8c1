/*
 * Feeds pointer events to a headless 540 by 960 screen and checks the touches reported for them,
 * frame by frame. Every call to Frame is one step of the engine, so the order and number of calls
 * in a test decide which phase is seen.
 */
using System.Numerics;

namespace Engine.Tests.Pointer;

[Collection("Engine")]
public class TouchTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Events are posted before the step so that this same frame reports them. GetTouch throws when
    /// there is no touch, hence the early return with a null phase.
    /// </summary>
    private (int count, TouchPhase? phase, Vector2 position, Vector2 delta) Frame(Action? post = null)
    {
        post?.Invoke();
        _host.Step();
        var count = Engine.Input.TouchCount;
        if (count == 0) return (0, null, default, default);
        var t = Engine.Input.GetTouch(0);
        return (count, t.Phase, t.Position, t.DeltaPosition);
    }

    [Fact]
    public void APressMoveAndReleaseGoThroughThePhasesWithBottomLeftPositions()
    {
        Assert.Equal(0, Frame().count);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));

        var began = Frame(() => _host.PointerDown(new Vector2(100, 900)));
        Assert.Equal((1, TouchPhase.Began), (began.count, began.phase));
        // Pointer y runs down and touch y runs up: 960 - 900 = 60.
        Assert.Equal(new Vector2(100, 60), began.position);

        Assert.Equal(TouchPhase.Stationary, Frame().phase);

        var moved = Frame(() => _host.PointerMove(new Vector2(110, 880)));
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // From touch position (100, 60) to (110, 80).
        Assert.Equal(new Vector2(10, 20), moved.delta);   // up the screen is +y

        var ended = Frame(() => _host.PointerUp(new Vector2(110, 880)));
        Assert.Equal((1, TouchPhase.Ended), (ended.count, ended.phase));
        // Ended is reported for one frame only; after it the touch is gone.
        Assert.Equal(0, Frame().count);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(1));
    }

    [Fact]
    public void ATapInsideOneFrameStillBegins()
    {
        // Press and release arrive in the same step. The frame reports Began, at y 960 - 40 = 920,
        // and the next has no touch, so a tap this short shows no Ended phase.
        var tap = Frame(() => { _host.PointerDown(new Vector2(20, 40)); _host.PointerUp(new Vector2(20, 40)); });
        Assert.Equal((1, TouchPhase.Began), (tap.count, tap.phase));
        Assert.Equal(new Vector2(20, 920), tap.position);
        Assert.Equal(0, Frame().count);
    }
}
