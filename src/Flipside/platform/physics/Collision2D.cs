using System.Numerics;

namespace Flipside.Platform;

/// <summary>One point where two solid colliders touch. <see cref="Normal"/> is a unit vector pointing out of
/// the other collider, towards the one that received the notice: the way the receiver is pushed.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// What <see cref="Component.OnCollisionEnter"/> receives: the other side of a solid contact that just began,
/// seen from the receiving object. A value, so a notice costs no garbage and keeping one is safe.
/// </summary>
public readonly struct Collision2D
{
    private readonly ContactPoints _contacts;

    internal Collision2D(Collider2D self, Collider2D other, ReadOnlySpan<ContactPoint2D> contacts)
    {
        OwnCollider = self;
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        _contacts = new ContactPoints(contacts);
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
    public ContactPoints Contacts => _contacts;

    public override string ToString() => $"collision with {Collider.GameObject.Name} ({_contacts.Count} points)";
}

/// <summary>The (at most two) points of a <see cref="Collision2D"/>, kept in the value itself.</summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint2D>
{
    /// <summary>The most points a contact between two of our convex shapes has.</summary>
    public const int Max = 2;

    private readonly ContactPoint2D _p0, _p1;

    internal ContactPoints(ReadOnlySpan<ContactPoint2D> points)
    {
        if (points.Length > Max) throw new ArgumentException($"A contact has at most {Max} points.", nameof(points));
        Count = points.Length;
        _p0 = Count > 0 ? points[0] : default;
        _p1 = Count > 1 ? points[1] : default;
    }

    public int Count { get; }

    public ContactPoint2D this[int index] => (uint)index < (uint)Count
        ? index == 0 ? _p0 : _p1
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Count} points.");

    public IEnumerator<ContactPoint2D> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The result of <see cref="Physics2D.Raycast(Vector2, Vector2, float, uint, out RaycastHit2D)"/>.</summary>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, Collider2D? Collider);
