using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Flipside.Platform;

/// <summary>
/// A shape that collides or, as a trigger, only notices overlaps. It uses the <see cref="Rigidbody2D"/> on its
/// own object when that body is enabled; otherwise it moves with its object's world pose, however that pose is
/// written (by code, by a moved parent or by a body further up the hierarchy). The shape follows the object's
/// rotation and its <see cref="Transform.LossyScale"/>; a shape thinner than <see cref="Physics2D.MinimumThickness"/>
/// or with corners closer than that (a zero scale, say) takes no part in physics until it grows again. The object's
/// <see cref="GameObject.Layer"/> decides what it meets, through the layer matrix of <see cref="Physics2D"/>.
/// </summary>
public abstract class Collider2D : Component, IPlatformComponent
{
    /// <summary>Most corners a shape may have.</summary>
    public const int MaxPoints = 8;

    private bool _isTrigger;
    private Vector2 _offset;

    // Binding to the solver. Every registration starts these afresh, but for the kept body and fixture, which
    // are out of the world while the collider is not registered; a copy drops them, so it never shares its
    // original's fixture or body.
    internal Physics2D? Physics;
    internal int RegistrationId;          // 0 while not registered; new on every registration
    internal Body? Body;                  // the body the fixture sits on
    internal Body? OwnBody;               // set when the collider follows its object without a rigid body
    internal Body? KeptBody;              // the own body, made once and out of the world while not in use
    internal Rigidbody2D? BoundRigidbody;
    internal Fixture? Fixture;            // on Body while the shape is one the solver can hold
    internal Fixture? KeptFixture;        // made once, reused through scale changes, pop-ins and re-enables
    internal int SeenVersion;
    internal int SeenHierarchyEpoch;
    internal Vector3 BuiltScale;
    internal int BuiltLayer;
    internal bool UnderBody;              // an ancestor has a rigid body, so the pose can change without a code write
    internal Vector2 FollowPosition;
    internal float FollowRadians;
    internal bool JustPlaced;             // the own body was put at its pose since the last step: the next move jumps
    internal bool Sweeping;               // the own body carries a velocity through the current step
    internal bool Still;                  // neither moved nor changed shape or layer since the last step
    internal bool Changed;                // its outline, trigger flag or layer filter changed since the last step

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics?.ApplyFilter(this);
        }
    }

    /// <summary>Where the shape's centre sits in the object's local space (before scale).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to; null while it follows its object's transform
    /// (or while it is not enabled).</summary>
    public Rigidbody2D? AttachedRigidbody => BoundRigidbody;

    /// <summary>The world box around the shape as the transform places it now (position, rotation, scale),
    /// whether or not a physics step has run since the transform changed.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            // The background's recycler asks every drifting object's box every frame, and none of them is turned:
            // an identity turn changes no bit of a corner.
            bool unturned = t.UnturnedChain;
            var rot = unturned ? Quaternion.Identity : t.Rotation;
            var pos = t.Position;
            Span<Vector2> points = stackalloc Vector2[MaxPoints];
            int n = GetOutline(points);
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var corner = new Vector3(points[i].X * scale.X, points[i].Y * scale.Y, 0);
                var w = unturned ? corner : Vector3.Transform(corner, rot);
                var p = new Vector2(pos.X + w.X, pos.Y + w.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return n == 0 ? new Bounds(new Vector2(pos.X, pos.Y), Vector2.Zero) : Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Writes the shape's corners in object space, offset included and scale not, and returns how
    /// many there are (at most <see cref="MaxPoints"/>).</summary>
    internal abstract int GetOutline(Span<Vector2> points);

    /// <summary>Subclasses call this when their shape changed, so the fixture takes the new outline.</summary>
    protected void ShapeChanged() => Physics?.RebuildFixture(this);

    /// <summary>A copy starts unbound: the fields copied from the original point at the original's fixture.</summary>
    protected internal override void OnCopied(Component original)
    {
        Physics = null;
        RegistrationId = 0;
        Body = OwnBody = KeptBody = null;
        BoundRigidbody = null;
        Fixture = KeptFixture = null;
    }

    void IPlatformComponent.Register(Runtime runtime) => runtime.Physics.AddCollider(this);
    void IPlatformComponent.Unregister(Runtime runtime) => runtime.Physics.RemoveCollider(this);
}

/// <summary>An axis-aligned box in the object's space, <see cref="Size"/> wide and high, centred on
/// <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size is two finite numbers of at least 0.");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override int GetOutline(Span<Vector2> points)
    {
        var h = _size / 2;
        var o = Offset;
        points[0] = new Vector2(o.X - h.X, o.Y - h.Y);
        points[1] = new Vector2(o.X + h.X, o.Y - h.Y);
        points[2] = new Vector2(o.X + h.X, o.Y + h.Y);
        points[3] = new Vector2(o.X - h.X, o.Y + h.Y);
        return 4;
    }
}

/// <summary>A convex polygon of 3 to <see cref="Collider2D.MaxPoints"/> corners in the object's space, in either
/// winding, moved by <see cref="Collider2D.Offset"/>. Concave outlines are refused: split them over several
/// objects.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The corners, local to the object. Reading gives a copy; a new array is checked and copied.</summary>
    /// <exception cref="ArgumentException">Fewer than 3 or more than 8 corners, or an outline that is not convex
    /// (concave, crossing itself or without area).</exception>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            string? problem = ConvexOutline.Check(value);
            if (problem != null) throw new ArgumentException($"{this}: {problem}", nameof(value));
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override int GetOutline(Span<Vector2> points)
    {
        var o = Offset;
        for (int i = 0; i < _points.Length; i++) points[i] = _points[i] + o;
        return _points.Length;
    }
}

/// <summary>Checks outlines before they reach the solver, which would otherwise quietly wrap a concave outline
/// in its hull.</summary>
internal static class ConvexOutline
{
    /// <summary>Null when <paramref name="points"/> is a convex outline; otherwise what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        if (n < 3) return $"an outline needs at least 3 points, not {n}.";
        if (n > Collider2D.MaxPoints) return $"an outline has at most {Collider2D.MaxPoints} points, not {n}.";
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y)) return $"point {i} is not a finite number.";
        int sign = 0;
        double turning = 0, area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var c = points[(i + 2) % n];
            var e1 = b - a;
            var e2 = c - b;
            if (e1.LengthSquared() == 0) return $"points {i} and {(i + 1) % n} are the same.";
            double cross = (double)e1.X * e2.Y - (double)e1.Y * e2.X;
            double dot = (double)e1.X * e2.X + (double)e1.Y * e2.Y;
            area += (double)a.X * b.Y - (double)b.X * a.Y;
            turning += Math.Atan2(cross, dot);
            if (Math.Abs(cross) <= 1e-9 * Math.Max(1, e1.LengthSquared() + e2.LengthSquared())) continue; // a point on a straight edge
            int s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return "the outline is concave (decompose it into convex pieces on separate objects).";
        }
        if (Math.Abs(area) < 1e-9) return "the outline has no area.";
        // Turning once around means the outline does not cross itself (a star turns twice).
        if (Math.Abs(Math.Abs(turning) - 2 * Math.PI) > 1e-3) return "the outline crosses itself.";
        return null;
    }
}
