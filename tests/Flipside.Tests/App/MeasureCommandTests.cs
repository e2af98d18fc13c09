using System.Globalization;
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>
/// "flipside measure": the window it gives a press is the one a whole replay of the moved press agrees with, the
/// same whether the plays run side by side or one after another; collectibles out of reach are named; bad input
/// stops it with exit code 2, and a run that does not finish with exit code 1.
/// </summary>
[Collection("Game process state")]
public class MeasureCommandTests
{
    // A spike under a reachable collectible, a collectible four rows up that no jump reaches, then blocks.
    private const string ShortCourse = """
        group Hop
        .....................o......
        ............................
        ............................
        ..............o.............
        ..............^.............
        ============================
        ............................
        end

        group Steps
        ................
        .......####.....
        ===========F====
        ................
        end
        """;

    private static (int Code, string Output, string Error) Invoke(params string[] args) => Commands.Invoke(args);

    private sealed class Fixture : IDisposable
    {
        private readonly TempFolder _dir = new();
        public string Course { get; }
        public string Script { get; }
        public string Dir => _dir.Path;

        public Fixture()
        {
            Course = Path.Combine(_dir.Path, "short.txt");
            File.WriteAllText(Course, ShortCourse);
            Script = Path.Combine(_dir.Path, "solution.input");
            var (code, _, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", Course, "--out", Script);
            Assert.True(code == 0, error);
        }

        public void Dispose() => _dir.Dispose();
    }

    // Replays the script with one press moved, from a fresh data folder, the whole way through the game's own
    // input-script replay: true when it completes the level in one attempt.
    private static bool FinishesWith(Fixture f, PressScript script, int press, int shift)
    {
        var moved = script.Presses.Select((p, i) => i == press ? p with { Start = p.Start + shift, End = p.End + shift } : p).ToList();
        var path = Path.Combine(f.Dir, $"moved-{press}-{shift}.input");
        File.WriteAllText(path, new PressScript(moved, script.Frames).ToText());
        var report = Path.Combine(f.Dir, $"moved-{press}-{shift}.json");
        var (code, _, error) = Invoke("--headless", "--level", "JapanLevel", "--level-file", f.Course, "--input", path,
            "--data-dir", Path.Combine(f.Dir, $"data-{press}-{shift}"), "--report", report);
        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.GetProperty("completed").GetBoolean() && json.RootElement.GetProperty("attempts").GetInt32() == 1;
    }

    [Fact]
    public void Every_window_edge_is_where_a_whole_replay_of_the_moved_press_stops_finishing()
    {
        using var f = new Fixture();
        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", f.Script, "--json");
        Assert.True(code == 0, error);
        var report = MeasureCommand.ReadJson(output);
        var script = PressScript.Load(f.Script, out var problems)!;
        Assert.Empty(problems);
        Assert.True(report.Completed);
        Assert.Equal(script.Presses.Count, report.Windows.Count);

        foreach (var w in report.Windows)
        {
            Assert.True(FinishesWith(f, script, w.Index, w.Earliest), $"press {w.Index} moved {w.Earliest}");
            Assert.True(FinishesWith(f, script, w.Index, w.Latest), $"press {w.Index} moved {w.Latest}");
            // Past an edge short of the reach (and of a person's release before the next press) the run dies.
            if (w.Latest < report.Reach && w.Index + 1 < script.Presses.Count
                && script.Presses[w.Index + 1].Start - (script.Presses[w.Index].End + w.Latest + 1) - 1 >= 4)
                Assert.False(FinishesWith(f, script, w.Index, w.Latest + 1), $"press {w.Index} moved {w.Latest + 1}");
            if (-w.Earliest < report.Reach && w.Index > 0
                && script.Presses[w.Index].Start + w.Earliest - 1 - script.Presses[w.Index - 1].End - 1 >= 4)
                Assert.False(FinishesWith(f, script, w.Index, w.Earliest - 1), $"press {w.Index} moved {w.Earliest - 1}");
        }
        Assert.Equal(2, report.Collectibles);
        Assert.Equal(new[] { new CollectibleSpot("Hop", 21, 4, false) }, report.NeverTaken);
    }

    [Fact]
    public void Plays_side_by_side_give_the_same_measure_as_one_after_another()
    {
        using var f = new Fixture();
        var course = LevelFormat.Load(f.Course).Course!;
        var script = PressScript.Load(f.Script, out _)!;

        GameState.Reset();
        var alone = new DifficultyMeasure { Course = course, Workers = 1 }.Measure("JapanLevel", script);
        GameState.Reset();
        var together = new DifficultyMeasure { Course = course, Workers = 3 }.Measure("JapanLevel", script);
        GameState.Reset();

        Assert.Equal(alone.Windows, together.Windows);
        Assert.Equal(alone.NeverTaken, together.NeverTaken);
        Assert.Equal(alone.TakenByTheRun, together.TakenByTheRun);
        Assert.Equal(alone.CourseSeconds, together.CourseSeconds, 2);
    }

