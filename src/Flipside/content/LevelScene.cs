using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The objects of a built level scene that the run and the tests reach for.</summary>
public sealed record LevelSceneObjects(
    Camera Camera,
    LevelManager Level,
    LevelPercentage Percentage,
    LevelComplete Complete,
    LevelInfo Info,
    GameObject LevelScripts,
    ObstacleActivatorResetor Activator,
    ObstacleActivatorResetor Resetor,
    GameObject EnableTrigger,
    GameObject DisableTrigger,
    GameObject Finish,
    GameObject Target,
    LevelHud Hud,
    LevelRunObjects? Run = null);

/// <summary>The playable part of a level scene: the square, the run controller and the run's screen widgets.</summary>
public sealed record LevelRunObjects(
    Player Player,
    LevelControl Control,
    TutorialManager Tutorial,
    LevelControls Controls,
    LevelRunUi Ui,
    PauseUi Pause,
    SpriteRenderer Backdrop,
    PracticeRun Practice,
    PracticeHud PracticeHud)
{
    public RunRecorder? Recorder { get; init; }
    public Ghost? Ghost { get; init; }
    public ReplayDriver? Replay { get; init; }
}

/// <summary>
/// Builds a level scene from a course. The square stands at world x 0, where progress is measured from, a quarter
/// of the screen in from the left; groups come into play just past the right edge and all start from there.
/// <para>Every group's end marker is placed so that, when it reaches the activator, the group's right edge is at
/// the spawn line where the next group begins: the course joins up wherever the activator stands. The activator
/// stands at 13 − 26 ÷ groups, where measuring the activator's distance once per group, as the first run does,
/// and subtracting 13 × groups − 26, as every restart does, come to the same course length. The last group's
/// marker only counts toward that length: nothing follows the last group, so it needs no contact, and it stands
/// at the activator's distance so the length comes out as the way the finish actually travels.</para>
/// </summary>
public static class LevelScene
{
    /// <summary>Half the view's height in world units.</summary>
    public const float CameraSize = 6f;

    /// <summary>The track band's thickness; the square, 1 unit high, stands on it at height 0.85.</summary>
    public const float TrackThickness = 0.7f;

    // The square is placed under the pixel a seventh of the screen in from the left; the camera stands so that this
    // is world x 0.
    public static readonly float CameraX = (LogicalScreen.Width / 2f - LogicalScreen.Width / 7) / LevelArt.PixelsPerUnit;

    private static readonly float HalfViewWidth = LogicalScreen.Width / 2f / LevelArt.PixelsPerUnit;

    /// <summary>Where elements pop in: the right edge of the screen.</summary>
    public static readonly float EnableTriggerX = CameraX + HalfViewWidth;

    /// <summary>Where elements pop out: a 25th of the screen in from the left edge.</summary>
    public static readonly float DisableTriggerX = CameraX + (LogicalScreen.Width / 25 - LogicalScreen.Width / 2f) / LevelArt.PixelsPerUnit;

    /// <summary>Where every group's first column begins, just off the right edge.</summary>
    public static readonly float SpawnX = MathF.Ceiling(EnableTriggerX + 0.6f);

    private static readonly float LeftEdge = CameraX - HalfViewWidth;

    /// <summary>How far the activator and the resetor reach back from where they stand, so a slow frame that
    /// carries an end marker a long way still meets them.</summary>
    public const float TriggerReach = 5f;

    /// <summary>Where the activator stands for a course of <paramref name="groups"/> groups.</summary>
    public static float ActivatorX(int groups) => MathF.Max(0f, 13f - 26f / Math.Max(1, groups));

    /// <summary>Where the resetor stands: a group it takes out has its right edge just off the left edge.</summary>
    public static float ResetorX(int groups) => LeftEdge - 1f - (SpawnX - ActivatorX(groups));

    /// <summary>The level's largest pictures, a tenth to a fifth of a second each to paint: the whole-screen
    /// backdrop and the background's atlas. They are the same whatever the course, so a window run started in the
    /// level can paint them while the scene is still being built; the scene then finds them done.</summary>
    public static List<Texture> LargestPictures(LevelTheme theme) =>
        [LevelArt.For(theme).Backdrop.Texture, LevelBackgroundArt.For(theme).Far.Texture];

