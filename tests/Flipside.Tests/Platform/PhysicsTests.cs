/*
 * Runs small 2D physics scenes and checks what game code can see of them: ray hits, contact and
 * trigger notices, resting places, velocities, bounds, mass and allocated bytes. A test builds its
 * scene inside Runtime.Batch with PhysicsFixture.Box and Body, advances it with Runtime.Frame,
 * then reads transforms, queries and the small recording components. A frame of
 * GameTime.FixedDeltaTime (0.02 s) gives one physics step, while PhysicsFixture.Frame is 1/60 s,
 * so steps and frames do not line up one to one there. Things moved by code are written before the
 * frame that should see them. Each test owns and disposes its own Runtime, so no world is shared.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Remembers every contact and trigger notice its object gets.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Notices are kept in the order they arrive, which the tests on order depend on. Growing lists
    /// allocate, so the garbage tests count with EnterCounter instead.
    /// </summary>
    public readonly List<Collision2D> Collisions = new();
    public readonly List<Collider2D> Triggers = new();

    protected internal override void OnCollisionEnter(Collision2D collision) => Collisions.Add(collision);
    protected internal override void OnTriggerEnter(Collider2D other) => Triggers.Add(other);
}

internal static class PhysicsFixture
{
    /// <summary>
    /// Shorter than a physics step of 0.02 s, so some frames run no step at all: 60 frames are one
    /// second and about 50 steps.
    /// </summary>
    public const float Frame = 1f / 60;

    public static void Frames(Runtime rt, int count)
    {
        for (int i = 0; i < count; i++) rt.Frame(Frame);
    }

    /// <summary>
    /// The position is the centre and the size goes on the collider, leaving the transform's scale
    /// alone: size 1 at x = 5 has its left face at 4.5. Without a call to Body the box is a
    /// collider that gravity does not move.
    /// </summary>
    public static GameObject Box(Runtime rt, string name, Vector2 position, Vector2 size, bool trigger = false, int layer = 0)
    {
        var go = rt.Create(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(position, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Returns the body so that a caller can set gravity, velocity and freezes in the same batch,
    /// before the first step sees it.
    /// </summary>
    public static Rigidbody2D Body(GameObject go, BodyType2D type = BodyType2D.Dynamic)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        return rb;
    }

    /// <summary>
    /// Holds only for a collider of height 1, because it takes the height from the scale and not
    /// from the collider's size. Tests with boxes 0.5 high subtract 0.25 themselves.
    /// </summary>
    public static float Bottom(GameObject go) => go.Transform.Position.Y - 0.5f * go.Transform.LossyScale.Y;
}

public class RaycastTests
{
    /// <summary>
    /// The box spans x from 4.5 to 5.5. The caller has to dispose the runtime it gets.
    /// </summary>
    private static Runtime WithBoxOnLayer8()
    {
        var rt = new Runtime();
        rt.Batch(() => PhysicsFixture.Box(rt, "target", new Vector2(5, 0), Vector2.One, layer: 8));
        return rt;
    }

    /// <summary>
    /// A layer is one bit of the mask: layer 8 is 1 &lt;&lt; 8 = 256 and layer 9 is 512. The near
    /// face lies at 4.5, so a reach of 4.4 misses and 4.6 hits.
    /// </summary>
    [Theory]
    [InlineData(256u, 10f, true)]          // layer 8 in the mask
    [InlineData(512u, 10f, false)]         // only layer 9
    [InlineData(256u | 512u, 10f, true)]
    [InlineData(256u, 4.4f, false)]        // stops short of the face at x = 4.5
    [InlineData(Physics2D.AllLayers, 4.6f, true)]
    public void A_ray_meets_only_boxes_in_its_mask_and_its_reach(uint mask, float distance, bool expected)
    {
        using var rt = WithBoxOnLayer8();
        // The direction has length 3 on purpose: distance counts world units and not multiples of
        // the direction. Otherwise the 4.4 row would reach 13.2 and hit.
        bool hit = rt.Physics.Raycast(Vector2.Zero, new Vector2(3, 0), distance, mask, out var info);
        Assert.Equal(expected, hit);
        // The overload without hit details must give the same answer, here with a unit direction.
        Assert.Equal(expected, rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, distance, mask));
        if (!expected)
        {
            // A miss clears the details, so a null collider also tells a caller that nothing was
            // met.
            Assert.Null(info.Collider);
            return;
        }
        Assert.Equal("target", info.Collider!.Name);
        Assert.Equal(4.5f, info.Point.X, 3);
        Assert.Equal(0f, info.Point.Y, 3);
        Assert.Equal(4.5f, info.Distance, 3);
        // The normal points out of the face that was met, back towards the start of the ray.
        Assert.Equal(-1f, info.Normal.X, 3);
    }

    [Fact]
    public void A_ray_gives_the_nearest_solid_hit_and_passes_through_triggers()
    {
        using var rt = new Runtime();
        rt.Batch(() =>
        {
            // The far box is made before the near one, so returning the first match in creation
            // order would give the wrong name. The zone's face at 2.5 would be nearest if triggers
            // counted.
            PhysicsFixture.Box(rt, "far", new Vector2(9, 0), Vector2.One);
            PhysicsFixture.Box(rt, "near", new Vector2(6, 0), Vector2.One);
            PhysicsFixture.Box(rt, "zone", new Vector2(3, 0), Vector2.One, trigger: true);
        });
        Assert.True(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, Physics2D.AllLayers, out var hit));
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The ray starts at x = 4, half a unit from the box. Treating -3 as a length of 3, or falling
    /// back to some default direction or length, could reach it and fail the test.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]   // no direction
    [InlineData(1f, 0f, 0f)]    // no length
    [InlineData(1f, 0f, -3f)]
    public void A_degenerate_ray_hits_nothing(float dx, float dy, float distance)
    {
        using var rt = WithBoxOnLayer8();
        Assert.False(rt.Physics.Raycast(new Vector2(4, 0), new Vector2(dx, dy), distance));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var rt = new Runtime();
        rt.Batch(() =>
        {
            PhysicsFixture.Box(rt, "player", Vector2.Zero, Vector2.One);
            PhysicsFixture.Box(rt, "ground", new Vector2(0, -3), new Vector2(6, 1));
        });
        // The ray starts at the centre of the player, yet only the ground answers: its top is at
        // -3 + 0.5 = -2.5, so the distance is 2.5.
        Assert.True(rt.Physics.Raycast(Vector2.Zero, -Vector2.UnitY, 10, Physics2D.AllLayers, out var hit));
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
    }
}

public class BodyTests
{
    /// <summary>
    /// Quarter turns leave the outline of a square unchanged, so the same numbers must come out
    /// while the box's own axes point elsewhere. Swapping the creation order swaps which collider
    /// comes first in the pair, which must not flip the normals.
    /// </summary>
    [Theory]
    [InlineData(BodyType2D.Static, false, false, 0f)]
    [InlineData(BodyType2D.Kinematic, false, false, 0f)]
    [InlineData(BodyType2D.Static, true, false, 0f)]     // floor without a rigid body of its own
    [InlineData(BodyType2D.Static, false, true, 0f)]
    [InlineData(BodyType2D.Kinematic, true, true, 0f)]
    [InlineData(BodyType2D.Static, false, false, 180f)]
    [InlineData(BodyType2D.Static, true, true, 90f)]
    [InlineData(BodyType2D.Static, false, true, 270f)]
    public void A_falling_box_lands_once_on_the_top_face_and_rests_there(BodyType2D floorType, bool floorWithoutBody, bool boxFirst, float boxDegrees)
    {
        using var rt = new Runtime();
        GameObject box = null!, floor = null!;
        ContactRecorder boxSeen = null!, floorSeen = null!;
        rt.Batch(() =>
        {
            // A local function so that the box can be made before or after the floor. Centred at x
            // = 0.3, it spans -0.2 to 0.8.
            void MakeBox()
            {
                box = PhysicsFixture.Box(rt, "box", new Vector2(0.3f, 3), Vector2.One);
                box.Transform.EulerZ = boxDegrees;
                PhysicsFixture.Body(box);
                boxSeen = box.AddComponent<ContactRecorder>();
            }
            if (boxFirst) MakeBox();
            floor = PhysicsFixture.Box(rt, "floor", Vector2.Zero, new Vector2(6, 1));
            floor.Tag = "Ground";
            if (!floorWithoutBody) PhysicsFixture.Body(floor, floorType);
            floorSeen = floor.AddComponent<ContactRecorder>();
            if (!boxFirst) MakeBox();
        });

        // The box has 2 units to fall, which takes about 0.64 s. The rest of the 2.5 s it lies
        // still, and that must raise no second notice.
        PhysicsFixture.Frames(rt, 150);

        var hit = Assert.Single(boxSeen.Collisions);
        Assert.Same(floor, hit.GameObject);
        Assert.Same(floor.GetComponent<Collider2D>(), hit.Collider);
        Assert.Equal("Ground", hit.Tag);
        // A floor that is only a collider has no body to report, so the notice carries null there.
        Assert.Equal(floorWithoutBody ? null : floor.GetComponent<Rigidbody2D>(), hit.Rigidbody);
        Assert.Equal(2, hit.Contacts.Count);
        Assert.True(hit.Contacts[0].Point.X < hit.Contacts[1].Point.X, "points are ordered by x");
        foreach (var p in hit.Contacts)
        {
            Assert.InRange(p.Point.Y, 0.5f - 0.02f, 0.5f + 0.02f);
            Assert.InRange(p.Point.X, -0.2f - 0.03f, 0.8f + 0.03f); // under the box
            Assert.Equal(1f, p.Normal.Y, 3);                          // the box is pushed up
        }

        var seenByFloor = Assert.Single(floorSeen.Collisions);
        Assert.Same(box, seenByFloor.GameObject);
        // Both sides get the same touch seen from their own end: equal points in equal order, but
        // opposite normals.
        Assert.Equal(-1f, seenByFloor.Contacts[0].Normal.Y, 3);
        Assert.Equal(hit.Contacts.Select(c => c.Point), seenByFloor.Contacts.Select(c => c.Point));

        // The gap may be a thin skin but not negative: resting means on the surface and not inside
        // it.
        Assert.InRange(PhysicsFixture.Bottom(box) - 0.5f, 0f, 0.03f);
        Assert.InRange(box.GetComponent<Rigidbody2D>()!.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(0f, floor.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Gravity_scale_sets_how_fast_and_which_way_a_body_falls(float scale)
    {
        using var rt = new Runtime();
        Rigidbody2D rb = null!;
        rt.Batch(() =>
        {
            var go = PhysicsFixture.Box(rt, "box", Vector2.Zero, Vector2.One);
            rb = PhysicsFixture.Body(go);
            rb.GravityScale = scale;
        });

        for (int i = 0; i < 50; i++) rt.Frame(GameTime.FixedDeltaTime);

        // For scale 1 this is -4.905. Moving in 50 steps does not follow the exact curve (updating
        // velocity first gives about -5.00), hence the 5% margin; the extra 0.001 keeps the range
        // open when the scale is 0.
        float expected = -0.5f * 9.81f * scale; // one second of free fall
        Assert.InRange(rb.Transform.Position.Y, expected - 0.05f * MathF.Abs(expected) - 0.001f, expected + 0.05f * MathF.Abs(expected) + 0.001f);
        // Velocity builds up evenly, so cutting the second into steps does not change it and it
        // can be tested more tightly than the position.
        Assert.Equal(-9.81f * scale, rb.Velocity.Y, 2);
    }

    /// <summary>Obstacles scroll by having their parent moved every frame; a dynamic box standing on one must
    /// neither sink into it nor shake, also after jumping and landing on it again.</summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]  // the game also sets the box's orientation every frame
    public void A_box_moved_by_code_carries_a_resting_box_without_sinking_or_jitter(bool moveParent, bool jump, bool orientByCode)
    {
        using var rt = new Runtime();
        GameObject scroller = null!, platform = null!, box = null!;
        Rigidbody2D rb = null!;
        rt.Batch(() =>
        {
            scroller = rt.Create("scroller");
            // Spans x from -5 to 55. After four seconds at 13 a second it spans -57 to 3, so the
            // box near x = 0 has platform under it the whole time.
            platform = PhysicsFixture.Box(rt, "platform", new Vector2(25, 0), new Vector2(60, 1));
            if (moveParent) platform.Transform.SetParent(scroller.Transform);
            box = PhysicsFixture.Box(rt, "player", new Vector2(0, 0.52f), Vector2.One);
            rb = PhysicsFixture.Body(box);
            rb.GravityScale = 8;
            rb.FreezeRotation = true;
        });
        // Either the platform itself or its parent is moved; the physics has to notice both.
        var moved = moveParent ? scroller.Transform : platform.Transform;
        float top = 0.5f;
        var gaps = new List<float>();
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            moved.Position -= new Vector3(13f * PhysicsFixture.Frame, 0, 0);
            // With gravity 8 x 9.81 the jump lasts about 2 x 24.5 / 78.5 = 0.62 s, or 37 frames,
            // so the box is back down well before frame 120, after which gaps are collected.
            if (jump && frame == 30) rb.Velocity = new Vector2(0, 24.5f);
            // Writes the angle the box already has. It must not disturb the resting contact,
            // though it happens before every frame.
            if (orientByCode) box.Transform.EulerZ = 0;
            rt.Frame(PhysicsFixture.Frame);
            // The first frames, and the jump where there is one, are left out, so the gaps
            // describe resting only.
            bool settled = jump ? frame > 120 : frame > 20;
            if (settled) gaps.Add(PhysicsFixture.Bottom(box) - top);
        }

        Assert.Equal(25 - 13 * 4f, platform.Transform.Position.X, 2);
        // The solid shape went along: it is found where the platform is now, and no longer where it started.
        Assert.True(rt.Physics.Raycast(new Vector2(-50, 5), -Vector2.UnitY, 10, Physics2D.AllLayers, out var under));
        Assert.Equal(top, under.Point.Y, 3);
        // x = 50 was over the platform at the start, so a solid shape left behind would be hit
        // here.
        Assert.False(rt.Physics.Raycast(new Vector2(50, 5), -Vector2.UnitY, 10));
        Assert.All(gaps, g => Assert.InRange(g, 0f, 0.03f));
        // The range above forbids sinking; this one forbids shaking, as the gap may vary by no
        // more than 0.002 over all settled frames.
        Assert.InRange(gaps.Max() - gaps.Min(), 0f, 0.002f);
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.05f);
    }

    /// <summary>An obstacle scrolled by code into a free body meets it at its surface, in the step it gets
    /// there, and pushes it along at its own speed; it never sinks a step's travel into it first.</summary>
    [Theory]
    [InlineData(false, 13f)]
    [InlineData(true, 13f)]
    [InlineData(false, 40f)]
    public void A_wall_moved_by_code_meets_a_body_at_its_surface_and_pushes_it_ahead(bool moveParent, float speed)
    {
        using var rt = new Runtime();
        GameObject scroller = null!, wall = null!, box = null!;
        Rigidbody2D rb = null!;
        ContactRecorder seen = null!;
        rt.Batch(() =>
        {
            scroller = rt.Create("scroller");
            // The wall's near face is at 1.3 and the box's at 0.5, so 0.8 lies between them. At
            // speed 13 the wall covers 0.26 a step and arrives in the fourth; at speed 40 it
            // covers the whole 0.8 in the first.
            wall = PhysicsFixture.Box(rt, "wall", new Vector2(1.8f, 0), Vector2.One);
            if (moveParent) wall.Transform.SetParent(scroller.Transform);
            box = PhysicsFixture.Box(rt, "box", Vector2.Zero, Vector2.One);
            rb = PhysicsFixture.Body(box);
            rb.GravityScale = 0;
            rb.FreezeRotation = true;
            seen = box.AddComponent<ContactRecorder>();
        });
        var moved = moveParent ? scroller.Transform : wall.Transform;
        var overlaps = new List<float>();
        // One step a frame: the wall moves evenly, and the box is seen after every step.
        for (int frame = 0; frame < 40; frame++)
        {
            moved.Position -= new Vector3(speed * GameTime.FixedDeltaTime, 0, 0);
            rt.Frame(GameTime.FixedDeltaTime);
            // The box's face minus the wall's is the depth of overlap; below zero there is still a
            // gap.
            float wallFace = wall.Transform.Position.X - 0.5f, boxFace = box.Transform.Position.X + 0.5f;
            // Until the box has been told of the wall, the two may overlap by less than 0.02. This
            // catches a wall that sinks in for a step before the contact is noticed.
            if (seen.Collisions.Count > 0) overlaps.Add(boxFace - wallFace);
            else Assert.True(boxFace < wallFace + 0.02f, $"the wall went {boxFace - wallFace} into the box unseen");
        }

        var first = Assert.Single(seen.Collisions);
        Assert.Equal(2, first.Contacts.Count);
        // Seen from the box, the normal points away from the wall, the way the box is pushed.
        Assert.All(first.Contacts, c => Assert.Equal(-1f, c.Normal.X, 3));
        Assert.All(overlaps, d => Assert.InRange(d, -0.025f, 0.03f)); // the solver keeps shapes a skin apart
        // Precision 0 compares whole units: the box has to move at the wall's speed, small solver
        // differences aside.
        Assert.Equal(-speed, rb.Velocity.X, 0);
    }

    /// <summary>A code-moved collider put far away at once (a reset, a group placed back at its start) jumps
    /// there: it does not drag what lay on its way.</summary>
    [Fact]
    public void A_collider_moved_by_code_further_than_a_step_carries_jumps_over_what_lies_between()
    {
        using var rt = new Runtime();
        GameObject wall = null!, box = null!;
        ContactRecorder seen = null!;
        rt.Batch(() =>
        {
            wall = PhysicsFixture.Box(rt, "wall", new Vector2(6, 0), Vector2.One);
            box = PhysicsFixture.Box(rt, "box", Vector2.Zero, Vector2.One);
            PhysicsFixture.Body(box).GravityScale = 0;
            seen = box.AddComponent<ContactRecorder>();
        });
        // These frames place the wall in the world at x = 6, so that the write after them is a
        // move and not its first placement.
        PhysicsFixture.Frames(rt, 3);
        // Moves 12 units in one write, straight across the box at x = 0. Treated as motion, it
        // would sweep the box along.
        wall.Transform.Position = new Vector3(-6, 0, 0);
        PhysicsFixture.Frames(rt, 10);
        Assert.Empty(seen.Collisions);
        // An exact comparison: the box must not have been touched, not even slightly.
        Assert.Equal(0f, box.Transform.Position.X);
        Assert.Equal(-6f, wall.Transform.Position.X);
        Assert.True(rt.Physics.Raycast(new Vector2(-6, 5), -Vector2.UnitY, 10, Physics2D.AllLayers, out var hit));
        Assert.Same(wall, hit.Collider!.GameObject);
    }

    [Fact]
    public void Freezing_x_keeps_a_body_where_it_is_whatever_its_velocity()
    {
        using var rt = new Runtime();
        GameObject box = null!;
        rt.Batch(() =>
        {
            box = PhysicsFixture.Box(rt, "player", new Vector2(0, 0.51f), Vector2.One);
            var rb = PhysicsFixture.Body(box);
            // At speed 5 the box would travel 2.5 units in the 30 frames. Both position and
            // velocity must read exactly 0, so a frozen axis drops the velocity and does not
            // merely hide the movement.
            rb.FreezePositionX = true;
            rb.Velocity = new Vector2(5, 0);
            PhysicsFixture.Box(rt, "ground", Vector2.Zero, new Vector2(20, 1));
        });
        PhysicsFixture.Frames(rt, 30);
        Assert.Equal(0f, box.Transform.Position.X);
        Assert.Equal(0f, box.GetComponent<Rigidbody2D>()!.Velocity.X);
    }

    [Fact]
    public void A_transform_written_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        using var rt = new Runtime();
        Rigidbody2D rb = null!;
        rt.Batch(() =>
        {
            rb = PhysicsFixture.Body(PhysicsFixture.Box(rt, "box", Vector2.Zero, Vector2.One));
            rb.GravityScale = 0;
            rb.Velocity = new Vector2(1, 0);
        });
        PhysicsFixture.Frames(rt, 6);
        // The write replaces the position, so what the body had travelled before no longer counts.
        // One second at speed 1 then leads from 100 to 101.
        rb.Transform.Position = new Vector3(100, 7, 0);
        for (int i = 0; i < 50; i++) rt.Frame(GameTime.FixedDeltaTime);
        // Ending at 101 shows two things at once: the body really started from the written place,
        // and it kept moving at its old velocity.
        Assert.Equal(101f, rb.Transform.Position.X, 2);
        Assert.Equal(7f, rb.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }
}

public class BodyBindingTests
{
    [Fact]
    public void A_collider_joins_a_body_added_later_and_follows_its_transform_again_without_it()
    {
        using var rt = new Runtime();
        GameObject crate = null!;
        rt.Batch(() => crate = PhysicsFixture.Box(rt, "crate", new Vector2(0, 5), Vector2.One));
        PhysicsFixture.Frames(rt, 30);
        var collider = crate.GetComponent<Collider2D>()!;
        // A collider without a body stays where its transform is, so half a second passes without
        // a fall.
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(5f, crate.Transform.Position.Y);

        // Added outside a batch and checked before any frame: the collider must be joined to the
        // body at once.
        var rb = crate.AddComponent<Rigidbody2D>();
        Assert.Same(rb, collider.AttachedRigidbody);
        PhysicsFixture.Frames(rt, 30);
        float fallen = crate.Transform.Position.Y;
        // Half a second of free fall is about 1.2 units, which takes the crate from 5 to below 4.
        Assert.True(fallen < 4, $"the crate fell to {fallen}");

        // Disabling the body hands the collider back to its transform. The position written next
        // must hold for 30 frames without gravity pulling at it.
        rb.Enabled = false;
        crate.Transform.Position = new Vector3(10, 1, 0);
        PhysicsFixture.Frames(rt, 30);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(1f, crate.Transform.Position.Y);
        Assert.True(rt.Physics.Raycast(new Vector2(10, -5), Vector2.UnitY, 10, Physics2D.AllLayers, out var hit));
        Assert.Same(collider, hit.Collider);
        // The ray comes from below and meets the underside: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_copied_body_moves_on_its_own()
    {
        using var rt = new Runtime();
        GameObject original = null!;
        rt.Batch(() =>
        {
            original = PhysicsFixture.Box(rt, "crate", Vector2.Zero, Vector2.One);
            PhysicsFixture.Body(original).GravityScale = 0;
        });
        PhysicsFixture.Frames(rt, 3);
        var copy = rt.Copy(original);
        // Set on the copy only. Both start without gravity, so any other movement would point to a
        // body shared with the original.
        copy.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 5);
        copy.Transform.Position = new Vector3(3, 0, 0);
        for (int i = 0; i < 50; i++) rt.Frame(GameTime.FixedDeltaTime);
        // The original goes halfway through. The copy must carry on undisturbed: 100 steps of 0.02
        // s at speed 5 make 10 units.
        rt.Destroy(original);
        for (int i = 0; i < 50; i++) rt.Frame(GameTime.FixedDeltaTime);

        Assert.Equal(10f, copy.Transform.Position.Y, 2);
        Assert.Equal(3f, copy.Transform.Position.X, 3);
        Assert.Same(copy.GetComponent<Rigidbody2D>(), copy.GetComponent<Collider2D>()!.AttachedRigidbody);
        Assert.True(rt.Physics.Raycast(new Vector2(3, 0), Vector2.UnitY, 20, Physics2D.AllLayers, out var hit));
        Assert.Same(copy, hit.Collider!.GameObject);
    }
}

/// <summary>Counts the trigger notices its object gets, without keeping anything.</summary>
internal sealed class EnterCounter : Component
{
    /// <summary>
    /// A plain number, because the tests read it around loops in which no byte may be allocated.
    /// </summary>
    public int Count;
    protected internal override void OnTriggerEnter(Collider2D other) => Count++;
}

public class ComingBackIntoPlayTests
{
    /// <summary>Obstacle groups are taken out of play once passed and brought back for the next run, moved in
    /// between; each comeback is a new visit of the triggers they stand in, and costs no garbage.</summary>
    [Fact]
    public void A_group_brought_back_into_play_stands_where_it_is_now_and_makes_no_garbage()
    {
        using var rt = new Runtime();
        GameObject group = null!;
        EnterCounter zoneSeen = null!;
        rt.Batch(() =>
        {
            // The zone covers -1 to 1 on both axes. The spike (0.5 to 1.5) and the end trigger
            // (0.4 to 0.6) both reach into it, so each stay of the group there counts two.
            zoneSeen = PhysicsFixture.Box(rt, "zone", Vector2.Zero, new Vector2(2, 2), trigger: true).AddComponent<EnterCounter>();
            group = rt.Create("group");
            PhysicsFixture.Box(rt, "spike", new Vector2(1, 0), Vector2.One).Transform.SetParent(group.Transform);
            PhysicsFixture.Box(rt, "end", new Vector2(0.5f, 0), new Vector2(0.2f, 3), trigger: true).Transform.SetParent(group.Transform);
        });
        void Visit(float x, float degrees)
        {
            // The group is moved and turned while it is out of play, with one step run without it.
            // When it returns, the physics has to use the new transform and not the place where it
            // was taken out.
            group.SetActive(false);
            rt.Frame(GameTime.FixedDeltaTime);
            group.Transform.Position = new Vector3(x, 0, 0);
            group.Transform.EulerZ = degrees;
            group.SetActive(true);
            rt.Frame(GameTime.FixedDeltaTime);
        }

        PhysicsFixture.Frames(rt, 3);
        Assert.Equal(2, zoneSeen.Count);
        Visit(10, 90);
        // At x = 10 the group is clear of the zone, so the comeback alone adds no count.
        Assert.Equal(2, zoneSeen.Count);
        Assert.True(rt.Physics.Raycast(new Vector2(10, 10), -Vector2.UnitY, 20, Physics2D.AllLayers, out var hit));
        Assert.Equal("spike", hit.Collider!.Name);
        Assert.Equal(1.5f, hit.Point.Y, 3); // turned with the group, the spike stands above its centre
        Visit(0, 0);
        Assert.Equal(4, zoneSeen.Count);

        // Goes back and forth 20 times, ten of them to the zone. The total below only adds up if
        // Least runs this three times: 4 + 3 x 10 x 2 = 64.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 20; i++) Visit(i % 2 == 0 ? 10 : 0, 0);
        }));
        Assert.Equal(4 + 3 * 10 * 2, zoneSeen.Count); // three rounds of ten visits to the zone
    }
}

public class TriggerTests
{
    /// <summary>An obstacle without a rigid body, scrolled by code, passes a static trigger and comes back.</summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 1, true)]  // two triggers tell each other too
    [InlineData(1, 0, false)] // the layers ignore each other
    [InlineData(2, 0, false)] // only the obstacle's layer mask leaves out the trigger's layer
    [InlineData(2, 0, true)]
    public void A_scrolled_collider_enters_a_static_trigger_once_per_visit(int block, int perVisit, bool obstacleIsTrigger)
    {
        using var rt = new Runtime();
        const int obstacleLayer = 3, edgeLayer = 4;
        // Block 1 switches the pair off for both layers. Block 2 clears only bit 4 in the obstacle
        // layer's mask and leaves the trigger's mask alone; one side's refusal must be enough to
        // silence both.
        if (block == 1) rt.Physics.IgnoreLayerCollision(obstacleLayer, edgeLayer);
        if (block == 2) rt.Physics.SetLayerCollisionMask(obstacleLayer, ~(1u << edgeLayer));
        GameObject edge = null!, obstacle = null!;
        ContactRecorder edgeSeen = null!, obstacleSeen = null!;
        rt.Batch(() =>
        {
            // The edge covers x from -0.5 to 0.5. The obstacle moves 13 / 60 = 0.217 a frame, so
            // it cannot skip over the edge between two frames.
            edge = PhysicsFixture.Box(rt, "edge", Vector2.Zero, new Vector2(1, 10), trigger: true, layer: edgeLayer);
            edgeSeen = edge.AddComponent<ContactRecorder>();
            obstacle = PhysicsFixture.Box(rt, "spike", new Vector2(6, 0), Vector2.One, trigger: obstacleIsTrigger, layer: obstacleLayer);
            obstacleSeen = obstacle.AddComponent<ContactRecorder>();
        });

        void Scroll(float speed, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                obstacle.Transform.Position += new Vector3(speed * PhysicsFixture.Frame, 0, 0);
                rt.Frame(PhysicsFixture.Frame);
            }
        }

        // 30 frames at 13 / 60 cover 6.5 units, from 6 to -0.5.
        Scroll(-13, 30); // to x = -0.5: inside
        Assert.Equal(perVisit, edgeSeen.Triggers.Count);
        Scroll(-13, 30); // out the other side
        // Standing still for ten frames lets the steps catch up with the last move, since a frame
        // is shorter than a step. Staying outside must add no notice.
        Scroll(0, 10);
        Assert.Equal(perVisit, edgeSeen.Triggers.Count);
        Assert.Equal(perVisit, obstacleSeen.Triggers.Count);
        // 60 frames cover 13 units, from -7 back to 6, crossing the edge once more.
        Scroll(13, 60);  // back through
        Assert.Equal(2 * perVisit, edgeSeen.Triggers.Count);
        Assert.Equal(2 * perVisit, obstacleSeen.Triggers.Count);
        // Each side must be given the other's collider and not its own.
        Assert.All(edgeSeen.Triggers, t => Assert.Same(obstacle.GetComponent<Collider2D>(), t));
        Assert.All(obstacleSeen.Triggers, t => Assert.Same(edge.GetComponent<Collider2D>(), t));
        Assert.Empty(edgeSeen.Collisions);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_is_told_once_and_not_stopped()
    {
        using var rt = new Runtime();
        GameObject player = null!;
        ContactRecorder seen = null!;
        rt.Batch(() =>
        {
            PhysicsFixture.Box(rt, "coin", new Vector2(0, -2), new Vector2(0.5f, 0.5f), trigger: true).Tag = "Coin";
            player = PhysicsFixture.Box(rt, "player", Vector2.Zero, Vector2.One);
            PhysicsFixture.Body(player);
            seen = player.AddComponent<ContactRecorder>();
        });
        PhysicsFixture.Frames(rt, 90);
        // The coin spans only half a unit, but the player overlaps it for several steps and must
        // still be told once.
        var coin = Assert.Single(seen.Triggers);
        Assert.Equal("Coin", coin.Tag);
        Assert.Empty(seen.Collisions);
        // In 1.5 s free fall covers about 11 units, so being below -5 shows that the trigger did
        // not hold the player up.
        Assert.True(player.Transform.Position.Y < -5);
    }

    [Fact]
    public void Colliders_entering_in_the_same_step_are_reported_in_the_order_they_were_enabled()
    {
        using var rt = new Runtime();
        ContactRecorder seen = null!;
        // Neither alphabetical nor in order of x: the boxes are placed from right to left, so
        // sorting by position from the left would give b, d, a, c.
        var names = new[] { "c", "a", "d", "b" };
        rt.Batch(() =>
        {
            for (int i = 0; i < names.Length; i++)
                PhysicsFixture.Box(rt, names[i], new Vector2(0.45f - i * 0.3f, 0), new Vector2(0.2f, 0.2f));
            // The zone is made last, so all four boxes are already waiting and enter it in the
            // same step.
            seen = PhysicsFixture.Box(rt, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true).AddComponent<ContactRecorder>();
        });
        PhysicsFixture.Frames(rt, 3);
        Assert.Equal(names, seen.Triggers.Select(t => t.Name));
    }

    /// <summary>
    /// The diamond holds the points where |x| + |y| is at most 0.707. The pebble's nearest corner
    /// is 0.1 closer on each axis: 0.5 + 0.5 = 1 is outside, 0.2 + 0.2 = 0.4 is inside. Both
    /// corners lie within the diamond's bounding box, so testing boxes alone would report both.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)] // inside the diamond's box, outside the diamond
    [InlineData(0.3f, true)]
    public void Triggers_test_the_shapes_not_just_their_boxes(float offset, bool expected)
    {
        using var rt = new Runtime();
        ContactRecorder seen = null!;
        rt.Batch(() =>
        {
            var diamond = PhysicsFixture.Box(rt, "diamond", Vector2.Zero, new Vector2(1, 1), trigger: true);
            diamond.Transform.EulerZ = 45; // corners at distance 0.707 on the axes
            seen = diamond.AddComponent<ContactRecorder>();
            PhysicsFixture.Box(rt, "pebble", new Vector2(offset, offset), new Vector2(0.2f, 0.2f));
        });
        PhysicsFixture.Frames(rt, 3);
        Assert.Equal(expected ? 1 : 0, seen.Triggers.Count);
    }

    /// <summary>
    /// The ways out of play. The first two are undone at the end of the test to see a second visit;
    /// a destroyed crate cannot come back.
    /// </summary>
    public enum Removal { DisableCollider, Deactivate, Destroy }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    public void A_removed_collider_stops_producing_events(Removal removal)
    {
        using var rt = new Runtime();
        GameObject zone = null!, crate = null!;
        ContactRecorder zoneSeen = null!;
        rt.Batch(() =>
        {
            zone = PhysicsFixture.Box(rt, "zone", Vector2.Zero, new Vector2(3, 3), trigger: true);
            zoneSeen = zone.AddComponent<ContactRecorder>();
            crate = PhysicsFixture.Box(rt, "crate", Vector2.Zero, Vector2.One, layer: 5);
        });
        PhysicsFixture.Frames(rt, 5);
        Assert.Single(zoneSeen.Triggers);
        // The mask picks the crate's layer 5, because the zone covers the same point.
        Assert.Same(crate.GetComponent<Collider2D>(), rt.Physics.OverlapPoint(Vector2.Zero, 1u << 5));

        switch (removal)
        {
            case Removal.DisableCollider: crate.GetComponent<Collider2D>()!.Enabled = false; break;
            case Removal.Deactivate: crate.SetActive(false); break;
            case Removal.Destroy: rt.Destroy(crate); break;
        }
        PhysicsFixture.Frames(rt, 5);
        Assert.Single(zoneSeen.Triggers);
        // Rays pass through triggers, so with the crate gone nothing is left for this one to meet.
        Assert.False(rt.Physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10));
        Assert.Null(rt.Physics.OverlapPoint(Vector2.Zero, 1u << 5));

        if (removal == Removal.Destroy) return;
        // Back again: a new visit.
        if (removal == Removal.DisableCollider) crate.GetComponent<Collider2D>()!.Enabled = true;
        else crate.SetActive(true);
        PhysicsFixture.Frames(rt, 5);
        Assert.Equal(2, zoneSeen.Triggers.Count);
    }

    [Fact]
    public void A_handler_that_disables_the_other_side_stops_its_notice()
    {
        using var rt = new Runtime();
        ContactRecorder crateSeen = null!;
        rt.Batch(() =>
        {
            // The zone's handler switches the crate's collider off while the notices of the step
            // are being handed out. The crate's own notice of the same pair must then be dropped.
            var zone = PhysicsFixture.Box(rt, "zone", Vector2.Zero, new Vector2(3, 3), trigger: true);
            zone.AddComponent<DisableOnEnter>();
            var crate = PhysicsFixture.Box(rt, "crate", Vector2.Zero, Vector2.One);
            crateSeen = crate.AddComponent<ContactRecorder>();
        });
        PhysicsFixture.Frames(rt, 5);
        Assert.Empty(crateSeen.Triggers);
    }

    private sealed class DisableOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider2D other) => other.Enabled = false;
    }
}

public class ColliderShapeTests
{
    /// <summary>
    /// The offset is scaled with the shape: in the third row the centre is 3 + 0.5 x 2 = 4 and the
    /// width 2 x 2 = 4. In the last row a scale of -1 mirrors the offset, giving 1 - 1 = 0, while
    /// the width stays positive.
    /// </summary>
    [Theory]
    // position, rotation, scale, size, offset -> centre and size of the bounds
    [InlineData(3f, 4f, 0f, 1f, 1f, 1f, 1f, 0f, 0f, 3f, 4f, 1f, 1f)]
    [InlineData(3f, 4f, 0f, 2f, 3f, 1f, 1f, 0f, 0f, 3f, 4f, 2f, 3f)]
    [InlineData(3f, 4f, 0f, 2f, 3f, 2f, 1f, 0.5f, 0f, 4f, 4f, 4f, 3f)]
    [InlineData(0f, 0f, 90f, 1f, 1f, 4f, 1f, 0f, 0f, 0f, 0f, 1f, 4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, -1f, 1f, 2f, 2f, 1f, 0f, 0f, 1f, 2f, 2f)]
    public void Bounds_follow_position_rotation_scale_size_and_offset(
        float x, float y, float degrees, float sx, float sy, float w, float h, float ox, float oy,
        float cx, float cy, float bw, float bh)
    {
        using var rt = new Runtime();
        BoxCollider2D box = null!;
        rt.Batch(() => box = rt.Create("box").AddComponent<BoxCollider2D>());
        box.Transform.Position = new Vector3(x, y, 0);
        box.Transform.EulerZ = degrees;
        box.Transform.LocalScale = new Vector3(sx, sy, 1);
        box.Size = new Vector2(w, h);
        box.Offset = new Vector2(ox, oy);
        // No frame has run since the writes, so the bounds have to come from the current values
        // and not from the last step.
        var b = box.Bounds;
        Assert.Equal(cx, b.Center.X, 3);
        Assert.Equal(cy, b.Center.Y, 3);
        Assert.Equal(bw, b.Size.X, 3);
        Assert.Equal(bh, b.Size.Y, 3);
    }

    [Fact]
    public void The_solid_shape_follows_the_scale_of_the_parent_and_vanishes_at_zero()
    {
        using var rt = new Runtime();
        GameObject parent = null!;
        rt.Batch(() =>
        {
            parent = rt.Create("parent");
            var child = PhysicsFixture.Box(rt, "wall", new Vector2(5, 0), Vector2.One);
            child.Transform.SetParent(parent.Transform);
        });
        // Runs one step so that the world picks up the new scale, then measures the distance to
        // the wall. A miss gives -1, which no real distance can be.
        float Face()
        {
            rt.Frame(GameTime.FixedDeltaTime);
            return rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, Physics2D.AllLayers, out var hit) ? hit.Distance : -1;
        }

        Assert.Equal(4.5f, Face(), 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 1); // the wall is now at x = 10, 2 wide
        Assert.Equal(9f, Face(), 3);
        parent.Transform.Position = new Vector3(-3, 0, 0);
        // Scaled by 2 and shifted by -3, the wall's centre is at 7 and it is 2 wide, so its face
        // is at 6.
        Assert.Equal(6f, Face(), 3);
        // One zero axis is enough: the wall has height left but no width, and must not be met at
        // all.
        parent.Transform.LocalScale = new Vector3(0, 2, 1);
        Assert.Equal(-1f, Face());
        parent.Transform.LocalScale = Vector3.One;
        // The shape comes back with its full size once the scale does: 5 - 3 - 0.5 = 1.5.
        Assert.Equal(1.5f, Face(), 3);
    }

    [Fact]
    public void A_box_lands_on_the_flat_top_of_a_triangle()
    {
        using var rt = new Runtime();
        GameObject box = null!;
        rt.Batch(() =>
        {
            var ramp = rt.Create("ramp");
            // The tip points down and the flat edge from (-3, 0) to (3, 0) is on top, so the box
            // must rest with its underside at y = 0.
            ramp.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-3, 0), new Vector2(0, -1), new Vector2(3, 0) };
            box = PhysicsFixture.Box(rt, "box", new Vector2(0, 2), new Vector2(0.2f, 0.2f));
            PhysicsFixture.Body(box).FreezePositionX = true;
        });
        PhysicsFixture.Frames(rt, 120);
        Assert.InRange(box.Transform.Position.Y - 0.1f, 0f, 0.03f);
    }

    /// <summary>
    /// The last outline lies on an arc of 8 x 0.6 = 4.8 radians, less than a full circle. It is
    /// convex and does not cross itself, so only the count of nine points can be the reason to
    /// refuse it.
    /// </summary>
    public static TheoryData<Vector2[]> BadOutlines => new()
    {
        new[] { Vector2.Zero, Vector2.UnitX },                                                        // too few
        new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0.5f), new Vector2(2, 2), new Vector2(0, 2) }, // concave
        new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) },         // crosses itself
        new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) },                            // no area
        Enumerable.Range(0, 9).Select(i => new Vector2(MathF.Cos(i * 0.6f), MathF.Sin(i * 0.6f))).ToArray(), // too many
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void A_polygon_that_is_not_a_convex_outline_is_refused(Vector2[] points)
    {
        using var rt = new Runtime();
        PolygonCollider2D poly = null!;
        rt.Batch(() => poly = rt.Create("poly").AddComponent<PolygonCollider2D>());
        var before = poly.Points;
        Assert.Throws<ArgumentException>(() => poly.Points = points);
        // A refused outline must leave the old one in force, not a half-written mix.
        Assert.Equal(before, poly.Points);
    }
}

/// <summary>Scales its object every frame: up from <see cref="Low"/> to <see cref="High"/> and back down, once
/// every <see cref="Period"/> frames. A negative low end holds the object at zero scale for a while, as an
/// obstacle that popped out.</summary>
internal sealed class ScalePulse : Component
{
    public float Low = 0.2f, High = 1.2f;
    /// <summary>
    /// Must be above zero, because Update divides by it.
    /// </summary>
    public int Period = 40;
    private int _frame;

    protected internal override void Update()
    {
        // The phase runs from 0 up to just below 1, and the folded term rises to 1 halfway and
        // falls again. With the defaults, frame 0 gives 0.2, frame 20 gives 1.2 and frame 30 gives
        // 0.7. With Low = -0.5, frames 0 to 5 and 35 to 39 come out below zero and are held at 0.
        float phase = (float)(_frame++ % Period) / Period;
        float s = MathF.Max(0, Low + (High - Low) * (1 - MathF.Abs(2 * phase - 1)));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

public class ColliderScaleTests
{
    /// <summary>
    /// What stands behind the platform: no body, a static or a kinematic body, or a parent. With
    /// Parent, the parent carries the scale and the platform has no body.
    /// </summary>
    public enum Holder { None, Static, Kinematic, Parent }

    /// <summary>The platform is 4 wide and 1 high, centred on y = 0, with a box resting on it; only its scale
    /// changes, on the platform itself or on its parent.</summary>
    private static (Runtime Rt, Transform Scaled, GameObject Platform, GameObject Box) PlatformWithBox(Holder holder)
    {
        // Not disposed here: the runtime is handed to the test, which has to dispose it.
        var rt = new Runtime();
        Transform scaled = null!;
        GameObject platform = null!, box = null!;
        rt.Batch(() =>
        {
            platform = PhysicsFixture.Box(rt, "platform", Vector2.Zero, new Vector2(4, 1));
            scaled = platform.Transform;
            if (holder is Holder.Static or Holder.Kinematic)
                PhysicsFixture.Body(platform, holder == Holder.Static ? BodyType2D.Static : BodyType2D.Kinematic);
            if (holder == Holder.Parent)
            {
                // From here on the caller scales the parent. It is made at the default place, so
                // joining it does not move the platform.
                scaled = rt.Create("pulse root").Transform;
                platform.Transform.SetParent(scaled);
            }
            box = PhysicsFixture.Box(rt, "box", new Vector2(0, 0.52f), new Vector2(0.5f, 0.5f));
            PhysicsFixture.Body(box).FreezeRotation = true;
        });
        return (rt, scaled, platform, box);
    }

    [Theory]
    [InlineData(Holder.None)]
    [InlineData(Holder.Static)]
    [InlineData(Holder.Kinematic)]
    [InlineData(Holder.Parent)]
    public void A_rescaled_collider_collides_with_its_new_size(Holder holder)
    {
        var (rt, scaled, _, box) = PlatformWithBox(holder);
        using var _ = rt;
        float BoxBottom() => box.Transform.Position.Y - 0.25f;
        // Gives NaN when the ray misses or meets the box first, so a number stands for the
        // platform's top. The tests aim beside the box for that reason.
        float Down(float x) => rt.Physics.Raycast(new Vector2(x, 10), -Vector2.UnitY, 20, Physics2D.AllLayers, out var hit) && hit.Collider!.Name == "platform" ? hit.Point.Y : float.NaN;
        float Side() => rt.Physics.Raycast(new Vector2(-20, 0), Vector2.UnitX, 40, Physics2D.AllLayers, out var hit) ? hit.Point.X : float.NaN;

        PhysicsFixture.Frames(rt, 30);
        Assert.InRange(BoxBottom(), 0.5f, 0.53f);

        // Grown: the box is lifted onto the new top, and rays meet the new faces.
        scaled.LocalScale = new Vector3(2, 3, 1);
        PhysicsFixture.Frames(rt, 60);
        Assert.InRange(BoxBottom(), 1.5f, 1.53f);
        Assert.Equal(1.5f, Down(3.5f), 3);
        // 4 wide at scale 2 makes 8, so the left face is at -4; the height of 3 puts the top at
        // 1.5.
        Assert.Equal(-4f, Side(), 3);

        // Shrunk: the box falls onto the lower top, and the old faces are gone.
        scaled.LocalScale = new Vector3(0.5f, 0.4f, 1);
        PhysicsFixture.Frames(rt, 60);
        Assert.InRange(BoxBottom(), 0.2f, 0.23f);
        // At scale 0.5 the platform reaches from -1 to 1: a ray at 0.9 still meets it and one at
        // 1.1 must not.
        Assert.Equal(0.2f, Down(0.9f), 3);
        Assert.True(float.IsNaN(Down(1.1f)), "a ray beside the shrunk platform misses it");
        Assert.Equal(-1f, Side(), 3);
    }

    /// <summary>A right triangle with its slope from (2, 0) to (0, 1), scaled after it was first placed: the ray
    /// meets the middle of the slope, and the slope's normal turns with an uneven or mirroring scale.</summary>
    [Theory]
    [InlineData(2f, 1f, 2f, 0.5f, 1f, 4f)]
    [InlineData(-1f, 1f, -1f, 0.5f, -1f, 2f)]
    [InlineData(1f, -2f, 1f, -1f, 1f, -1f)]
    [InlineData(0.5f, 3f, 0.5f, 1.5f, 3f, 1f)]
    public void A_rescaled_slope_is_met_where_and_how_its_new_outline_says(float sx, float sy, float x, float y, float nx, float ny)
    {
        using var rt = new Runtime();
        GameObject ramp = null!;
        rt.Batch(() =>
        {
            ramp = rt.Create("ramp");
            ramp.AddComponent<PolygonCollider2D>().Points = new[] { Vector2.Zero, new Vector2(2, 0), new Vector2(0, 1) };
        });
        // One step at scale 1 places the shape first, so the write below is a rescale of something
        // already in the world.
        rt.Frame(GameTime.FixedDeltaTime);
        ramp.Transform.LocalScale = new Vector3(sx, sy, 1);
        rt.Frame(GameTime.FixedDeltaTime);

        // With a negative vertical scale the triangle hangs below y = 0, so the ray is turned
        // round and comes from -10 upwards to meet the slope from outside.
        var down = MathF.Sign(sy) * -Vector2.UnitY;
        Assert.True(rt.Physics.Raycast(new Vector2(x, -10 * down.Y), down, 20, Physics2D.AllLayers, out var hit));
        Assert.Equal(y, hit.Point.Y, 3);
        // A normal divides by the scale where points multiply. The unscaled slope has (1, 2); at
        // scale (2, 1) that becomes (0.5, 2), the same direction as the (1, 4) in the first row.
        var normal = Vector2.Normalize(new Vector2(nx, ny));
        Assert.Equal(normal.X, hit.Normal.X, 3);
        Assert.Equal(normal.Y, hit.Normal.Y, 3);
    }

    [Theory]
    [InlineData(Holder.None)]
    [InlineData(Holder.Static)]
    [InlineData(Holder.Parent)]
    public void A_box_standing_on_a_pulsing_platform_rides_it_up_and_down(Holder holder)
    {
        var (rt, scaled, _, box) = PlatformWithBox(holder);
        using var _ = rt;
        var pulse = scaled.GameObject.AddComponent<ScalePulse>();
        // The platform's top swings between 0.5 and 1 over 120 frames, slowly enough for the box
        // to follow it down as well as up.
        pulse.Low = 1f;
        pulse.High = 2f;
        pulse.Period = 120;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 360; i++)
        {
            rt.Frame(PhysicsFixture.Frame);
            // The first of the three pulses is left for the box to settle.
            if (i < 120) continue;
            // The box's underside minus the platform's current top. The limits are wider than for
            // a box at rest, since the top moves every frame.
            float gap = box.Transform.Position.Y - 0.25f - 0.5f * scaled.LocalScale.Y;
            Assert.InRange(gap, -0.05f, 0.1f);
            lowest = MathF.Min(lowest, box.Transform.Position.Y);
            highest = MathF.Max(highest, box.Transform.Position.Y);
        }
        Assert.InRange(highest - lowest, 0.4f, 0.55f); // the top moves between 0.5 and 1
    }

    [Fact]
    public void A_bodys_mass_follows_the_scale_of_its_collider()
    {
        using var rt = new Runtime();
        Rigidbody2D rb = null!;
        rt.Batch(() =>
        {
            rb = PhysicsFixture.Body(PhysicsFixture.Box(rt, "crate", Vector2.Zero, new Vector2(1, 2)));
            rb.GravityScale = 0;
        });
        PhysicsFixture.Frames(rt, 3);
        // The mass equals the area here: 1 x 2 = 2. Scaled by 2 and 3 the crate is 2 by 6, which
        // makes 12.
        Assert.Equal(2f, rb.Mass, 3);
        rb.Transform.LocalScale = new Vector3(2, 3, 1);
        PhysicsFixture.Frames(rt, 3);
        Assert.Equal(12f, rb.Mass, 3);
    }

    [Fact]
    public void A_collider_at_zero_scale_has_no_shape_and_raises_no_events_until_it_grows_back()
    {
        using var rt = new Runtime();
        GameObject platform = null!, zone = null!, box = null!;
        ContactRecorder boxSeen = null!;
        rt.Batch(() =>
        {
            platform = PhysicsFixture.Box(rt, "platform", Vector2.Zero, new Vector2(4, 1));
            zone = PhysicsFixture.Box(rt, "zone", new Vector2(0, 1), new Vector2(1, 1), trigger: true);
            // The box's underside is at 0.51, just above the platform and inside the zone, which
            // covers y from 0.5 to 1.5. It therefore gets one notice of each kind.
            box = PhysicsFixture.Box(rt, "box", new Vector2(0, 0.76f), new Vector2(0.5f, 0.5f));
            PhysicsFixture.Body(box).FreezeRotation = true;
            boxSeen = box.AddComponent<ContactRecorder>();
        });
        PhysicsFixture.Frames(rt, 20);
        Assert.Single(boxSeen.Collisions);
        Assert.Single(boxSeen.Triggers);

        zone.Transform.LocalScale = Vector3.Zero;
        // Only the height goes to zero; a platform flattened to a line must count as no shape,
        // just like the zone scaled to nothing.
        platform.Transform.LocalScale = new Vector3(1, 0, 1);
        box.GetComponent<Rigidbody2D>()!.GravityScale = 0; // stays inside the zone, where the platform was
        PhysicsFixture.Frames(rt, 20);
        Assert.Null(rt.Physics.OverlapPoint(Vector2.Zero));
        // This point is inside the zone's old area but above the box's top at 1.01, so only a zone
        // that is still there could answer.
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(0, 1.4f)));
        Assert.False(rt.Physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 3));
        // Losing the shapes must not raise anything either: the counts stay as they were.
        Assert.Single(boxSeen.Collisions);
        Assert.Single(boxSeen.Triggers);

        // Back: a new visit of the zone, and the box meets the platform again.
        zone.Transform.LocalScale = Vector3.One;
        platform.Transform.LocalScale = Vector3.One;
        box.GetComponent<Rigidbody2D>()!.GravityScale = 1;
        PhysicsFixture.Frames(rt, 20);
        Assert.Equal(2, boxSeen.Triggers.Count);
        Assert.Equal(2, boxSeen.Collisions.Count);
        Assert.InRange(box.Transform.Position.Y - 0.25f - 0.5f, 0f, 0.03f);
    }

    /// <summary>The pulsing collider overlaps a crate moved by nothing, and a trigger one also holds a dynamic
    /// body, whatever the scale does. (No dynamic body touches a solid one here; one that does is
    /// <see cref="SolverSweepFixtureTests"/>'.)</summary>
    [Theory]
    [InlineData(Holder.None, false, 0.2f)]
    [InlineData(Holder.None, true, 0.2f)]     // a pulsing trigger, as a collectible
    [InlineData(Holder.Static, false, 0.2f)]
    [InlineData(Holder.Kinematic, true, 0.2f)]
    [InlineData(Holder.Parent, false, 0.2f)]
    [InlineData(Holder.None, false, -0.5f)]   // pops out to zero and back in
    [InlineData(Holder.Static, true, -0.5f)]
    public void A_collider_scaled_every_frame_makes_no_garbage(Holder holder, bool trigger, float low)
    {
        using var rt = new Runtime();
        EnterCounter seen = null!;
        rt.Batch(() =>
        {
            var pulsing = PhysicsFixture.Box(rt, "pulsing", Vector2.Zero, new Vector2(4, 1), trigger);
            seen = pulsing.AddComponent<EnterCounter>();
            var scaled = pulsing.Transform;
            if (holder is Holder.Static or Holder.Kinematic)
                PhysicsFixture.Body(pulsing, holder == Holder.Static ? BodyType2D.Static : BodyType2D.Kinematic);
            if (holder == Holder.Parent)
            {
                scaled = rt.Create("pulse root").Transform;
                pulsing.Transform.SetParent(scaled);
            }
            var pulse = scaled.GameObject.AddComponent<ScalePulse>();
            pulse.Low = low;
            // The crate covers x from 1 to 2. The pulsing box reaches only 0.4 at scale 0.2, so
            // each pulse lets go of the crate and takes it in again.
            PhysicsFixture.Box(rt, "crate", new Vector2(1.5f, 0), Vector2.One);
            if (trigger) PhysicsFixture.Body(PhysicsFixture.Box(rt, "floater", new Vector2(-0.5f, 0), new Vector2(0.2f, 0.2f))).GravityScale = 0;
        });
        // Six whole pulses before measuring, so that whatever has to grow on first use has already
        // done so.
        PhysicsFixture.Frames(rt, 240);
        int enters = seen.Count;

        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 240; i++) rt.Frame(PhysicsFixture.Frame);
        }));
        // Six pulses a round: the crate leaves and comes back in each; popping out also lets go of the floater.
        // Solid shapes moved by code tell each other nothing.
        int visitsPerPulse = low < 0 ? 2 : 1;
        // With low = -0.5 both the crate and the floater come back in each pulse: 3 rounds x 6
        // pulses x 2 = 36 more notices. Below the trigger case, a solid box must have counted
        // nothing from the start.
        Assert.Equal(trigger ? enters + 3 * 6 * visitsPerPulse : 0, seen.Count);
    }
}

/// <summary>Colliders made while a scene is built join the world before the first step or query, and those that
/// leave play before then, or leave and come back between steps, behave as if they had been there all along.</summary>
public class SceneBuildPhysicsTests
{
    /// <summary>
    /// The two rows differ in when the trigger leaves: during the build itself, or in a Start that
    /// runs once the build is over. Neither may leave a notice behind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // taken out of play by a Start in the first frame, as a course does with its later groups
    public void A_trigger_out_of_play_before_the_first_step_never_reports_and_reports_once_when_it_comes_back(bool outInStart)
    {
        using var rt = new Runtime();
        GameObject box = null!, gone = null!, kept = null!;
        rt.Batch(() =>
        {
            PhysicsFixture.Box(rt, "floor", new Vector2(0, -1), new Vector2(10, 1));
            box = PhysicsFixture.Box(rt, "box", new Vector2(0, 0.01f), Vector2.One);
            PhysicsFixture.Body(box);
            box.AddComponent<ContactRecorder>();
            gone = PhysicsFixture.Box(rt, "gone", Vector2.Zero, new Vector2(3, 3), trigger: true);
            kept = PhysicsFixture.Box(rt, "kept", Vector2.Zero, new Vector2(3, 3), trigger: true);
            if (outInStart) rt.Create("remover").AddComponent<Remover>().target = gone;
            else gone.SetActive(false);
        });
        // A query before any step already sees what the build made.
        Assert.True(rt.Physics.Raycast(new Vector2(8, -1), -Vector2.UnitX, 10));

        // The trigger that stayed covers the same area as the one that left, so it shows that the
        // box would have been noticed there.
        PhysicsFixture.Frames(rt, 10);
        var recorder = box.GetRequiredComponent<ContactRecorder>();
        Assert.Equal(new[] { "kept" }, recorder.Triggers.Select(t => t.GameObject.Name));
        Assert.Single(recorder.Collisions);
        Assert.Equal("floor", recorder.Collisions[0].GameObject.Name);

        gone.SetActive(true);
        PhysicsFixture.Frames(rt, 3);
        // The returning trigger is added once at the end, and the one that stayed is not reported
        // a second time.
        Assert.Equal(new[] { "kept", "gone" }, recorder.Triggers.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void A_collider_taken_out_and_back_between_steps_is_there_once_and_reports_again_once()
    {
        using var rt = new Runtime();
        GameObject box = null!, trigger = null!;
        rt.Batch(() =>
        {
            box = PhysicsFixture.Box(rt, "box", Vector2.Zero, Vector2.One);
            PhysicsFixture.Body(box).GravityScale = 0;
            box.AddComponent<ContactRecorder>();
            trigger = PhysicsFixture.Box(rt, "trigger", Vector2.Zero, new Vector2(3, 3), trigger: true);
        });
        PhysicsFixture.Frames(rt, 3);
        // The number of listed colliders before the toggling, to compare with afterwards.
        int listed = rt.Physics.Colliders.Count;

        // No step runs in between, so the world sees three leavings and returns at once. They must
        // not pile up into several entries or several notices.
        for (int i = 0; i < 3; i++)
        {
            trigger.SetActive(false);
            trigger.SetActive(true);
        }
        PhysicsFixture.Frames(rt, 3);

        Assert.Equal(listed, rt.Physics.Colliders.Count);
        // One notice from the start and one for the return, not one for each of the three toggles.
        Assert.Equal(2, box.GetRequiredComponent<ContactRecorder>().Triggers.Count);
    }

    private sealed class Remover : Component
    {
        /// <summary>
        /// Set while the scene is built, because Start uses it without a null check.
        /// </summary>
        public GameObject? target;
        protected internal override void Start() => target!.SetActive(false);
    }
}

/// <summary>The solver's sweep against tunnelling is skipped in steps where it would meet nothing, so a box
/// resting on a platform, still or scrolling under it as the track does, makes no garbage; and it still runs where
/// a fast box meets a platform thinner than a step's fall, which the box lands on instead of passing through.</summary>
[Collection("Physics library statics")]
public class SolverSweepFixtureTests
{
    /// <summary>
    /// OwnBody is a collider with no Rigidbody2D added to it, and so is Scrolling, which is also
    /// moved by code every frame.
    /// </summary>
    public enum Platform { OwnBody, Static, Kinematic, Scrolling }

    private static GameObject MakePlatform(Runtime rt, Platform kind, float thickness)
    {
        // The scrolling platform is 400 wide so that it does not run out under the boxes: even 420
        // frames at 13 a second move it only 91 units, and half its width is 200.
        var platform = PhysicsFixture.Box(rt, "platform", Vector2.Zero, new Vector2(kind == Platform.Scrolling ? 400 : 4, thickness));
        if (kind is Platform.Static or Platform.Kinematic)
            PhysicsFixture.Body(platform, kind == Platform.Static ? BodyType2D.Static : BodyType2D.Kinematic);
        if (kind == Platform.Scrolling) platform.AddComponent<Scroll>();
        return platform;
    }

    private sealed class Scroll : Component
    {
        protected internal override void Update()
        {
            var p = Transform.Position;
            // Moves by a frame's share of 13 units a second. The write goes through the transform,
            // so the physics has to find out for itself that the collider moved.
            Transform.Position = p with { X = p.X - 13f * PhysicsFixture.Frame };
        }
    }

    // With one box the sweep is skipped pair by pair; with two dynamic bodies, for the whole step or not at all.
    [Theory]
    [InlineData(Platform.OwnBody, 1)]
    [InlineData(Platform.Static, 1)]
    [InlineData(Platform.Kinematic, 1)]
    [InlineData(Platform.Scrolling, 1)]
    [InlineData(Platform.Static, 2)]
    [InlineData(Platform.Scrolling, 2)]
    public void Boxes_resting_on_a_platform_make_no_garbage_in_the_solver(Platform kind, int count)
    {
        using var rt = new Runtime();
        var boxes = new List<GameObject>();
        rt.Batch(() =>
        {
            MakePlatform(rt, kind, 1);
            for (int i = 0; i < count; i++)
            {
                // Boxes 1 wide stand 1.2 apart, so they do not touch each other and each has only
                // the platform to deal with.
                var box = PhysicsFixture.Box(rt, "box", new Vector2(1.2f * i, 0.76f), new Vector2(1, 1));
                var rb = PhysicsFixture.Body(box);
                rb.FreezeRotation = true;
                // Without this the scrolling platform could drag the boxes along with it.
                rb.FreezePositionX = true;
                boxes.Add(box);
            }
        });
        // Lets the boxes settle and first-time allocations happen before anything is measured.
        PhysicsFixture.Frames(rt, 60);

        long solver = rt.Physics.SolverAllocatedBytes;
        Assert.Equal(0, Allocation.Least(() => PhysicsFixture.Frames(rt, 120)));
        // The counter is read before and after everything Least ran, so the solver must have
        // allocated nothing in any of the rounds.
        Assert.Equal(solver, rt.Physics.SolverAllocatedBytes);
        foreach (var box in boxes) Assert.InRange(PhysicsFixture.Bottom(box) - 0.5f, 0f, 0.03f); // still on top
    }

    [Theory]
    [InlineData(Platform.OwnBody, 1)]
    [InlineData(Platform.Static, 1)]
    [InlineData(Platform.Kinematic, 1)]
    [InlineData(Platform.Scrolling, 1)]
    [InlineData(Platform.Kinematic, 2)]
    [InlineData(Platform.Scrolling, 2)]
    public void Boxes_falling_faster_than_a_thin_platform_is_thick_land_on_it(Platform kind, int count)
    {
        using var rt = new Runtime();
        var boxes = new List<GameObject>();
        rt.Batch(() =>
        {
            // The top is at 0.05, and a box covering 0.8 a step could be above the platform in one
            // step and wholly below it in the next.
            MakePlatform(rt, kind, 0.1f);
            for (int i = 0; i < count; i++)
            {
                // The underside starts at 2.75, which is 2.7 above the platform. At 0.8 a step the
                // first box arrives in the fourth step; at 0.6 the second arrives in the fifth.
                var box = PhysicsFixture.Box(rt, "box", new Vector2(1.2f * i, 3f), new Vector2(0.5f, 0.5f));
                var rb = PhysicsFixture.Body(box);
                rb.FreezeRotation = true;
                rb.FreezePositionX = true;
                // 0.8 and 0.6 a step, six to eight times the platform's thickness, landing in different steps
                rb.Velocity = new Vector2(0, -40 + 10 * i);
                boxes.Add(box);
            }
        });
        // Read beforehand so that only the impact steps of this fall are counted.
        long impacts = rt.Physics.ImpactSteps;
        PhysicsFixture.Frames(rt, 30);

        // Half the box and half the platform are taken off, leaving the gap. A box that had passed
        // through would be far below zero.
        foreach (var box in boxes) Assert.InRange(box.Transform.Position.Y - 0.25f - 0.05f, 0f, 0.03f);
        // At least one impact step shows that the sweep ran, and at most three for each box shows
        // that it did not run in every one of the 25 or so steps.
        Assert.InRange(rt.Physics.ImpactSteps - impacts, 1, 3 * count);
    }
}
