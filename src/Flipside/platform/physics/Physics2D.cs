using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flipside.Platform;

/// <summary>
/// The runtime's 2D physics world. Stepped only by the runtime's fixed step (<see cref="GameTime.FixedDeltaTime"/>),
/// after the components' <see cref="Component.FixedUpdate"/>.
///
/// <para>One step: bodies and colliders catch up with their transforms (layers and scales are refreshed; a
/// rigid body placed by code teleports, a collider without one is swept to its new pose over the step, so what it
/// runs into is met at the surface, unless the move is a jump longer than a step can carry), gravity is added per
/// body, the world steps, poses are written back, then contact and trigger beginnings are delivered, sorted by
/// when the colliders were enabled, never from inside the solver, so handlers may move, disable or destroy
/// anything.</para>
///
/// <para>Solid contacts (<see cref="Component.OnCollisionEnter"/>) need a dynamic body on one side. Triggers
/// (<see cref="Component.OnTriggerEnter"/>) are found by this class itself, so they fire between any two
/// colliders, code-moved and static ones included, and between two triggers (both sides are told). Each begin is
/// reported once; a pair is forgotten when it separates or when one collider is disabled, deactivated or
/// destroyed, so it reports again when it meets again.</para>
///
/// <para>Garbage: once the scene is built a step makes none of its own, also while colliders change scale or come
/// and go with their objects (each keeps its fixture and body, made when the collider first registers), and a
/// notice is a value. The solver's sweep against tunnelling makes garbage only for a pair that touches inside the
/// step, a landing or a corner (152 bytes an impact); the pairs that stay clear are timed by this class and skipped
/// (<see cref="SweepOnlyOnImpact"/>, <see cref="SolverAllocatedBytes"/>). The solver's pool of contacts also grows
/// at a new peak of pairs, once.</para>
///
/// <para>Layers: two objects interact only when each one's layer mask (<see cref="GetLayerCollisionMask"/>)
/// holds the other's layer; this holds for contacts and triggers alike.</para>
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>A mask with every layer.</summary>
    public const uint AllLayers = uint.MaxValue;

    /// <summary>Shapes thinner than this (in world units, after scale) take no part: the solver cannot hold them.</summary>
    public const float MinimumThickness = 0.005f;

    /// <summary>Rays longer than this are cut to it.</summary>
    public const float MaxRayDistance = 100_000f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly uint[] _layerMasks = new uint[32];

    // Ray cast state, kept in fields so the callback is made once.
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private uint _rayMask;
    private Collider2D? _rayCollider;
    private float _rayFraction;
    private AVector2 _rayPoint, _rayNormal;

    private readonly QueryReportFixtureDelegate _pointCallback;
    private AVector2 _pointProbe;
    private Collider2D? _pointFound;

    internal Physics2D(Runtime runtime)
    {
        _runtime = runtime;
        // Gravity is added per body (it has a scale, possibly negative), so the world itself has none.
        _world = new World(new ImpactBroadPhase(this)) { Gravity = AVector2.Zero };
        Array.Fill(_layerMasks, AllLayers);
        _rayCallback = OnRayHit;
        _pointCallback = OnPointQuery;
        _triggerQuery = OnTriggerQuery;
    }

    /// <summary>Acceleration given to dynamic bodies, times each one's <see cref="Rigidbody2D.GravityScale"/>.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    // ---------------------------------------------------------------- layers

    /// <summary>Sets which layers objects on <paramref name="layer"/> may meet (bit n: layer n).</summary>
    public void SetLayerCollisionMask(int layer, uint mask)
    {
        CheckLayer(layer);
        if (_layerMasks[layer] == mask) return;
        _layerMasks[layer] = mask;
        RefreshFilters();
    }

    /// <summary>Which layers objects on <paramref name="layer"/> may meet; every layer unless changed.</summary>
    public uint GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _layerMasks[layer];
    }

    /// <summary>Stops (or, with <paramref name="ignore"/> false, allows again) contacts and triggers between two
    /// layers, both ways.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        uint ma = _layerMasks[a], mb = _layerMasks[b];
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        if (ma != _layerMasks[a] || mb != _layerMasks[b]) RefreshFilters();
    }

    /// <summary>True when objects on these two layers interact.</summary>
    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return LayersMeet(a, b);
    }

    private bool LayersMeet(int a, int b) => (_layerMasks[a] & (1u << b)) != 0 && (_layerMasks[b] & (1u << a)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    // ---------------------------------------------------------------- queries

    /// <summary>True when a ray from <paramref name="origin"/> along <paramref name="direction"/> meets a solid
    /// collider on a layer in <paramref name="layerMask"/> within <paramref name="distance"/>.</summary>
    /// <remarks>See <see cref="Raycast(Vector2, Vector2, float, uint, out RaycastHit2D)"/>.</remarks>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, uint layerMask = AllLayers) =>
        Raycast(origin, direction, distance, layerMask, out _);

    /// <summary>
    /// Casts a ray and gives the nearest hit. The direction is normalised (a zero direction hits nothing), a
    /// distance of 0 or less hits nothing, and one above <see cref="MaxRayDistance"/> is cut to it. Triggers are
    /// ignored, and so is a collider the origin lies inside (a ray cast from within the player does not hit the
    /// player). Colliders are where the last physics step put them, plus any enabled since.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, uint layerMask, out RaycastHit2D hit)
    {
        hit = default;
        if (!(distance > 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        distance = MathF.Min(distance, MaxRayDistance);
        var dir = direction / length;
        BindPending();

        _rayMask = layerMask;
        _rayCollider = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayCallback, origin.ToPhysics(), (origin + dir * distance).ToPhysics());
        var found = _rayCollider;
        _rayCollider = null;
        if (found == null) return false;
        hit = new RaycastHit2D(_rayPoint.ToGame(), _rayNormal.ToGame(), _rayFraction * distance, found);
        return true;
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || c.IsTrigger || (_rayMask & (1u << c.GameObject.Layer)) == 0) return -1; // pass through
        // Equal distances go to the collider enabled first, so the answer does not depend on the tree's shape.
        if (fraction < _rayFraction || fraction == _rayFraction && c.RegistrationId < _rayCollider!.RegistrationId)
        {
            _rayCollider = c;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction; // only nearer hits from here on
    }

    /// <summary>The collider (triggers included) covering <paramref name="point"/> on a layer in
    /// <paramref name="layerMask"/>; of several, the one enabled first. Null when there is none.</summary>
    public Collider2D? OverlapPoint(Vector2 point, uint layerMask = AllLayers)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        BindPending();
        _pointProbe = point.ToPhysics();
        _rayMask = layerMask;
        _pointFound = null;
        var box = new AABB(_pointProbe - new AVector2(1e-4f, 1e-4f), _pointProbe + new AVector2(1e-4f, 1e-4f));
        _world.QueryAABB(_pointCallback, ref box);
        var found = _pointFound;
        _pointFound = null;
        return found;
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (_rayMask & (1u << c.GameObject.Layer)) == 0) return true;
        if (_pointFound != null && _pointFound.RegistrationId < c.RegistrationId) return true;
        if (fixture.TestPoint(ref _pointProbe)) _pointFound = c;
        return true;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Managed bytes the solver itself has allocated on this thread inside its steps, all told. Its sweep
    /// against tunnelling copies both shapes' corners into new arrays for every pair it times, and an impact it
    /// solves makes a little more; it is left to time only the pairs that touch (see
    /// <see cref="SolverAllocatedBytesBesideImpacts"/>), so allocation figures that should be zero are read net of
    /// this.</summary>
    public long SolverAllocatedBytes { get; private set; }

    internal void Step(float dt)
    {
        SyncBeforeStep(dt);
        StepWorld(dt);
        SyncAfterStep();
        FindContactBegins();
        FindTriggerBegins();
        DeliverBegins();
    }
}
