using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The obstacle course of a level scene: its object bears the level's name, and its groups come into play one
/// after another. Only group 0 is in play when a run starts; the activator brings in each next one when the
/// group before it has passed, and the resetor takes passed groups out again. Groups are made once with the
/// scene and reused: nothing is created while the course runs.
/// </summary>
public class LevelManager : Component
{
    /// <summary>Course speed in world units per second; nothing changes it.</summary>
    public static float levelSpeed = 13f;

    /// <summary>The obstacle groups, in the order they come into play.</summary>
    public Obstacle[] obstacles = Array.Empty<Obstacle>();

    private int currentObstacleIndex;

    /// <summary>Index of the group most recently brought into play.</summary>
    public int CurrentObstacleIndex => currentObstacleIndex;

    protected internal override void Start()
    {
        currentObstacleIndex = 0;
        for (int i = 1; i < obstacles.Length; i++) obstacles[i].GameObject.SetActive(false);
    }

    /// <summary>Brings the next group into play where it stands (its start). Past the last group only the index
    /// grows.</summary>
    public void nextObstacle()
    {
        currentObstacleIndex++;
        if (currentObstacleIndex < obstacles.Length) obstacles[currentObstacleIndex].GameObject.SetActive(true);
    }

    /// <summary>The activator's call: brings in the group after <paramref name="group"/> when that is the next one.
    /// A marker that meets the activator again, put back into it by a practice checkpoint set while it stood
    /// there, has brought its next group in already and brings in nothing more.</summary>
    public void nextObstacleAfter(GameObject? group)
    {
        if (group != null && currentObstacleIndex < obstacles.Length && obstacles[currentObstacleIndex].GameObject != group) return;
        nextObstacle();
    }

    /// <summary>Sets the group most recently brought into play, as a practice checkpoint kept it; the groups
    /// themselves are put back by the checkpoint.</summary>
    public void returnToGroup(int index) => currentObstacleIndex = index;

    /// <summary>Puts the whole course back to its start, with group 0 alone in play.</summary>
    public void resetLevel()
    {
        for (int i = 0; i < obstacles.Length; i++) obstacles[i].resetObstacle();
        currentObstacleIndex = 0;
        obstacles[0].GameObject.SetActive(true);
    }
}

/// <summary>The root of one obstacle group. While the run goes it scrolls left at the course speed.</summary>
public class Obstacle : Component
{
    /// <summary>Where the group stood when it was made: its start.</summary>
    public Vector3 initialPosition;

    /// <summary>Where the group is put every frame while it scrolls; only x changes.</summary>
    public Vector3 pos;

    protected internal override void Awake()
    {
        initialPosition = Transform.Position;
        pos = initialPosition;
    }

    protected internal override void Update()
    {
        if (!LevelControl.gameRunning) return;
        pos.X -= Runtime.Time.DeltaTime * LevelManager.levelSpeed;
        // Written whole, so the group stands exactly where its own count says, whatever else moved it.
        Transform.Position = pos;
    }

    /// <summary>Takes the group out of play and moves it back to its start.</summary>
    public void resetObstacle()
    {
        GameObject.SetActive(false);
        Transform.Position = initialPosition;
        pos = initialPosition;
    }
}

/// <summary>
/// One of the two fixed triggers of the course: the activator brings the next group into play when a group's
/// end marker reaches it; the resetor takes a group out of play when its end marker has passed the view.
/// </summary>
public class ObstacleActivatorResetor : Component
{
    public LevelManager? levelManager;

    /// <summary>True for the resetor, false for the activator.</summary>
    public bool resetor;

    protected internal override void OnTriggerEnter(Collider2D other)
    {
        if (other.Tag != "ObstacleEnd") return;
        if (resetor) other.Transform.Parent?.GameObject.SetActive(false);
        else levelManager!.nextObstacleAfter(other.Transform.Parent?.GameObject);
    }
}
