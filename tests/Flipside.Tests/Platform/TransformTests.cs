/*
 * Compares the world poses of Transform with plain recursive sums written out at the end of the
 * class. The main test builds a chain of three levels from seeded random numbers, reads points
 * through the leaf, then writes the leaf's world position and rotation and checks the local values
 * that result. The Full helpers use only local values and parent links, so they don't lean on the
 * world members under test. Their order of operations matters, since regrouping float sums can
 * change the last bits.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>World poses read and written through a hierarchy give the very numbers of the full turn, scale and
/// offset at every level, whichever levels are turned: the physics and the recorded runs depend on every bit of
/// them.</summary>
public class TransformTests
{
    // Bit n of the mask: level n (0 the root) is turned. A level turned and then put back square is not turned.
    [Theory]
    [InlineData(0b000, false)]
    [InlineData(0b001, false)]
    [InlineData(0b010, false)]
    [InlineData(0b100, false)]
    [InlineData(0b101, false)]
    [InlineData(0b111, false)]
    [InlineData(0b000, true)]
    [InlineData(0b010, true)]
    [InlineData(0b000, false, false)]
    [InlineData(0b010, false, false)]
    [InlineData(0b111, true, false)]
    public void World_poses_are_those_of_the_full_sums_at_every_level(int turnedLevels, bool turnedBack, bool scaled = true)
    {
        using var rt = new Runtime();
        // The seed follows from the mask, so a failing case repeats with the same numbers.
        var random = new Random(29 + turnedLevels);
        float Next(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        Transform? parent = null;
        var chain = new List<Transform>();
        for (int level = 0; level < 3; level++)
        {
            var t = rt.Create($"level {level}", parent).Transform;
            t.LocalPosition = new Vector3(Next(50), Next(10), 0);
            if (scaled) t.LocalScale = new Vector3(1 + Next(0.5f), 1 + Next(0.5f), 1);
            if (turnedBack) t.LocalEulerZ = 37;
            // The shift binds tighter than the mask: 0b101 & 1 << level is 1, 0 and 4 for levels 0
            // to 2, so root and leaf are turned. With a clear bit this line also takes back the 37
            // degrees set above.
            t.LocalEulerZ = (turnedLevels & 1 << level) != 0 ? Next(180) : 0;
            chain.Add(t);
            parent = t;
        }
        var leaf = chain[^1];

        for (int i = 0; i < 20; i++)
        {
            var local = new Vector3(Next(5), Next(5), 0);
            // No tolerance is given, so a result that is off in its last bit fails.
            Assert.Equal(FullWorldPoint(leaf, local), leaf.TransformPoint(local));
            var world = new Vector3(Next(60), Next(20), 0);
            Assert.Equal(FullLocalPoint(leaf, world), leaf.InverseTransformPoint(world));
        }
        // A transform's position lies in its parent's space, so the sum starts at the parent and
        // leaves out the leaf's own turn and scale.
        Assert.Equal(FullWorldPoint(leaf.Parent!, leaf.LocalPosition), leaf.Position);
        Assert.Equal(FullWorldTurn(leaf), leaf.Rotation);

        // Written as the course writes its groups, and as the physics writes a body back.
        var to = new Vector3(Next(40), Next(8), 0);
        leaf.Position = to;
        Assert.Equal(FullLocalPoint(leaf.Parent!, to), leaf.LocalPosition);
        var turn = Angles.FromZDegrees(Next(180));
        leaf.Rotation = turn;
        // World turn is parent times local, so the inverse of the parent's turn goes in front.
        // Normalising both before and after is part of the expected bits.
        Assert.Equal(Quaternion.Normalize(Quaternion.Inverse(FullWorldTurn(leaf.Parent!)) * Quaternion.Normalize(turn)), leaf.LocalRotation);
        leaf.Rotation = Quaternion.Identity;
        Assert.Equal(FullWorldPoint(leaf, Vector3.UnitX), leaf.TransformPoint(Vector3.UnitX));
    }

    /// <summary>
    /// Angles read back from 0 up to but not including 360: 360 gives 0 and -90 gives 270. Three
    /// decimals are compared, since the angle passes through a quaternion.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(-0.5f, 359.5f)]
    public void An_orientation_reads_back_as_the_angle_it_was_set_to(float set, float read)
    {
        using var rt = new Runtime();
        var t = rt.Create("turned", rt.Create("parent").Transform).Transform;
        t.EulerZ = set;
        Assert.Equal(read, t.EulerZ, 3);
        Assert.Equal(read, Angles.ZDegrees(Angles.FromZDegrees(set)), 3);
    }

    private static Vector3 FullWorldPoint(Transform t, Vector3 local)
    {
        // Scale, then turn, then offset; the result is a local point for the parent.
        var p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent == null ? p : FullWorldPoint(t.Parent, p);
    }

    private static Vector3 FullLocalPoint(Transform t, Vector3 world)
    {
        // Undoes the steps of FullWorldPoint in reverse: the ancestors first, from the root down,
        // then offset, turn and scale.
        var p = t.Parent == null ? world : FullLocalPoint(t.Parent, world);
        p = Vector3.Transform(p - t.LocalPosition, Quaternion.Inverse(t.LocalRotation));
        var s = t.LocalScale;
        // A scale of 0 can't be undone, so that axis gives 0 instead of infinity or NaN.
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>
    /// Normalised at each level below the root; the root's own turn is returned as it stands.
    /// </summary>
    private static Quaternion FullWorldTurn(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(FullWorldTurn(t.Parent) * t.LocalRotation);
}
