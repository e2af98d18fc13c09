/*
 * Plays EgyptLevel and checks that the input kept from it gives the same run when played again.
 * Some tests go through the command line, with Commands.Invoke or Play, and read reports and
 * files; others step a Game frame by frame and look at its objects. A temporary data folder
 * carries state from one step to the next: a first run leaves its best run there, and the replay
 * or the ghost takes it up. The game also keeps process-wide state, so one game must end before
 * another starts. The last two classes test the saving alone, with tapes made by BestRunSaveLoop.
 */
using System.Numerics;
using System.Text.Json;
using Flipside.Platform;
using Flipside.Tests.App;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// Each attempt's input is kept, the best one saved as the level's best run, played again by --replay and shown as
/// the ghost: all driven headless (and in a stand-in window whose clock jumps about) as a player's runs go.
/// </summary>
[Collection("Game process state")]
public class ReplayTests
{
    /// <summary>
    /// The frame numbers in this script count from a level start that shows the tutorial. In a
    /// folder that has seen the tutorial the same presses come 420 frames late, unless the caller
    /// shifts them as Complete does.
    /// </summary>
    private static string Solution => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), "EgyptLevel.solution.input");

    // A jump every 37 frames and a flip every third: attempts that die early, one after another, each a restart.
    private static string Restarts()
    {
        // The first lines come out as "20-24 hold Space", "57-61 hold Space" and "74-78 hold S".
        // As 37 leaves 1 when divided by 3, f % 3 goes 2, 0, 1 and round again, which gives the
        // flip on every third jump. The last jump is at 2980, so all keys are up before the quit
        // at 3000.
        var sb = new System.Text.StringBuilder();
        for (int f = 20; f < 3000; f += 37)
        {
            sb.Append(f).Append('-').Append(f + 4).Append(" hold Space\n");
            if (f % 3 == 0) sb.Append(f + 17).Append('-').Append(f + 21).Append(" hold S\n");
        }
        return sb.Append("3000 quit\n").ToString();
    }

    /// <summary>
    /// Makes a new data folder whose preferences decide whether the level opens with its tutorial,
    /// and so at which frame play begins. The caller owns the folder and must dispose of it.
    /// </summary>
    private static TempFolder DataDir(bool tutorialDone)
    {
        var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), tutorialDone ? "npa=1\nTutorial=1\n" : "npa=1\n");
        return dir;
    }

    // The command line with what the game printed on standard error.
    private static (int Code, string Error) Play(params string[] args)
    {
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the command throws. Errors from parsing the options come back separately and are joined
        // to the printed ones, so a test finds its message whichever way it came.
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            var (code, _, parseError) = Commands.Invoke(args);
            return (code, parseError + err);
        }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// The document is not disposed here, because its elements cannot be read once it is.
    /// </summary>
    private static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Where the game itself keeps the level's best run inside a data folder. Tests read it, hand
    /// it to --replay and copy it to other folders, so it must match the path the game writes.
    /// </summary>
    private static string BestRun(TempFolder dir) => Path.Combine(dir.Path, "replays", "EgyptLevel.best.input");

    /// <summary>
    /// Plays once, loads the best run that play left behind, replays it in the same folder and
    /// compares the two reports. The text in each case is also the switch that picks script, window
    /// and final checks, so changing its wording here means changing it below.
    /// </summary>
    [Theory]
    [InlineData("the solution, after the tutorial")]
    [InlineData("restarts")]
    [InlineData("a window on a jumpy clock")]
    public void A_recorded_attempt_replayed_headless_gives_the_same_report(string how)
    {
        // Only the solution case shows the tutorial, since the solution's presses are timed for
        // it. The window case plays the same presses without it, out of step with the course, and
        // so is not expected to complete the level.
        using var dir = DataDir(tutorialDone: how != "the solution, after the tutorial");
        string script = Solution;
        if (how != "the solution, after the tutorial")
        {
            script = Path.Combine(dir.Path, "presses.input");
            File.WriteAllText(script, how == "restarts" ? Restarts() : File.ReadAllText(Solution));
        }
        var played = Path.Combine(dir.Path, "played.json");
        var args = new[] { "--level", "EgyptLevel", "--input", script, "--data-dir", dir.Path, "--report", played };
        if (how == "a window on a jumpy clock")
        {
            // No --fixed-step: each frame lasts what the clock says, as a player's window does.
            var window = new StandInWindow();
            // The window opens at once, there is no sound and time comes from JumpyClock. The last
            // check of this test wants a kept frame that differs from 1/60 s by more than 0.0001
            // s, which shows that the uneven times reached the tape.
            var devices = new AppDevices
            {
                OpenWindow = (bool _, out IWindow? w, out string? error) => { w = window; error = null; return true; },
                OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
                Clock = new JumpyClock(),
            };
            // This branch runs the game without Commands.Invoke, so it resets the process-wide
            // state itself, before the run and again in the finally block, where the console
            // writers are also put back.
            GameState.Reset();
            var (err, output) = (Console.Error, Console.Out);
            Console.SetError(TextWriter.Null);
            Console.SetOut(TextWriter.Null);
            try { Assert.Equal(0, AppCommandLine.Invoke(args, o => Flipside.App.RunGame(o, devices), TextWriter.Null)); }
            finally
            {
                Console.SetError(err);
                Console.SetOut(output);
                GameState.Reset();
            }
        }
        else Assert.Equal(0, Commands.Invoke([.. args, "--headless"]).Code);

        // Load gives null and a reason when the file is no valid run; the reason becomes the
        // message of the failed assertion.
        var tape = RunTape.Load(BestRun(dir), out var problem);
        Assert.True(tape != null, problem);
        var replayed = Path.Combine(dir.Path, "replayed.json");
        var (code, error) = Play("--headless", "--replay", BestRun(dir), "--data-dir", dir.Path, "--report", replayed);
        Assert.True(code == 0, error);

        var first = Report(played);
        var again = Report(replayed);
        // The replay asks to quit by itself at the end of the tape, with no quit line in any
        // script. It holds just the best attempt, so the count is 1 however many attempts the
        // first run took.
        Assert.Equal("quit asked", again.GetProperty("quit").GetString());
        Assert.Equal(1, again.GetProperty("attempts").GetInt32());
        // The tape holds the percentage unrounded while the report has two decimals, halves to
        // even: 12.125 becomes 12.12. Rounding the same way here allows an exact comparison.
        double kept = Math.Round(tape!.Percent, 2, MidpointRounding.ToEven);
        Assert.Equal(kept, again.GetProperty("bestPercentage").GetDouble());
        Assert.Equal(first.GetProperty("bestPercentage").GetDouble(), kept);
        Assert.Equal(tape.Completed, again.GetProperty("completed").GetBoolean());
        if (how == "the solution, after the tutorial")
        {
            // One attempt in all: every figure of the run is the replay's too.
            Assert.True(tape.Completed);
            Assert.Equal(TapeStart.After, tape.Start);
            foreach (var figure in new[] { "attempts", "deaths", "completed", "collectibles", "jumps", "teleports" })
                Assert.Equal(first.GetProperty(figure).GetRawText(), again.GetProperty(figure).GetRawText());
        }
        else if (how == "restarts")
        {
            // The best attempt in this case is a restart, which begins at another point than the
            // level's first attempt. More than three attempts shows that the presses really did
            // kill the square again and again.
            Assert.Equal(TapeStart.Late, tape.Start);
            Assert.True(first.GetProperty("attempts").GetInt32() > 3);
        }
        else Assert.Contains(tape.FrameTime.Take(tape.Frames), t => MathF.Abs(t - 1f / 60) > 1e-4f);
    }

    /// <summary>
    /// Replays each finished attempt of a run, where the test above replays only the best. The
    /// tapes are taken from the recorder in memory, so no best-run file is involved.
    /// </summary>
    [Theory]
    [InlineData("restarts")]
    [InlineData("a pause mid-jump, resumed after the countdown")]
    public void Every_attempt_of_a_run_replays_to_where_it_went(string how)
    {
        using var dir = DataDir(tutorialDone: true);
        var script = Path.Combine(dir.Path, "presses.input");
        // In the second script Space at 30 starts a jump and P at 40 pauses in the middle of it; P
        // at 100 resumes. The jump at 600 with P at 610 and 660 does the same again later in the
        // run.
        File.WriteAllText(script, how == "restarts" ? Restarts().Replace("3000 quit", "6000 quit")
            : "30-34 hold Space\n40-44 hold P\n100-104 hold P\n240-250 hold Space\n600-604 hold Space\n610-614 hold P\n660-664 hold P\n6000 quit\n");
        var presses = InputScript.Load(script, out _);
        var attempts = new List<RunTape>();
        using (var game = new Game(dir.Path, (int)Scenes.EgyptLevel))
        {
            // An attempt ends in the frame where Recording turns from true to false, and its tape
            // is taken in that frame, before a next attempt can record. The loop stops at frame
            // 5999, so the quit at 6000 is not reached and an attempt still recording then is left
            // out.
            bool was = false;
            for (long frame = 0; frame < 6000; frame++)
            {
                presses.Apply(frame, game.Runtime.Input);
                game.Runtime.Frame(1f / 60);
                bool now = game.Recorder.Recording;
                if (was && !now) attempts.Add(game.Recorder.Tape.Trimmed());
                was = now;
            }
        }
        // The first attempt begins with the level, before its first steps; every later one is a restart, after them.
        Assert.True(attempts.Count > 2);
        // At least one tape must contain held frames, or the pause case would pass without a pause
        // having been recorded.
        if (how != "restarts") Assert.Contains(attempts, t => t.Held.Take(t.Frames).Any(h => h));
        Assert.Equal(TapeStart.Early, attempts[0].Start);
        Assert.All(attempts.Skip(1), t => Assert.Equal(TapeStart.Late, t.Start));
        foreach (var tape in attempts)
        {
            // Each tape gets a new game of its own, disposed before the next one starts.
            using var game = new Game(dir.Path, (int)Scenes.EgyptLevel, replay: tape);
            // The replay asks to quit when its tape is done, which ends this loop. The 200 frames
            // above the tape's length leave room for the frames before the tape begins and after
            // it ends.
            for (int frame = 0; frame < tape.Frames + 200 && !game.Runtime.QuitRequested; frame++) game.Runtime.Frame(1f / 60);
            var again = game.Recorder.Tape;
            Assert.Equal((tape.Start, tape.Frames, tape.Percent), (tape.Start, again.Frames, again.Percent));
            // Frame by frame, where the square stood.
            Assert.Equal(tape.Y.Take(tape.Frames), again.Y.Take(again.Frames));
            Assert.Equal(tape.Angle.Take(tape.Frames), again.Angle.Take(again.Frames));
        }
    }

    /// <summary>
    /// Counts the bytes this thread allocates over 600 frames of play and takes off those the
    /// physics solver reports for itself. The rest must be exactly zero, so one small allocation
    /// per frame in the recorder, the ghost or the drawing fails the test.
    /// </summary>
    [Fact]
    public void A_level_with_its_ghost_and_its_recording_allocates_nothing_per_frame_beyond_the_solver()
    {
        using var dir = DataDir(tutorialDone: false);
        // This run leaves a best run in the folder; without it the game below would have no ghost
        // to show.
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--input", Solution, "--data-dir", dir.Path).Code);
        var presses = InputScript.Load(Solution, out _);
        // The tutorial again, so the frames measured are those the level's own steady test measures.
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\n");
        using var game = new Game(dir.Path, (int)Scenes.EgyptLevel);
        // Made once, before the measured span, so that passing it to each frame allocates nothing.
        Action<DrawList> present = static _ => { };
        long frame = 0;
        // The frame counter lives outside this function, so the second call goes on where the
        // first stopped: frames 0 to 1499 warm up code and buffers, and 1500 to 2099 are measured
        // with the presses still in step.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                presses.Apply(frame, game.Runtime.Input);
                game.Runtime.Frame(1f / 60, present);
            }
        }
        Play(1500);
        long before = GC.GetAllocatedBytesForCurrentThread(), solverBefore = game.Runtime.Physics.SolverAllocatedBytes;
        Play(600);
        long solver = game.Runtime.Physics.SolverAllocatedBytes - solverBefore;
        // These two checks make sure that the measured frames had a living square and a visible
        // ghost. They run before the thread's counter is read for the last time, so they too must
        // allocate nothing.
        Assert.True(LevelControl.gameRunning, "the square died inside the measured span");
        Assert.True(game.Ghost.GameObject.GetComponent<SpriteRenderer>()!.Enabled, "the ghost runs beside the square");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before - solver);
    }

    /// <summary>
    /// Takes the bytes of both files after a normal run and compares them after a replay, so even a
    /// rewrite with other contents of the same length would show.
    /// </summary>
    [Fact]
    public void A_replay_touches_neither_the_statistics_file_nor_the_best_run()
    {
        using var dir = DataDir(tutorialDone: true);
        var script = Path.Combine(dir.Path, "presses.input");
        File.WriteAllText(script, Restarts());
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--input", script, "--data-dir", dir.Path).Code);
        var stats = Path.Combine(dir.Path, "GameStats.dat");
        byte[] before = File.ReadAllBytes(stats), best = File.ReadAllBytes(BestRun(dir));

        Assert.Equal(0, Commands.Invoke("--headless", "--replay", BestRun(dir), "--data-dir", dir.Path).Code);

        Assert.Equal(before, File.ReadAllBytes(stats));
        Assert.Equal(best, File.ReadAllBytes(BestRun(dir)));
    }

    [Fact]
    public void A_run_recorded_on_another_course_is_refused_with_a_clear_message()
    {
        using var dir = DataDir(tutorialDone: true);
        // With no input the square dies early, but even that short attempt is kept as the best
        // run, which is all this test needs.
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--frames", "400", "--data-dir", dir.Path).Code);
        Assert.True(File.Exists(BestRun(dir)));
        // The same level with one spike more: its course hash is another.
        var edited = Path.Combine(dir.Path, "EgyptLevel.txt");
        var text = File.ReadAllText(Path.Combine(GameContent.LevelFolder, "EgyptLevel.txt"));
        var course = LevelFormat.Parse(text, "EgyptLevel.txt").Course!;
        // The records are copied with one spike added in the last column of the first group, and
        // the level keeps its name. The refusal must therefore come from the course and not from
        // an unknown level.
        var group = course.Groups[0];
        var more = group with { Cells = [.. group.Cells, new CourseCell(CourseElement.Spike, group.Width - 1, 0, false)] };
        File.WriteAllText(edited, LevelFormat.Write(course with { Groups = [more, .. course.Groups.Skip(1)] }));

        var (code, error) = Play("--headless", "--replay", BestRun(dir), "--level-file", edited, "--data-dir", dir.Path);

        Assert.Equal(2, code);
        Assert.Contains("cannot be replayed: it was recorded on another course of EgyptLevel", error);
        // Lines of a .NET stack trace begin this way, so the user must get the message alone and
        // not a printed exception.
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>
    /// Each file fails at a later check than an empty one would. In the third, eight well-formed
    /// lines come before "3 fly", hence the ":9:" in the message. The Atlantis file is well formed
    /// throughout and fails only because there is no such level.
    /// </summary>
    [Theory]
    [InlineData("", "is not a recorded run")]
    [InlineData("# Flipside run\nlevel EgyptLevel\n", "has no \"course\" line")]
    [InlineData("# Flipside run\nlevel EgyptLevel\ncourse 0\npercent 5\ncompleted no\nstart early 0\nsquare 0.85 0 ground standing\nframes 10\n3 fly\n", ":9: expected time")]
    [InlineData("# Flipside run\nlevel EgyptLevel\ncourse 0\npercent 500\ncompleted no\nstart early 0\nsquare 0.85 0 ground standing\nframes 10\n", "out of range")]
    [InlineData("# Flipside run\nlevel Atlantis\ncourse 0\npercent 5\ncompleted no\nstart early 0\nsquare 0.85 0 ground standing\nframes 10\n", "there is no level \"Atlantis\"")]
    public void A_file_that_is_no_recorded_run_is_refused_with_2(string text, string message)
    {
        using var dir = DataDir(tutorialDone: true);
        var path = Path.Combine(dir.Path, "run.input");
        File.WriteAllText(path, text);
        var (code, error) = Play("--headless", "--replay", path, "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The run is recorded first, so that the replay file is good and the added option is the only
    /// reason to refuse.
    /// </summary>
    [Theory]
    [InlineData("--input", "leave out --input")]
    [InlineData("--practice", "leave out --practice")]
    [InlineData("--level", "is a run of EgyptLevel, not of JapanLevel")]
    public void A_replay_with_an_option_that_would_change_it_is_refused_with_2(string option, string message)
    {
        using var dir = DataDir(tutorialDone: true);
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--frames", "400", "--data-dir", dir.Path).Code);
        // The option stands last so that its value can be added after it. --practice takes none
        // and is left as it is.
        var args = new List<string> { "--headless", "--replay", BestRun(dir), "--data-dir", dir.Path, option };
        if (option == "--input") args.Add(Solution);
        if (option == "--level") args.Add("JapanLevel");
        var (code, error) = Play([.. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Opening a named pipe for reading blocks until something opens it for writing, and here
    /// nothing does. If the game opened the path without looking at its kind first, this test would
    /// hang instead of failing an assertion.
    /// </summary>
    [Fact]
    public void A_fifo_given_as_a_replay_is_refused_without_waiting_for_a_writer()
    {
        // Windows has no mkfifo, so there the test returns at once and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = DataDir(tutorialDone: true);
        var fifo = Path.Combine(dir.Path, "run.input");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        var (code, error) = Play("--headless", "--replay", fifo, "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains("cannot read", error);
    }

    /// <summary>The game as it runs in a player's hands, headless: the whole game with its data folder, a level
    /// started, one frame at a time.</summary>
    private sealed class Game : IDisposable
    {
        public readonly Runtime Runtime;
        private readonly DebugLog log;

        public Game(string dataDir, int scene, RunTape? replay = null, bool practice = false)
        {
            // The order matters. The reset comes first, so that it does not undo the practice flag
            // and the replay set after it; the courses and the persistent objects follow, and the
            // scene is loaded last because it needs them all.
            GameState.Reset();
            PracticeRun.active = practice;
            if (replay != null) ReplayRun.Begin(replay, quitWhenDone: true);
            log = new DebugLog(Path.Combine(dataDir, "flipside.log"), echoToConsole: false);
            // With WallClock off, a best run is on the disk by the end of the frame that kept it,
            // so tests can read the folder without waiting.
            Runtime = new Runtime(new RuntimeOptions { Log = log, Preferences = new Preferences(dataDir, log), DataFolder = dataDir, WallClock = false });
            GameContent.Register(Runtime, GameContent.ShippedCourses(out _));
            Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
            Runtime.Scenes.LoadNow(scene);
        }

        /// <summary>
        /// These three look the object up at each read, so a test gets the one in the scene now
        /// loaded and not one from a scene left behind. Where the scene has no such object the read
        /// throws.
        /// </summary>
        public RunRecorder Recorder => Runtime.FindWithTag("LevelScripts")!.GetComponent<RunRecorder>()!;
        public Player Player => Runtime.FindWithTag("LevelScripts")!.GetComponent<LevelControl>()!.player!;
        public Ghost Ghost => Runtime.FindByName("Ghost")!.GetComponent<Ghost>()!;

        public void Dispose()
        {
            // The runtime goes before the log because it holds the log and may still write to it
            // while closing. The reset comes last and leaves clean process-wide state to the next
            // game or test.
            Runtime.Dispose();
            log.Dispose();
            GameState.Reset();
        }
    }

    // Where the square stood in frame i, as the frame's late update found it (the ghost is placed then too).
    private static (float Y, float Angle, bool Under) Seen(RunTape t, int i) => (t.Y[i], t.Angle[i], t.Under[i]);

    /// <summary>
    /// The ghost needs a best run, so a short run comes first in each case. The preference is added
    /// only after that run, so the game under test is the first to read it.
    /// </summary>
    [Theory]
    [InlineData("on by default", true)]
    [InlineData("turned off", false)]
    [InlineData("in practice", true)]
    public void The_ghost_runs_beside_the_square_unless_turned_off(string how, bool shown)
    {
        using var dir = DataDir(tutorialDone: true);
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--frames", "400", "--data-dir", dir.Path).Code);
        if (how == "turned off") File.AppendAllText(Path.Combine(dir.Path, "preferences.txt"), Ghost.PreferenceKey + "=0\n");
        using var game = new Game(dir.Path, (int)Scenes.EgyptLevel, practice: how == "in practice");
        int seen = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            game.Runtime.Frame(1f / 60);
            var ghost = game.Ghost;
            if (ghost.GameObject.GetComponent<SpriteRenderer>()!.Enabled) seen++;
            // A picture only: nothing of the course or the square can meet it.
            Assert.Null(ghost.GameObject.GetComponent<Collider2D>());
            Assert.Null(ghost.GameObject.GetComponent<Rigidbody2D>());
        }
        // More than 100 of the 120 frames must show the ghost, which allows it to stay hidden for
        // up to 19 of them.
        Assert.Equal(shown, seen > 100);
    }

    // Holds the pointer on a control for a few frames, then lets go: a click as a player makes one.
    private static void Click(Game game, string control)
    {
        // The control's place is read once, before the press, so a control that moves during the
        // six frames could be missed. The pointer is down for four frames and up for two, still
        // over the control when it lets go.
        var at = game.Runtime.FindByName(control)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        for (int i = 0; i < 6; i++)
        {
            game.Runtime.Input.SetPointer(i < 4, at);
            game.Runtime.Frame(1f / 60);
        }
    }

    /// <summary>
    /// Sixty frames make one second of game time, so Wait(game, 120) lets two seconds pass. Keys
    /// keep the state they were last given.
    /// </summary>
    private static void Wait(Game game, int frames)
    {
        for (int i = 0; i < frames; i++) game.Runtime.Frame(1f / 60);
    }

    // Plays the committed solution to the level-complete card. It starts after the tutorial's seven seconds, which
    // a folder that has seen the tutorial skips.
    private static void Complete(Game game)
    {
        var presses = InputScript.Load(Solution, out _);
        // Looks the popup up again each frame, and ends the loop as soon as the card is showing.
        bool Done() => game.Runtime.FindWithTag("LevelScripts")!.GetComponent<LevelComplete>()!.levelCompletePopup!.ActiveSelf;
        for (long frame = 0; frame < 4700 && !Done(); frame++)
        {
            // Seven seconds at 60 frames each are 420 frames, so the level's frame 0 gets the
            // script's frame 420. The limit of 4700 frames, about 78 seconds, stops a run that
            // never completes.
            presses.Apply(frame + 420, game.Runtime.Input);
            game.Runtime.Frame(1f / 60);
        }
        Assert.True(Done(), "the run completed the level");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_run_keeps_the_completed_run_as_a_file_that_replay_plays(bool chosenFolder)
    {
        using var dir = DataDir(tutorialDone: true);
        using var chosen = new TempFolder();
        // The "to send" folder does not exist yet, so in that case saving has to create it.
        string folder = chosenFolder ? Path.Combine(chosen.Path, "to send") : dir.Path;
        // The variable names the folder to save into; null removes it, and the file then goes to
        // the data folder. It holds for the whole process, so the finally block clears it for
        // later tests.
        Environment.SetEnvironmentVariable("FLIPSIDE_SHARE_DIR", chosenFolder ? folder : null);
        try
        {
            // The inner block disposes of this game before the replay below starts another in the
            // same process.
            using (var game = new Game(dir.Path, (int)Scenes.EgyptLevel))
            {
                Complete(game);
                Wait(game, 120);
                Click(game, "Save run Button");
                Click(game, "Save run Button");
                Assert.StartsWith("Saved as ", game.Runtime.FindByName("Saved Text")!.GetComponent<Text>()!.Value);
            }
        }
        finally { Environment.SetEnvironmentVariable("FLIPSIDE_SHARE_DIR", null); }
        // A second press keeps the first file and makes another beside it.
        var file = Path.Combine(folder, "EgyptLevel-100.input");
        Assert.True(File.Exists(file));
        Assert.True(File.Exists(Path.Combine(folder, "EgyptLevel-100-2.input")));

        // The replay runs in a folder that has neither the run nor any statistics, so it must get
        // everything from the saved file.
        using var elsewhere = DataDir(tutorialDone: true);
        var report = Path.Combine(elsewhere.Path, "replayed.json");
        var (code, error) = Play("--headless", "--replay", file, "--data-dir", elsewhere.Path, "--report", report);
        Assert.True(code == 0, error);
        Assert.True(Report(report).GetProperty("completed").GetBoolean());
    }

    /// <summary>
    /// Starts a replay from one of the two places that offer it, checks that it is really running,
    /// then leaves with Escape. The statistics must have the same bytes at the end as before the
    /// replay.
    /// </summary>
    [Theory]
    [InlineData("level select")]
    [InlineData("the level-complete card")]
    public void Watch_best_run_plays_it_in_its_level_and_Escape_leaves_it_for_level_select(string from)
    {
        using var dir = DataDir(tutorialDone: true);
        string played = Path.Combine(dir.Path, "played.json");
        // A completed run for the card; a death at the first spike for level select.
        if (from == "level select") Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--frames", "400", "--data-dir", dir.Path).Code);
        var stats = Path.Combine(dir.Path, "GameStats.dat");
        byte[]? before = File.Exists(stats) ? File.ReadAllBytes(stats) : null;

        using var game = new Game(dir.Path, from == "level select" ? (int)Scenes.MainMenu : (int)Scenes.EgyptLevel);
        if (from == "level select")
        {
            Wait(game, 400);
            Click(game, "Play Button");
            Wait(game, 90);
            Assert.NotNull(game.Runtime.FindByName("Egypt Watch Best Run"));
            // A level never played has none to offer.
            Assert.Null(game.Runtime.FindByName("Japan Watch Best Run"));
            Click(game, "Egypt Watch Best Run");
        }
        else
        {
            Complete(game);
            // Completing the level has just written the statistics, so the bytes to compare with
            // are taken again here, after the run and before the replay.
            before = File.ReadAllBytes(stats);
            Wait(game, 120);
            Click(game, "Watch best run Button");
        }
        Wait(game, 120);
        Assert.True(ReplayRun.active);
        Assert.Equal((int)Scenes.EgyptLevel, game.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(game.Runtime.FindByName("Replay HUD"));
        Assert.True(LevelControl.gameRunning, "the replay runs");
        // Above 0 means that the tape is moving and not merely loaded.
        Assert.True(game.Runtime.FindByName("Level Scripts")!.GetComponent<ReplayDriver>()!.TapeFrame > 0);

        // Escape is down for a single frame; the 150 frames that follow, two and a half seconds,
        // give the change of scene time to finish.
        game.Runtime.Input.SetKey(Key.Escape, true);
        game.Runtime.Frame(1f / 60);
        game.Runtime.Input.SetKey(Key.Escape, false);
        Wait(game, 150);
        Assert.False(ReplayRun.active);
        Assert.Equal((int)Scenes.MainMenu, game.Runtime.Scenes.ActiveIndex);
        Assert.Equal(before, File.ReadAllBytes(stats));
    }

    [Fact]
    public void In_practice_a_return_to_a_checkpoint_takes_the_ghost_back_with_the_course()
    {
        using var dir = DataDir(tutorialDone: true);
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--input", Solution, "--data-dir", dir.Path).Code);
        // Replaces the preferences so that the checkpoint set with C below is the one the square
        // comes back to.
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\nTutorial=1\nPracticeGroupCheckpoints=0\n");
        using var game = new Game(dir.Path, (int)Scenes.EgyptLevel, practice: true);
        // A checkpoint a second in, then nothing pressed: the first spikes kill the square.
        int atCheckpoint = -1;
        bool died = false;
        for (int frame = 0; frame < 400; frame++)
        {
            // C is down in frames 60 to 64, and the ghost's frame is read at 65, just after.
            game.Runtime.Input.SetKey(Key.C, frame is >= 60 and < 65);
            game.Runtime.Frame(1f / 60);
            if (frame == 65) atCheckpoint = game.Ghost.Frame;
            // Remembers that the square has died. The return is then the first frame in which it
            // is alive again and the game runs; without this flag the first frame of the run would
            // already match.
            died |= game.Player.dead;
            if (died && !game.Player.dead && LevelControl.gameRunning)
            {
                // Back at the checkpoint: the ghost is where it was when the checkpoint was set.
                int back = game.Ghost.Frame;
                // The checkpoint was set at some point while C was down, up to a few frames before
                // the reading at 65, hence the six frames either way.
                Assert.InRange(back, atCheckpoint - 6, atCheckpoint + 6);
                // And it goes on from there with the square.
                Wait(game, 30);
                // Thirty frames of waiting should move the ghost on by thirty; two either way are
                // allowed.
                Assert.InRange(game.Ghost.Frame, back + 28, back + 32);
                return;
            }
        }
        Assert.Fail("the square never came back to its checkpoint");
    }

    /// <summary>
    /// Compares in two steps: first the replay's own recording with the tape it plays, then the
    /// ghost in a live run with that same tape.
    /// </summary>
    [Fact]
    public void The_ghost_s_places_are_the_replay_s_frame_by_frame()
    {
        using var dir = DataDir(tutorialDone: true);
        var script = Path.Combine(dir.Path, "presses.input");
        File.WriteAllText(script, Restarts());
        var played = Path.Combine(dir.Path, "played.json");
        Assert.Equal(0, Commands.Invoke("--headless", "--level", "EgyptLevel", "--input", script, "--data-dir", dir.Path, "--report", played).Code);
        var tape = RunTape.Load(BestRun(dir), out _)!;

        // The replay, frame by frame: the square stands where the ghost's run says it stood.
        int compared = 0;
        using (var game = new Game(dir.Path, (int)Scenes.EgyptLevel, replay: tape))
        {
            var driver = game.Runtime.FindWithTag("LevelScripts")!.GetComponent<ReplayDriver>()!;
            for (int frame = 0; frame < tape.Frames + 10 && !game.Runtime.QuitRequested; frame++)
            {
                game.Runtime.Frame(1f / 60);
                // TapeFrame lies outside the tape before it begins and after it ends, and those
                // frames are skipped. The count checked after the loop makes sure that the
                // skipping did not empty the comparison.
                int i = driver.TapeFrame;
                if (i < 0 || i >= tape.Frames) continue;
                Assert.Equal((tape.Y[i], tape.Angle[i], tape.Under[i]), Seen(game.Recorder.Tape, i));
                compared++;
            }
        }
        Assert.Equal(tape.Frames, compared);

        // And a live run shows the ghost there: the same presses in a folder holding only that best run (so every
        // attempt goes as it went), the ghost at the attempt's frame each frame, and in the attempt the tape kept, on
        // the square itself.
        var deaths = Report(played).GetProperty("deaths").EnumerateArray().ToList();
        // Finds the attempt that the tape was kept from: the one that got furthest, or the
        // earliest of them on a tie. With deaths at 12, 30 and 30 percent it is the second. The
        // maximum is one of the listed values, so comparing doubles exactly works here.
        double furthest = deaths.Max(d => d.GetProperty("percentage").GetDouble());
        int kept = deaths.First(d => d.GetProperty("percentage").GetDouble() == furthest).GetProperty("attempt").GetInt32();
        using var again = DataDir(tutorialDone: true);
        Directory.CreateDirectory(Path.Combine(again.Path, "replays"));
        File.Copy(BestRun(dir), BestRun(again));
        var presses = InputScript.Load(script, out _);
        using (var game = new Game(again.Path, (int)Scenes.EgyptLevel))
        {
            int attempt = 0, shown = 0, together = 0;
            for (long frame = 0; frame < 3000; frame++)
            {
                presses.Apply(frame, game.Runtime.Input);
                game.Runtime.Frame(1f / 60);
                // The index of the frame just recorded in the running attempt. It is 0 once per
                // attempt, so the counter below numbers the attempts from 1, to be compared with
                // the number from the report.
                int k = game.Recorder.AttemptFrames - 1;
                if (k == 0) attempt++;
                var ghost = game.Ghost;
                if (ghost.Frame < 0) continue;
                // When the attempt outlasts the tape the ghost stays on its last frame: with a
                // tape of 300 frames and k at 310 it is at 299.
                Assert.Equal(Math.Min(k, tape.Frames - 1), ghost.Frame);
                var look = ghost.GameObject.GetComponent<SpriteRenderer>()!;
                if (!look.Enabled) continue;
                shown++;
                var at = ghost.Transform.Position;
                // The square keeps its x while the course moves past it, so the ghost shares that
                // x and only height, angle and side come from the tape.
                Assert.Equal(game.Player.initialPosition.X, at.X);
                var expected = (tape.Y[ghost.Frame], tape.Angle[ghost.Frame], tape.Under[ghost.Frame]);
                // KeptAngle brings the ghost's rotation into the form in which the tape holds its
                // angles, so the two can be compared exactly.
                Assert.Equal(expected, (at.Y, RunTape.KeptAngle(ghost.Transform.EulerZ), look.FlipY));
                // Only in the attempt that the tape came from, and only within its length, must
                // the live square and the ghost be in the same place.
                if (attempt != kept || k >= tape.Frames) continue;
                Assert.Equal(expected, Seen(game.Recorder.Tape, k));
                together++;
            }
            Assert.True(shown > tape.Frames, "the ghost showed in more than one attempt");
            Assert.True(together > tape.Frames / 2, $"the square and its ghost went together for {together} frames");
        }
    }
}

/// <summary>A game killed while it saves its best run: the file left on disk is always one whole run.</summary>
[Collection("Game process state")]
public class BestRunCrashTests
{
    private const int Kills = 12;

    [Fact]
    public async Task A_process_killed_while_saving_its_best_run_leaves_one_whole_run()
    {
        // All rounds share this folder, so each child starts from the file that the killed one
        // before it left.
        using var dir = new TempFolder();
        string game = typeof(RunTape).Assembly.Location;
        // The fixed seed gives the same series of delays in each run of the test.
        var random = new Random(4321);
        int last = 0;
        for (int round = 0; round < Kills; round++)
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, BestRunSaveLoop.CommandName, "--data-dir", dir.Path, "--seconds", "20" }) start.ArgumentList.Add(a);
            using var child = System.Diagnostics.Process.Start(start)!;
            var lines = new List<string>();
            var firstSave = new TaskCompletionSource();
            // This handler runs on other threads, so the list is locked here and where it is read.
            // Null data marks the end of the output. Later saves find the task already completed,
            // which TrySetResult accepts without throwing.
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("saved ")) firstSave.TrySetResult();
            };
            child.BeginOutputReadLine();
            // Reading the error output all along keeps the child from blocking on a full pipe, and
            // supplies the text for the failure message.
            var stderr = child.StandardError.ReadToEndAsync();
            if (await Task.WhenAny(firstSave.Task, Task.Delay(TimeSpan.FromSeconds(30))) != firstSave.Task)
            {
                child.Kill();
                Assert.Fail($"round {round}: the child never saved: {await stderr}");
            }
            // Waits 0 to 39 ms after the first save is seen, so that the kills fall at different
            // points of the saving.
            await Task.Delay(random.Next(0, 40));
            child.Kill();
            // This also waits until the redirected output has been read to its end, so the list is
            // complete when it is copied.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            string[] seen;
            lock (lines) seen = lines.ToArray();
            // The child first prints the run it found on the disk: 0 in the first round, later the
            // one the round before ended with.
            Assert.Equal($"from {last}", seen[0]);
            // The kill can cut the last line short, so only lines with their closing full stop
            // count: "saved 1" left over from "saved 12." is dropped. From the whole line the
            // slice below takes 12.
            var reports = seen.Where(l => l.StartsWith("saved ") && l.EndsWith('.')).ToArray();
            int printed = int.Parse(reports[^1]["saved ".Length..^1]);

            var onDisk = RunRecorder.LoadBest(dir.Path, "EgyptLevel", BestRunSaveLoop.Course, null);
            Assert.NotNull(onDisk);
            // The child prints after it saves, so a kill between the two leaves a file one run
            // ahead: with 12 printed, the disk may hold 12 or 13.
            Assert.InRange(onDisk!.Frames, printed, printed + 1);
            // Tape(n) builds the same run here as in the child, so the whole text can be compared
            // and a mix of two runs would show.
            Assert.Equal(BestRunSaveLoop.Tape(onDisk.Frames).Write(), onDisk.Write());
            last = onDisk.Frames;
        }
        Assert.True(last > Kills, "every child saved at least once");
    }
}

/// <summary>A best run goes to the disk beside the game, as the statistics do: off the wall clock it lands in the
/// frame that kept it, on the wall clock it may land later, and either way the file ends with the last run kept and
/// the log tells each save once, on the main thread.</summary>
[Collection("Game process state")]
public class BestRunSaveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Best_runs_kept_while_a_level_runs_are_written_beside_the_game_and_end_with_the_last(bool wallClock)
    {
        using var dir = new TempFolder();
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = dir.Path, WallClock = wallClock });
        string path = RunRecorder.BestRunPath(dir.Path, "EgyptLevel")!;
        for (int n = 1; n <= 20; n++)
        {
            RunRecorder.SaveBestInBackground(runtime, dir.Path, BestRunSaveLoop.Tape(n)); // a new best every frame
            runtime.Frame(1f / 60);
            // Off the wall clock the save lands in the frame that asked for it, as the same input must give the same run.
            if (!wallClock) Assert.Equal(BestRunSaveLoop.Tape(n).Write(), File.ReadAllText(path));
        }
        var kept = RunRecorder.LoadBest(dir.Path, "EgyptLevel", BestRunSaveLoop.Course, null); // reading waits for the last
        Assert.Equal(BestRunSaveLoop.Tape(20).Write(), kept!.Write());
        int logged = runtime.Log.Lines.Count(l => l.Contains("Best run of EgyptLevel saved"));
        // Off the wall clock each of the 20 saves is logged. On it, a newer run may take the place
        // of one still waiting, so fewer lines are allowed, but at least one.
        Assert.InRange(logged, wallClock ? 1 : 20, 20);
        Assert.Contains(runtime.Log.Lines, l => l.Contains("Best run of EgyptLevel saved (20 %, 20 frames)."));

        // A folder where the file goes: the run is not saved, and the log says why.
        File.Delete(path);
        // A directory at the file's path makes the write fail on any system, without changing
        // permissions.
        Directory.CreateDirectory(path);
        RunRecorder.SaveBestInBackground(runtime, dir.Path, BestRunSaveLoop.Tape(21));
        runtime.Frame(1f / 60);
        // On the wall clock the frame can end before the save has failed, so the log is read only
        // after this wait.
        RunRecorder.WaitForSaves();
        Assert.Contains(runtime.Log.Lines, l => l.Contains("The best run of EgyptLevel was not saved"));
        Assert.True(Directory.Exists(path));
    }
}
