using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Flipside.Platform;

// Registration of bodies and colliders, and keeping them in step with their transforms.
public sealed partial class Physics2D
{
    private const float Density = 1f;
    private const float Friction = 0.4f;

    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    // Colliders not in the world yet: made while a batch builds a scene, or lost their rigid body. They join it
    // before the next step or query, in the order they came, unless they went out of play first.
    private readonly List<Collider2D> _unbound = new();
    private int _removedColliders; // still in _colliders, taken out at the next compaction
    private int _nextRegistrationId;
    private int _hierarchyEpoch; // bumped when a rigid body comes or goes, so colliders look up their ancestors again

    internal int HierarchyEpoch => _hierarchyEpoch;

    /// <summary>How far the time left over after this frame's steps is into the next step, 0 to 1: where between
    /// the last two steps a body is drawn.</summary>
    internal float InterpolationAlpha { get; set; }

    /// <summary>Colliders taking part now, in the order they were enabled.</summary>
    internal IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            CompactColliders();
            return _colliders;
        }
    }

    // Removal is left to here, once for all of them: a scene that takes thousands of groups out of play at its
    // start would otherwise search the list once per collider.
    private void CompactColliders()
    {
        if (_removedColliders == 0) return;
        _colliders.RemoveAll(static c => c.RegistrationId == 0);
        _removedColliders = 0;
    }

    // ---------------------------------------------------------------- rigid bodies

    internal void AddBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var body = _world.CreateBody(WorldPosition(t).ToPhysics(), t.EulerZ * PhysicsConvert.DegreesToRadians, SolverBodyType.Dynamic);
        body.Tag = rb;
        // Gravity is ours to add (it has a per-body scale), and a sleeping body would miss a platform teleported
        // away from under it.
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        rb.Body = body;
        rb.SeenVersion = t.Version;
        ApplyBodySettings(rb);
        body.LinearVelocity = rb.StoredVelocity.ToPhysics();
        _bodies.Add(rb);
        _hierarchyEpoch++;

        // Colliders already on the object move onto the body.
        var comps = rb.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.RegistrationId != 0 && c.BoundRigidbody == null)
            {
                Unbind(c);
                _unbound.Remove(c);
                Bind(c);
            }
        ApplyMass(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.StoredVelocity = body.LinearVelocity.ToGame();
        // Its colliders get bodies of their own at the next step (or query); the object may be on its way out.
        var comps = rb.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.BoundRigidbody == rb)
            {
                Unbind(c);
                _unbound.Add(c);
            }
        _world.Remove(body);
        rb.Body = null;
        _bodies.Remove(rb);
        _hierarchyEpoch++;
    }

    internal void ApplyBodySettings(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var type = rb.BodyType switch
        {
            BodyType2D.Kinematic => SolverBodyType.Kinematic,
            BodyType2D.Static => SolverBodyType.Static,
            _ => SolverBodyType.Dynamic,
        };
        if (body.BodyType != type)
        {
            body.BodyType = type;
            ApplyMass(rb);
        }
        body.FixedRotation = rb.FreezeRotation;
        if (rb.FreezeRotation) body.AngularVelocity = 0;
    }

    internal void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || body.BodyType != SolverBodyType.Dynamic) return;
        if (rb.FixedMass > 0) body.Mass = rb.FixedMass;
        else body.ResetMassData();
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider2D c)
    {
        CompactColliders(); // one back before its removal was carried out is listed once, at the end
        var t = c.Transform;
        c.Physics = this;
        c.RegistrationId = ++_nextRegistrationId;
        c.Body = c.OwnBody = null;
        c.BoundRigidbody = null;
        c.Fixture = null;
        c.SeenVersion = t.Version;
        c.SeenHierarchyEpoch = _hierarchyEpoch;
        c.BuiltScale = t.LossyScale;
        c.BuiltLayer = c.GameObject.Layer;
        c.UnderBody = HasBodyAbove(t);
        _colliders.Add(c);
        // A scene being built stacks every group at the spawn line, and all but the first leave play as the scene
        // starts; putting each into the world at once would pair it with every group already there.
        if (_runtime.Building)
        {
            // Its body and fixture are made now all the same: a group first comes into play mid-run.
            if (!HasBodyAbove(t) && c.GameObject.GetComponent<Rigidbody2D>() == null) c.KeptBody ??= NewOwnBody(c);
            c.KeptFixture ??= NewFixture(c);
            _unbound.Add(c);
        }
        else Bind(c);
    }

    /// <summary>Makes the body and fixture of a collider built asleep (a pooled object that wakes mid-run), so
    /// its first waking makes nothing, like the colliders built awake.</summary>
    internal void PrepareAsleep(Collider2D c)
    {
        if (!HasBodyAbove(c.Transform) && c.GameObject.GetComponent<Rigidbody2D>() == null) c.KeptBody ??= NewOwnBody(c);
        c.KeptFixture ??= NewFixture(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.RegistrationId == 0) return;
        Unbind(c);
        c.RegistrationId = 0;
        c.Physics = null;
        _removedColliders++; // see CompactColliders; a pending bind skips it
    }

    /// <summary>Puts the collider's fixture on its object's rigid body, or on a body of its own that follows the
    /// object.</summary>
    private void Bind(Collider2D c)
    {
        var rb = c.GameObject.GetComponent<Rigidbody2D>();
        if (rb?.Body != null)
        {
            c.BoundRigidbody = rb;
            c.Body = rb.Body;
        }
        else
        {
            var t = c.Transform;
            c.FollowPosition = WorldPosition(t);
            c.FollowRadians = t.EulerZ * PhysicsConvert.DegreesToRadians;
            // Groups of obstacles come into play and leave all through a run, so the body is made once and
            // only goes in and out of the world. Out of it, setting the pose just places it.
            var own = c.KeptBody ??= NewOwnBody(c);
            own.Position = c.FollowPosition.ToPhysics();
            own.Rotation = c.FollowRadians;
            own.LinearVelocity = AVector2.Zero;
            own.AngularVelocity = 0;
            _world.Add(own);
            c.OwnBody = c.Body = own;
            c.JustPlaced = true;
            c.Sweeping = false;
        }
        BuildFixture(c);
    }

    private void Unbind(Collider2D c)
    {
        if (c.Fixture != null && c.Body != null) c.Body.Remove(c.Fixture);
        c.Fixture = null;
        if (c.OwnBody != null) _world.Remove(c.OwnBody); // kept for the next bind
        var rb = c.BoundRigidbody;
        c.OwnBody = c.Body = null;
        c.BoundRigidbody = null;
        if (rb != null) ApplyMass(rb);
    }

    private void BindPending()
    {
        if (_unbound.Count == 0) return;
        for (int i = 0; i < _unbound.Count; i++)
            if (_unbound[i].RegistrationId != 0 && _unbound[i].Body == null) Bind(_unbound[i]);
        _unbound.Clear();
    }

    internal void RebuildFixture(Collider2D c)
    {
        c.Changed = true;
        if (c.RegistrationId != 0 && c.Body != null && ShapeFixture(c)) RefreshProxies(c.Body);
    }

    /// <summary>Gives the collider the solid shape its outline asks for at the scale last seen.</summary>
    private void BuildFixture(Collider2D c)
    {
        if (ShapeFixture(c)) RefreshProxies(c.Body!);
    }

    /// <summary>
    /// Puts the outline at the scale last seen into the collider's fixture. Scales change every frame (obstacles
    /// pop in and out, collectibles pulse), so the fixture is made once per collider and reshaped in place from
    /// then on: below what the solver can hold it only leaves the body, and it comes back when the shape grows.
    /// Returns true when a fixture that stayed on the body changed shape: the caller then refreshes the body's
    /// broad-phase boxes (<see cref="RefreshProxies"/>), which a move of the body does too.
    /// </summary>
    private bool ShapeFixture(Collider2D c)
    {
        var body = c.Body!;
        Span<AVector2> corners = stackalloc AVector2[Collider2D.MaxPoints];
        int n = SolverOutline(c, corners);
        var fixture = c.Fixture;
        if (n == 0)
        {
            if (fixture == null) return false;
            body.Remove(fixture); // drops its contacts without notice, as if the collider had gone
            c.Fixture = null;
            if (c.BoundRigidbody != null) ApplyMass(c.BoundRigidbody);
            return false;
        }
        if (fixture != null)
        {
            Reshape((PolygonShape)fixture.Shape, corners[..n]);
            if (c.BoundRigidbody != null)
            {
                body.ResetMassData();
                ApplyMass(c.BoundRigidbody);
            }
            return true;
        }
        fixture = c.KeptFixture ??= NewFixture(c);
        Reshape((PolygonShape)fixture.Shape, corners[..n]);
        body.Add(fixture); // new proxies; contacts are looked for before the next step
        c.Fixture = fixture;
        ApplyFilter(c);
        if (c.BoundRigidbody != null) ApplyMass(c.BoundRigidbody);
        return false;
    }

    private static Body NewOwnBody(Collider2D c) => new() { BodyType = SolverBodyType.Kinematic, SleepingAllowed = false, Tag = c };

    private static Fixture NewFixture(Collider2D c)
    {
        // The fixture keeps a copy of this shape; room for the most corners there can be, so reshaping never grows it.
        var fixture = new Fixture(new PolygonShape(Density));
        var shape = (PolygonShape)fixture.Shape;
        shape.Vertices.Capacity = Collider2D.MaxPoints;
        shape.Normals.Capacity = Collider2D.MaxPoints;
        fixture.Tag = c;
        fixture.Friction = Friction;
        fixture.Restitution = 0;
        return fixture;
    }

    /// <summary>Writes new corners into a shape that may be on a body, with what the solver derives from them:
    /// edge normals and mass data. The corners are counter-clockwise with no point on a straight edge, as the
    /// library's own hull would give them. The broad-phase boxes are left to the caller.</summary>
    private static void Reshape(PolygonShape shape, ReadOnlySpan<AVector2> corners)
    {
        var vertices = shape.Vertices;
        var normals = shape.Normals;
        vertices.Clear();
        normals.Clear();
        for (int i = 0; i < corners.Length; i++)
        {
            vertices.Add(corners[i]);
            var edge = corners[i + 1 < corners.Length ? i + 1 : 0] - corners[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals.Add(normal);
        }
        shape.Density = Density; // recomputes the mass data
    }

    /// <summary>A shape changed under a body that did not move: its broad-phase boxes must be computed again, or
    /// a grown shape would be missed by rays and new contacts. Setting the pose the body already has does that,
    /// and looks for new contacts at once, as adding a fixture would.</summary>
    private static void RefreshProxies(Body body) => body.SetTransform(body.Position, body.Rotation);

    /// <summary>The collider's outline at the scale last seen, counter-clockwise, without points on a straight
    /// edge. Returns the number of corners, or 0 when the solver cannot hold the shape: it welds corners closer
    /// than a few thousandths and needs some area, so a shape below that (a zero scale among others) gets no
    /// fixture rather than an error.</summary>
    private static int SolverOutline(Collider2D c, Span<AVector2> corners)
    {
        Span<System.Numerics.Vector2> outline = stackalloc System.Numerics.Vector2[Collider2D.MaxPoints];
        Span<AVector2> points = stackalloc AVector2[Collider2D.MaxPoints];
        int n = c.GetOutline(outline);
        var scale = c.BuiltScale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = new AVector2(outline[i].X * scale.X, outline[i].Y * scale.Y);
            points[i] = p;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (maxX - minX < MinimumThickness || maxY - minY < MinimumThickness) return 0;
        float twiceArea = 0;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            if ((b - a).Length() < MinimumThickness) return 0;
            twiceArea += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(twiceArea) / 2 < MinimumThickness * MinimumThickness) return 0;
        points = points[..n];
        // A negative scale mirrors the outline, and outlines may come in either winding.
        if (twiceArea < 0) points.Reverse();

        // On a straight edge the solver's normals would repeat; such points only cost it work.
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var e1 = points[i] - (kept == 0 ? points[n - 1] : corners[kept - 1]);
            var e2 = points[(i + 1) % n] - points[i];
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            if (MathF.Abs(cross) <= 1e-6f * e1.Length() * e2.Length()) continue;
            corners[kept++] = points[i];
        }
        return kept;
    }

    internal void ApplyFilter(Collider2D c)
    {
        c.Changed = true;
        var f = c.Fixture;
        if (f == null) return;
        int layer = c.BuiltLayer;
        f.IsSensor = c.IsTrigger;
        f.CollisionCategories = (Category)unchecked((int)(1u << layer));
        // Trigger overlaps are found by the trigger pass; the solver's own sensor contacts would only repeat
        // that work (and make garbage every step), so triggers meet nothing in the solver.
        f.CollidesWith = c.IsTrigger ? Category.None : (Category)unchecked((int)_layerMasks[layer]);
    }

    private void RefreshFilters()
    {
        CompactColliders();
        for (int i = 0; i < _colliders.Count; i++) ApplyFilter(_colliders[i]);
    }

    private static bool HasBodyAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.HasRigidbody()) return true;
        return false;
    }

    private static System.Numerics.Vector2 WorldPosition(Transform t)
    {
        var p = t.Position;
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    // ---------------------------------------------------------------- per step

    private void SyncBeforeStep(float dt)
    {
        BindPending();
        CompactColliders();
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (t.Version != rb.SeenVersion)
            {
                // Game code placed it: teleport, keeping the velocity.
                rb.SeenVersion = t.Version;
                body.SetTransform(WorldPosition(t).ToPhysics(), t.EulerZ * PhysicsConvert.DegreesToRadians);
            }
            // Drawing interpolates from here: a body placed by code starts from where it was placed, not from
            // where it was before.
            rb.StepFrom = body.Position.ToGame();
            if (body.BodyType != SolverBodyType.Dynamic) continue;
            var v = body.LinearVelocity;
            v.X += gravity.X * rb.GravityScale * dt;
            v.Y += gravity.Y * rb.GravityScale * dt;
            if (rb.FreezePositionX)
            {
                v.X = 0;
                rb.FrozenX = body.Position.X;
            }
            body.LinearVelocity = v;
        }
        _afterStep.Clear();
        _afterStep.EnsureCapacity(_colliders.Capacity); // grows only with the list of all, never at a new peak of its own
        for (int i = 0; i < _colliders.Count; i++) CatchUp(_colliders[i], dt);
    }

    /// <summary>Brings a collider up to date with its transform: scale (fixture reshaped), layer, and for a
    /// collider without a rigid body, its pose. Costs a comparison when nothing changed.</summary>
    private void CatchUp(Collider2D c, float dt)
    {
        var t = c.Transform;
        bool written = t.Version != c.SeenVersion;
        bool reshaped = false;
        if (written)
        {
            c.SeenVersion = t.Version;
            var scale = t.LossyScale;
            if (scale != c.BuiltScale)
            {
                c.BuiltScale = scale;
                if (c.Body != null) reshaped = ShapeFixture(c);
            }
        }
        if (written || c.SeenHierarchyEpoch != _hierarchyEpoch)
        {
            c.SeenHierarchyEpoch = _hierarchyEpoch;
            c.UnderBody = HasBodyAbove(t);
        }
        int layer = c.GameObject.Layer;
        bool relayered = layer != c.BuiltLayer;
        if (relayered)
        {
            c.BuiltLayer = layer;
            ApplyFilter(c);
        }
        bool moved = false;
        if (c.OwnBody != null && (written || c.UnderBody))
            moved = c.UnderBody || c.JustPlaced ? Follow(c, t)
                : c.Fixture == null ? Place(c, t)
                : Sweep(c, t, dt);
        if (reshaped && !moved) RefreshProxies(c.Body!);
        var own = c.OwnBody;
        c.Still = own != null && !written && !relayered && !c.Changed && !c.JustPlaced && !c.UnderBody;
        c.Changed = false;
        if (own == null) return;
        if (c.JustPlaced || c.Sweeping || c.UnderBody) _afterStep.Add(c);
        // A body that stays where it is through the step sleeps: the solver then neither makes it an island of its
        // own nor moves its boxes, and reads the clock for neither. A dynamic body touching it wakes it for the step
        // as before, so contacts are solved the same.
        if (!c.Sweeping && !c.UnderBody && own.Awake) own.Awake = false;
    }

    // The colliders the step after this one has work for (swept, riding under a body, or just placed), in the order
    // of all colliders: the many that stood still are not looked at again.
    private readonly List<Collider2D> _afterStep = new();

    /// <summary>Moves the collider's own body to its object's pose at once; true when it had to move.</summary>
    private static bool Follow(Collider2D c, Transform t)
    {
        var p = WorldPosition(t);
        float angle = t.EulerZ * PhysicsConvert.DegreesToRadians;
        if (p == c.FollowPosition && angle == c.FollowRadians) return false;
        c.FollowPosition = p;
        c.FollowRadians = angle;
        c.OwnBody!.SetTransform(p.ToPhysics(), angle);
        return true;
    }

    /// <summary>Puts the own body of a collider with no shape this step (one popping in, still at a scale too small
    /// to hold) where its object is. Nothing can meet it, so there is no sweep and nothing to pair, and its body
    /// sleeps through the step (see <see cref="CatchUp"/>); its shape comes back at the pose it would have been
    /// swept to.</summary>
    private static bool Place(Collider2D c, Transform t)
    {
        var p = WorldPosition(t);
        float angle = t.EulerZ * PhysicsConvert.DegreesToRadians;
        if (p == c.FollowPosition && angle == c.FollowRadians) return false;
        c.FollowPosition = p;
        c.FollowRadians = angle;
        var at = p.ToPhysics();
        c.OwnBody!.SetTransformIgnoreContacts(ref at, angle);
        return true;
    }

    /// <summary>
    /// Gives the collider's own body the velocity that carries it to its object's pose over the coming step, so
    /// the solver meets it on the way: an obstacle scrolling into a body touches it at its surface, in the step
    /// it gets there, instead of appearing already a step's travel deep inside it. The body is put exactly on
    /// the pose after the step (<see cref="SyncAfterStep"/>). A move longer than the solver carries in one step
    /// (a group put back at its start, a reset) is a jump, not a motion, and teleports. True when it moves.
    /// </summary>
    private static bool Sweep(Collider2D c, Transform t, float dt)
    {
        var p = WorldPosition(t);
        float angle = t.EulerZ * PhysicsConvert.DegreesToRadians;
        if (p == c.FollowPosition && angle == c.FollowRadians) return false;
        var body = c.OwnBody!;
        var move = p.ToPhysics() - body.Position;
        // Angles come back from the transform within a turn; the short way round is the motion.
        float turn = MathF.IEEERemainder(angle - body.Rotation, MathF.Tau);
        if (move.LengthSquared() > Settings.MaxTranslation * Settings.MaxTranslation || MathF.Abs(turn) > Settings.MaxRotation)
            return Follow(c, t);
        c.FollowPosition = p;
        c.FollowRadians = angle;
        body.Awake = true; // a still body sleeps (see CatchUp), and the solver carries only awake ones
        body.LinearVelocity = move / dt;
        body.AngularVelocity = turn / dt;
        c.Sweeping = true;
        return true;
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType == SolverBodyType.Static) continue;
            if (rb.FreezePositionX && body.BodyType == SolverBodyType.Dynamic)
            {
                var v = body.LinearVelocity;
                v.X = 0;
                body.LinearVelocity = v;
                var at = body.Position;
                if (at.X != rb.FrozenX) body.SetTransform(new AVector2(rb.FrozenX, at.Y), body.Rotation);
            }
            rb.Transform.SetWorldPoseFromPhysics(body.Position.ToGame(), body.Rotation * PhysicsConvert.RadiansToDegrees, !rb.FreezeRotation);
            rb.StepTo = body.Position.ToGame();
            rb.HasStep = true;
        }
        // Colliders riding under a body just moved with it; swept ones land exactly on their pose and stop, so
        // nothing drifts and a collider left alone stays put.
        // A swept body lands a rounding error from where the step took it, inside the boxes the step gave it, so
        // the landings leave the broad phase nothing to pair; it is asked once, with the last, not after each.
        int lastSwept = -1;
        for (int i = 0; i < _afterStep.Count; i++)
            if (_afterStep[i].Sweeping && _afterStep[i].OwnBody != null) lastSwept = i;
        for (int i = 0; i < _afterStep.Count; i++)
        {
            var c = _afterStep[i];
            var own = c.OwnBody;
            if (own == null) continue;
            c.JustPlaced = false;
            if (c.Sweeping)
            {
                c.Sweeping = false;
                own.LinearVelocity = AVector2.Zero;
                own.AngularVelocity = 0;
                var landing = c.FollowPosition.ToPhysics();
                if (i == lastSwept) own.SetTransform(ref landing, c.FollowRadians);
                else own.SetTransformIgnoreContacts(ref landing, c.FollowRadians);
            }
            if (c.UnderBody) Follow(c, c.Transform);
        }
        _afterStep.Clear();
    }
}
