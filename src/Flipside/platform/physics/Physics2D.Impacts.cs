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

// The solver's sweep against tunnelling, left to time only the pairs that touch.
//
// Each step the solver ends with that sweep: for every contact with a body that is not dynamic it times when the
// two shapes would first touch during the step, and a touch inside the step is solved again from there (a landing
// at speed, an obstacle's corner arriving as the square falls past it: without it the square is met a step's
// travel deep and the block's face kills it). Timing a pair copies both shapes' corners into new arrays, 112 bytes
// a pair, though nearly every pair stays clear (the square resting on the track, an obstacle passing by). So
// before the sweep times, the same timing is done here with the library's own function, on corner arrays kept
// for reuse, and the bodies whose pairs stay clear are told to skip it (IgnoreCCD, until the next look): the sweep
// would have found them clear and done nothing with them. A pair that touches is left to the sweep, which copies
// its corners and solves the impact as it always did, so every run stays the same to the bit.
public sealed partial class Physics2D
{
    /// <summary>False: the solver sweeps every step itself, as it does by default (what the game's own timing
    /// is checked against).</summary>
    internal bool SweepOnlyOnImpact { get; set; } = true;

    /// <summary>Steps the world has taken.</summary>
    public long Steps { get; private set; }

    /// <summary>Steps in which the solver's sweep timed a pair because it touched inside the step (or every step,
    /// with <see cref="SweepOnlyOnImpact"/> off).</summary>
    public long ImpactSteps { get; private set; }

    /// <summary>Bytes the solver allocated in steps without an impact (see <see cref="SolverAllocatedBytes"/>);
    /// zero once the scene is under way.</summary>
    public long SolverAllocatedBytesBesideImpacts { get; private set; }

