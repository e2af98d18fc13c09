using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.App;

/// <summary>
/// A scripted run in a window (a stand-in with a mouse of its own and a clock that jumps about) plays as it does
/// headless: the script has the pointer and the keys to itself, and with --fixed-step every frame is 1/60 s.
/// </summary>
[Collection("Game process state")]
public class WindowReplayTests
{
    /// <summary>
    /// The recorded solution kept with the repository's levels, so the comparison also covers a run
    /// that plays a real level.
    /// </summary>
    private static string Solution => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), "EgyptLevel.solution.input");

    // Long holds (the square jumps again on each landing), flips, a pause and its resume by key.
    private const string KeyScript = """
        480-600 hold Space
        700-706 hold S
        760-790 hold W
        820-826 hold P
        900-906 hold P
        1000-1040 hold Up
        1300 quit
        """;

    [Theory]
    [InlineData("no window")]
    [InlineData("up, resting on the button")]
    [InlineData("up, elsewhere")]
    [InlineData("held in the jump area")]
    [InlineData("outside the window")]
    public void A_scripted_click_presses_the_pause_button_whatever_the_window_mouse_does(string mouse)
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        // The target is read from the laid-out button, so the script still hits it if the layout
        // moves.
        var at = s.Run.Pause.PauseButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
        // Invariant formatting keeps a decimal point in the coordinates; a decimal comma from the
        // machine's culture would break the script's syntax.
        var script = InputScript.Parse(FormattableString.Invariant($"20-25 pointer {at.X} {at.Y}\n"), "click.input", out var errors);
        Assert.Empty(errors);
        // Each case gives the window's mouse a state that contradicts the script: resting on the
        // button without pressing, pressing somewhere else, or lying outside with the last value
        // false. The null window is the baseline without a mouse.
        StandInWindow? window = mouse switch
        {
            "no window" => null,
            "up, resting on the button" => new StandInWindow { Mouse = _ => (false, at, true) },
            "up, elsewhere" => new StandInWindow { Mouse = _ => (false, new Vector2(300, 300), true) },
            "held in the jump area" => new StandInWindow { Mouse = _ => (true, new Vector2(480, 465), true) },
            _ => new StandInWindow { Mouse = _ => (false, new Vector2(-50, 2000), false) },
        };
        // The press covers frames 20 to 25, so 40 frames leave time for the click to be released
        // and take effect before the host stops by itself.
        var host = new GameHost(s.Runtime, window,
            new HostOptions { Input = script, Frames = 40, FixedStep = true, Clock = new JumpyClock(), HandleSignals = false });

        Assert.Equal(0, host.Run());

        Assert.True(LevelControl.gamePaused, "the click paused the run");
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("solution")]
    [InlineData("keys")]
    public void A_replay_in_a_fixed_step_window_gives_the_headless_report(string which)
    {
        using var dir = new TempFolder();
        string script = Solution;
        var level = new List<string> { "--level", "EgyptLevel" };
        // The key script is played on the test course, while the recorded solution needs the
        // level's own course.
        if (which == "keys")
        {
            script = Path.Combine(dir.Path, "keys.input");
            File.WriteAllText(script, KeyScript + "\n");
            level.AddRange(["--level-file", TestCourseScene.CoursePath]);
        }
        // Someone's hand on the mouse, pressing in the jump area now and then.
        var window = new StandInWindow { Mouse = poll => (poll / 45 % 2 == 1, new Vector2(480, 465), true) };
        var devices = new AppDevices
        {
            OpenWindow = (bool _, out IWindow? w, out string? error) => { w = window; error = null; return true; },
            OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
            Clock = new JumpyClock(),
        };

        // Plays the script once and returns the text of its report. Each name gets its own data
        // folder, so nothing saved by the headless run can be loaded by the windowed one, and
        // GameState is reset before and after for the same reason.
        string Run(string name, string mode, AppDevices with)
        {
            GameState.Reset();
            var report = Path.Combine(dir.Path, name + ".json");
            var args = new List<string>(level) { mode, "--input", script, "--data-dir", Path.Combine(dir.Path, name), "--report", report,
                "--frame-report", Path.Combine(dir.Path, name + ".frames.json") };
            var (err, output) = (Console.Error, Console.Out);
            Console.SetError(TextWriter.Null);
            Console.SetOut(TextWriter.Null);
            try { Assert.Equal(0, AppCommandLine.Invoke(args.ToArray(), o => Flipside.App.RunGame(o, with), TextWriter.Null)); }
            finally
            {
                Console.SetError(err);
                Console.SetOut(output);
                GameState.Reset();
            }
            return File.ReadAllText(report);
        }

        // The headless run uses the real devices and is the reference; the windowed run then has
        // the jumping clock and the interfering mouse against it.
        string headless = Run("headless", "--headless", AppDevices.Real);
        string windowed = Run("window", "--fixed-step", devices);

        // The reports are compared as whole texts, so a single differing value fails, and so would
        // any path or wall-clock time added to the report.
        Assert.Equal(headless, windowed);
        using var json = System.Text.Json.JsonDocument.Parse(windowed);
        using var frames = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "window.frames.json")));
        // Started in a level, the window shows the loading screen first; those pictures are no frames of the run.
        int loading = frames.RootElement.GetProperty("loadingFrames").GetInt32();
        Assert.InRange(loading, 1, window.Presented);
        // Every presented picture is either a loading picture or a frame of the run: 100 presented
        // with 2 loading would have to give 98 frames.
        Assert.Equal(window.Presented - loading, json.RootElement.GetProperty("frames").GetInt32());
        // Guards against two equal reports of runs in which the input did nothing.
        Assert.True(json.RootElement.GetProperty("jumps").GetInt32() > 0);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    public void A_window_shows_the_loading_screen_first_and_the_run_counts_its_own_frames_only(string? level)
    {
        using var dir = new TempFolder();
        // The list makes the window keep the text of each picture, indexed in the order of
        // presentation.
        var window = new StandInWindow { Pictures = new() };
        var path = Path.Combine(dir.Path, "frames.json");
        var args = new List<string> { "--frames", "3", "--frame-report", path };
        if (level != null) args.AddRange(["--level", level]);
        RunInStandIn(window, dir.Path, args);

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var report = json.RootElement;
        int loading = report.GetProperty("loadingFrames").GetInt32();
        Assert.Equal(3, report.GetProperty("frames").GetInt32());
        // --frames 3 limits the run's own frames, so loading pictures come on top: with 1 of them
        // the window presents 4.
        Assert.Equal(3 + loading, window.Presented);
        Assert.Contains("Loading…", window.Pictures![0]);
        // The first value is the time of the first picture of any kind, the second that of the
        // first frame of the scene itself. They can differ only when loading pictures come in
        // between.
        double first = report.GetProperty("firstFrameMs").GetDouble(), scene = report.GetProperty("firstSceneFrameMs").GetDouble();
        if (level == null)
        {
            // The menu's start is the loading scene itself: nothing comes before the game's first frame.
            Assert.Equal(0, loading);
            Assert.Equal(first, scene);
            return;
        }
        Assert.True(loading >= 1, "no loading screen before the level");
        Assert.True(scene >= first, $"the level's first frame ({scene} ms) came before the first picture ({first} ms)");
        for (int i = 0; i < loading; i++) Assert.Contains("Loading…", window.Pictures![i]);
        // Then the level itself, and its HUD.
        Assert.DoesNotContain("Loading…", window.Pictures![loading]);
        Assert.Contains("%", window.Pictures![loading]);
    }

    [Fact]
    public void Closing_the_window_on_the_loading_screen_ends_the_run_as_a_close_and_leaves_the_statistics_alone()
    {
        using var dir = new TempFolder();
        var stats = Path.Combine(dir.Path, "GameStats.dat");
        // The content is no real statistics file; it is just a recognisable run of bytes to
        // compare afterwards.
        byte[] before = [.. "statistics of earlier runs"u8];
        File.WriteAllBytes(stats, before);
        // The close arrives at the very first poll, before a picture is presented, which is why
        // both counts below are 0.
        var window = new StandInWindow { CloseAtPoll = 0 };
        var report = Path.Combine(dir.Path, "run.json");
        RunInStandIn(window, dir.Path, ["--level", "EgyptLevel", "--report", report]);

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("window closed", json.RootElement.GetProperty("quit").GetString());
        Assert.Equal(0, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, window.Presented);
        // Never read, so never written: a save now would put an empty run's zeros over them.
        Assert.Equal(before, File.ReadAllBytes(stats));
    }

    // A --fixed-step run in the stand-in window with the consent question answered; it must end with code 0.
    private static void RunInStandIn(StandInWindow window, string dataDir, List<string> args)
    {
        var devices = new AppDevices
        {
            OpenWindow = (bool _, out IWindow? w, out string? error) => { w = window; error = null; return true; },
            OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
            Clock = new JumpyClock(),
        };
        // Without this answer the run could stop at the consent question. The file has to be
        // written before the invocation, which reads its preferences from the same folder.
        File.WriteAllText(Path.Combine(dataDir, "preferences.txt"), "npa=1\n");
        // Builds a new list, so the caller's list is left as it was.
        args = [.. args, "--fixed-step", "--data-dir", dataDir];
        GameState.Reset();
        var (err, output) = (Console.Error, Console.Out);
        Console.SetError(TextWriter.Null);
        Console.SetOut(TextWriter.Null);
        try { Assert.Equal(0, AppCommandLine.Invoke(args.ToArray(), o => Flipside.App.RunGame(o, devices), TextWriter.Null)); }
        finally
        {
            // Runs even when the exit code assertion throws; otherwise the console would stay
            // silenced for every later test in the process.
            Console.SetError(err);
            Console.SetOut(output);
            GameState.Reset();
        }
    }
}
