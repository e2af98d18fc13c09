using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Keeps every attempt's input while it runs, in a tape made once with the level (a level's worth of frames), and
/// when an attempt ends further than the level's best run, or completes it in fewer frames, saves it as the best
/// run: <c>replays/&lt;Level&gt;.best.input</c> in the data folder, written beside and put in place like the
/// statistics. Practice runs and replays are kept for the ghost's clock only, never saved.
/// </summary>
public sealed partial class RunRecorder : Component
{
    public const string Folder = "replays";

    public LevelControl? control;
    public Player? player;
    public RectTransform? jumpArea;
    public RectTransform? teleportArea;
    /// <summary>The hash of the course this scene was built from.</summary>
    public string course = "";
    public Ghost? ghost;

    private readonly RunTape tape = new();
    private bool recording, clean, overflowed;
    private double clockAtFrameStart;
    private Action? onFrame;
    private Runtime? subscribed;

    /// <summary>The level's best run on this course, from its file or from this session; null when there is none.</summary>
    public RunTape? best { get; private set; }

    /// <summary>Seconds the current attempt has run (not held): the ghost's clock.</summary>
    public float RunningSeconds { get; private set; }

    /// <summary>Frames of the current attempt so far, the frame being played included.</summary>
    public int AttemptFrames { get; private set; }

    /// <summary>True from an attempt's start until it ends.</summary>
    public bool Recording => recording;

    /// <summary>The tape as recorded so far (its frames only matter up to <see cref="RunTape.Frames"/>).</summary>
    public RunTape Tape => tape;

    /// <summary>Where a level's best run is kept, or null without a data folder.</summary>
    public static string? BestRunPath(string? dataFolder, string level) =>
        dataFolder == null ? null : Path.Combine(dataFolder, Folder, level + ".best.input");

