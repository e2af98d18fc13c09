using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Practice: a run for learning a course. A checkpoint keeps the square (its side, height, speed and turn) and the
/// course as they are (where every group stands, which are in play, how far each element has popped in or out, the
/// collectibles taken so far, the progress); a death goes back to the last one instead of the start. Checkpoints
/// are asked for by a key or the HUD button, or placed at every group's start when the player wants that.
///
/// <para>A practice run counts nothing: while <see cref="active"/> is set the statistics take no attempts, jumps,
/// teleports, collectibles or percentages, so the file, the unlock rules and the achievements see normal runs
/// only.</para>
///
/// <para>The course may run slower in practice (the practice speed of the settings, chosen before the level
/// starts): the whole run then goes in slow motion through the time scale, the square's jumps and falls with the
/// course, so a jump timed at half speed lands where it does at full speed. Only the run is slowed: while it is
/// paused, after a death and once it ends, time goes at its own pace, so panels, countdowns and fades do too.
/// The music is not slowed: the sources have no playback rate, and a track at half rate would sound an octave low
/// and fall out of its key; the course has no beat the music must keep to, so it plays on at its own tempo.</para>
///
/// <para>A checkpoint asked for mid-teleport, or during the pause, is placed as soon as the square can be kept
/// whole: a teleport swaps the side halfway, and a checkpoint inside it would keep half of one.</para>
/// </summary>
public sealed class PracticeRun : Component
{
    /// <summary>The preference that places a checkpoint at every group's start: 1 on (the default), 0 off.</summary>
    public const string GroupCheckpointsKey = "PracticeGroupCheckpoints";

    /// <summary>Seconds from a death to the checkpoint: long enough to see what hit the square.</summary>
    public const float RespawnSeconds = 0.8f;

    /// <summary>The level scene loading next, and the one playing, is a practice run. Set by the practice buttons
    /// before the load and cleared when the main menu loads, so a restart from the pause panel stays in practice.</summary>
    public static bool active;

    public LevelControl? control;
    public Player? player;
    public LevelManager? level;
    /// <summary>Its clock goes back with the course, so the ghost does too.</summary>
    public RunRecorder? recorder;
    public LevelPercentage? progress;

    /// <summary>Called whenever the number of checkpoints changes, for the HUD.</summary>
    public Action? changed;

    /// <summary>A flag that marks the last checkpoint in the world: it rides with the course, planted on the track
    /// where the square stood, on the square's side. Made with the scene, hidden until a checkpoint is placed.</summary>
    public GameObject? marker;

    private ObstacleAnimator[] animators = Array.Empty<ObstacleAnimator>();
    private CollectablePickup[] collectibles = Array.Empty<CollectablePickup>();
    private Collider2D? popOutLine;
    private Checkpoint? last;
    private bool asked;
    // The highest group whose start has had its checkpoint, or is waiting for a surface to put it on.
    private int groupsPlaced;
    private bool groupWaiting;

    /// <summary>Checkpoints placed in this practice run.</summary>
    public int Checkpoints { get; private set; }

    public bool HasCheckpoint => last != null;

    /// <summary>The course's speed in this run, in percent: the practice speed, fixed when the level starts so a
    /// change in the settings takes the next run.</summary>
    public int SpeedPercent { get; private set; } = 100;

    // Whether this run has set the time scale, so it gives it back and leaves alone a scale it did not set.
    private bool slowed;

    /// <summary>Whether every group's start places a checkpoint; kept in the preferences.</summary>
    public bool GroupCheckpoints
    {
        get => Runtime.Preferences.GetInt(GroupCheckpointsKey, 1) != 0;
        set => Runtime.Preferences.SetInt(GroupCheckpointsKey, value ? 1 : 0);
    }

    protected internal override void Awake()
    {
        // Every element and collectible of the course, found while the later groups are still in play.
        var foundAnimators = new List<ObstacleAnimator>();
        var foundCollectibles = new List<CollectablePickup>();
        if (level != null)
            foreach (var group in level.obstacles)
            {
                foundAnimators.AddRange(group.GameObject.GetComponentsInChildren<ObstacleAnimator>(includeInactive: true));
                foundCollectibles.AddRange(group.GameObject.GetComponentsInChildren<CollectablePickup>(includeInactive: true));
            }
        animators = foundAnimators.ToArray();
        collectibles = foundCollectibles.ToArray();
        popOutLine = Runtime.FindWithTag("ObstacleAnimatorDisable")?.GetComponent<Collider2D>();
        SpeedPercent = active ? ComfortSettings.PracticeSpeed(Runtime.Preferences) : 100;
    }