    /// <summary>A builder for the scene of <paramref name="course"/> in <paramref name="theme"/>'s look.</summary>
    public static SceneBuilder Builder(Course course, LevelTheme theme)
    {
        string hash = RunTape.HashOf(course);
        RunRecorder.CourseHashes[theme.Level] = hash;
        return rt => Build(rt, course, theme, playable: true, hash);
    }

    /// <summary>Makes the scene's objects. Without <paramref name="playable"/> it is the course alone, standing still
    /// until something sets the run going; with it the square, the run controller, the controls, the tutorial, the
    /// notices and the pause panel are there too, and the first attempt starts with the scene.</summary>
    public static LevelSceneObjects Build(Runtime rt, Course course, LevelTheme theme, bool playable = false, string? courseHash = null)
    {
        theme = theme.Seen(ComfortSettings.Contrast(rt.Preferences));
        var art = LevelArt.For(theme);

        var camera = rt.Create("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(CameraX, 0, -10);
        camera.OrthographicSize = CameraSize;
        camera.Background = theme.UnderDeep;

        var backdrop = rt.Create("Backdrop").AddComponent<SpriteRenderer>();
        backdrop.Transform.Position = new Vector3(CameraX, 0, 0);
        backdrop.Sprite = art.Backdrop;
        backdrop.SortingOrder = -100;
        if (theme.Vision == HazardContrast.High)
        {
            // The backdrop's own picture, darkened to a veil over it and the scenery, under the track and the course;
            // a child of the backdrop, it is scaled with it to whatever shape the screen has.
            var veil = rt.Create("Contrast Veil", backdrop.Transform).AddComponent<SpriteRenderer>();
            veil.Sprite = art.Backdrop;
            veil.Color = new Color(0, 0, 0, HazardVision.VeilAlpha);
            veil.SortingOrder = LevelBackground.TopOrder + 1;
        }

        BuildTrack(rt, art);
        var hud = LevelHud.Build(rt, art);

        // Groups are made before the course object, so they have all started when the course takes groups 1 and
        // later out of play: one brought back mid-frame then scrolls in that same frame.
        int n = course.Groups.Count;
        float activatorX = ActivatorX(n);
        var groups = new Obstacle[n];
        GameObject? finish = null;
        for (int i = 0; i < n; i++) groups[i] = BuildGroup(rt, art, course.Groups[i], last: i == n - 1, activatorX, ref finish);

        var levelObject = rt.Create(theme.Level);
        foreach (var g in groups) g.Transform.SetParent(levelObject.Transform, keepWorldPosition: true);
        var level = levelObject.AddComponent<LevelManager>();
        level.obstacles = groups;

        var activator = CourseTrigger(rt, "Obstacle Activator", activatorX, level, resetor: false);
        var resetorTrigger = CourseTrigger(rt, "Obstacle Resetor", ResetorX(n), level, resetor: true);
        var enable = PopTrigger(rt, "Obstacle Animator Enable", "ObstacleAnimatorEnable", EnableTriggerX);
        var disable = PopTrigger(rt, "Obstacle Animator Disable", "ObstacleAnimatorDisable", DisableTriggerX);

        var target = rt.Create("Level Percentage Target");
        target.Tag = "LevelPercentageTarget";
        var origin = rt.Create("Level Percentage");
        var percentage = origin.AddComponent<LevelPercentage>();
        percentage.percentageText = hud.PercentageText;
        percentage.obstacleActivator = activator.GameObject;

        var scripts = rt.Create("Level Scripts");
        scripts.Tag = "LevelScripts";
        var info = scripts.AddComponent<LevelInfo>();
        info.levelObjectReferences = new[] { hud.MenuButton.GameObject, hud.ContinueButton.GameObject, hud.ShareButton.GameObject };
        var complete = scripts.AddComponent<LevelComplete>();
        complete.levelCompletePopup = hud.Popup;
        complete.levelAttempts = hud.PopupAttempts;
        // The HUD counter counts down while the pop-up counts up: the run's collectibles move into the total.
        complete.collectiblesCountText = hud.CounterText;
        complete.collectiblesCounter = hud.Counter;
        complete.collectiblesCollectedPopupText = hud.PopupCollected;
        complete.totalCollectiblesText = hud.PopupTotal;
        LevelRunObjects? run = null;
        if (playable) run = BuildRun(rt, art, camera, backdrop, level, percentage, complete, scripts, hud, courseHash ?? RunTape.HashOf(course));
        // Last, so the background's colliders join the physics world after everything the run depends on.
        LevelBackground.Build(rt, theme, camera, LeftEdge);

        return new LevelSceneObjects(camera, level, percentage, complete, info, scripts, activator, resetorTrigger,
            enable, disable, finish!, target, hud, run);
    }

    /// <summary>The flag practice plants where its last checkpoint is: a pole with a square cloth in the place's
    /// accent, the HUD flag button's own, standing on its foot (or, flipped, hanging under the track). Behind the
    /// course, and no shape a danger has.</summary>
    private static GameObject CheckpointFlag(Runtime rt, LevelArt art)
    {
        var go = rt.Create("Checkpoint Flag");
        var sr = go.AddComponent<SpriteRenderer>();
        lock (CheckpointFlags)
            sr.Sprite = CheckpointFlags.TryGetValue(art.Theme.Level, out var sprite) ? sprite
            : CheckpointFlags[art.Theme.Level] = Painter.PaintSprite($"{art.Theme.Place} checkpoint flag", 0.5f, 1f, LevelArt.PixelsPerUnit, p =>
            {
                var t = art.Theme;
                p.Line(new Vector2(12, 88), new Vector2(12, 6), 5, t.Outline);
                p.Line(new Vector2(12, 86), new Vector2(12, 8), 2.5f, LevelArt.Lighten(t.Accent, 0.4f));
                p.RoundedRect(new RectF(13, 6, 30, 24), 4, ShapeStyle.Gradient(t.Accent, LevelArt.Darken(t.Accent, 0.2f)).WithOutline(t.Outline, 3));
                p.Circle(new Vector2(12, 86), 5, ShapeStyle.Solid(t.Accent).WithOutline(t.Outline, 2));
            }, new Vector2(12f / 45, 0));
        sr.Color = Color.White.WithAlpha(0.9f);
        sr.SortingOrder = 5;
        go.SetActive(false);
        return go;
    }

    private static readonly Dictionary<string, Sprite> CheckpointFlags = new();

    private static LevelRunObjects BuildRun(Runtime rt, LevelArt art, Camera camera, SpriteRenderer backdrop, LevelManager level,
        LevelPercentage percentage, LevelComplete complete, GameObject scripts, LevelHud hud, string courseHash)
    {
        var theme = art.Theme;
        var ui = LevelRunUi.Build(rt, art);
        var pause = PauseUi.Build(rt, art, hud.Popup);
        var player = PlayerArt.Build(rt, theme, ui.JumpArea, ui.TeleportArea);
        camera.GameObject.AddComponent<DeathShake>().player = player;

        var tutorial = scripts.AddComponent<TutorialManager>();
        tutorial.leftTutorialBG = ui.LeftHighlight;
        tutorial.leftTutorialIndicator = ui.LeftIndicator;
        tutorial.rightTutorialBG = ui.RightHighlight;
        tutorial.rightTutorialIndicator = ui.RightIndicator;

        var control = scripts.AddComponent<LevelControl>();
        control.player = player;
        control.tutorialManager = tutorial;
        control.level = level;
        control.levelPercentage = percentage;
        control.levelComplete = complete;
        control.resumeCountdownText = pause.Countdown;
        control.scaleBackgroundImages = new[] { backdrop.GameObject };
        tutorial.gameControl = control;

        pause.PauseButton.OnClick.AddListener(control.pause);
        pause.ResumeButton.OnClick.AddListener(() => control.resume(false));
        pause.CountdownButton.OnClick.AddListener(() => control.resume(true));
        pause.RestartButton.OnClick.AddListener(() => rt.Scenes.Load(rt.Scenes.ActiveIndex));
        // Through the flow controller when there is one (the game), straight out otherwise (a bare scene).
        pause.MenuButton.OnClick.AddListener(() =>
        {
            var flow = GameManager.current;
            if (flow != null && !flow.IsDestroyed) flow.startMainMenuLevel(flow.mainMenuToLevelSelect);
            else rt.Quit();
        });

        var practice = scripts.AddComponent<PracticeRun>();
        practice.control = control;
        practice.player = player;
        practice.level = level;
        practice.progress = percentage;
        control.practice = practice;
        practice.marker = CheckpointFlag(rt, art);
        var practiceHud = PracticeHud.Build(rt, art, practice);
        pause.PracticeButton.OnClick.AddListener(() =>
        {
            PracticeRun.active = !PracticeRun.active;
            rt.Scenes.Load(rt.Scenes.ActiveIndex);
        });
        var groupLabel = pause.GroupCheckpointsButton.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (groupLabel != null) groupLabel.Value = PauseUi.GroupCheckpointsLabel(practice.GroupCheckpoints);
        pause.GroupCheckpointsButton.OnClick.AddListener(() =>
        {
            practice.GroupCheckpoints = !practice.GroupCheckpoints;
            if (groupLabel != null) groupLabel.Value = PauseUi.GroupCheckpointsLabel(practice.GroupCheckpoints);
        });

        var share = scripts.AddComponent<UIShareRun>();
        share.levelComplete = complete;
        share.copiedNotice = hud.CopiedNotice.Transform.Parent!.GameObject;
        share.copiedNoticeText = hud.CopiedNotice;
        share.place = theme.Place;
        share.collectibleName = theme.IconName[(theme.IconName.LastIndexOf(' ') + 1)..].ToLowerInvariant();
        hud.ShareButton.OnClick.AddListener(share.share);

        var controls = scripts.AddComponent<LevelControls>();
        controls.control = control;
        controls.jumpArea = ui.JumpArea;
        controls.teleportArea = ui.TeleportArea;
        controls.pausePanel = pause.Controller;
        controls.practice = practice;
        pause.Controller.control = control;

        var recorder = scripts.AddComponent<RunRecorder>();
        recorder.control = control;
        recorder.player = player;
        recorder.jumpArea = ui.JumpArea;
        recorder.teleportArea = ui.TeleportArea;
        recorder.course = courseHash;
        control.recorder = recorder;
        practice.recorder = recorder;
        var ghost = Ghost.Build(rt, player, recorder);
        var runFile = scripts.AddComponent<UIRunFile>();
        runFile.recorder = recorder;
        runFile.savedNotice = hud.SavedNotice;
        hud.WatchButton?.OnClick.AddListener(recorder.watchBest);
        hud.SaveRunButton?.OnClick.AddListener(runFile.save);
        ReplayDriver? replay = null;
        if (ReplayRun.active)
        {
            replay = scripts.AddComponent<ReplayDriver>();
            replay.control = control;
            replay.jumpArea = ui.JumpArea;
            replay.teleportArea = ui.TeleportArea;
            ReplayHud.Build(rt, art);
            // A replay is watched, not played: nothing to pause.
            pause.PauseButton.GameObject.SetActive(false);
        }

        return new LevelRunObjects(player, control, tutorial, controls, ui, pause, backdrop, practice, practiceHud)
        {
            Recorder = recorder,
            Ghost = ghost,
            Replay = replay,
        };
    }

    private static void BuildTrack(Runtime rt, LevelArt art)
    {
        var track = rt.Create("Track");
        track.Layer = 8;
        track.Transform.Position = new Vector3(CameraX, 0, 0);
        track.AddComponent<BoxCollider2D>().Size = new Vector2(LevelArt.TrackWidth, TrackThickness);
        var surface = rt.Create("Track Surface", track.Transform);
        var sr = surface.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Track;
        track.AddComponent<TrackScroll>().surface = surface.Transform;
    }

    private static Obstacle BuildGroup(Runtime rt, LevelArt art, CourseGroup group, bool last, float activatorX, ref GameObject? finish)
    {
        var root = rt.Create(group.Name);
        root.Transform.Position = new Vector3(SpawnX, 0, 0);

        var end = rt.Create("Obstacle End", root.Transform);
        end.Tag = "ObstacleEnd";
        if (last) end.Transform.Position = new Vector3(activatorX, 0, 0);
        else
        {
            end.Transform.LocalPosition = new Vector3(group.Width - (SpawnX - activatorX), 0, 0);
            var box = end.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.3f, 0.3f);
        }

        if (group.Width > GroupChunks.ChunkedAbove) BuildChunks(rt, art, root, group);
        else LevelElements.BuildCells(rt, art, root.Transform, group.Cells);

        if (last)
        {
            // The marker stands where the square's centre is when the square touches the gate, so the progress
            // reads 100 % as the level ends.
            finish = rt.Create("Level End", root.Transform);
            finish.Tag = "LevelEnd";
            const float reach = 0.75f;
            finish.Transform.LocalPosition = new Vector3(group.FinishColumn!.Value + 0.5f - reach, 0, 0);
            var gate = finish.AddComponent<BoxCollider2D>();
            gate.IsTrigger = true;
            gate.Size = new Vector2(0.5f, LevelArt.FinishHeight);
            gate.Offset = new Vector2(reach, 0);
            var look = rt.Create("Finish Gate", finish.Transform);
            look.Transform.LocalPosition = new Vector3(reach, 0, 0);
            var sr = look.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Finish;
            sr.SortingOrder = 8;
        }
        return root.AddComponent<Obstacle>();
    }