    /// <summary>The level's best run if it was played on <paramref name="courseHash"/>; null when there is none, or
    /// when it cannot be read (the log says why) or belongs to another course.</summary>
    public static RunTape? LoadBest(string? dataFolder, string level, string courseHash, DebugLog? log)
    {
        var path = BestRunPath(dataFolder, level);
        if (path == null) return null;
        WaitForSaves();
        // A save killed half-way leaves its temporary file; the run it was replacing is still whole.
        try { AtomicFile.RemoveStaleTemps(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return null;
        var t = RunTape.Load(path, out var problem);
        if (t == null)
        {
            log?.Warning($"The best run of {level} is left aside: {problem}.");
            return null;
        }
        return t.Level == level && t.Course == courseHash ? t : null;
    }

    protected internal override void Awake()
    {
        onFrame = FrameStarts;
        subscribed = Runtime;
        subscribed.FrameStarting += onFrame;
        // An own course played in a level's scene is not that level: its ghost and best run stay the level's.
        if (!ReplayRun.active && !MyLevelRun.active) best = LoadBest(Runtime.Options.DataFolder, LevelControl.currentLevel, course, Runtime.Log);
        ghost?.Show(best);
    }

    protected internal override void OnDestroy()
    {
        if (subscribed != null && onFrame != null) subscribed.FrameStarting -= onFrame;
        subscribed = null;
        // Leaving the level: a best run still on its way to the disk lands before anything can read it.
        WaitForSaves();
    }

    protected internal override void OnApplicationQuit() => WaitForSaves();

    // What the physics steps carry into this frame, before the frame's steps take from it.
    private void FrameStarts() => clockAtFrameStart = Runtime.Stepper.Accumulated;

    /// <summary>The run controller's call, as an attempt sets the run going.</summary>
    public void AttemptBegan()
    {
        recording = true;
        overflowed = false;
        RunningSeconds = 0;
        AttemptFrames = 0;
        tape.Frames = 0;
        tape.Level = LevelControl.currentLevel;
        tape.Course = course;
        tape.Start = Runtime.BeforeSteps ? TapeStart.Early : Runtime.AtEndOfFrame ? TapeStart.After : TapeStart.Late;
        var p = player;
        if (p == null) return;
        if (ReplayRun.tape is { } replayed)
        {
            // The square as the recorded attempt found it: after the first run's tutorial it has settled on the
            // track, or is still coming down from a jump tried out there.
            var at = p.Transform.Position;
            p.Transform.Position = new Vector3(at.X, replayed.StartY, at.Z);
            if (p.rigBody != null) p.rigBody.Velocity = new Vector2(0, replayed.StartSpeed);
            p.inAir = replayed.StartInAir;
            p.fallingFromSquare = replayed.StartFalling;
        }
        tape.StartY = p.Transform.Position.Y;
        tape.StartSpeed = p.rigBody?.Velocity.Y ?? 0;
        tape.StartInAir = p.inAir;
        tape.StartFalling = p.fallingFromSquare;
        // Turned or flipped by the tutorial, the square would start where a replay cannot put it.
        clean = p.topSide && !p.teleporting && !p.dead && MathF.Abs(p.Transform.EulerZ % 360f) < 0.01f;
    }

    /// <summary>A practice checkpoint puts the course back: the ghost's clock goes back with it.</summary>
    public void ReturnTo(float runningSeconds)
    {
        RunningSeconds = runningSeconds;
        // The attempt goes on from there; a tape that went back in time replays nothing.
        recording = true;
        clean = false;
    }

    protected internal override void LateUpdate()
    {
        if (!recording || player == null || control == null) return;
        bool ended = player.dead || control.RunEnded;
        bool held = !LevelControl.gameRunning && !ended;
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (!held) RunningSeconds += dt;
        AttemptFrames++;
        if (tape.Frames < tape.Capacity)
        {
            int i = tape.Frames++;
            if (i == 0) tape.StartClock = clockAtFrameStart;
            tape.FrameTime[i] = dt;
            tape.Held[i] = held;
            tape.Pointer[i] = PointerNow();
            var at = player.Transform.Position;
            tape.Y[i] = RunTape.KeptHeight(at.Y);
            tape.Angle[i] = RunTape.KeptAngle(player.Transform.EulerZ);
            tape.Under[i] = !player.topSide;
            tape.Gone[i] = player.spriteRender != null && !player.spriteRender.Enabled;
        }
        else overflowed = true;
        if (!ended) return;
        recording = false;
        tape.Percent = LevelPercentage.percentage;
        tape.Completed = control.RunEnded;
        if (clean && !overflowed && !PracticeRun.active && !ReplayRun.active && !MyLevelRun.active && tape.Beats(best)) Keep();
    }

    private TapePointer PointerNow()
    {
        var input = Runtime.Input;
        if (!input.PointerHeld) return TapePointer.None;
        var at = input.PointerPosition;
        if (jumpArea != null && jumpArea.ContainsScreenPoint(at)) return TapePointer.Jump;
        if (teleportArea != null && teleportArea.ContainsScreenPoint(at)) return TapePointer.Flip;
        return TapePointer.Elsewhere;
    }

    private void Keep()
    {
        best = tape.Trimmed();
        ghost?.Show(best);
        if (Runtime.Options.DataFolder is not string folder) return;
        SaveBestInBackground(Runtime, folder, best);
    }

    /// <summary>The hash of each level's course as its scene is built now (a level file watched may change it).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> CourseHashes = new();

    /// <summary>Plays <paramref name="run"/> in its level: through the flow controller's fade when there is one.</summary>
    public static bool Watch(Runtime rt, RunTape? run)
    {
        if (run == null || LevelNames.SceneIndex(run.Level) is not int scene || GameManager.changingScene) return false;
        PracticeRun.active = false;
        ReplayRun.Begin(run, quitWhenDone: false);
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.sceneTransition(scene));
        else rt.Scenes.Load(scene);
        return true;
    }

    /// <summary>The level-complete card's "Watch best run".</summary>
    public void watchBest() => Watch(Runtime, best);

    /// <summary>Where a shared run goes: the folder in FLIPSIDE_SHARE_DIR when the player set one, else the data folder.</summary>
    public static string? ShareFolder(string? dataFolder)
    {
        var chosen = Environment.GetEnvironmentVariable("FLIPSIDE_SHARE_DIR");
        return string.IsNullOrWhiteSpace(chosen) ? dataFolder : chosen;
    }

    /// <summary>Saves the attempt just played as a file to send, &lt;Level&gt;-&lt;percent&gt;.input (-2, -3 ... when the
    /// name is taken). Returns its path, or null with the reason.</summary>
    public string? saveRun(out string? problem)
    {
        problem = null;
        if (recording || tape.Frames == 0) { problem = "there is no finished run to save"; return null; }
        // A practice run goes back to its checkpoints, which no replay can follow.
        if (PracticeRun.active) { problem = "a practice run cannot be replayed, so it is not saved"; return null; }
        // A replay plays a level's own course: one of the player's courses would not be found again.
        if (MyLevelRun.active) { problem = "a run of your own course cannot be replayed, so it is not saved"; return null; }
        if (!clean || overflowed) { problem = "this run did not start from the square's own start, so it would not replay"; return null; }
        if (ShareFolder(Runtime.Options.DataFolder) is not string folder) { problem = "there is no data folder"; return null; }
        var run = tape.Trimmed();
        try
        {
            Directory.CreateDirectory(folder);
            string name = Path.Combine(folder, $"{run.Level}-{run.PercentText}.input");
            for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = Path.Combine(folder, $"{run.Level}-{run.PercentText}-{n}.input");
            AtomicFile.WriteAllBytes(name, System.Text.Encoding.UTF8.GetBytes(run.Write()));
            Runtime.Log.Info($"Run saved as {name}.");
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message.TrimEnd('.');
            Runtime.Log.Warning($"The run was not saved: {problem}.");
            return null;
        }
    }

    /// <summary>Writes <paramref name="run"/> as its level's best run: beside the old file, flushed, then put in its
    /// place, so a crash leaves the old run or the new one.</summary>
    public static void SaveBest(string dataFolder, RunTape run)
    {
        var path = BestRunPath(dataFolder, run.Level)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(run.Write()));
    }

