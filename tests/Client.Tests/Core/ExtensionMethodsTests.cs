/*
 * Checks the extension methods on collections and on transforms. The collection tests need no
 * engine. Each transform test creates its own CoreEngine first, because game objects live in that
 * engine's statics, and disposes it at the end. The tests of timed moves start a task on a small
 * component and drive it by stepping the host with chosen frame lengths.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Core;

public class ExtensionMethodsCollectionTests
{
    [Fact]
    public void Empty_collections_give_the_empty_value()
    {
        // LINQ's own First and Last throw on an empty sequence; these return the element type's
        // default, so 0 for int and null for string.
        Assert.Equal(0, new List<int>().First());
        Assert.Equal(0, new List<int>().Last());
        Assert.Equal(0, new List<int>().Random());
        Assert.Null(Array.Empty<string>().First());
        Assert.Null(Array.Empty<string>().Last());
        Assert.Null(Array.Empty<string>().Random());
        Assert.Equal((1, 3), (new List<int> { 1, 2, 3 }.First(), new[] { 1, 2, 3 }.Last()));
    }

    [Fact]
    public void Shuffle_keeps_elements_and_reaches_every_order()
    {
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal([7], one);
        Array.Empty<int>().Shuffle();
        var seen = new HashSet<string>();
        // Three elements have six orders. The loop stops once all were seen; if the orders are
        // equally likely, missing one in 600 shuffles is practically impossible.
        for (var i = 0; i < 600 && seen.Count < 6; i++)
        {
            var a = new[] { 'a', 'b', 'c' };
            a.Shuffle();
            seen.Add(new string(a));
        }
        Assert.Equal(6, seen.Count);
    }
}

/// <summary>
/// Tests of one collection do not run in parallel, which matters because each engine resets shared
/// statics.
/// </summary>
[Collection("AppState")]
public class ExtensionMethodsTransformTests
{
    [Fact]
    public void Set_and_shift_touch_one_axis()
    {
        using var e = new CoreEngine();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var t = new GameObject("C", parent).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetLocalX(5);
        Assert.Equal(new Vector3(5, 2, 3), t.LocalPosition);
        t.SetX(0);
        // SetX takes a world coordinate: world 0 under a parent at 10 is local -10.
        Assert.Equal(new Vector3(-10, 2, 3), t.LocalPosition);
        t.ShiftLocalY(1);
        t.ShiftZ(-3);
        Assert.Equal(new Vector3(-10, 3, 0), t.LocalPosition);
        t.SetYScale(2);
        Assert.Equal(new Vector3(1, 2, 1), t.LocalScale);
    }

    /// <summary>
    /// The sign follows the side of the target, and a target straight ahead or behind gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 1)]
    [InlineData(-1, 0, 5, -1)]
    [InlineData(0, 0, 5, 0)]
    [InlineData(0, 0, -5, 0)]
    public void AngleDir_tells_right_from_left(float x, float y, float z, float expected)
    {
        using var e = new CoreEngine();
        var me = new GameObject("Me").Transform;
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        Assert.Equal(expected, me.AngleDir(target));
    }

    [Fact]
    public void MoveObjectLerp_is_halfway_then_at_the_end_and_ends_at_the_third_step()
    {
        using var e = new CoreEngine();
        var host = new GameObject("Mover").AddComponent<Holder>();
        var t = host.Transform;
        e.Host.Step(0.25f);
        var task = host.StartTask(t.MoveObjectLerp(Vector3.Zero, new Vector3(4, 0, 0), 0.5f));
        // StartTask runs the first part at once, counting the 0.25 s frame stepped before it: 0.25
        // / 0.5 is half of 4.
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        e.Host.Step(0.25f);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        // The end position is reached one step before the task finishes, so callers waiting on the
        // task resume a frame later.
        Assert.False(task.IsDone);
        e.Host.Step(0.25f);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void MoveObjectLerpLocal_with_no_duration_lands_at_once()
    {
        using var e = new CoreEngine();
        var host = new GameObject("Mover").AddComponent<Holder>();
        host.StartTask(host.Transform.MoveObjectLerpLocal(Vector3.One, new Vector3(3, 3, 3), 0f));
        Assert.Equal(new Vector3(3, 3, 3), host.Transform.LocalPosition);
    }

    [Fact]
    public void MoveInHierarchy_steps_the_sibling_index()
    {
        using var e = new CoreEngine();
        var parent = new GameObject("P").Transform;
        var a = new GameObject("A", parent).Transform;
        _ = new GameObject("B", parent);
        _ = new GameObject("C", parent);
        // A starts at index 0 of three siblings, so moving by 2 makes it the last.
        a.MoveInHierarchy(2);
        Assert.Equal(2, a.GetSiblingIndex());
    }

    private sealed class Holder : Component;
}
