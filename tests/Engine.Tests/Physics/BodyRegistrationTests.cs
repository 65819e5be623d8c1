using System.Numerics;
using Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Tests.Physics;

/// <summary>What a new rigid body does to the colliders already under it, step by step as the physics
/// engine sees it: the order of its shapes' removals and creations decides the ids in the broad phase and
/// so the order of contacts.</summary>
[Collection("Engine")]
public class BodyRegistrationTests : PhysicsScene
{
    /// <summary>The bodies and shapes the physics engine is given and loses while <paramref name="act"/> runs.</summary>
    private List<string> Record(Action act)
    {
        var seen = new List<(char Sign, Body Body, Fixture? Fixture)>();
        var w = World.Aether;
        BodyDelegate added = (_, b) => seen.Add(('+', b, null)), removed = (_, b) => seen.Add(('-', b, null));
        FixtureDelegate fAdded = (_, b, f) => seen.Add(('+', b, f)), fRemoved = (_, b, f) => seen.Add(('-', b, f));
        w.BodyAdded += added;
        w.BodyRemoved += removed;
        w.FixtureAdded += fAdded;
        w.FixtureRemoved += fRemoved;
        try { act(); }
        finally
        {
            w.BodyAdded -= added;
            w.BodyRemoved -= removed;
            w.FixtureAdded -= fAdded;
            w.FixtureRemoved -= fRemoved;
        }
        // A shape is named by its collider, which is set on it just after it is made.
        return [.. seen.Select(e => e.Fixture is not { } f ? $"{e.Sign}body"
            : e.Sign == '+' ? $"+{((Collider2D)f.Tag).Name}@{((BodyEntry)e.Body.Tag).Rigidbody?.Name ?? "static"}"
            : $"-{((Collider2D)f.Tag).Name}")];
    }

    private static BoxCollider2D Collider(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<BoxCollider2D>();
    }

    [Fact]
    public void ANewBodyTakesOverTheCollidersBelowItInTheOrderTheyWereRegistered()
    {
        var player = new GameObject("player");
        var outside = new GameObject("outside");
        // In the tree: a, b, c (switched off), then a body of its own with d below it.
        var a = new GameObject("a", player.Transform);
        var b = new GameObject("b", player.Transform);
        var c = new GameObject("c", player.Transform);
        var inner = new GameObject("inner", player.Transform);
        inner.AddComponent<Rigidbody2D>();
        // Registered in another order: c, d, the outside one, b, a.
        c.AddComponent<BoxCollider2D>();
        c.SetActive(false);
        Collider("d", inner.Transform);
        Collider("e", outside.Transform);
        b.AddComponent<BoxCollider2D>();
        a.AddComponent<BoxCollider2D>();
        Rigidbody2D body = null!;

        var events = Record(() => body = player.AddComponent<Rigidbody2D>());

        Assert.Equal(
        [
            "+body",
            "-c", "-body", "+c@player",
            "-d", "+d@inner", // below a nearer body: taken off and put back on it, as any collider below
            "-b", "-body", "+b@player",
            "-a", "-body", "+a@player",
        ], events);
        Assert.Equal(body, a.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal("inner", inner.Transform.GetChild(0).GetComponent<BoxCollider2D>()!.AttachedRigidbody!.Name);

        c.SetActive(true); // a collider switched off under the new body comes back on it
        Assert.Equal(body, c.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        AssertNoErrors();
    }

    [Fact]
    public void AColliderWhoseBodyWentAwayWhileItWasOffIsListedOnceAndLeavesWithItsObject()
    {
        var holder = new GameObject("holder");
        var rb = holder.AddComponent<Rigidbody2D>();
        var child = Collider("child", holder.Transform);
        var before = World.ColliderCount;
        child.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(rb);
        child.GameObject.SetActive(true);

        Assert.Null(child.AttachedRigidbody);
        Assert.Single(child.Fixtures);
        Assert.Equal(before, World.ColliderCount);
        EngineObject.DestroyImmediate(child.GameObject);
        Assert.Equal(before - 1, World.ColliderCount);
        AssertNoErrors();
    }
}