    /// <summary>Where a replayed frame holds the pointer for <paramref name="p"/>; null for no pointer.</summary>
    public static Vector2? PointerFor(TapePointer p, RectTransform? jump, RectTransform? flip) => p switch
    {
        TapePointer.Jump when jump != null => LevelRunUi.Centre(jump),
        TapePointer.Flip when flip != null => LevelRunUi.Centre(flip),
        // In the HUD strip, over neither area and clear of the pause button.
        TapePointer.Elsewhere => new Vector2(LogicalScreen.Width / 2f, LogicalScreen.Height - 8f),
        _ => null,
    };
}

/// <summary>For the crash test of the best run's file: saves best runs one after another, each a little longer than
/// the one before, and says so after each. Not part of the game's interface.</summary>
internal static class BestRunSaveLoop
{
    public const string CommandName = "best-run-save-loop";

    public static int Run(string dataDir, double seconds, TextWriter output)
    {
        string folder = DataFolder.Ensure(Path.GetFullPath(dataDir));
        var kept = RunRecorder.LoadBest(folder, "EgyptLevel", Course, null);
        int from = kept?.Frames ?? 0;
        output.WriteLine($"from {from}");
        output.Flush();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int n = from + 1; n < RunTape.MaxFrames && clock.Elapsed.TotalSeconds < seconds; n++)
        {
            RunRecorder.SaveBest(folder, Tape(n));
            output.WriteLine($"saved {n}.");
            output.Flush();
        }
        return 0;
    }

    public const string Course = "0123456789abcdef";

    /// <summary>Save number <paramref name="n"/>: n frames, a jump in every third, each frame's place its own.</summary>
    public static RunTape Tape(int n)
    {
        var t = new RunTape(n) { Level = "EgyptLevel", Course = Course, Percent = n % 100, Frames = n };
        for (int i = 0; i < n; i++)
        {
            t.FrameTime[i] = 1f / 60;
            t.Pointer[i] = i % 3 == 0 ? TapePointer.Jump : TapePointer.None;
            t.Y[i] = RunTape.KeptHeight(i * 0.001f);
        }
        return t;
    }
}
