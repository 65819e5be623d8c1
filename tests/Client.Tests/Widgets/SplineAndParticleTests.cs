/*
 * Checks how a spline path turns its points into nodes, how movers and particle curves use those
 * nodes, and how particle groups, arcs and the zoom blur derive their values. Path builds a path
 * from tuples and calls UpdateNode, which must run after the points are in place; Burst builds a
 * group of two short particle systems. Each test opens a WidgetScene first, apart from the pure
 * zoom blur calculation.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using ORVEL;

namespace Client.Tests.Widgets;

[Collection("AppState")]
public class SplineAndParticleTests
{
    /// <summary>
    /// Not zero, so world nodes and local nodes differ and a mix-up between them fails the tests.
    /// </summary>
    private static readonly Vector3 PathOrigin = new(1, 2, 0);

    private static SplinePath Path(int segment, params (POINT_TYPE type, int index, float x, float y)[] points)
    {
        var go = new GameObject("Path");
        go.Transform.Position = PathOrigin;
        var path = go.AddComponent<SplinePath>();
        path.Segment = segment;
        path.Points = [.. points.Select((p, i) =>
        {
            var pgo = new GameObject($"P{i}", go.Transform);
            // Sets the world position, so the coordinates in the test data are absolute although
            // the parent is offset.
            pgo.Transform.Position = new Vector3(p.x, p.y, 0);
            var pt = pgo.AddComponent<Point>();
            pt.Type = p.type;
            pt.Index = p.index;
            return pt;
        })];
        path.UpdateNode();
        return path;
    }

    private const POINT_TYPE C = POINT_TYPE.CONNER, B = POINT_TYPE.BEZIER_CONNER;

    /// <summary>
    /// After the name come steps per curve, points, expected node count and last node. A corner
    /// adds one node. A curve adds nodes from step 4 up to its last step, so 100 steps give 97 and,
    /// with the start and the final corner, 99. Four steps leave just t = 1, and with two the end
    /// point is still added.
    /// </summary>
    public static TheoryData<string, int, (POINT_TYPE, int, float, float)[], int, Vector3> Paths => new()
    {
        { "plain corners", 4, [(C, 0, 0, 0), (C, 1, 10, 0), (C, 2, 10, 10)], 3, new(10, 10, 0) },
        // Start, seven curve nodes (t = 0.4 .. 1.0), and the corner after the curve is still reached.
        { "corner after a curve, 10 steps", 10, [(C, 0, 0, 0), (B, 1, 10, 0), (C, 2, 20, 5)], 9, new(20, 5, 0) },
        { "corner after a curve, 100 steps", 100, [(C, 0, 0, 0), (B, 1, 10, 0), (C, 2, 20, 5)], 99, new(20, 5, 0) },
        { "curves at the default 4 steps", 4, [(C, 0, 0, 0), (B, 1, 10, 0), (B, 2, 20, 5)], 3, new(20, 5, 0) },
        { "too few steps for a curve", 2, [(C, 0, 0, 0), (B, 1, 10, 0)], 2, new(10, 0, 0) },
        { "no start point", 4, [(C, 3, 5, 5), (C, 4, 6, 5)], 2, new(6, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Nodes_reach_every_point(string name, int segment, (POINT_TYPE, int, float, float)[] points, int count, Vector3 last)
    {
        _ = name;
        using var s = new WidgetScene();
        var path = Path(segment, points);
        Assert.Equal(count, path.Nodes.Length);
        Assert.Equal(last, path.Nodes[^1]);
        Assert.Equal(path.Nodes.Select(n => n - PathOrigin), path.LocalNodes);
        // Distances holds the vectors between neighbouring nodes, so it is one shorter than the
        // node list.
        Assert.Equal(count - 1, path.Distances.Length);
        for (var i = 1; i < count; i++) Assert.Equal(path.LocalNodes[i] - path.LocalNodes[i - 1], path.Distances[i - 1]);
    }

    [Fact]
    public void Curve_nodes_start_from_the_node_before()
    {
        using var s = new WidgetScene();
        var path = Path(10, (C, 0, 0, 0), (B, 1, 10, 0));
        var p0 = path.Points[0]!;
        var p1 = path.Points[1]!;
        var n = path.Nodes;
        for (var i = 1; i < n.Length - 1; i++)
        {
            // The curve is evaluated from the previous node rather than from the fixed start
            // point, so an error in one node carries into the next. Node 1 has t = 0.4, hence i +
            // 3; the last node, at t = 1, is checked below against the end point.
            var expected = SplinePath.CalculateBezierPoint((i + 3) / 10f, n[i - 1], p0.ControlPointRight, p1.ControlPointLeft, p1.Transform.Position);
            Assert.True(Vector3.Distance(expected, n[i]) < 1e-4f, $"node {i}");
        }
        Assert.Equal(p1.Transform.Position, n[^1]);
    }

    [Fact]
    public void A_mover_once_stops_on_the_last_node()
    {
        using var s = new WidgetScene();
        var path = Path(4, (C, 0, 0, 0), (C, 1, 3, 0), (C, 2, 3, 3));
        var mover = new GameObject("Mover").AddComponent<SplineMovement>();
        mover.Paths = path;
        mover.speed = 20;
        mover.autoPlay = true;
        s.Host.Step();
        Assert.True(mover.isMove);
        Assert.True(s.Host.RunUntil(() => !mover.isMove, 300));
        // Exact equality: the mover has to be placed on the last node, not merely stop near it.
        Assert.Equal(new Vector3(3, 3, 0), mover.Transform.Position);
        Assert.True(mover.IsHitEnd);
    }

    [Fact]
    public void Velocity_curves_take_every_fourth_of_two_hundred_steps()
    {
        using var s = new WidgetScene();
        // 201 points one unit apart give 200 distances. Taking every fourth leaves 50 keys, the
        // last from distance 196, at time 196 / 200 = 0.98.
        var pts = Enumerable.Range(0, 201).Select(i => (C, i, (float)i, 0f)).ToArray();
        var path = Path(4, pts);
        path.GameObject.AddComponent<ParticleSystem>();
        var pm = path.GameObject.AddComponent<ParticleMovement>();
        pm.CreateAnimationCurve();
        Assert.Equal(50, pm.VelocityX.Length);
        Assert.Equal(0.98f, pm.VelocityX.Keys[^1].time, 4);
        Assert.Equal(1f, pm.VelocityX.Keys[^1].value);
    }

    /// <summary>
    /// Neither system loops or emits beyond its one burst of five at time 0, so the particles die
    /// by themselves after 0.3 s. playOnAwake must be set before the first step, in which a group
    /// without it hides itself.
    /// </summary>
    private static AutoActiveParticle Burst(bool playOnAwake)
    {
        var go = new GameObject("Burst");
        foreach (var name in new[] { "Ring", "Sparks" })
        {
            var ps = new GameObject(name, go.Transform).AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = 0.2f;
            ps.EmissionRate = 0;
            ps.StartLifetime = 0.3f;
            ps.Bursts.Add(new ParticleBurst(0, 5));
        }
        var a = go.AddComponent<AutoActiveParticle>();
        a.playOnAwake = playOnAwake;
        return a;
    }

    [Fact]
    public void A_particle_group_hides_itself_once_its_particles_are_gone()
    {
        using var s = new WidgetScene();
        var a = Burst(playOnAwake: false);
        s.Host.Step();
        Assert.False(a.GameObject.ActiveSelf);

        a.ToggleParticle(true);
        Assert.True(a.GameObject.ActiveSelf);
        s.Host.Step();
        Assert.True(a.Particles[^1].IsAlive());
        Assert.True(s.Host.RunUntil(() => !a.GameObject.ActiveSelf, 120));
        Assert.All(a.Particles, p => Assert.False(p.IsAlive()));
    }

    /// <summary>
    /// The speed is 1 / time scale but never above 1, so a slow clock does not speed the particles
    /// up. It is taken when ToggleParticle runs, which is why the scale can go back to 1 before the
    /// check.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void A_fast_clock_slows_the_simulation_to_match(float timeScale, float speed)
    {
        using var s = new WidgetScene();
        var a = Burst(playOnAwake: true);
        s.Host.Step();
        Time.TimeScale = timeScale;
        a.ToggleParticle(true);
        Time.TimeScale = 1f;
        Assert.All(a.Particles, p => Assert.Equal(speed, p.SimulationSpeed));
    }

    /// <summary>
    /// Half of 33 points is cut to 16. The end angle is 11.25 degrees for each gap between points:
    /// 32 gaps make 360 and 15 make 168.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 33, 360f)]
    [InlineData(0.5f, 16, 168.75f)]
    public void Arc_points_and_end_angle(float percent, int points, float endDegree)
    {
        using var s = new WidgetScene();
        var go = new GameObject("Arc");
        go.AddComponent<LineRenderer>();
        var shape = go.AddComponent<ShapeCreator>();
        shape.CurvePercent = percent;
        shape.CreateCircle();
        Assert.Equal(points, shape.Segments);
        Assert.Equal(endDegree, shape.EndDegree, 3);
        shape.UpdateAlpha(0);
        Assert.Equal(0f, go.GetComponent<LineRenderer>()!.StartColor.A);
        shape.UpdateAlpha(1);
        Assert.Equal(shape.OriginalStartColor, go.GetComponent<LineRenderer>()!.StartColor);
    }

    /// <summary>
    /// No strength, or one that is not a number, gives no passes. At strength 10, half the width
    /// lowers 3 passes to 2, and even a million gives just 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    [InlineData(1f, 1f, 1)]
    [InlineData(10f, 1f, 3)]
    [InlineData(10f, 0.5f, 2)]
    [InlineData(1e6f, 1f, 8)]
    public void The_zoom_blur_halves_more_the_stronger_and_wider_it_is(float strength, float width, int passes)
        => Assert.Equal(passes, ZoomBlurSprite.BlurPassesFor(strength, width));
}
