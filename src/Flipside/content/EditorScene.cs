using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>One stay in the editor: the course and its history, where the cursor and the view are, and where
/// leaving goes. It outlives the scene, so a play-test comes back to the very same session, undo and all.</summary>
public sealed class EditorSession
{
    public required string Path { get; init; }
    public required EditedCourse Course { get; init; }
    /// <summary>Leaving quits the game (opened with --edit) rather than going back to the main menu.</summary>
    public bool QuitOnLeave { get; init; }
    /// <summary>What the file held when it was opened and the reader refused it, line by line; shown until the
    /// course is saved.</summary>
    public IReadOnlyList<string> OpenedWithProblems { get; set; } = [];

    public GridPlace Cursor { get; set; } = new(0, 0, 1);
    public EditorTool Tool { get; set; } = EditorTool.Square;
    /// <summary>The column of the whole course at the view's left edge.</summary>
    public float Scroll { get; set; }
    public int Zoom { get; set; } = EditorScene.DefaultZoom;
    /// <summary>The last check's verdict; it marks the grid while the course is the one checked.</summary>
    public CheckResult? Check { get; set; }
    /// <summary>A line for the status bar that the next scene shows first (the end of a play-test).</summary>
    public string? Message { get; set; }
    /// <summary>The window's close button was pressed away from the editor's grid (in a play-test): the editor asks
    /// whether to save as soon as it is back, then quits.</summary>
    public bool AskToQuit { get; set; }
}

/// <summary>
/// The level editor's scene: the course as a grid with its palette, tools and status line (see
/// <see cref="EditorView"/>), and the play-test scene it starts. Opened from the main menu's Create button, from
/// <c>--edit FILE</c>, or on a course of the player's own through <see cref="Open"/>.
/// </summary>
public static class EditorScene
{
    /// <summary>The cell sizes the zoom steps through, in logical pixels; the largest still fits the grid's band.</summary>
    public static readonly int[] Zooms = { 20, 28, 36, 46, 58 };
    public const int DefaultZoom = 3;

    /// <summary>The session the editor scene shows when it loads.</summary>
    public static EditorSession? Session { get; set; }

