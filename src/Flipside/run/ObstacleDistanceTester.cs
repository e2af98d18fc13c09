using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A layout aid for building courses: when it starts it lays out copies of two test obstacles under a parent,
/// each one a fixed step from the one before, so spacing can be tried out before it goes into a level file.
/// The second obstacle gets one copy more than the first.
/// </summary>
public class ObstacleDistanceTester : Component
{
    public GameObject? levelParent;
    public GameObject? firstTestObstacle;
    public GameObject? secondTestObstacle;

    /// <summary>x and y: the step between two copies of the first obstacle; z is not used.</summary>
    public Vector3 firstObstacleDistance;

    /// <summary>x and y: the step between two copies of the second obstacle; z is not used.</summary>
    public Vector3 secondObstacleDistance;

    /// <summary>How many copies of the first obstacle are placed.</summary>
    public int obstaclesNumber;

    private float xDistance;
    private float yDistance;

    protected internal override void Start()
    {
        xDistance = levelParent!.Transform.Position.X + firstObstacleDistance.X;
        for (int i = 0; i < obstaclesNumber; i++) Place(firstTestObstacle!, firstObstacleDistance);
        // The second run carries on from where the first left the cursor.
        for (int i = 0; i < obstaclesNumber + 1; i++) Place(secondTestObstacle!, secondObstacleDistance);
    }

    private void Place(GameObject original, Vector3 step)
    {
        var copy = Runtime.Copy(original, levelParent!.Transform, keepWorldPosition: true);
        var p = copy.Transform.Position;
        copy.Transform.Position = new Vector3(xDistance, p.Y + yDistance, p.Z);
        xDistance += step.X;
        yDistance += step.Y;
    }
}