    // Before the frame's moves are read by the next frame: the scale set here is the next frame's.
    protected internal override void Update()
    {
        if (SpeedPercent == 100 && !slowed) return;
        float scale = active && LevelControl.gameRunning && !LevelControl.gamePaused ? SpeedPercent / 100f : 1f;
        if (Runtime.Time.TimeScale != scale) Runtime.Time.TimeScale = scale;
        slowed = scale != 1f;
    }

    protected internal override void OnDisable()
    {
        if (!slowed) return;
        Runtime.Time.TimeScale = 1f;
        slowed = false;
    }

    /// <summary>Asks for a checkpoint where the square is now (or as soon as it can be kept).</summary>
    public void requestCheckpoint()
    {
        if (active) asked = true;
    }

    /// <summary>A new attempt from the start: no checkpoint is kept from before it.</summary>
    public void forgetCheckpoints()
    {
        last = null;
        groupsPlaced = 0;
        groupWaiting = false;
        asked = false;
        if (marker != null && marker.ActiveSelf) marker.SetActive(false);
        if (Checkpoints == 0) return;
        Checkpoints = 0;
        changed?.Invoke();
    }

    // After the frame's moves, so the checkpoint keeps the course and the square as this frame left them.
    protected internal override void LateUpdate()
    {
        if (!active || player == null || level == null) return;
        if (!LevelControl.gameRunning || player.dead)
        {
            // A press while the square is dead would place the checkpoint where it comes back: no new place.
            if (player.dead) asked = false;
            return;
        }
        if (player.teleporting) return;

        if (GroupCheckpoints && !groupWaiting)
        {
            var groups = level.obstacles;
            int reached = groupsPlaced;
            for (int i = groupsPlaced + 1; i < groups.Length; i++)
                if (groups[i].GameObject.ActiveSelf && groups[i].pos.X <= player.Transform.Position.X) reached = i;
            if (reached > groupsPlaced)
            {
                groupsPlaced = reached;
                groupWaiting = true;
            }
        }
        // A group's start is kept on a surface: a checkpoint in the air would put the square back mid-jump there.
        bool groupNow = groupWaiting && !player.inAir && (player.isTouchingGround() || player.isTouchingSquare());
        if (!asked && !groupNow) return;
        asked = false;
        groupWaiting = false;
        Place();
    }

    private void Place()
    {
        last ??= new Checkpoint(level!.obstacles.Length, animators.Length, collectibles.Length);
        var c = last;
        var p = player!;
        c.topSide = p.topSide;
        c.height = p.Transform.Position.Y;
        c.velocity = p.rigBody != null ? p.rigBody.Velocity : Vector2.Zero;
        c.angle = p.Transform.EulerZ;
        c.inAir = p.inAir;
        c.fallingFromSquare = p.fallingFromSquare;

        var groups = level!.obstacles;
        c.groupIndex = level.CurrentObstacleIndex;
        for (int i = 0; i < groups.Length; i++)
        {
            c.groupActive[i] = groups[i].GameObject.ActiveSelf;
            c.groupX[i] = groups[i].pos.X;
        }
        for (int i = 0; i < animators.Length; i++) c.phases[i] = animators[i].Phase;
        for (int i = 0; i < collectibles.Length; i++)
        {
            var pickup = collectibles[i];
            // One in flight to the counter has left its group: it counts as taken.
            bool waiting = pickup.GameObject.ActiveSelf && pickup.Transform.Parent == pickup.parent;
            c.taken[i] = !waiting;
            if (waiting) c.collectibleLocal[i] = pickup.Transform.LocalPosition;
        }
        c.totalCollected = CollectablePickup.totalCollected;
        c.percentage = LevelPercentage.percentage;
        c.target = progress?.levelPercentageTarget?.Transform.Position ?? Vector3.Zero;
        c.groupsPlaced = groupsPlaced;
        c.runSeconds = recorder?.RunningSeconds ?? 0;

        Mark(groups);
        Checkpoints++;
        Runtime.Log.Info($"Practice checkpoint {Checkpoints} at {LevelPercentage.PercentText(c.percentage)}.");
        changed?.Invoke();
    }

