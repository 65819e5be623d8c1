/*
 * Provokes each event by name and compares the bursts it starts with a list of expected ones. The
 * switch prepares a target and sets three things: provoke, which makes the event happen, at, which
 * tells where it happened, and expected. The shared part then copies both free pools, runs provoke
 * and takes the bursts that have left a pool as the started ones. Slow preparation belongs in the
 * switch, before the copies are made, so that only the event itself is measured.
 */
using System.Numerics;
using Engine;
using Engine.Effects;

namespace Client.Tests.Brickball;

/// <summary>Every event of the game that shows bursts, provoked in play: the flavour, number, colour,
/// size, particle lifetime and place of the bursts it starts.</summary>
[Collection("AppState")]
public class BurstTableTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Orange = new(1f, 0.46078432f, 0.007843138f, 1f);
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// Square chooses the pool and burst class to look in. Scale is the value before the division
    /// by the square root of 3 made in the final check.
    /// </summary>
    private sealed record Expected(bool Square, Color Colour, float Scale, float Lifetime);

    /// <summary>
    /// These names must match the case labels exactly. The two ball events share the default
    /// branch, so any unknown name would also run as a ball that dies without invincibility.
    /// </summary>
    public static TheoryData<string> Events =>
        ["a square breaks", "a brick expires", "a missed item reaches the bottom", "a bomb fires", "a ball dies", "an invincible ball dies"];

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_starts_its_own_bursts_where_it_happened(string what)
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        const float left = -2.5f;
        // Where the event happened (read while its target is still in play) and the bursts it must start.
        Func<Vector3> at;
        Action provoke;
        Expected[] expected;
        switch (what)
        {
            case "a square breaks":
                {
                    var square = f.Place<Square>(Piece.PieceTypes.Square, 1, 3, 1);
                    var where = square.Transform.Position;
                    at = () => where;
                    // The burst is looked for one frame after the hit.
                    provoke = () => { square.Hit(5, true, false); f.Step(); };
                    expected = [new(true, square._destColour, 1f, 0.35f)];
                    break;
                }
            case "a brick expires":
                {
                    var brick = f.Place<Brick>(Piece.PieceTypes.Brick, 2, 3, 1);
                    // The brick uses up most of its time here, before the pools are copied. With
                    // the 2 second wait in provoke, it must expire between 4.5 and 6.5 seconds
                    // after being placed.
                    f.RunFor(4.5f);
                    var where = brick.Transform.Position;
                    at = () => where;
                    provoke = () => Assert.True(f.RunUntil(() => brick.CurrentSlot is null, 2f), "the brick never expired");
                    // The colour it has in its last moment, with no time left.
                    expected = [new(true, Square.BandColor(0f, g.squareColors, out _), 1f, 0.35f)];
                    break;
                }
            case "a missed item reaches the bottom":
                {
                    var item = g.specialItems[0];
                    item.Set(new Vector3(left, BrickballScene.PaddleY + 0.5f, 0f));
                    var colour = item._itemImage.Color;
                    var where = item.Transform.Position;
                    // The lambda captures the variable and not its value, so at returns the last
                    // position that provoke stored while the item fell.
                    at = () => where;
                    provoke = () => Assert.True(f.RunUntil(() =>
                    {
                        // The exit is tested before the position is read, so where keeps the last
                        // sighting on the board.
                        if (!item.onBoard) return true;
                        where = item.Transform.Position;
                        return false;
                    }, 4f), "the item never left the board");
                    expected = [new(true, colour, 1f, 0.35f)];
                    break;
                }
            case "a bomb fires":
                {
                    var bomb = f.Place<Bomb>(Piece.PieceTypes.Bomb, 4, 3, 2);
                    var where = bomb.Transform.Position;
                    at = () => where;
                    provoke = () => bomb.Hit(5, true, false);
                    // Order counts, because started bursts are matched to this list by index.
                    expected = [new(true, Red, 4.5f, 0.7f), new(true, Orange, 3.5f, 0.7f), new(true, Yellow, 2.5f, 0.7f)];
                    break;
                }
            default:
                {
                    var invincible = what == "an invincible ball dies";
                    g._bottomBoundaryCollider!.IsTrigger = true; // as in play: balls fall through the bottom
                    g.AddLine(false);
                    var line = g._ballLines[^1];
                    var leader = line.GetLeaderBall()!;
                    if (invincible) g.EnableInvinciblity(true);
                    // Already 0.7 below the paddle's height, so the paddle cannot send the ball
                    // back up.
                    leader.Transform.Position = new Vector3(left, BrickballScene.PaddleY - 0.7f, 0f);
                    line.ShootLine(new Vector2(left, -20f));
                    // Replaces the shot's velocity with a straight fall at 8 units a second, about
                    // 0.13 per frame.
                    leader.rigidbody!.Velocity = new Vector2(0f, -8f);
                    var where = leader.Transform.Position;
                    at = () => where;
                    provoke = () => Assert.True(f.RunUntil(() =>
                    {
                        // The line leaving _ballLines marks the ball's death.
                        if (!g._ballLines.Contains(line)) return true;
                        where = leader.Transform.Position;
                        return false;
                    }, 4f), "the ball never fell through the bottom");
                    var colour = invincible ? leader._invincibilityColour : leader._explosionColour;
                    expected = [new(false, colour, 1.5f, 0.7f), new(false, colour, 0.5f, 0.7f)];
                    break;
                }
        }

        // Copies are needed because provoke changes the live pools; comparing a pool with itself
        // would show nothing missing.
        var squaresBefore = g.freeSquareParticleSystems.ToList();
        var circlesBefore = g.freeCircleParticleSystems.ToList();
        provoke();
        // The result keeps the pool's order, so matching by index relies on bursts being handed
        // out in that order.
        var squares = squaresBefore.Where(b => !g.freeSquareParticleSystems.Contains(b)).ToList();
        var circles = circlesBefore.Where(b => !g.freeCircleParticleSystems.Contains(b)).ToList();

        var started = expected[0].Square ? squares : circles;
        // The event must leave the pool of the other flavour untouched.
        Assert.Empty(expected[0].Square ? circles : squares);
        Assert.Equal(expected.Length, started.Count);
        var place = at();
        for (var i = 0; i < expected.Length; i++)
        {
            var (b, e) = (started[i], expected[i]);
            Assert.IsType(e.Square ? typeof(SquareParticleSystem) : typeof(CircleParticleSystem), b);
            Assert.True(b.Playing, $"burst {i} plays");
            Assert.Equal(e.Colour, b.ps.StartColor.Max);
            Assert.Equal(e.Lifetime, b.ps.StartLifetime.Max, 3);
            // For example, a scale of 4.5 gives a local scale of about 2.598, and 1 gives about
            // 0.577.
            Assert.Equal(e.Scale / MathF.Sqrt(3f), b.Transform.LocalScale.X, 3);
            // Square bursts stand just above their target, ball bursts on it; a falling target moved
            // at most one frame's fall between its last sighting and the contact.
            var want = place + (e.Square ? new Vector3(0f, 0.05f, 0f) : Vector3.Zero);
            Assert.Equal(want.X, b.Transform.Position.X, 2);
            // The range reaches 0.4 down but only 0.01 up, since a target can only have fallen
            // further after its last sighting.
            Assert.InRange(b.Transform.Position.Y, want.Y - 0.4f, want.Y + 0.01f);
        }
        f.AssertNoErrors();
    }
}
