using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using SolverTransform = nkast.Aether.Physics2D.Common.Transform;
using GameVector2 = System.Numerics.Vector2;

namespace Flipside.Platform;

// Finding contact and trigger beginnings after a step, and telling the components.
public sealed partial class Physics2D
{
    // Pairs are keyed by the two colliders' registration ids, which are new on every enable, so a pair whose
    // collider left and came back begins again.
    // Sized for a busy course, so they do not grow while it runs.
    private const int PairCapacity = 64;
    private HashSet<long> _touching = new(PairCapacity), _touchingNext = new(PairCapacity);
    private HashSet<long> _overlapping = new(PairCapacity), _overlappingNext = new(PairCapacity);
    private readonly List<Begin> _begins = new(32);

    private readonly QueryReportFixtureDelegate _triggerQuery;
    private Collider2D? _queryTrigger;
    private SolverTransform _queryTransform;

    private struct Begin
    {
        public Collider2D Low, High;   // Low was enabled first
        public int LowId, HighId;
        public bool Trigger;
        public GameVector2 Normal;     // from Low towards High
        public GameVector2 P0, P1;
        public int PointCount;
        public long Key => Physics2D.Key(LowId, HighId);
    }

    private static long Key(int lowId, int highId) => (long)lowId << 32 | (uint)highId;

    private void FindContactBegins()
    {
        _touchingNext.Clear();
        var head = _world.ContactList;
        for (var k = head.Next; k != null && k != head; k = k.Next)
        {
            if (!k.IsTouching) continue;
            var fa = k.FixtureA;
            var fb = k.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue; // triggers are found below, for every kind of body
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
            bool aLow = a.RegistrationId < b.RegistrationId;
            var low = aLow ? a : b;
            var high = aLow ? b : a;
            long key = Key(low.RegistrationId, high.RegistrationId);
            if (!_touchingNext.Add(key) || _touching.Contains(key)) continue;

            k.GetWorldManifold(out var normal, out FixedArray2<Vector2> points);
            int count = Math.Min(k.Manifold.PointCount, 2);
            var n = normal.ToGame();
            _begins.Add(new Begin
            {
                Low = low, High = high, LowId = low.RegistrationId, HighId = high.RegistrationId,
                Normal = aLow ? n : -n,
                P0 = points[0].ToGame(), P1 = points[1].ToGame(), PointCount = count,
            });
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private void FindTriggerBegins()
    {
        _overlappingNext.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var f = c.Fixture;
            if (!c.IsTrigger || f == null) continue;
            c.Body!.GetTransform(out _queryTransform);
            f.Shape.ComputeAABB(out AABB box, ref _queryTransform, 0);
            _queryTrigger = c;
            _world.QueryAABB(_triggerQuery, ref box);
        }
        _queryTrigger = null;
        (_overlapping, _overlappingNext) = (_overlappingNext, _overlapping);
    }

    private bool OnTriggerQuery(Fixture fixture)
    {
        var trigger = _queryTrigger!;
        if (fixture.Tag is not Collider2D other || other == trigger || other.Body == trigger.Body) return true;
        if (!LayersMeet(trigger.BuiltLayer, other.BuiltLayer)) return true;
        bool low = trigger.RegistrationId < other.RegistrationId;
        long key = low ? Key(trigger.RegistrationId, other.RegistrationId) : Key(other.RegistrationId, trigger.RegistrationId);
        if (_overlappingNext.Contains(key)) return true; // two triggers: already found from the other side
        // Two that stood still since the last step overlap as they did then: the fixed triggers of a course lie
        // across its track, and the test would only say so again every step.
        if (trigger.Still && other.Still)
        {
            if (!_overlapping.Contains(key)) return true;
        }
        else
        {
            fixture.Body.GetTransform(out SolverTransform xf);
            if (!ShapeOverlap.Test(trigger.Fixture!.Shape, ref _queryTransform, fixture.Shape, ref xf)) return true;
        }
        _overlappingNext.Add(key);
        if (!_overlapping.Contains(key))
        {
            _begins.Add(new Begin
            {
                Low = low ? trigger : other, High = low ? other : trigger,
                LowId = Math.Min(trigger.RegistrationId, other.RegistrationId),
                HighId = Math.Max(trigger.RegistrationId, other.RegistrationId),
                Trigger = true,
            });
        }
        return true;
    }

    private void DeliverBegins()
    {
        if (_begins.Count == 0) return;
        if (_begins.Count > 1) _begins.Sort(BeginOrder); // a comparer object would cost a delegate every sort
        // Whatever the handlers change is read by the next step; here it can only make a later notice stale.
        for (int i = 0; i < _begins.Count; i++)
        {
            var b = _begins[i];
            if (b.Trigger)
            {
                if (Present(b)) Notify(b.Low, b.High, default, solid: false);
                if (Present(b)) Notify(b.High, b.Low, default, solid: false);
            }
            else
            {
                // Only a side that listens gets its notice made: the track is touched at every landing.
                if (Present(b) && Listens(b.Low)) Notify(b.Low, b.High, Notice(b, forLow: true), solid: true);
                if (Present(b) && Listens(b.High)) Notify(b.High, b.Low, Notice(b, forLow: false), solid: true);
            }
        }
        _begins.Clear();
    }

    /// <summary>False once a handler disabled, deactivated or destroyed one of the pair.</summary>
    private static bool Present(in Begin b) => b.Low.RegistrationId == b.LowId && b.High.RegistrationId == b.HighId;

    private static Collision2D Notice(in Begin b, bool forLow)
    {
        var normal = forLow ? -b.Normal : b.Normal;
        Span<ContactPoint2D> points = stackalloc ContactPoint2D[ContactPoints.Max];
        if (b.PointCount > 0) points[0] = new ContactPoint2D(b.P0, normal);
        if (b.PointCount > 1)
        {
            var p1 = new ContactPoint2D(b.P1, normal);
            if (b.P1.X < b.P0.X || b.P1.X == b.P0.X && b.P1.Y < b.P0.Y) (points[0], p1) = (p1, points[0]);
            points[1] = p1;
        }
        return forLow ? new Collision2D(b.Low, b.High, points[..b.PointCount]) : new Collision2D(b.High, b.Low, points[..b.PointCount]);
    }

    private static bool Listens(Collider2D receiver)
    {
        var comps = receiver.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Callbacks & ComponentCallbacks.OnCollisionEnter) != 0 && comps[i].Live && !comps[i].IsDestroyed) return true;
        return false;
    }

    private void Notify(Collider2D receiver, Collider2D other, in Collision2D collision, bool solid)
    {
        var flag = solid ? ComponentCallbacks.OnCollisionEnter : ComponentCallbacks.OnTriggerEnter;
        var comps = receiver.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Callbacks & flag) == 0 || !c.Live || c.IsDestroyed) continue;
            try
            {
                if (solid) c.OnCollisionEnter(collision);
                else c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                _runtime.Log.Warning($"{(solid ? "OnCollisionEnter" : "OnTriggerEnter")} of {c} failed: {e}");
            }
        }
    }

    /// <summary>Contacts before triggers; within each, by the pair's enable order.</summary>
    private static readonly Comparison<Begin> BeginOrder = static (x, y) =>
    {
        if (x.Trigger != y.Trigger) return x.Trigger ? 1 : -1;
        return x.Key.CompareTo(y.Key);
    };
}