    /// <summary>The place of the player's own courses in the data folder.</summary>
    public static string LevelsFolder(string dataFolder) => System.IO.Path.Combine(dataFolder, "levels");

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register((int)Scenes.Editor, Build);
        rt.HoldClose = () => HoldClose(rt);
    }

    // The window's close button with edits not saved asks first, as the editor's own way out does: closing is the
    // quickest way to lose an evening's course.
    private static bool HoldClose(Runtime rt)
    {
        if (Session is not { Course.Unsaved: true } session) return false;
        foreach (var view in rt.ActiveComponents<EditorView>())
        {
            view.AskQuit();
            return true;
        }
        // In a play-test, or between scenes: the editor asks when it is back.
        session.AskToQuit = true;
        foreach (var test in rt.ActiveComponents<EditorPlaytest>()) test.Leave("Play-test stopped", died: false);
        return true;
    }

    private static void Build(Runtime rt)
    {
        var cam = rt.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Background = MenuArt.Night;
        cam.OrthographicSize = LevelScene.CameraSize;
        var view = rt.Create("Editor").AddComponent<EditorView>();
        view.session = Session;
    }

    /// <summary>Opens the editor on the course in <paramref name="path"/>, a file that is there or one to be
    /// made; leaving comes back to the main menu. Null when it opened, otherwise what kept it from opening.</summary>
    public static string? Open(Runtime rt, string path)
    {
        var session = Prepare(path, quitOnLeave: false, out var why);
        if (session == null) return why;
        Session = session;
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.sceneTransition((int)Scenes.Editor));
        else rt.Scenes.Load((int)Scenes.Editor);
        return null;
    }

    /// <summary>Opens the editor on a new course in the data folder's levels/, named "My course N.txt" with the
    /// first N no file has.</summary>
    public static string? OpenNew(Runtime rt)
    {
        var folder = rt.Options.DataFolder;
        if (folder == null) return "There is no data folder to keep courses in.";
        var levels = LevelsFolder(folder);
        try { Directory.CreateDirectory(levels); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The folder for courses, {levels}, could not be made ({e.Message.TrimEnd('.')}).";
        }
        for (int n = 1; n < 100_000; n++)
        {
            var path = System.IO.Path.Combine(levels, $"My course {n}.txt");
            if (File.Exists(path) || Directory.Exists(path)) continue;
            return Open(rt, path);
        }
        return $"{levels} has no free name for a new course.";
    }

    /// <summary>Reads (or makes) the course at <paramref name="path"/> for a session. A file the reader refuses
    /// opens with what could be read of it, and its problems shown; it is not written until a save that is
    /// valid. Null, with why, for a path that cannot hold a course (a folder, a pipe, an unreadable file).</summary>
    public static EditorSession? Prepare(string path, bool quitOnLeave, out string? why)
    {
        why = null;
        string name = System.IO.Path.GetFileName(path);
        if (Directory.Exists(path)) { why = $"{path} cannot be edited: it is a folder, not a file"; return null; }
        if (OutsideFile.NotRegular(path) is string notFile) { why = $"{path} cannot be edited: {notFile}"; return null; }
        if (!File.Exists(path))
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder)) { why = $"{path} cannot be made: its folder {folder} does not exist"; return null; }
            var made = EditedCourse.New(name);
            // Made at once, and never over a file that appeared meanwhile: the name is the player's from now on.
            try
            {
                using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(System.Text.Encoding.UTF8.GetBytes(made.Text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                why = $"{path} cannot be made ({e.Message.TrimEnd('.')})";
                return null;
            }
            return new EditorSession { Path = path, Course = made, QuitOnLeave = quitOnLeave, Message = $"New course {name}: build it, then save with Ctrl+S." };
        }
        if (OutsideFile.TryReadText(path, LevelFormat.MaxFileBytes, out var text, out var problem) != OutsideFileState.Read)
        {
            why = $"{path} cannot be edited: {problem}";
            return null;
        }
        var read = LevelFormat.Parse(text, name);
        // The file is written as the reader reads it: its comments have no place in the grid.
        bool comments = text.Split('\n').Any(l => l.TrimStart().StartsWith("//", StringComparison.Ordinal));
        string? note = comments ? $"{name} has comments: the editor shows the course, and a save writes it without them." : null;
        if (read.Ok)
            return new EditorSession { Path = path, Course = EditedCourse.From(read.Course!, name), QuitOnLeave = quitOnLeave, Message = note };
        var groups = read.ReadGroups.Count > 0 ? read.ReadGroups.Select(EditedGroup.From) : EditedCourse.New(name).Groups;
        return new EditorSession
        {
            Path = path,
            Course = new EditedCourse(groups, name),
            QuitOnLeave = quitOnLeave,
            OpenedWithProblems = read.Problems,
            Message = $"{name} has {(read.ProblemCount == 1 ? "a problem" : $"{read.ProblemCount} problems")}: it opened as far as it could be read, and the file stays as it is until a save.",
        };
    }

    // ---------------------------------------------------------------- play-test

    /// <summary>The look and music a play-test takes.</summary>
    public static LevelTheme PlaytestTheme => LevelTheme.Egypt;

    /// <summary>A play-test under way: the group it started from, so a death maps back onto the edited course.</summary>
    public static int PlaytestFirstGroup { get; private set; }
    /// <summary>Groups added before the course's own (a run-up, when the play-test starts at the last group).</summary>
    public static int PlaytestLeadIn { get; private set; }
    public static bool PlaytestActive { get; private set; }

    /// <summary>The width of the run-up put before a play-test of the last group alone: a course needs two groups.</summary>
    public const int RunUpWidth = 8;

    /// <summary>Plays the course from group <paramref name="fromGroup"/> as practice: nothing of it is counted.
    /// False, with why, when the course cannot be played (it breaks a rule).</summary>
    public static bool StartPlaytest(Runtime rt, EditorSession session, int fromGroup, out string? why)
    {
        why = null;
        if (session.Course.Problems.Count > 0)
        {
            why = "Mend the problems marked in red first: a course that breaks a rule cannot be played.";
            return false;
        }
        var all = session.Course.ToCourse();
        fromGroup = Math.Clamp(fromGroup, 0, all.Groups.Count - 1);
        var groups = all.Groups.Skip(fromGroup).ToList();
        int leadIn = 0;
        if (groups.Count < 2)
        {
            groups.Insert(0, new CourseGroup("Run-up", RunUpWidth, [], null));
            leadIn = 1;
        }
        var course = new Course(all.Source, groups);
        var theme = PlaytestTheme;
        // Not LevelScene.Builder: that one also names the course the level's own, which its best run is kept for.
        rt.Scenes.Register((int)Scenes.EditorPlaytest, r => BuildPlaytest(r, course, theme));
        PlaytestFirstGroup = fromGroup;
        PlaytestLeadIn = leadIn;
        PlaytestActive = true;
        PracticeRun.active = true;
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.sceneTransition((int)Scenes.EditorPlaytest));
        else rt.Scenes.Load((int)Scenes.EditorPlaytest);
        return true;
    }

    private static void BuildPlaytest(Runtime rt, Course course, LevelTheme theme)
    {
        var built = LevelScene.Build(rt, course, theme, playable: true, RunTape.HashOf(course));
        var back = built.Info.GameObject.AddComponent<EditorPlaytest>();
        back.player = built.Run?.Player;
        back.level = built.Level;
        if (built.Run?.Pause is PauseUi pause)
        {
            // The pause panel's way out leads back to the editor (the gamepad's way out: B flips the square), and a
            // play-test stays practice: its switch to a counted run is taken away.
            pause.MenuButton.OnClick.RemoveAllListeners();
            pause.MenuButton.OnClick.AddListener(() => back.Leave("Play-test stopped", died: false));
            if (pause.MenuButton.GameObject.GetComponentInChildren<Text>(includeInactive: true) is Text label) label.Value = "Back to editor";
            pause.PracticeButton.GameObject.SetActive(false);
        }
    }

    /// <summary>Back from a play-test to the editor, the cursor at <paramref name="place"/> (null: where it was).</summary>
    public static void EndPlaytest(Runtime rt, GridPlace? place, string message)
    {
        if (!PlaytestActive) return;
        PlaytestActive = false;
        PracticeRun.active = false;
        if (Session != null)
        {
            if (place is GridPlace p) Session.Cursor = p;
            Session.Message = message;
            var at = Session.Cursor;
            rt.Log.Info($"Editor: back from the play-test at group {at.Group + 1} (\"{Session.Course.Groups[Math.Min(at.Group, Session.Course.Groups.Length - 1)].Name}\"), column {at.Column + 1}: {message}");
        }
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.sceneTransition((int)Scenes.Editor));
        else rt.Scenes.Load((int)Scenes.Editor);
    }

    internal static void resetClassWideState()
    {
        Session = null;
        PlaytestActive = false;
        PlaytestFirstGroup = PlaytestLeadIn = 0;
    }

    /// <summary>The scene whose music a scene plays: a play-test plays its place's.</summary>
    public static int MusicScene(int scene) => scene == (int)Scenes.EditorPlaytest
        ? LevelNames.SceneIndex(PlaytestTheme.Level) ?? scene
        : scene;
}

