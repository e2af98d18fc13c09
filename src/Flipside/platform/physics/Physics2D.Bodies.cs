using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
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
    private readonly List<Collider2D> _unbound = new(); // lost their rigid body; get a body of their own before the next step
    private int _nextRegistrationId;
    private int _hierarchyEpoch; // bumped when a rigid body comes or goes, so colliders look up their ancestors again

    /// <summary>Colliders taking part now, in the order they were enabled.</summary>
    internal IReadOnlyList<Collider2D> Colliders => _colliders;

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
        Bind(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.RegistrationId == 0) return;
        Unbind(c);
        c.RegistrationId = 0;
        c.Physics = null;
        _colliders.Remove(c);
        _unbound.Remove(c);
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
            var own = _world.CreateBody(c.FollowPosition.ToPhysics(), c.FollowRadians, SolverBodyType.Kinematic);
            own.Tag = c;
            own.SleepingAllowed = false;
            c.OwnBody = c.Body = own;
        }
        BuildFixture(c);
    }

    private void Unbind(Collider2D c)
    {
        if (c.Fixture != null && c.Body != null) c.Body.Remove(c.Fixture);
        c.Fixture = null;
        if (c.OwnBody != null) _world.Remove(c.OwnBody);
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
        if (c.RegistrationId != 0 && c.Body != null) BuildFixture(c);
    }

    /// <summary>Builds the fixture from the outline at the scale last seen. Rare (enable, scale or shape change),
    /// so it may allocate.</summary>
    private void BuildFixture(Collider2D c)
    {
        var body = c.Body!;
        if (c.Fixture != null)
        {
            body.Remove(c.Fixture);
            c.Fixture = null;
        }
        Span<System.Numerics.Vector2> outline = stackalloc System.Numerics.Vector2[Collider2D.MaxPoints];
        int n = c.GetOutline(outline);
        var scale = c.BuiltScale;
        var vertices = new Vertices(n);
        for (int i = 0; i < n; i++) vertices.Add(new AVector2(outline[i].X * scale.X, outline[i].Y * scale.Y));
        if (!SolverCanHold(vertices)) return;
        vertices.ForceCounterClockWise();
        var fixture = body.CreateFixture(new PolygonShape(vertices, Density));
        fixture.Tag = c;
        fixture.Friction = Friction;
        fixture.Restitution = 0;
        c.Fixture = fixture;
        ApplyFilter(c);
        if (c.BoundRigidbody != null) ApplyMass(c.BoundRigidbody);
    }

    /// <summary>The solver welds corners closer than a few thousandths and needs some area; a shape below that
    /// (a zero scale among others) gets no fixture rather than an error.</summary>
    private static bool SolverCanHold(Vertices v)
    {
        for (int i = 0; i < v.Count; i++)
            if ((v[(i + 1) % v.Count] - v[i]).Length() < MinimumThickness) return false;
        var aabb = v.GetAABB();
        return aabb.Width >= MinimumThickness && aabb.Height >= MinimumThickness && MathF.Abs(v.GetSignedArea()) >= MinimumThickness * MinimumThickness;
    }

    internal void ApplyFilter(Collider2D c)
    {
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
        for (int i = 0; i < _colliders.Count; i++) ApplyFilter(_colliders[i]);
    }

    private static bool HasBodyAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Rigidbody2D>() != null) return true;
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
        for (int i = 0; i < _colliders.Count; i++) CatchUp(_colliders[i]);
    }

    /// <summary>Brings a collider up to date with its transform: scale (fixture rebuilt), layer, and for a
    /// collider without a rigid body, its pose. Costs a comparison when nothing changed.</summary>
    private void CatchUp(Collider2D c)
    {
        var t = c.Transform;
        bool written = t.Version != c.SeenVersion;
        if (written)
        {
            c.SeenVersion = t.Version;
            var scale = t.LossyScale;
            if (scale != c.BuiltScale)
            {
                c.BuiltScale = scale;
                if (c.Body != null) BuildFixture(c);
            }
        }
        if (written || c.SeenHierarchyEpoch != _hierarchyEpoch)
        {
            c.SeenHierarchyEpoch = _hierarchyEpoch;
            c.UnderBody = HasBodyAbove(t);
        }
        int layer = c.GameObject.Layer;
        if (layer != c.BuiltLayer)
        {
            c.BuiltLayer = layer;
            ApplyFilter(c);
        }
        if (c.OwnBody != null && (written || c.UnderBody)) Follow(c, t);
    }

    private static void Follow(Collider2D c, Transform t)
    {
        var p = WorldPosition(t);
        float angle = t.EulerZ * PhysicsConvert.DegreesToRadians;
        if (p == c.FollowPosition && angle == c.FollowRadians) return;
        c.FollowPosition = p;
        c.FollowRadians = angle;
        c.OwnBody!.SetTransform(p.ToPhysics(), angle);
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
        }
        // Colliders riding under a body just moved with it.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnBody != null && c.UnderBody) Follow(c, c.Transform);
        }
    }
}
