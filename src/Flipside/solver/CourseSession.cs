using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A level played in-process the way a headless run plays it: the same runtime set-up as the game's start, a fresh
/// data folder, one frame of 1/60 s at a time, the pointer written before each frame as an input script writes
/// it. What the session is fed frame by frame is what a script replays.
/// </summary>
public sealed class CourseSession : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly DebugLog _log;
    private Vector2 _pointer = new(LogicalScreen.Width / 2f, LogicalScreen.Height / 2f);

    private CourseSession(string level, Course? course, string dataFolder)
    {
        DataFolder = dataFolder;
        _log = new DebugLog(Path.Combine(dataFolder, "flipside.log"), echoToConsole: false);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = _log,
            Preferences = new Preferences(dataFolder, _log),
            DataFolder = dataFolder,
        });
        var courses = GameContent.ShippedCourses(out var problems);
        if (course != null) courses[level] = course;
        if (!courses.ContainsKey(level))
            throw new InvalidOperationException($"{level} has no playable course: {string.Join("; ", problems.GetValueOrDefault(level) ?? Array.Empty<string>())}");
        GameContent.Register(Runtime, courses);
        Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
        Runtime.Scenes.LoadNow(LevelNames.SceneIndex(level)!.Value);

        Level = FindOne<LevelManager>() ?? throw new InvalidOperationException("The level scene has no course.");
        Player = FindOne<Player>() ?? throw new InvalidOperationException(
            "The level scene has no square yet: nothing to play.");
        JumpPoint = Centre(Player.jumpDetector, "jump");
        TeleportPoint = Centre(Player.teleportDetector, "teleport");
    }

    /// <summary>Opens <paramref name="level"/> with a fresh data folder of its own (the first run, tutorial and all),
    /// playing <paramref name="course"/> when given instead of the shipped one.</summary>
    public static CourseSession Open(string level, Course? course = null)
    {
        var folder = ScratchPaths.New("session");
        Directory.CreateDirectory(folder);
        AtomicFile.MarkScratch(folder);
        ClassWideState.Reset();
        return new CourseSession(level, course, folder);
    }

    public Runtime Runtime { get; }
    public Player Player { get; }
    public LevelManager Level { get; }
    public string DataFolder { get; }
    public long Frame { get; private set; }

    /// <summary>Where the pointer is held to jump and to teleport: the middle of each area, in logical pixels.</summary>
    public Vector2 JumpPoint { get; }
    public Vector2 TeleportPoint { get; }

    /// <summary>Frames since the course first moved, or -1 before that.</summary>
    public long FirstRunningFrame { get; private set; } = -1;

    public bool Completed => !Player.dead && LevelPercentage.percentage >= 99.95f && !LevelControl.gameRunning && FirstRunningFrame >= 0;

    /// <summary>Runs one frame with the pointer held at <paramref name="at"/>, or let go when it is null.</summary>
    public void Step(Vector2? at)
    {
        if (at is Vector2 p) _pointer = p;
        Runtime.Input.SetPointer(at != null, _pointer);
        Runtime.Frame(FrameTime);
        Frame++;
        if (FirstRunningFrame < 0 && LevelControl.gameRunning) FirstRunningFrame = Frame;
    }

    private T? FindOne<T>() where T : class
    {
        foreach (var c in Runtime.ActiveComponents<T>()) return c;
        return null;
    }

    private static Vector2 Centre(RectTransform? area, string what)
    {
        if (area == null) throw new InvalidOperationException($"The square has no {what} area.");
        var r = area.ScreenRect;
        return new Vector2(MathF.Round(r.X + r.Width / 2), MathF.Round(r.Y + r.Height / 2));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _log.Dispose();
        ClassWideState.Reset();
        AtomicFile.ForgetScratch(DataFolder);
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
