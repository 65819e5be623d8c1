using System.Numerics;
using Engine;

namespace Client.Tests.Brickball;

[Collection("AppState")]
public class FrameAllocationTests
{
    /// <summary>
    /// A board held busy: low squares in every free cell (so they keep breaking, with their pop, hit
    /// sounds and bursts), the paddle's gun firing, a laser firing, split balls and two trains of balls
    /// in flight. Whatever breaks or falls is put back between frames, outside the measurement.
    /// </summary>
    private sealed class BusyBoard(BrickballFixture f)
    {
        private PellixGameManager G => f.Game;
        private int _placed;

        public void Start()
        {
            G.StartGame();
            f.RunUntil(() => G._ballLines.Count == 1, 3);
            if (G.gameRoutine is { } loop) { G.StopTask(loop); G.gameRoutine = null; }
            G.SetSpawnRow(40);
            G.SetNumBalls(20);
            foreach (var l in G._ballLines.ToArray()) { l.ResetLine(false, false); EngineObject.DestroyImmediate(l.GameObject); }
            G._ballLines.Clear();
            (G.isAiming, G._autoShotStart, G.ballShot) = (false, false, true);
            G.SubGameState = PellixGameManager.SubGameStates.Bounce;
            for (var i = 0; i < 2; i++)
            {
                G.AddLine(false);
                var leader = G._ballLines[^1].GetLeaderBall()!;
                leader.Transform.Position = new Vector3(-1.5f + 3f * i, BrickballScene.PaddleY + 0.6f, 0f);
                G._ballLines[^1].ShootLine(new Vector2(-0.8f + 3f * i, 0f));
            }
            Refill();
        }

        public void Refill()
        {
            for (var c = 0; c < G.columns; c++)
                for (var r = 1; r < G.rows - 1; r++)
                {
                    if (G.Slots[c, r].CurrentPiece is not null) continue;
                    if (c == 3 && r == 4) G.Slots[c, r].SetPiece(Piece.PieceTypes.Laser, 2);
                    else G.Slots[c, r].SetPiece(Piece.PieceTypes.Square, 1 + (c * 3 + r + _placed++) % 6);
                }
            if (G.Slots[3, 4].CurrentPiece is Laser { laserRoutine: null } laser) laser.Hit(10, false, false);
            if (!G._paddle._ammoPaddleEnabled) G._paddle.EnableAmmoPaddle();
            while (G.freeSplitBalls.Count > 0)
            {
                var b = G.freeSplitBalls[0];
                b.SetSplitBall(new Vector2(-2.5f + 0.9f * G.activeSplitBalls.Count, BrickballScene.PaddleY + 0.8f));
                b.Shoot(new Vector2(-2f + 0.9f * G.activeSplitBalls.Count, 0f));
            }
            foreach (var l in G._ballLines)
                if (l.GetLeaderBall() is { } leader && leader.Transform.Position.Y < BrickballScene.PaddleY - 0.1f)
                    leader.BounceOffPaddle(new Vector2(leader.Transform.Position.X, 0f));
            G.ballHitBottom = false;
            if (G.Score > 3000) G.AddToScore(-3000); // the score label's texts are made once up to 4095
        }
    }

    [Fact]
    public void A_busy_board_whose_pieces_break_with_sounds_and_bursts_allocates_nothing_frame_after_frame()
    {
        using var f = new BrickballFixture();
        var board = new BusyBoard(f);
        board.Start();
        // Every pool, list and spare voice at its size, every power-up shown once.
        for (var i = 0; i < 1800; i++) { board.Refill(); f.Step(); }
        foreach (var item in f.Game.specialItems.ToArray())
        {
            item.Set(new Vector3(0f, 2f, 0f));
            f.Step();
            item.DestroyMe();
        }
        for (var i = 0; i < 60; i++) { board.Refill(); f.Step(); }
        // The physics engine keeps ended contacts for reuse: a volley into the squares makes more of
        // them at once than the board ever holds, so no new record of touching pairs makes one later.
        for (var k = 0; k < 3; k++)
        {
            board.Refill();
            var p = f.Game._paddle.Transform.Position;
            for (var i = 0; f.Game.freeAmmo.Count > 0; i++)
                f.Game.freeAmmo[0].Launch(p, new Vector3(-3f + (i % 7), -p.Y - 3f + (i / 7) % 7, 0f));
            f.Step();
        }
        for (var i = 0; i < 120; i++) { board.Refill(); f.Step(); }

        var score = f.Game.Score;
        var (burstsSeen, soundsSeen) = (0, 0);
        long bytes = 0;
        var allocating = 0;
        var worst = (frame: -1, bytes: 0L);
        for (var i = 0; i < 600; i++)
        {
            board.Refill();
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            if (spent > 0) allocating++;
            if (spent > worst.bytes) worst = (i, spent);
            if (f.Game.freeSquareParticleSystems.Count < f.Game.poolSquareParticles.ChildCount) burstsSeen++;
            if (AudioManager.IsPlaying("pop", SoundType.SFX) || AudioManager.IsPlaying("hit", SoundType.SFX)) soundsSeen++;
        }

        Assert.True(f.Game.Score - score >= 30, $"squares broke: {f.Game.Score - score}");
        Assert.True(burstsSeen >= 100 && soundsSeen >= 100, $"frames with a burst playing: {burstsSeen}, with a sound: {soundsSeen}");
        Assert.True(f.Game.activeSplitBalls.Count > 0 && f.Game.freeAmmo.Count < 150, "split balls and bullets fly");
        // What may remain is a store reaching a new highest count on this chaotic board (the physics
        // engine's kept contacts and solver arrays, a list of contact events): rare, and it stops once
        // the board's record is reached (here a few hundred bytes in three frames). A sound, burst or hit
        // that allocated would show in most frames (before they were pooled: 460 KB in 380 frames).
        Assert.True(allocating <= 10 && bytes <= 8192,
            $"{bytes} bytes in {allocating} of 600 frames, the most ({worst.bytes}) in frame {worst.frame}");
        f.AssertNoErrors();
    }
}
