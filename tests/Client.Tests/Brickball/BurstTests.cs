/*
 * Checks which particle bursts start when a square breaks, a bomb fires or a ball dies, and that a
 * burst returns to its free list when it ends. Each test builds a headless game, empties the
 * board, and places the pieces it needs. Started finds the bursts an action used by comparing the
 * free list before and after it, and Is then checks each burst's settings. The comparison only
 * works while the bursts are still playing, because a finished one is back in the free list and
 * drops out of the result.
 */
using System.Numerics;
using Engine;
using Engine.Effects;

namespace Client.Tests.Brickball;

/// <summary>The bursts the game's pieces and balls start: flavour, colour, size and particle lifetime.</summary>
[Collection("AppState")]
public class BurstTests
{
    /// <summary>The bursts taken from a free list by <paramref name="act"/>, in the order they were started.</summary>
    private static List<BurstBase> Started(List<BurstBase> free, Action act)
    {
        // A copy is needed because the action removes entries from this same list.
        var before = free.ToList();
        act();
        // The result keeps the order of the list before the action, which equals the starting
        // order only while bursts are taken from its front.
        return [.. before.Where(b => !free.Contains(b))];
    }

    private static void Is(BurstBase b, Color colour, float scale, float lifetime)
    {
        Assert.Equal(colour, b.ps.StartColor.Max);
        Assert.Equal(lifetime, b.ps.StartLifetime.Max, 3);
        // The transform carries the requested scale divided by the square root of three, so 1.5 is
        // expected as about 0.866.
        Assert.Equal(scale / MathF.Sqrt(3f), b.Transform.LocalScale.X, 3);
        Assert.True(b.Playing);
    }

    [Fact]
    public void A_breaking_square_a_firing_bomb_and_a_dying_ball_start_the_bursts_of_their_kind()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;

        var square = f.Place<Square>(Piece.PieceTypes.Square, 1, 3, 1);
        var squareColour = square._destColour;
        // Three frames run inside the action so that a burst started shortly after the hit counts
        // too; that is far shorter than its 0.35 s lifetime.
        var one = Started(g.freeSquareParticleSystems, () => { square.Hit(5, true, false); f.Step(3); });
        Assert.Single(one);
        Is(one[0], squareColour, 1f, 0.35f);

        var bomb = f.Place<Bomb>(Piece.PieceTypes.Bomb, 4, 3, 2);
        var three = Started(g.freeSquareParticleSystems, () => bomb.Hit(5, true, false));
        Assert.Equal(3, three.Count);
        Is(three[0], new Color(1f, 0f, 0f, 1f), 4.5f, 0.7f);
        Is(three[1], new Color(1f, 0.46078432f, 0.007843138f, 1f), 3.5f, 0.7f);
        Is(three[2], new Color(1f, 0.92156863f, 0.015686275f, 1f), 2.5f, 0.7f);

        g.AddLine(false);
        var leader = g._ballLines[^1].GetLeaderBall()!;
        var two = Started(g.freeCircleParticleSystems, leader.ShowDeathEffect);
        Assert.Equal(2, two.Count);
        Is(two[0], leader._explosionColour, 1.5f, 0.7f);
        Is(two[1], leader._explosionColour, 0.5f, 0.7f);
        g.EnableInvinciblity(true);
        var inv = Started(g.freeCircleParticleSystems, leader.ShowDeathEffect);
        Is(inv[0], leader._invincibilityColour, 1.5f, 0.7f);
    }

    [Fact]
    public void A_bomb_with_two_free_bursts_shows_red_and_orange_and_a_burst_follows_its_target_then_comes_back_at_scale_one()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        while (g.freeSquareParticleSystems.Count > 2) g.freeSquareParticleSystems.RemoveAt(g.freeSquareParticleSystems.Count - 1);
        var bomb = f.Place<Bomb>(Piece.PieceTypes.Bomb, 4, 3, 2);
        var two = Started(g.freeSquareParticleSystems, () => bomb.Hit(5, true, false));
        Assert.Equal(2, two.Count);
        Is(two[0], new Color(1f, 0f, 0f, 1f), 4.5f, 0.7f);
        Is(two[1], new Color(1f, 0.46078432f, 0.007843138f, 1f), 3.5f, 0.7f);

        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(1f, 2f, 0f);
        var burst = two[0];
        burst.Set(target, Color.White, 1f, 0.35f);
        target.Position = new Vector3(1f, 1.5f, 0f);
        f.Step();
        // The target dropped from 2 to 1.5, and one frame later the burst stands at 1.55, so its
        // position is updated while it plays and not just when it is set.
        Assert.Equal(new Vector3(1f, 1.55f, 0f), burst.Transform.Position);
        Assert.True(f.RunUntil(() => !burst.Playing, 2f), "the burst never ended");
        Assert.Contains(burst, g.freeSquareParticleSystems);
        Assert.Equal(Vector3.One, burst.Transform.LocalScale);
        Assert.False(burst.GameObject.ActiveSelf);
    }
}