    private bool _hooked;     // this step's looks are still to be made
    private bool _pastSolve;  // the first look, right after the solver's move, is made
    private bool _pairByPair; // one dynamic body meets everything: later looks may skip pair by pair
    private bool _impact;
    private readonly TOIInput _impactInput = new() { TMax = 1f };
    // Corner arrays by count, one set for each side of a pair (the timing reads an array's length as the count),
    // all made at once: a first triangle met mid-run makes nothing.
    private readonly AVector2[][][] _impactCorners = { CornerArrays(), CornerArrays() };
    // The bodies told to skip the sweep until the next look; room for more than ever touch the square at once.
    private readonly List<Body> _sweepSkipped = new(64);
    // The bodies of the pairs the sweep would time next, with their motions as it would advance them.
    private readonly List<Body> _timedBodies = new(64);
    private Sweep[] _timedSweeps = new Sweep[64];
    private bool[] _timedTouch = new bool[64];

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

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool TimedAlready(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int TimesSolved(Contact contact);

    private void StepWorld(float dt)
    {
        _hooked = SweepOnlyOnImpact;
        _pastSolve = false;
        _pairByPair = false;
        _impact = !SweepOnlyOnImpact;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _world.Step(dt);
        }
        finally
        {
            _hooked = false;
            ClearSkips();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        SolverAllocatedBytes += made;
        Steps++;
        if (_impact) ImpactSteps++;
        else SolverAllocatedBytesBesideImpacts += made;
    }

    private void ClearSkips()
    {
        for (int i = 0; i < _sweepSkipped.Count; i++) _sweepSkipped[i].IgnoreCCD = false;
        _sweepSkipped.Clear();
    }

    /// <summary>
    /// Called by the broad phase each time the solver looks for new pairs. Inside a step the first time is right
    /// after the bodies have moved, before the sweep; then once after each impact the sweep has solved, before it
    /// times again. Each time, the pairs the sweep is about to time are timed here first: with nothing touching,
    /// the sweep is told to skip them all. With one dynamic body meeting everything (the square), a touching pair
    /// is left to the sweep and the others are still skipped: the sweep would only have found them clear, and the
    /// next impact it solves makes it time all of that body's pairs again anyway. With more dynamic bodies it is
    /// all or nothing, on the first look only.
    /// </summary>
    private void BeforeSweep()
    {
        if (!_hooked || !_world.IsLocked) return;
        ClearSkips();
        bool first = !_pastSolve;
        _pastSolve = true;
        if (first) _pairByPair = OneDynamicBody();
        if (_pairByPair)
        {
            if (SkipClearPairs(first)) _impact = true;
            return;
        }
        _hooked = false;
        var head = _world.ContactList;
        for (var k = head.Next; k != null && k != head; k = k.Next)
            if (Swept(k) && TouchesInsideStep(k, BodySweep(k.FixtureA.Body) with { Alpha0 = 0 }, BodySweep(k.FixtureB.Body) with { Alpha0 = 0 }))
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

    /// <summary>True when every solid contact has the same dynamic body on one side and no body is a bullet.</summary>
    private bool OneDynamicBody()
    {
        Body? dynamic = null;
        var head = _world.ContactList;
        for (var k = head.Next; k != null && k != head; k = k.Next)
        {
            if (k.FixtureA.IsSensor || k.FixtureB.IsSensor) continue;
            var a = k.FixtureA.Body;
            var b = k.FixtureB.Body;
            if (a.IsBullet || b.IsBullet) return false;
            if (a.BodyType == SolverBodyType.Dynamic && b.BodyType == SolverBodyType.Dynamic) return false;
            var d = a.BodyType == SolverBodyType.Dynamic ? a : b;
            if (dynamic == null) dynamic = d;
            else if (dynamic != d) return false;
        }
        return true;
    }

    /// <summary>Times, as the sweep is about to, each pair it would time now (on its first look every pair from
    /// the step's start; later the ones it has not timed since the last impact), advancing copies of the motions as
    /// it would. Every body other than the dynamic one whose pairs all stay clear is told to skip the sweep, and
    /// takes the advanced motion the sweep would have left it. True when some pair touches (or a dynamic body's
    /// motion would be advanced, which is left to the sweep whole).</summary>
    private bool SkipClearPairs(bool first)
    {
        _timedBodies.Clear();
        bool touches = false;
        var head = _world.ContactList;
        for (var k = head.Next; k != null && k != head; k = k.Next)
        {
            if (!k.Enabled || !first && (TimedAlready(k) || TimesSolved(k) > 8) || !Swept(k)) continue;
            var a = k.FixtureA.Body;
            var b = k.FixtureB.Body;
            int ia = Timed(a, first), ib = Timed(b, first);
            ref var sa = ref _timedSweeps[ia];
            ref var sb = ref _timedSweeps[ib];
            if (sa.Alpha0 < sb.Alpha0)
            {
                if (a.BodyType == SolverBodyType.Dynamic) return true;
                sa.Advance(sb.Alpha0);
            }
            else if (sb.Alpha0 < sa.Alpha0)
            {
                if (b.BodyType == SolverBodyType.Dynamic) return true;
                sb.Advance(sa.Alpha0);
            }
            if (TouchesInsideStep(k, sa, sb))
            {
                touches = true;
                _timedTouch[ia] = _timedTouch[ib] = true;
            }
        }
        for (int i = 0; i < _timedBodies.Count; i++)
        {
            var body = _timedBodies[i];
            if (_timedTouch[i] || body.BodyType == SolverBodyType.Dynamic) continue;
            // The first look's motions start at the step's start, which the sweep's own start makes them too.
            if (!first) BodySweep(body) = _timedSweeps[i];
            SkipSweep(body);
        }
        return touches;
    }

    private int Timed(Body body, bool first)
    {
        int i = _timedBodies.IndexOf(body);
        if (i >= 0) return i;
        i = _timedBodies.Count;
        _timedBodies.Add(body);
        if (i == _timedSweeps.Length)
        {
            Array.Resize(ref _timedSweeps, i * 2);
            Array.Resize(ref _timedTouch, i * 2);
        }
        _timedSweeps[i] = BodySweep(body);
        if (first) _timedSweeps[i].Alpha0 = 0;
        _timedTouch[i] = false;
        return i;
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

    /// <summary>The solver's own timing of the pair, from the same corners and the motions given.</summary>
    private bool TouchesInsideStep(Contact k, in Sweep a, in Sweep b)
    {
        // Only polygons are timed here; a pair with any other shape is left to the sweep.
        if (k.FixtureA.Shape is not PolygonShape pa || k.FixtureB.Shape is not PolygonShape pb) return true;
        var input = _impactInput;
        if (!LoadCorners(ref input.ProxyA, pa, 0) || !LoadCorners(ref input.ProxyB, pb, 1)) return true;
        input.SweepA = a;
        input.SweepB = b;
        input.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        return output.State == TOIOutputState.Touching;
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
