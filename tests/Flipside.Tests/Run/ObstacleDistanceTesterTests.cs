/*
 * Sets up an ObstacleDistanceTester in a fresh runtime, runs one frame, then checks the names,
 * order and positions of the level parent's children against a cursor the test advances itself.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>The layout aid: copies of two test obstacles, one step apart, the second one copied once more.</summary>
public class ObstacleDistanceTesterTests
{
    /// <summary>
    /// With 0 there are no copies of A, yet the single B is still expected one first-obstacle step
    /// past the parent, at x 13.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 3, 4)]
    public void It_places_n_copies_of_the_first_and_n_plus_1_of_the_second(int number, int firsts, int seconds)
    {
        using var rt = new Runtime();
        GameObject parent = null!;
        rt.Batch(() =>
        {
            parent = rt.Create("Level");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var a = rt.Create("A");
            a.Transform.Position = new Vector3(0, 1, 2);
            var b = rt.Create("B");
            b.Transform.Position = new Vector3(0, -1, 0);
            var tester = rt.Create("Tester").AddComponent<ObstacleDistanceTester>();
            tester.levelParent = parent;
            tester.firstTestObstacle = a;
            tester.secondTestObstacle = b;
            // The 99 in z must have no effect: each copy is expected at its original's own z, so a
            // step applied in depth would fail the test.
            tester.firstObstacleDistance = new Vector3(3, 0.5f, 99);
            tester.secondObstacleDistance = new Vector3(5, -1, 99);
            tester.obstaclesNumber = number;
        });
        rt.Frame(1f / 60);

        var copies = parent.Transform.Children.Select(c => (c.GameObject.Name, c.Position)).ToList();
        Assert.Equal(Enumerable.Repeat("A", firsts).Concat(Enumerable.Repeat("B", seconds)), copies.Select(c => c.Name));

        // The cursor runs on from the first obstacle's copies into the second's.
        float x = 10 + 3, y = 0;
        // For number 1 this expects A at (13, 1, 2), then B at (16, -0.5, 0) and (21, -1.5, 0);
        // the step after a copy is that copy's own, so the first B stands 3 past A, not 5.
        for (int i = 0; i < copies.Count; i++)
        {
            bool first = i < firsts;
            var original = first ? new Vector3(0, 1, 2) : new Vector3(0, -1, 0);
            Assert.Equal(new Vector3(x, original.Y + y, original.Z), copies[i].Position);
            x += first ? 3 : 5;
            y += first ? 0.5f : -1;
        }
    }
}
