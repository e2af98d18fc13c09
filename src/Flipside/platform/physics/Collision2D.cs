using System.Numerics;

namespace Flipside.Platform;

/// <summary>One point where two solid colliders touch. <see cref="Normal"/> is a unit vector pointing out of
/// the other collider, towards the one that received the notice: the way the receiver is pushed.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// What <see cref="Component.OnCollisionEnter"/> receives: the other side of a solid contact that just began,
/// seen from the receiving object. Made once per contact begin (not per step), so keeping it is safe.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D self, Collider2D other, ContactPoint2D[] contacts)
    {
        OwnCollider = self;
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other object's tag.</summary>
    public string Tag => Collider.GameObject.Tag;

    /// <summary>The body the other collider belonged to when the contact began; null for a collider that moves
    /// with its object's transform.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Contact points in world units, ordered by x, then y.</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;

    public override string ToString() => $"collision with {Collider.GameObject.Name} ({_contacts.Length} points)";
}

/// <summary>The result of <see cref="Physics2D.Raycast(Vector2, Vector2, float, uint, out RaycastHit2D)"/>.</summary>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, Collider2D? Collider);
