/*
 * Tests the measure command from the outside in: the whole command with its exit codes and text,
 * DifficultyMeasure called directly, and PersonModel.HalfWay on made-up chance curves. Most tests
 * start from a Fixture, which writes a short course and has the solve command find a script for
 * it; measure then works on that script. The window edges and the improved solution are checked
 * independently, by replaying scripts through the headless game and reading its JSON report.
 * Direct calls to the measure share GameState with the rest of the process, so they are set
 * between resets.
 */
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

    /// <summary>
    /// Each test that needs a solved course makes its own, so nothing is shared between tests. All
    /// of them depend on the solve command: if it fails, the constructor fails the test with
    /// solve's own error text.
    /// </summary>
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
        // Both ends move by the same shift, so the press keeps its length: 20-23 moved by -2
        // becomes 18-21. The other presses and the script's frame count stay as they were.
        var moved = script.Presses.Select((p, i) => i == press ? p with { Start = p.Start + shift, End = p.End + shift } : p).ToList();
        // Press and shift are part of the file and folder names, so repeated calls in one test
        // neither overwrite each other nor start from another replay's saved data.
        var path = Path.Combine(f.Dir, $"moved-{press}-{shift}.input");
        File.WriteAllText(path, new PressScript(moved, script.Frames).ToText());
        var report = Path.Combine(f.Dir, $"moved-{press}-{shift}.json");
        var (code, _, error) = Invoke("--headless", "--level", "JapanLevel", "--level-file", f.Course, "--input", path,
            "--data-dir", Path.Combine(f.Dir, $"data-{press}-{shift}"), "--report", report);
        // A replay that dies is expected to exit with 0 as well; a failure here means the game did
        // not run properly, and only the report tells whether the level was finished.
        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Completion alone is not enough, since a later attempt could complete the level after a
        // death.
        return json.RootElement.GetProperty("completed").GetBoolean() && json.RootElement.GetProperty("attempts").GetInt32() == 1;
    }

    [Fact]
    public void Every_window_edge_is_where_a_whole_replay_of_the_moved_press_stops_finishing()
    {
        using var f = new Fixture();
        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", f.Script, "--json", "--copies", "20");
        Assert.True(code == 0, error);
        var report = MeasureCommand.ReadJson(output);
        var script = PressScript.Load(f.Script, out var problems)!;
        Assert.Empty(problems);
        Assert.True(report.Completed);
        Assert.Equal(script.Presses.Count, report.Windows.Count);

        // Both edges are inclusive, so the replay must finish at each and fail one frame beyond.
        // The failure is only checked where the course sets the edge, not the reach or the
        // neighbouring press. With an end at 23, Latest 3 and the next start at 32, one frame more
        // leaves 32 - 27 - 1 = 4 free frames, so it is checked; with the next start at 31 it is
        // not.
        foreach (var w in report.Windows)
        {
            Assert.True(FinishesWith(f, script, w.Index, w.Earliest), $"press {w.Index} moved {w.Earliest}");
            Assert.True(FinishesWith(f, script, w.Index, w.Latest), $"press {w.Index} moved {w.Latest}");
            // Past an edge short of the reach (and of a person's release before the next press) the run dies.
            if (w.Latest < report.Reach && w.Index + 1 < script.Presses.Count
                && script.Presses[w.Index + 1].Start - (script.Presses[w.Index].End + w.Latest + 1) - 1 >= 4)
                Assert.False(FinishesWith(f, script, w.Index, w.Latest + 1), $"press {w.Index} moved {w.Latest + 1}");
            // The early side mirrors this, with Earliest as a negative shift. A start at 40,
            // Earliest -5 and a previous end at 29 leave 40 - 5 - 1 - 29 - 1 = 4 free frames, so
            // the extra frame is tested. The first press has no predecessor and is skipped.
            if (-w.Earliest < report.Reach && w.Index > 0
                && script.Presses[w.Index].Start + w.Earliest - 1 - script.Presses[w.Index - 1].End - 1 >= 4)
                Assert.False(FinishesWith(f, script, w.Index, w.Earliest - 1), $"press {w.Index} moved {w.Earliest - 1}");
        }
        Assert.Equal(2, report.Collectibles);
        // Columns and rows count from zero, with row 0 directly above the track where the spike
        // stands. The collectible over the spike is in row 1; the one at the top of the group is
        // in row 4.
        Assert.Equal(new[] { new CollectibleSpot("Hop", 21, 4, false) }, report.NeverTaken);
    }

    [Fact]
    public void Plays_side_by_side_give_the_same_measure_as_one_after_another()
    {
        using var f = new Fixture();
        var course = LevelFormat.Load(f.Course).Course!;
        var script = PressScript.Load(f.Script, out _)!;

        // The state is reset before each measure so that both start alike, and once more at the
        // end so that nothing carries over into the next test.
        GameState.Reset();
        var alone = new DifficultyMeasure { Course = course, Workers = 1 }.Measure("JapanLevel", script);
        GameState.Reset();
        var together = new DifficultyMeasure { Course = course, Workers = 3 }.Measure("JapanLevel", script);
        GameState.Reset();

        Assert.Equal(alone.Windows, together.Windows);
        Assert.Equal(alone.NeverTaken, together.NeverTaken);
        Assert.Equal(alone.TakenByTheRun, together.TakenByTheRun);
        // The seconds are compared to two decimals only, while the windows and collectibles must
        // match exactly.
        Assert.Equal(alone.CourseSeconds, together.CourseSeconds, 2);
    }

    [Fact]
    public void The_table_gives_the_tightest_and_median_window_the_tightest_places_and_the_collectibles_left()
    {
        // The first three lines are checked by position, the rest wherever they stand in the
        // table.
        using var f = new Fixture();
        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", f.Script, "--copies", "20", "--spread", "3");

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^presses at the edge of their window \(no frame to spare one way\): \d+$", lines[2]);
        // The game runs at 60 frames a second, so 3 frames are 3 / 60 s = 50 ms.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^  one-attempt chance at a spread of 3 frames \(50 ms\): \d+(\.\d)? %$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^  half the runs finish at a spread of \d+\.\d\d frames \(\d+ ms\)"));
        Assert.Matches(@"^JapanLevel: the course ran \d+\.\d s, 2 groups, \d+ presses, 2 collectibles$", lines[0]);
        // The median may end in .5 because an even number of windows has two middle ones: 3 and 4
        // give 3.5.
        Assert.Matches(@"^tightest window: \d+ frames \(\d+ ms\); median window: \d+(\.5)? frames", lines[1]);
        Assert.Contains("  Hop, column 21, row 4 above the track", lines);
        // The timing line goes to the error stream, which keeps the output to the table itself.
        Assert.Matches(@"^measured in \d+\.\d s, \d+ plays of the course", error);
    }

    [Fact]
    public void The_person_model_gives_the_same_figures_for_the_same_seed_alone_or_side_by_side()
    {
        using var f = new Fixture();
        var course = LevelFormat.Load(f.Course).Course!;
        var script = PressScript.Load(f.Script, out _)!;
        // Only the number of workers and the seed vary between calls, so a difference between two
        // reports can come from nothing else that is set here.
        PersonReport Person(int workers, int seed)
        {
            GameState.Reset();
            var r = new DifficultyMeasure { Course = course, Workers = workers, Copies = 30, Spread = 4, Seed = seed }.Measure("JapanLevel", script);
            GameState.Reset();
            return r.Person!;
        }

        var alone = Person(1, 7);
        var together = Person(3, 7);
        // Only the number of copies is checked on this report. That a seed changes the hands is
        // checked on the perturbed script itself, since the figures of two seeds could happen to
        // agree.
        var other = Person(3, 8);

        // Record equality compares a list member by reference, so two equal lists would count as
        // different. Both sides get the same empty array here, and the real lists are compared
        // item by item on the next line.
        Assert.Equal(alone with { Deadliest = Array.Empty<DeathPlace>() }, together with { Deadliest = Array.Empty<DeathPlace>() });
        Assert.Equal(alone.Deadliest, together.Deadliest);
        Assert.InRange(alone.ChanceAtSpread, 0, 1);
        Assert.InRange(alone.SpreadAtHalf, 0.05, PersonModel.MaxSpread);
        // Another seed is other hands: not the same thirty runs.
        Assert.NotEqual(PersonModel.Perturbed(script, 4, 7, 0).ToText(), PersonModel.Perturbed(script, 4, 8, 0).ToText());
        Assert.Equal(30, other.Copies);
        // A place a run died at is one of the course's groups, and no more runs died there than got there.
        Assert.All(alone.Deadliest, d =>
        {
            Assert.Contains(d.Group, new[] { "Hop", "Steps" });
            // The lower bound of 1 means that a group where no run died is not listed.
            Assert.InRange(d.Deaths, 1, d.Reached);
        });
    }

    [Fact]
    public void The_json_carries_the_chance_the_half_way_spread_and_the_edge_presses()
    {
        using var f = new Fixture();
        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", f.Script, "--json", "--copies", "20");

        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.InRange(root.GetProperty("chanceAtSpread").GetDouble(), 0, 1);
        // No --spread is passed, so this pins the default of 2 frames.
        Assert.Equal(2, root.GetProperty("spread").GetDouble());
        Assert.Equal(20, root.GetProperty("copies").GetInt32());
        Assert.InRange(root.GetProperty("spreadAtHalf").GetDouble(), 0, PersonModel.MaxSpread);
        Assert.True(root.GetProperty("edgePresses").GetInt32() >= 0);
        // Reading the text back with the command's own reader shows that writer and reader agree
        // on the property names and that the half-way spread survives the round trip exactly.
        var back = MeasureCommand.ReadJson(output);
        Assert.Equal(root.GetProperty("spreadAtHalf").GetDouble(), back.Person!.SpreadAtHalf);
        Assert.Equal(root.GetProperty("edgePresses").GetInt32(), back.EdgePresses);
    }

    // A chance that falls through one half at `crossing` frames; the search lands within its precision of it.
    [Theory]
    [InlineData(0.3, 2.0)]
    [InlineData(1.76, 2.0)]
    [InlineData(2.37, 2.0)]
    [InlineData(3.1, 1.0)]
    [InlineData(9.7, 2.0)]
    public void The_half_way_spread_is_found_to_a_twentieth_of_a_frame(double crossing, double from)
    {
        int calls = 0;
        // The curve starts at 1, reaches 0.5 at the crossing and then loses 0.1 a frame. With a
        // crossing at 2, a spread of 1 gives 0.75 and a spread of 3 gives 0.4.
        double Chance(double s) { calls++; return s < crossing ? 1 - 0.5 * s / crossing : Math.Max(0, 0.5 - (s - crossing) / 10); }

        // The chance at the starting spread is handed in ready-made, but computing it here counts
        // as one of the fewer than 16 calls. The cases cross both below and above the start, so
        // the search has to work in both directions.
        double half = PersonModel.HalfWay(Chance, from, Chance(from));

        Assert.InRange(half, crossing - 0.05, crossing + 0.05);
        Assert.True(calls < 16, $"{calls} tries");
    }

    // A hint where the crossing was found before: right, it costs the two spreads beside it and gives what the
    // search gives; wrong (the course changed), the search goes on and still lands on the crossing.
    [Theory]
    [InlineData(2.37, 2.375, 2)]
    [InlineData(3.1, 3.125, 2)]
    [InlineData(2.37, 3.175, 16)]
    [InlineData(2.37, 0.525, 16)]
    [InlineData(9.7, 2.025, 16)]
    public void A_hint_of_the_half_way_spread_is_tried_first_and_never_trusted(double crossing, double hint, int mostCalls)
    {
        double Chance(double s) => s < crossing ? 1 - 0.5 * s / crossing : Math.Max(0, 0.5 - (s - crossing) / 10);
        int calls = 0;
        double Counted(double s) { calls++; return Chance(s); }

        // The chance at 2.0 comes from the uncounted function, so the count holds only what the
        // search itself asks for. A hint of 2.375 for a crossing at 2.37 may cost two calls; a
        // hint of 3.175 misses it and leaves the search up to 16.
        double hinted = PersonModel.HalfWay(Counted, 2.0, Chance(2.0), hint);

        // The equality is exact: a hint may change the cost but not the result, not even within
        // the search's precision.
        Assert.Equal(PersonModel.HalfWay(Chance, 2.0, Chance(2.0)), hinted);
        Assert.True(calls <= mostCalls, $"{calls} tries");
    }

    [Fact]
    public void A_run_still_finishing_half_the_time_at_the_widest_spread_reads_as_that_wide()
    {
        // A chance that stays at 0.9 never crosses one half, so the search has to stop at the
        // widest spread instead of going on.
        Assert.Equal(PersonModel.MaxSpread, PersonModel.HalfWay(_ => 0.9, 2, 0.9));
    }

    [Theory]
    [InlineData("--spread", "-1", "--spread needs a number of frames from 0 to 16, not \"-1\"")]
    [InlineData("--spread", "fast", "--spread needs a number of frames from 0 to 16, not \"fast\"")]
    [InlineData("--copies", "0", "--copies needs a whole number from 1 to 100000, not \"0\"")]
    [InlineData("--seed", "x", "--seed needs a whole number from 0 to 2147483647, not \"x\"")]
    public void A_bad_person_model_option_exits_2_with_what_it_needs(string option, string value, string message)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "solution.input");
        // The script is well formed, so the option under test is the only thing wrong with the
        // command line.
        File.WriteAllText(path, "10-13 pointer 480 465\n40 quit\n");

        var (code, _, error) = Invoke("measure", "--level", "EgyptLevel", "--input", path, option, value);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Solve_with_prune_and_collect_writes_a_run_that_still_finishes_and_takes_what_it_says()
    {
        using var f = new Fixture();
        var plain = PressScript.Load(f.Script, out _)!;
        // Playing the unimproved script first tells how many collectibles it takes, the least the
        // improved one may take. The play runs in this process, hence the reset after it.
        Assert.True(DifficultyMeasure.Play("JapanLevel", LevelFormat.Load(f.Course).Course, plain, out var plainTaken, out _));
        GameState.Reset();
        var improved = Path.Combine(f.Dir, "improved.input");

        var (code, _, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", f.Course, "--prune", "--collect", "--out", improved);

        Assert.True(code == 0, error);
        Assert.Matches(@"pruned: \d+ of \d+ presses were not needed", error);
        // The claim is read from the error stream; its first number is later held against the
        // replay's report.
        var claimed = System.Text.RegularExpressions.Regex.Match(error, @"collected (\d+) of 2 collectibles \(the run as found took (\d+)\)");
        Assert.True(claimed.Success, error);
        int collected = int.Parse(claimed.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(collected >= plainTaken.Count);
        var script = PressScript.Load(improved, out var problems);
        Assert.Empty(problems);
        // Pruning and collecting must not leave presses shorter than 4 frames.
        Assert.All(script!.Presses, p => Assert.True(p.Length >= 4, $"a press of {p.Length} frames at {p.Start}"));

        var report = Path.Combine(f.Dir, "improved.json");
        var replay = Invoke("--headless", "--level", "JapanLevel", "--level-file", f.Course, "--input", improved,
            "--data-dir", Path.Combine(f.Dir, "improved-data"), "--report", report);
        Assert.True(replay.Code == 0, replay.Error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("completed").GetBoolean());
        Assert.Equal(1, json.RootElement.GetProperty("attempts").GetInt32());
        // The game's own count from a fresh replay has to equal what solve claimed, so a wrong
        // claim fails even if the level is completed.
        Assert.Equal(collected, json.RootElement.GetProperty("collectibles").GetInt32());
    }

    /// <summary>
    /// The cases are a press without its second coordinate, one without an end frame, a script
    /// without a quit line, and two presses that overlap because frame 12 comes before the first
    /// one's end at 13. The missing quit line belongs to no line, so its message has no line
    /// number.
    /// </summary>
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
        // Nothing may reach the output, so a caller that reads it does not get a partial result.
        Assert.Equal("", output);
    }

    /// <summary>
    /// Each case has a single fault: an unknown level with a good script, or a known level whose
    /// script file is not there.
    /// </summary>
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
        // The script has no presses, so the run meets the course without a single jump.
        File.WriteAllText(idle, "2000 quit\n");

        var (code, output, error) = Invoke("measure", "--level", "JapanLevel", "--level-file", f.Course, "--input", idle, "--json");

        // Exit code 1 sets a readable script that fails the course apart from bad input, which
        // gives 2. The JSON is still written, with completed false, so a reader can parse it
        // either way.
        Assert.Equal(1, code);
        Assert.False(MeasureCommand.ReadJson(output).Completed);
        Assert.Contains("does not finish JapanLevel in one attempt: nothing to measure", error);
    }

    [Fact]
    public void A_script_with_many_bad_lines_lists_the_first_hundred_then_a_count()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "bad.input");
        // The quit line is valid, so exactly the 5000 bad lines are counted: 100 are listed and
        // one closing line gives the other 4900, which makes 101 lines.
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
        // Opening a pipe for reading waits until something writes to it. In a process of its own
        // such a block ends in a kill after 30 seconds instead of hanging the test run.
        var run = await GameProcess.Run(["measure", "--level", "EgyptLevel", "--input", fifo], seconds: 30);
        // This is checked first because a killed run reports the code -1, which would hide the
        // real reason behind a wrong exit code.
        Assert.False(run.TimedOut, "measure blocked on the pipe");
        Assert.Equal(2, run.Code);
        Assert.Contains("it is a FIFO (a named pipe), not a regular file", run.Error);
    }
}
