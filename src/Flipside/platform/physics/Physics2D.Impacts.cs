using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Flipside.Platform;

// The solver's sweep against tunnelling, left to run only in the steps where it meets something.
//
// Each step the solver ends with that sweep: for every contact with a body that is not dynamic it times when the
// two shapes would first touch during the step, and a touch inside the step is solved again from there (a landing
// at speed, an obstacle's corner arriving as the square falls past it: without it the square is met a step's
// travel deep and the block's face kills it). Timing a pair copies both shapes' corners into new arrays, about a
// hundred bytes a pair, though nearly every step touches nothing new (the square resting on the track, an
// obstacle passing by). So between the solver's move and its sweep the same timing is done here, with the
// library's own function, on corner arrays kept for reuse; when no pair touches inside the step the sweep is told
// to leave those bodies alone (IgnoreCCD, for this step only) and finds nothing, as it would have found nothing.
// A step where a pair does touch is left to the sweep as it is, copies and all.
public sealed partial class Physics2D
{
    /// <summary>False: the solver sweeps every step itself, as it does by default (what the game's own timing
    /// is checked against).</summary>
    internal bool SweepOnlyOnImpact { get; set; } = true;

    /// <summary>Steps the world has taken.</summary>
    public long Steps { get; private set; }

    /// <summary>Steps in which the solver's sweep ran because a pair touched inside the step (or every step,
    /// with <see cref="SweepOnlyOnImpact"/> off).</summary>
    public long ImpactSteps { get; private set; }

    /// <summary>Bytes the solver allocated in steps without an impact (see <see cref="SolverAllocatedBytes"/>);
    /// zero once the scene is under way.</summary>
    public long SolverAllocatedBytesBesideImpacts { get; private set; }

    private bool _impactCheckPending;
    private bool _impact;
    private readonly TOIInput _impactInput = new() { TMax = 1f };
    // Corner arrays by count, one set for each side of a pair (the timing reads an array's length as the count),
    // all made at once: a first triangle met mid-run makes nothing.
    private readonly AVector2[][][] _impactCorners = { CornerArrays(), CornerArrays() };
    // The bodies told to skip this step's sweep; room for more than ever touch the square at once.
    private readonly List<Body> _sweepSkipped = new(64);

    private static AVector2[][] CornerArrays()
    {
        var arrays = new AVector2[Settings.MaxPolygonVertices + 1][];
        for (int n = 0; n < arrays.Length; n++) arrays[n] = new AVector2[n];
        return arrays;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyCorners(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep BodySweep(Body body);

    private void StepWorld(float dt)
    {
        _impactCheckPending = SweepOnlyOnImpact;
        _impact = !SweepOnlyOnImpact;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _world.Step(dt);
        }
        finally
        {
            _impactCheckPending = false;
            for (int i = 0; i < _sweepSkipped.Count; i++) _sweepSkipped[i].IgnoreCCD = false;
            _sweepSkipped.Clear();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        SolverAllocatedBytes += made;
        Steps++;
        if (_impact) ImpactSteps++;
        else SolverAllocatedBytesBesideImpacts += made;
    }

    /// <summary>Called by the broad phase each time the solver looks for new pairs; the first time inside a step
    /// is right after the bodies have moved and before the sweep.</summary>
    private void BeforeSweep()
    {
        if (!_impactCheckPending || !_world.IsLocked) return;
        _impactCheckPending = false;
        var head = _world.ContactList;
        for (var k = head.Next; k != null && k != head; k = k.Next)
            if (Swept(k) && TouchesInsideStep(k))
            {
                _impact = true;
                return;
            }
        for (var k = head.Next; k != null && k != head; k = k.Next)
        {
            if (!Swept(k)) continue;
            SkipSweep(k.FixtureA.Body);
            SkipSweep(k.FixtureB.Body);
        }
    }

    /// <summary>Whether the solver's sweep times this pair: solid on both sides, something moving, and a side
    /// that is not an ordinary dynamic body.</summary>
    private static bool Swept(Contact k)
    {
        var fa = k.FixtureA;
        var fb = k.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return false;
        var a = fa.Body;
        var b = fb.Body;
        bool aMoves = a.Awake && a.BodyType != SolverBodyType.Static;
        bool bMoves = b.Awake && b.BodyType != SolverBodyType.Static;
        return (aMoves || bMoves) && (SweepsFor(a) || SweepsFor(b));
    }

    private static bool SweepsFor(Body b) => (b.IsBullet || b.BodyType != SolverBodyType.Dynamic) && !b.IgnoreCCD;

    private void SkipSweep(Body b)
    {
        if (b.IgnoreCCD) return;
        b.IgnoreCCD = true;
        _sweepSkipped.Add(b);
    }

    /// <summary>The solver's own timing of the pair over the whole step, from the same corners and motions.</summary>
    private bool TouchesInsideStep(Contact k)
    {
        // Only polygons are timed here; a pair with any other shape is left to the sweep.
        if (k.FixtureA.Shape is not PolygonShape a || k.FixtureB.Shape is not PolygonShape b) return true;
        var input = _impactInput;
        if (!LoadCorners(ref input.ProxyA, a, 0) || !LoadCorners(ref input.ProxyB, b, 1)) return true;
        // The sweep starts every pair from the step's beginning.
        input.SweepA = BodySweep(k.FixtureA.Body);
        input.SweepA.Alpha0 = 0;
        input.SweepB = BodySweep(k.FixtureB.Body);
        input.SweepB.Alpha0 = 0;
        input.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        return output.State == TOIOutputState.Touching && output.T < 1f;
    }

    private bool LoadCorners(ref DistanceProxy proxy, PolygonShape shape, int side)
    {
        var vertices = shape.Vertices;
        int n = vertices.Count;
        var arrays = _impactCorners[side];
        if (n >= arrays.Length) return false;
        var corners = arrays[n];
        for (int i = 0; i < n; i++) corners[i] = vertices[i];
        ProxyCorners(ref proxy) = corners;
        ProxyRadius(ref proxy) = shape.Radius;
        return true;
    }

    /// <summary>The world's broad phase as the library makes it, telling the physics world when the solver looks
    /// for new pairs.</summary>
    private sealed class ImpactBroadPhase : IBroadPhase
    {
        private readonly DynamicTreeBroadPhase _tree = new();
        private readonly Physics2D _owner;

        public ImpactBroadPhase(Physics2D owner) => _owner = owner;

        public int ProxyCount => _tree.ProxyCount;

        public void UpdatePairs(BroadphaseDelegate callback)
        {
            _tree.UpdatePairs(callback);
            _owner.BeforeSweep();
        }

        public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestOverlap(proxyIdA, proxyIdB);
        public int AddProxy(ref AABB aabb) => _tree.AddProxy(ref aabb);
        public void RemoveProxy(int proxyId) => _tree.RemoveProxy(proxyId);
        public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement) => _tree.MoveProxy(proxyId, ref aabb, displacement);
        public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);
        public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);
        public void TouchProxy(int proxyId) => _tree.TouchProxy(proxyId);
        public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);
        public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);
        public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);
        public void ShiftOrigin(AVector2 newOrigin) => _tree.ShiftOrigin(newOrigin);
    }
}