/// <summary>In a play-test: a death, the finish or the back key returns to the editor, the cursor at the place
/// the square was (its group and column).</summary>
public sealed class EditorPlaytest : Component
{
    public Player? player;
    public LevelManager? level;

    /// <summary>Seconds from a death to the editor: long enough to see what hit the square.</summary>
    public const float BackAfterDeathSeconds = 0.6f;

    private float _deadFor;
    private bool _leaving;
    private bool _pausedBefore;

    protected internal override void LateUpdate() => _pausedBefore = LevelControl.gamePaused;

    protected internal override void Update()
    {
        if (_leaving) return;
        if (EditorScene.Session?.AskToQuit == true)
        {
            Leave("Play-test stopped", died: false);
            return;
        }
        // Escape in the run comes back; on the pause panel it resumes, as the panel says. The pause may have opened on
        // this very key earlier in the frame, so what counts is whether the run was paused before it.
        if (Runtime.Input.WasKeyReleased(Key.Escape) && !_pausedBefore)
        {
            Leave("Play-test stopped", died: false);
            return;
        }
        if (player != null && player.dead)
        {
            _deadFor += Runtime.Time.UnscaledDeltaTime;
            if (_deadFor >= BackAfterDeathSeconds) Leave("The square died", died: true);
            return;
        }
        if (LevelPercentage.percentage >= 100f && !LevelControl.gameRunning) Leave("Finished! The course can be run to its end", died: false);
    }

    public void Leave(string what, bool died)
    {
        if (_leaving) return;
        _leaving = true;
        var place = Where();
        string at = place is GridPlace p && EditorScene.Session?.Course.Groups is { } groups && p.Group < groups.Length
            ? $" in \"{groups[p.Group].Name}\", column {p.Column + 1}" : "";
        EditorScene.EndPlaytest(Runtime, died || place != null ? place : null, died ? $"{what}{at}: the cursor is where it happened." : $"{what}{at}.");
    }

    /// <summary>The edited course's group and column under the square: the group in play whose span holds it.</summary>
    private GridPlace? Where()
    {
        var edited = EditorScene.Session?.Course.Groups;
        if (player == null || level == null || edited == null) return null;
        // The square's front face: what it ran into is in the column ahead of its middle.
        float x = player.Transform.Position.X + 0.45f;
        int lane = player.Transform.Position.Y < 0 ? -1 : 1;
        var groups = level.obstacles;
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (g == null || !g.GameObject.ActiveInHierarchy) continue;
            // Played groups map onto the edited course past the run-up, from the group the play-test started at.
            int group = i - EditorScene.PlaytestLeadIn + EditorScene.PlaytestFirstGroup;
            int width = group >= 0 && group < edited.Value.Length ? edited.Value[group].Width : EditorScene.RunUpWidth;
            float left = g.Transform.Position.X;
            if (x < left || x >= left + width) continue;
            if (group < EditorScene.PlaytestFirstGroup) return new GridPlace(EditorScene.PlaytestFirstGroup, 0, lane);
            if (group >= edited.Value.Length) return null;
            return new GridPlace(group, Math.Clamp((int)MathF.Floor(x - left), 0, width - 1), lane);
        }
        return null;
    }
}
