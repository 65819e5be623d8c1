using System.Numerics;

namespace Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>Surface settings of a collider: friction (0 slides freely) and bounciness (1 keeps the
/// full normal speed). Two touching colliders combine friction as the geometric mean and bounciness
/// as the larger of the two.</summary>
public sealed class PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
{
    public string Name { get; set; } = "";
    public float Friction { get; set; } = friction;
    public float Bounciness { get; set; } = bounciness;

    internal static readonly PhysicsMaterial2D Default = new();
}

/// <summary>One point of a solid contact, as seen from the collider that receives it: the normal
/// points away from the other collider, toward this one.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, Collider2D Collider, Collider2D OtherCollider);

/// <summary>
/// A solid contact as delivered to one side. <see cref="Collider"/> is the other collider (the one
/// this object touched), <see cref="OtherCollider"/> this object's own. <see cref="RelativeVelocity"/>
/// is the other body's velocity minus this one's, taken as the contact began (before the bounce).
/// An exit carries no contact points.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>Fills a reused instance (<see cref="Physics2D.ReuseCollisionCallbacks"/>).</summary>
    internal void Refill(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    public Collider2D Collider { get; private set; }
    public Collider2D OtherCollider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public int Layer => Collider.GameObject.Layer;
    public string Tag => Collider.GameObject.Tag;
    public Vector2 RelativeVelocity { get; private set; }
    public int ContactCount => _contacts.Length;
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public ContactPoint2D GetContact(int index) => _contacts[index];
}

/// <summary>Receives solid contacts of the object's colliders (and of colliders on children that
/// belong to this object's rigid body). Called after the physics step, never inside it.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>Receives overlaps with trigger colliders (this one or the other being a trigger).
/// Called after the physics step, never inside it.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>The result of a ray or circle cast. <see cref="IsHit"/> is false when nothing was hit.
/// For a circle cast <see cref="Centroid"/> is the circle's centre at the hit; for a ray it equals
/// <see cref="Point"/>.</summary>
public readonly record struct RaycastHit2D(
    Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction, Vector2 Centroid)
{
    public bool IsHit => Collider is not null;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.IsHit;
}