    [Fact]
    public void The_table_gives_the_tightest_and_median_window_the_tightest_places_and_the_collectibles_left()
    {
        using var f = new Fixture();
        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", f.Script);

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^JapanLevel: the course ran \d+\.\d s, 2 groups, \d+ presses, 2 collectibles$", lines[0]);
        Assert.Matches(@"^tightest window: \d+ frames \(\d+ ms\); median window: \d+(\.5)? frames", lines[1]);
        Assert.Contains("  Hop, column 21, row 4 above the track", lines);
        Assert.Matches(@"^measured in \d+\.\d s, \d+ plays of the course", error);
    }

    [Fact]
    public void Solve_with_prune_and_collect_writes_a_run_that_still_finishes_and_takes_what_it_says()
    {
        using var f = new Fixture();
        var plain = PressScript.Load(f.Script, out _)!;
        Assert.True(DifficultyMeasure.Play("JapanLevel", LevelFormat.Load(f.Course).Course, plain, out var plainTaken, out _));
        GameState.Reset();
        var improved = Path.Combine(f.Dir, "improved.input");

        var (code, _, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", f.Course, "--prune", "--collect", "--out", improved);

        Assert.True(code == 0, error);
        Assert.Matches(@"pruned: \d+ of \d+ presses were not needed", error);
        var claimed = System.Text.RegularExpressions.Regex.Match(error, @"collected (\d+) of 2 collectibles \(the run as found took (\d+)\)");
        Assert.True(claimed.Success, error);
        int collected = int.Parse(claimed.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(collected >= plainTaken.Count);
        var script = PressScript.Load(improved, out var problems);
        Assert.Empty(problems);
        Assert.All(script!.Presses, p => Assert.True(p.Length >= 4, $"a press of {p.Length} frames at {p.Start}"));

        var report = Path.Combine(f.Dir, "improved.json");
        var replay = Invoke("--headless", "--level", "JapanLevel", "--level-file", f.Course, "--input", improved,
            "--data-dir", Path.Combine(f.Dir, "improved-data"), "--report", report);
        Assert.True(replay.Code == 0, replay.Error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("completed").GetBoolean());
        Assert.Equal(1, json.RootElement.GetProperty("attempts").GetInt32());
        Assert.Equal(collected, json.RootElement.GetProperty("collectibles").GetInt32());
    }

    [Theory]
    [InlineData("10-13 pointer 480\n40 quit\n", "solution.input:1: expected a press like \"508-511 pointer 480 465\"")]
    [InlineData("10 pointer 480 465\n40 quit\n", "solution.input:1: expected a press like")]
    [InlineData("10-13 pointer 480 465\n", "found no \"N quit\" line")]
    [InlineData("10-13 pointer 480 465\n12-20 pointer 480 465\n40 quit\n", "solution.input:2: the press from frame 12 starts before the one before it has ended (frame 13)")]
    public void A_script_it_cannot_read_exits_2_with_the_line(string script, string message)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "solution.input");
        File.WriteAllText(path, script);

        var (code, output, error) = Invoke("measure", "--level", "EgyptLevel", "--input", path);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("AtlantisLevel", "yes", "there is no level \"AtlantisLevel\"")]
    [InlineData("EgyptLevel", "no", "cannot read the script")]
    public void An_unknown_level_or_a_missing_script_exits_2(string level, string scriptExists, string message)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "solution.input");
        if (scriptExists == "yes") File.WriteAllText(path, "10-13 pointer 480 465\n40 quit\n");

        var (code, _, error) = Invoke("measure", "--level", level, "--input", path);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_run_that_dies_is_not_measured_and_exits_1()
    {
        using var f = new Fixture();
        var idle = Path.Combine(f.Dir, "idle.input");
        File.WriteAllText(idle, "2000 quit\n");

        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", idle, "--json");

        Assert.Equal(1, code);
        Assert.False(MeasureCommand.ReadJson(output).Completed);
        Assert.Contains("does not finish JapanLevel in one attempt: nothing to measure", error);
    }

    [Fact]
    public void A_script_with_many_bad_lines_lists_the_first_hundred_then_a_count()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "bad.input");
        File.WriteAllText(path, string.Concat(Enumerable.Repeat("not a press\n", 5000)) + "9000 quit\n");

        var (code, _, error) = Invoke("measure", "--level", "EgyptLevel", "--input", path);

        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(101, lines.Length);
        Assert.Equal("flipside: ... and 4900 more problems.", lines[^1]);
    }

    [Fact]
    public async Task A_script_that_is_a_named_pipe_is_refused_unread()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string fifo = WrittenFileTests.MakeFifo(dir.Path, "solution.input");
        var run = await GameProcess.Run(["measure", "--level", "EgyptLevel", "--input", fifo], seconds: 30);
        Assert.False(run.TimedOut, "measure blocked on the pipe");
        Assert.Equal(2, run.Code);
        Assert.Contains("it is a FIFO (a named pipe), not a regular file", run.Error);
    }
}