    // A long group's elements in chunks of columns, each chunk standing at the group's origin so every element
    // keeps the local place it has in a group built whole. A block belongs to the chunk of its first column.
    private static void BuildChunks(Runtime rt, LevelArt art, GameObject root, CourseGroup group)
    {
        int count = (group.Width + GroupChunks.ChunkColumns - 1) / GroupChunks.ChunkColumns;
        var chunks = new GameObject[count];
        var minX = new float[count];
        var maxX = new float[count];
        for (int c = 0; c < count; c++)
        {
            chunks[c] = rt.Create(GroupChunks.ChunkName, root.Transform);
            minX[c] = c * GroupChunks.ChunkColumns;
            maxX[c] = Math.Min(group.Width, (c + 1) * GroupChunks.ChunkColumns);
        }
        foreach (var block in LevelElements.Blocks(group.Cells))
        {
            int c = block.Column / GroupChunks.ChunkColumns;
            LevelElements.BuildBlock(rt, art, chunks[c].Transform, block);
            maxX[c] = Math.Max(maxX[c], block.Column + block.Width);
        }
        foreach (var cell in group.Cells)
            if (cell.Element != CourseElement.Square)
                LevelElements.Build(rt, art, chunks[cell.Column / GroupChunks.ChunkColumns].Transform, cell);
        var window = root.AddComponent<GroupChunks>();
        window.chunks = chunks;
        window.minX = minX;
        window.maxX = maxX;
        window.viewLeft = LeftEdge;
        window.viewRight = SpawnX;
    }

    private static ObstacleActivatorResetor CourseTrigger(Runtime rt, string name, float x, LevelManager level, bool resetor)
    {
        var go = rt.Create(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(TriggerReach, 1);
        box.Offset = new Vector2(-TriggerReach / 2, 0);
        var c = go.AddComponent<ObstacleActivatorResetor>();
        c.levelManager = level;
        c.resetor = resetor;
        return c;
    }

    // The run controller places these two where the screen's edges are when it creates the level; they start there
    // already, so the course works before it does.
    private static GameObject PopTrigger(Runtime rt, string name, string tag, float x)
    {
        var go = rt.Create(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, 0, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.2f, 2 * CameraSize + 2);
        return go;
    }
}

/// <summary>Scrolls the track's surface with the course while the run goes, one block's width and back, so the
/// band that never ends still shows the speed.</summary>
public sealed class TrackScroll : Component
{
    public Transform? surface;
    private float offset;

    protected internal override void Update()
    {
        if (!LevelControl.gameRunning || surface == null) return;
        offset = (offset + LevelManager.levelSpeed * Runtime.Time.DeltaTime) % 1f;
        surface.LocalPosition = new Vector3(-offset, 0, 0);
    }
}