/// <summary>Overlap of two placed shapes. Our colliders are all convex polygons, and the library's general test
/// allocates on every call, which the trigger pass makes for every candidate pair every step.</summary>
internal static class ShapeOverlap
{
    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Test(Shape a, ref SolverTransform xa, Shape b, ref SolverTransform xb)
    {
        if (a is not PolygonShape pa || b is not PolygonShape pb) return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
        Span<Vector2> va = stackalloc Vector2[Settings.MaxPolygonVertices];
        Span<Vector2> vb = stackalloc Vector2[Settings.MaxPolygonVertices];
        int na = Place(pa, ref xa, va);
        int nb = Place(pb, ref xb, vb);
        return !Separates(pa, ref xa, va[..na], vb[..nb]) && !Separates(pb, ref xb, vb[..nb], va[..na]);
    }

    private static int Place(PolygonShape p, ref SolverTransform xf, Span<Vector2> into)
    {
        var v = p.Vertices;
        int n = Math.Min(v.Count, into.Length);
        for (int i = 0; i < n; i++) into[i] = SolverTransform.Multiply(v[i], ref xf);
        return n;
    }

    /// <summary>True when one of <paramref name="p"/>'s edges has all of <paramref name="other"/> strictly outside it.</summary>
    private static bool Separates(PolygonShape p, ref SolverTransform xf, ReadOnlySpan<Vector2> own, ReadOnlySpan<Vector2> other)
    {
        var normals = p.Normals;
        for (int i = 0; i < own.Length; i++)
        {
            var n = Complex.Multiply(normals[i], ref xf.q);
            float min = float.MaxValue;
            for (int j = 0; j < other.Length; j++)
            {
                var d = other[j] - own[i];
                min = MathF.Min(min, n.X * d.X + n.Y * d.Y);
            }
            if (min > 0) return true;
        }
        return false;
    }
}
