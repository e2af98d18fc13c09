using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The drifting background behind the course: pools of background objects, each moved every frame and, unless
/// the pool is continuous, woken one sleeping object at a time by its own spawner. In a level the pools stand
/// still while the run flag is clear, except those marked to move regardless. Everything it moves is made with the
/// scene; spawning is activation and recycling (<see cref="BackgroundGarbageCollector"/>, asked after each move)
/// is deactivation plus a move, so nothing is created at run time.
/// </summary>
public sealed class EnvironmentManager : Component
{
    /// <summary>The spawners run while this is set. Nothing in the game clears it.</summary>
    public static bool backgroundSpawning = true;

    public BackgroundPool[] backgroundPools = Array.Empty<BackgroundPool>();

    /// <summary>Where moved objects go back; the scene's one recycler when none is set.</summary>
    public BackgroundGarbageCollector? recycler;

    protected internal override void Start()
    {
        if (recycler == null)
            foreach (var r in Runtime.ActiveComponents<BackgroundGarbageCollector>()) { recycler = r; break; }
        createBackgroundLists();
        startBackgroundSpawning();
    }

    protected internal override void Update() => moveBackground();

    /// <summary>Fills each pool's list with its pool object's direct children, in child order.</summary>
    public void createBackgroundLists()
    {
        for (int i = 0; i < backgroundPools.Length; i++)
        {
            var bp = backgroundPools[i];
            var children = bp.pool!.Transform.Children;
            for (int c = 0; c < children.Count; c++)
            {
                bp.objectList.Add(children[c].GameObject);
                bp.edges.Add(children[c].GameObject.GetComponent<Collider2D>());
            }
        }
    }

    /// <summary>One spawner routine per pool, in pool order, owned by the manager so they end with it.</summary>
    public void startBackgroundSpawning()
    {
        for (int i = 0; i < backgroundPools.Length; i++) StartRoutine(backgroundPools[i].startSpawning(Runtime));
    }

    public void moveBackground()
    {
        float dt = Runtime.Time.DeltaTime;
        float lineX = recycler != null ? recycler.LineX : 0;
        for (int i = 0; i < backgroundPools.Length; i++)
        {
            var bp = backgroundPools[i];
            if (!LevelControl.gameRunning && !bp.movingOnGamePause) continue;
            var step = bp.direction * (bp.objectSpeed * dt);
            var list = bp.objectList;
            for (int j = 0; j < list.Count; j++)
            {
                var go = list[j];
                if (!go.ActiveSelf) continue;
                // Along the object's own axes, so a turned object drifts the way it faces.
                var t = go.Transform;
                t.Position += t.UnturnedChain ? step : Vector3.Transform(step, t.Rotation);
                if (recycler != null && bp.edges[j] is { } edge) recycler.Recycle(go, edge, lineX);
            }
        }
    }
}

/// <summary>One pool of background objects: the children of <see cref="pool"/>, their speed, direction and the
/// rhythm of their spawner.</summary>
public sealed class BackgroundPool
{
    public const string AllActiveMessage = "All the objects from this pool are active. - Pool: ";

    public GameObject? pool;

    /// <summary>World units per second.</summary>
    public float objectSpeed;

    /// <summary>Seconds between two spawns, drawn from [min, max).</summary>
    public int minDelay, maxDelay;

    /// <summary>Seconds before the first spawn, drawn from [min, max).</summary>
    public int minStartDelay, maxStartDelay;

    /// <summary>In the objects' own axes; its length scales the speed.</summary>
    public Vector3 direction;

    /// <summary>The pool's objects in child order, filled when the manager starts.</summary>
    public List<GameObject> objectList = new();

    /// <summary>Each object's collider at its right edge, which the recycler measures from (null: none).</summary>
    public List<Collider2D?> edges = new();

    /// <summary>A continuous pool keeps all its objects in view and only wraps them; it never spawns.</summary>
    public bool continuousBackground;

    /// <summary>Moves even while the run flag is clear.</summary>
    public bool movingOnGamePause;

    /// <summary>The spawner: after the start delay, wakes one sleeping object per delay. The delay is drawn before
    /// the object is chosen, so the random numbers come in the same order whatever the pool holds. Outside the main
    /// menu it holds, after each delay, until the run goes on.</summary>
    public IEnumerator<Wait> startSpawning(Runtime runtime)
    {
        // A pool with nothing in it has nothing to wake (its search would index an empty list).
        if (continuousBackground || objectList.Count == 0) yield break;
        var random = runtime.Random;
        yield return Wait.Seconds(random.Range(minStartDelay, maxStartDelay));
        while (EnvironmentManager.backgroundSpawning)
        {
            int delay = random.Range(minDelay, maxDelay);
            int count = objectList.Count;
            int tries = -1;
            int index = random.Range(0, count);
            while (objectList[index].ActiveSelf)
            {
                tries++;
                if (tries == count)
                {
                    runtime.Log.Info(AllActiveMessage + pool!.Name);
                    break;
                }
                index = random.Range(0, count);
            }
            objectList[index].SetActive(true);
            yield return Wait.Seconds(delay);
            if (runtime.Scenes.ActiveIndex != (int)Scenes.MainMenu)
                while (!LevelControl.gameRunning) yield return Wait.EndOfFrame;
        }
    }
}