    // The flag goes into the group the square stands in, so it scrolls, leaves and comes back with the course.
    private void Mark(Obstacle[] groups)
    {
        if (marker == null) return;
        float x = player!.Transform.Position.X;
        // The group under the square; before the course has reached it, the first group in play, which the flag
        // then leads by a little.
        Obstacle? holder = null, first = null;
        foreach (var g in groups)
        {
            if (!g.GameObject.ActiveSelf) continue;
            first ??= g;
            if (g.pos.X <= x) holder = g;
        }
        holder ??= first;
        if (holder == null) return;
        float surface = LevelScene.TrackThickness / 2;
        marker.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        marker.Transform.Position = new Vector3(x, player.topSide ? surface : -surface, marker.Transform.Position.Z);
        var flag = marker.GetComponent<SpriteRenderer>();
        if (flag != null) flag.FlipY = !player.topSide;
        if (!marker.ActiveSelf) marker.SetActive(true);
    }

    /// <summary>Puts the square and the course back as the last checkpoint found them. The run controller calls it
    /// after a death, with the run stopped; it sets the run going again itself.</summary>
    internal void restore()
    {
        var c = last!;
        var groups = level!.obstacles;
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (g.GameObject.ActiveSelf != c.groupActive[i]) g.GameObject.SetActive(c.groupActive[i]);
            g.pos.X = c.groupX[i];
            g.Transform.Position = g.pos;
            // A long group's chunks near the view come back before the phases do: switched on later, they would
            // show every element whole again.
            g.GameObject.GetComponent<GroupChunks>()?.Refresh();
        }
        level.returnToGroup(c.groupIndex);
        for (int i = 0; i < animators.Length; i++) animators[i].restorePhase(c.phases[i], popOutLine);

        // The square first: its routines include the flights of collectibles taken since, which stop with them.
        player!.returnToCheckpoint(c.topSide, c.height, c.velocity, c.angle, c.inAir, c.fallingFromSquare);
        for (int i = 0; i < collectibles.Length; i++)
        {
            var pickup = collectibles[i];
            if (c.taken[i])
            {
                if (pickup.GameObject.ActiveSelf) pickup.GameObject.SetActive(false);
                continue;
            }
            if (pickup.GameObject.ActiveSelf && pickup.Transform.Parent == pickup.parent) continue;
            pickup.putBack(c.collectibleLocal[i]);
        }
        CollectablePickup.totalCollected = c.totalCollected;
        UICollectableCount.updateUI();

        LevelPercentage.percentage = c.percentage;
        if (progress?.levelPercentageTarget != null) progress.levelPercentageTarget.Transform.Position = c.target;
        if (progress?.percentageText != null) progress.percentageText.Value = LevelPercentage.PercentText(c.percentage);

        groupsPlaced = c.groupsPlaced;
        recorder?.ReturnTo(c.runSeconds);
        groupWaiting = false;
        asked = false;
        Runtime.Log.Info($"Back to practice checkpoint {Checkpoints}.");
    }

    /// <summary>Back to how a fresh process has the class-wide field.</summary>
    internal static void resetClassWideState() => active = false;

    // One kept checkpoint, its arrays made once for the course and reused by every later checkpoint.
    private sealed class Checkpoint(int groups, int elements, int pickups)
    {
        public bool topSide;
        public float height;
        public Vector2 velocity;
        public float angle;
        public bool inAir, fallingFromSquare;
        public int groupIndex;
        public readonly bool[] groupActive = new bool[groups];
        public readonly float[] groupX = new float[groups];
        public readonly ObstacleAnimator.PopPhase[] phases = new ObstacleAnimator.PopPhase[elements];
        public readonly bool[] taken = new bool[pickups];
        public readonly Vector3[] collectibleLocal = new Vector3[pickups];
        public int totalCollected;
        public float percentage;
        public Vector3 target;
        public int groupsPlaced;
        public float runSeconds;
    }
}
