/*
 * Checks the Physics2D queries (circle cast, raycast and overlaps) against a fixed layout whose
 * answers can be worked out by hand. The constructor builds the layout, and xUnit makes a new
 * instance for each test case, so a test may move or add colliders without disturbing the next.
 * Queries need no step beforehand; Simulate is called only where a body must first travel by its
 * velocity. Layer masks and QueriesHitTriggers narrow what a query may find, and results are
 * mostly recognised by collider name.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public class QueryTests : PhysicsScene
{
    // Layout: walls around (-10,-10)..(10,10); a box centred (0,5) of 2 x 1 (x -1..1, y 4.5..5.5)
    // on layer 9; a circle of radius 1 at (5,5); a trigger box at (-5,5) of 1 x 1.
    public QueryTests()
    {
        // The walls are 1 thick and centred at 10.5, which puts their inner faces at exactly 10;
        // the expected distances below count on that.
        Box("top", new Vector2(0, 10.5f), new Vector2(22, 1));
        Box("bottom", new Vector2(0, -10.5f), new Vector2(22, 1));
        Box("left", new Vector2(-10.5f, 0), new Vector2(1, 22));
        Box("right", new Vector2(10.5f, 0), new Vector2(1, 22));
        Box("box", new Vector2(0, 5), new Vector2(2, 1), layer: 9);
        // Built by hand because Ball would add a Rigidbody2D, and this circle is to be a collider
        // without a body.
        var round = new GameObject("round");
        round.Transform.Position = new Vector3(5, 5, 0);
        round.AddComponent<CircleCollider2D>().Radius = 1f;
        Box("sensor", new Vector2(-5, 5), new Vector2(1, 1), trigger: true);
    }

    /// <summary>
    /// Distances are those travelled by the circle's centre: "face" is 4.5 - 0.5 = 4. In "corner"
    /// the centre passes 0.3 above the corner (-1, 5.5), so it touches sqrt(0.25 - 0.09) = 0.4
    /// before it, at x = -1.4, with normal (-0.4, 0.3) / 0.5. In "diagonal" the centre rises 2.25,
    /// a path of 2.25 times the square root of 2, although the direction given is not of unit
    /// length.
    /// </summary>
    public static TheoryData<string, float[], float, float[], int, string?, float[]?, float[]?, float, bool> Casts() => new()
    {
        // name, origin, radius, direction, mask, expected collider, centroid, normal, distance, triggers
        { "face", [0, 0], 0.5f, [0, 1], -1, "box", [0, 4f], [0, -1], 4f, true },
        { "past the box to the wall", [3, 0], 0.5f, [0, 1], -1, "top", [3, 9.5f], [0, -1], 9.5f, true },
        { "box masked out", [0, 0], 0.5f, [0, 1], ~(1 << 9), "top", [0, 9.5f], [0, -1], 9.5f, true },
        { "corner", [-3, 5.8f], 0.5f, [1, 0], -1, "box", [-1.4f, 5.8f], [-0.8f, 0.6f], 1.6f, true },
        { "diagonal onto the underside", [-3, 2], 0.25f, [1, 1], -1, "box", [-0.75f, 4.25f], [0, -1], 2.25f * 1.41421356f, true },
        { "circle collider", [5, 0], 0.5f, [0, 1], -1, "round", [5, 3.5f], [0, -1], 3.5f, true },
        { "trigger seen", [-5, 0], 0.25f, [0, 1], -1, "sensor", [-5, 4.25f], [0, -1], 4.25f, true },
        { "trigger ignored", [-5, 0], 0.25f, [0, 1], -1, "top", [-5, 9.75f], [0, -1], 9.75f, false },
        { "too short", [0, 0], 0.5f, [0, 1], -1, null, null, null, 3f, true },
        { "starts inside", [0, 5], 0.2f, [1, 0], -1, "box", [0, 5], null, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void CircleCastFindsTheFirstTouch(string name, float[] origin, float radius, float[] direction, int mask,
        string? expected, float[]? centroid, float[]? normal, float distance, bool triggers)
    {
        Physics2D.QueriesHitTriggers = triggers;
        var o = new Vector2(origin[0], origin[1]);
        // For a row that expects no hit, the distance column holds the cast's length instead: 3 is
        // short of the 4 needed to reach the box.
        var maxDistance = expected is null ? distance : 100f;
        var hit = Physics2D.CircleCast(o, radius, new Vector2(direction[0], direction[1]), maxDistance, mask);
        if (expected is null) { Assert.False(hit.IsHit, name); return; }
        Assert.True(hit.IsHit, name);
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance / maxDistance, hit.Fraction, 4);
        Assert.Equal(centroid![0], hit.Centroid.X, 3);
        Assert.Equal(centroid[1], hit.Centroid.Y, 3);
        // A cast that starts inside a collider has no expected normal, so the normal and the point
        // derived from it go unchecked.
        if (normal is null) return;
        Assert.Equal(normal[0], hit.Normal.X, 3);
        Assert.Equal(normal[1], hit.Normal.Y, 3);
        // The touching point lies one radius from the centre, against the normal.
        var p = hit.Centroid - hit.Normal * radius;
        Assert.Equal(p.X, hit.Point.X, 3);
        Assert.Equal(p.Y, hit.Point.Y, 3);
    }

    [Fact]
    public void CircleCastSeesObjectsWhereTheirTransformsAreNow()
    {
        GameObject.Find("box")!.Transform.Position = new Vector3(0, 3, 0);
        var hit = Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 100f);
        // The box's underside is now at 2.5, less the radius 0.5. No step runs between the move
        // and the cast, so the query itself has to take the new transform into account.
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void CircleCastFindsABodyWhereTheStepsHaveTakenIt()
    {
        var ball = Ball("ball", new Vector2(-7, -5), new Vector2(6, 0), radius: 0.5f);
        Simulate(60); // a second: at (-1, -5), far from where its shape was first boxed
        var hit = Physics2D.CircleCast(new Vector2(-1, -9), 0.25f, Vector2.UnitY, 10f);
        Assert.Equal("ball", hit.Collider!.Name);
        // The circles touch when their centres are 0.5 + 0.25 = 0.75 apart, so a cast from y = -9
        // to a ball at y = -5 travels 3.25.
        Assert.Equal(ball.Position.Y - 0.75f + 9f, hit.Distance, 2);
    }

    [Fact]
    public void RaycastGivesPointNormalDistanceAndFraction()
    {
        // The direction has length 2, yet distance comes back in world units and the fraction is
        // relative to the 50 asked for: 4.5 / 50 = 0.09.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(0, 2), 50f);
        Assert.Equal("box", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Point.Y, 3);
        Assert.Equal(-1f, hit.Normal.Y, 3);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f / 50f, hit.Fraction, 4);
        // The box begins at 4.5, so a ray of length 4 falls short; the hit converts to false.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 4f));
        Assert.Equal("top", Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 50f, ~(1 << 9)).Collider!.Name);
        Assert.Equal("box", Physics2D.Raycast(new Vector2(0, 5), Vector2.UnitX).Collider!.Name); // starts inside
    }

    [Fact]
    public void OverlapQueriesRespectShapeAndLayers()
    {
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(0.9f, 5.4f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.1f, 5.4f)));
        // Radii 1 and 0.5 overlap while the centres are less than 1.5 apart: 1.4 here, 1.6 in the
        // next check.
        Assert.Equal("round", Physics2D.OverlapCircle(new Vector2(5, 3.6f), 0.5f)!.Name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(5, 3.4f), 0.5f));
        // The circle reaches y = 4.6, past the box's underside at 4.5, so only the mask keeps the
        // box out.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 4f), 0.6f, ~(1 << 9)));
        // The box's right edge (x = 1) and the round's left edge (x = 4) are both 1.5 from the
        // centre, so a radius of 1.6 just reaches each. Sorting makes the check independent of
        // result order.
        var all = Physics2D.OverlapCircleAll(new Vector2(2.5f, 5), 1.6f).Select(c => c.Name).Order().ToArray();
        Assert.Equal(["box", "round"], all);
    }

    [Theory]
    [InlineData(0.5f, 5.2f, -1, true, new[] { "box", "overlay" })]
    [InlineData(0.5f, 5.2f, ~(1 << 9), true, new[] { "overlay" })]   // the box's layer masked out
    [InlineData(0.5f, 5.2f, -1, false, new[] { "box" })]             // the trigger overlay ignored
    [InlineData(1.4f, 5.2f, -1, true, new[] { "overlay" })]          // outside the box, inside the overlay
    [InlineData(3f, 0f, -1, true, new string[0])]
    public void OverlapPointAllFindsEveryColliderUnderThePoint(float x, float y, int mask, bool triggers, string[] expected)
    {
        // Spans x -0.5 to 1.5 and y 4 to 6, so it covers part of the box and also reaches beyond
        // its right edge at x = 1.
        Box("overlay", new Vector2(0.5f, 5), new Vector2(2, 2), trigger: true);
        Physics2D.QueriesHitTriggers = triggers;
        var all = Physics2D.OverlapPointAll(new Vector2(x, y), mask);
        Assert.Equal(expected.Order(), all.Select(c => c.Name).Order());
        Assert.Equal(all.Length, all.Distinct().Count());
    }
}
