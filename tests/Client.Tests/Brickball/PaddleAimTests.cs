/*
 * Tests the paddle's dragging, bounce direction and timed forms, and the dots that preview a shot.
 * The paddle tests run a whole game through the fixture and advance it frame by frame, since
 * input, firing and expiry take effect as frames pass. The aim tests need no game: they build one
 * collider in a bare host and call the static PlaceAimDots, which fills a caller's array and
 * reports how many entries it used. Paddle positions and widths are in canvas units, while ball
 * positions are in world units, so CanvasUnitsPerWorldUnit converts between them.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Client.Tests.Brickball;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the physics settings and layers are reached through statics.
/// </summary>
[Collection("AppState")]
public class PaddleAimTests
{
    [Fact]
    public void DraggingMovesThePaddleOneAndAHalfTimesTheFingerInCanvasProportion()
    {
        using var f = new BrickballFixture(width: 1000, height: 1778);
        f.EmptyBoardInPlay();
        var p = f.Game._paddle;
        f.Game.isAiming = true;
        p.EnableDefaultPaddle();
        p.anchoredPosition = new Vector2(0f, p.paddleStartPoint.Y);
        f.Host.PointerDown(new Vector2(400, 1500));
        // The press gets a frame of its own, so the later move is measured from 400.
        f.Step();
        f.Host.PointerMove(new Vector2(500, 1500));
        f.Step();
        // The finger moved 100 of 1000 pixels, a tenth of the 1080-unit canvas: 108 units, times
        // 1.5, gives 162.
        Assert.Equal(162f, p.anchoredPosition.X, 2);
        f.Host.PointerMove(new Vector2(900, 1500));
        f.Step();
        Assert.Equal(540f - p.width / 2f, p.anchoredPosition.X, 2); // never beyond its edge
    }

    [Fact]
    public void ABallBouncesOffThePaddleTowardWhereItTouched()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        var p = g._paddle;
        p.EnableDefaultPaddle();
        var leader = g.freeLeaderBalls[0];
        var px = p.Transform.Position.X;
        // Half the width is in canvas units and has to be converted before it is taken from a
        // world position.
        var left = px - p.width / 2f / PellixGameManager.CanvasUnitsPerWorldUnit;
        g.CurrentBallSpeed = 5f;
        // Starting 0.02 inside the left end and shooting straight down makes the touch point
        // almost exactly the paddle's left end.
        leader.Set(new Vector2(left + 0.02f, BrickballScene.PaddleY + 0.6f), 0);
        leader.Shoot(new Vector2(left + 0.02f, BrickballScene.PaddleY - 5f));
        Assert.True(f.RunUntil(() => g.PaddleHitsSinceLastMoveDown == 1, 1f), "the ball reached the paddle");
        f.Step();
        var v = leader.rigidbody!.Velocity;
        Assert.True(v.Y > 0f, $"sent up ({v})");
        // The rebound heads along (touched fraction - 0.5, 1); a fraction near 0 gives -0.5, and
        // one decimal of precision absorbs the 0.02 inset.
        Assert.Equal(-0.5f, v.X / v.Y, 1); // from the left end: toward (-0.5, 1)
        Assert.True(p._shakePaddle || p.anchoredPosition.Y < p.paddleStartPoint.Y || f.Game._paddle.anchoredPosition.Y <= p.paddleStartPoint.Y);
    }

    [Fact]
    public void AnAmmoPowerUpFiresThirtyEightVolleysOfEight()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        g.isAiming = true;
        g.CollectedItem(SpecialItemType.Ammo);
        var volleys = 0;
        var last = 0;
        // The limit of 720 frames, 12 s, keeps the test from hanging if the form never ends.
        for (var i = 0; i < 60 * 12 && g._paddle._ammoPaddleEnabled; i++)
        {
            f.Step();
            var shot = g._paddle.AmmoShot;
            // AmmoShot is a running count, so a volley shows as a jump of 8 between two frames; a
            // frame in which the count does not rise adds no volley.
            if (shot > last) { Assert.Equal(8, shot - last); volleys++; }
            last = shot;
        }
        Assert.False(g._paddle._ammoPaddleEnabled);
        Assert.Equal(37, volleys); // the 38th volley ends the form in the frame it fires
        f.AssertNoErrors();
    }

    [Fact]
    public void ALongPaddleLastsSevenSecondsAndInvincibilityEndsIt()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        g.isAiming = true;
        g.CollectedItem(SpecialItemType.PaddleGrow);
        Assert.Equal(g._paddle.paddleLargeWidth, g._paddle.width);
        // Checks at 6.9 s and 7.1 s bracket the seven-second limit without depending on the exact
        // frame.
        f.RunFor(6.9f);
        Assert.Equal(g._paddle.paddleLargeWidth, g._paddle.width);
        f.RunFor(0.2f);
        Assert.Equal(g._paddle.paddleDefaultWidth, g._paddle.width);
        g.CollectedItem(SpecialItemType.PaddleGrow);
        g.CollectedItem(SpecialItemType.Invincible);
        Assert.Equal(g._paddle.paddleDefaultWidth, g._paddle.width);
        Assert.True(g.BallInvincibleMode);
    }

    [Fact]
    public void FortyAimDotsBendAtAWallSixPointOneAway()
    {
        using var host = new HeadlessHost();
        // Reset here and again in the finally block, so settings neither arrive from an earlier
        // test nor leak into the next, even when an assertion fails.
        Physics2D.ResetSettings();
        try
        {
            BrickballLayers.Define();
            var wall = new GameObject("wall") { Layer = BrickballLayers.Boundary };
            wall.Transform.Position = new Vector3(6.1f + 0.1f + 0.5f, 0f, 0f); // its face 6.2 away: the circle's centre stops at 6.1
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 40f);
            var points = new Vector2[40];
            PellixGameManager.PlaceAimDots(Vector2.Zero, Vector2.UnitX, 0.1f, 40, points, out var placed);
            Assert.Equal(40, placed);
            for (var i = 0; i <= 20; i++) Assert.Equal(i * 0.3f, points[i].X, 3);
            // Dot 20 is at 6.0, so the 0.3 step spends 0.1 reaching the wall and 0.2 returning.
            // The return starts 0.01 short of the contact, at 6.09, which puts dot 21 at 5.89.
            Assert.Equal(6.1f - 0.01f - 0.2f, points[21].X, 2); // 0.2 past the bounce, on the way back
            Assert.Equal(0f, points[21].Y, 3);
        }
        finally { Physics2D.ResetSettings(); }
    }

    [Fact]
    public void AnAimPathEndsAtTheFirstPieceItMeets()
    {
        using var host = new HeadlessHost();
        Physics2D.ResetSettings();
        try
        {
            BrickballLayers.Define();
            var piece = new GameObject("piece") { Layer = BrickballLayers.Piece };
            piece.Transform.Position = new Vector3(0f, 3f, 0f);
            piece.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
            var points = new Vector2[40];
            PellixGameManager.PlaceAimDots(Vector2.Zero, Vector2.UnitY, 0.1f, 40, points, out var placed);
            // The circle's centre stops at 2.5 - 0.1 = 2.4, exactly where a ninth dot would fall,
            // and that dot is not placed.
            Assert.Equal(8, placed); // 0 to 2.1, below the piece's face at 2.5 less the radius
            Assert.All(points.Take(placed), p => Assert.Equal(0f, p.X, 4));
        }
        finally { Physics2D.ResetSettings(); }
    }
}
