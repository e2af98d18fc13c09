using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Position, orientation and scale of a scene object relative to its parent. Orientation is a
/// rotation about the view axis (z); it is kept as a quaternion so that interpolation between two
/// orientations takes the shorter arc, and read back as Euler degrees normalised to [0, 360).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Most objects are not turned (the course, the background, the square between its flips): their points then
    // move by scale and offset alone. Identity turns change no bit of a nonzero coordinate, so the shortcut gives
    // the same numbers as the full turn.
    private bool _unturned = true;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children now, for an object that is given children while the
    /// game runs: a scene built with room for them costs no garbage later.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];

    /// <summary>Grows on every write by game code to this transform or to one of its ancestors' placement.
    /// The physics layer uses it to tell code-driven moves from its own write-backs. It is this transform's own
    /// count plus its parent's, so a write costs the same whatever lies below: a group moved every frame may hold
    /// a hundred thousand elements.</summary>
    internal int Version => Parent == null ? _version : unchecked(_version + Parent.Version);

    private int _version;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); TurnChanged(); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value); Touch(); }
    }

    /// <summary>World orientation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation
            : Parent.UnturnedChain ? Quaternion.Normalize(_localRotation)
            : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = Parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            TurnChanged();
            Touch();
        }
    }

    /// <summary>Neither this transform nor any above it is turned: the world orientation is the identity, and
    /// reading it (a normalisation) can be left out.</summary>
    internal bool UnturnedChain
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
                if (!t._unturned) return false;
            return true;
        }
    }

    private void TurnChanged() => _unturned = _localRotation == Quaternion.Identity;

    /// <summary>World orientation about z in degrees, normalised to [0, 360).</summary>
    public float EulerZ
    {
        get => Angles.ZDegrees(Rotation);
        set => Rotation = Angles.FromZDegrees(value);
    }

    public float LocalEulerZ
    {
        get => Angles.ZDegrees(_localRotation);
        set => LocalRotation = Angles.FromZDegrees(value);
    }

    /// <summary>Product of the local scales up to the root (rotation ignored, as for 2D sprites).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Turns the object about its own z axis.</summary>
    public void Rotate(float degrees) => LocalRotation = _localRotation * Angles.FromZDegrees(degrees);

    /// <summary>Turns the object about the world's z axis.</summary>
    public void RotateWorld(float degrees) => Rotation = Angles.FromZDegrees(degrees) * Rotation;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = (_unturned ? local * _localScale : Vector3.Transform(local * _localScale, _localRotation)) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = (Parent == null ? world : Parent.InverseTransformPoint(world)) - _localPosition;
        if (!_unturned) p = Vector3.Transform(p, Quaternion.Inverse(_localRotation));
        // A division by one is the number itself, and most objects are not scaled.
        if (_localScale == Vector3.One) return p;
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Makes <paramref name="parent"/> the parent (null: a root). With
    /// <paramref name="keepWorldPosition"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{GameObject.Name}\" cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        int before = Parent?.Version ?? 0;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // The sum must move on however the two parents' counts compare.
        int after = parent?.Version ?? 0;
        _version = unchecked(_version + Math.Abs(before - after) + 1);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        GameObject.Runtime.HierarchyVersion++;
        GameObject.OnHierarchyChanged(wasActive);
    }

    internal void SetParentQuietly(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Places this object after its siblings, so it is drawn on top of them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Physics write-back: moves the object without marking it as moved by code.</summary>
    internal void SetWorldPoseFromPhysics(Vector2 position, float zDegrees, bool writeRotation)
    {
        var world = new Vector3(position, Position.Z);
        _localPosition = Parent == null ? world : Parent.InverseTransformPoint(world);
        if (writeRotation)
        {
            var q = Angles.FromZDegrees(zDegrees);
            _localRotation = Parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            TurnChanged();
        }
    }

    private void Touch() => _version = unchecked(_version + 1);
}

/// <summary>Rotations about the view axis.</summary>
public static class Angles
{
    public static Quaternion FromZDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The angle about z of <paramref name="q"/>, in degrees in [0, 360).</summary>
    public static float ZDegrees(Quaternion q)
    {
        // Not turned: what the sums below give (a zero of q.Z's sign), without the arc tangent, for the many
        // unturned objects the physics and the course read every step.
        if (q.Z == 0 && q.W > 0) return q.Z;
        double deg = 2.0 * Math.Atan2(q.Z, q.W) * (180.0 / Math.PI);
        // An orientation set to a whole angle reads back as exactly that angle, not a hair under it, so code that
        // compares angles in whole degrees (a turn that ended at 270 reads 270) can trust what it set.
        double whole = Math.Round(deg);
        if (Math.Abs(deg - whole) < 1e-3) deg = whole;
        return Normalize((float)deg);
    }

    public static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        if (360f - d < 1e-3f) d = 0f; // a hair under a whole turn is no turn
        return d;
    }

    /// <summary>Spherical interpolation between two orientations (the shorter arc).</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f));
}
