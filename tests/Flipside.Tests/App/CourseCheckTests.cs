/*
 * Takes a course from its text to a kept verdict. Parse turns text into a Course,
 * CourseCheck.Start checks it in another process, and the tests poll Done, Stage, Progress, Result
 * and Failure until it ends; Finish does this where a result is expected. One test calls
 * CheckRun.Run in this process to cancel it at a chosen point, and others use the check command
 * itself. Verdicts are stored with SaveBeside and read with ReadBeside, which needs the hash of
 * the course they were made for. The polling loops have time limits, so a stuck check ends in a
 * failed assertion.
 */
using System.Diagnostics;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>
/// The check behind the editor, run as the editor runs it (in a process of its own): a fair course is finishable
/// with its tightest window and half-way spread, a course with a wall no jump clears names the wall, a cancelled
/// check leaves no verdict and no process, and the verdict kept beside a course is read back only for that course.
/// </summary>
[Collection("Game process state")]
public class CourseCheckTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the first character of a row
    /// is column 0. Hop has its one obstacle at column 7, and Steps has a raised block over columns
    /// 7 to 10 with the finish F at column 11.
    /// </summary>
    private const string ShortCourse = """
        group Hop
        ..............
        .......^......
        ==============
        ..............
        end

        group Steps
        ................
        .......####.....
        ===========F====
        ................
        end
        """;

    // Five squares up and five down: no jump clears it, and the underside is walled too.
    private const string WalledCourse = """
        group Run-up
        ....................
        ====================
        ....................
        end

        group Wall
        .........#..........
        .........#..........
        .........#..........
        .........#..........
        .........#..........
        ====================
        .........#..........
        .........#..........
        .........#..........
        .........#..........
        .........#..........
        end

        group After
        ..........
        ====F=====
        end
        """;

    /// <summary>
    /// Fails with the format's own list of problems, so a slip in a test's course text is not
    /// mistaken for a fault in the check.
    /// </summary>
    private static Course Parse(string text)
    {
        var loaded = LevelFormat.Parse(text, "course.txt");
        Assert.True(loaded.Ok, string.Join("\n", loaded.Problems));
        return loaded.Course!;
    }

    // Waits for the check to end, noting every progress it showed on the way.
    private static CheckResult Finish(CourseCheck check, List<double> seen, double seconds = 240)
    {
        var clock = Stopwatch.StartNew();
        while (!check.Done && clock.Elapsed.TotalSeconds < seconds)
        {
            seen.Add(check.Progress);
            Thread.Sleep(20);
        }
        // The loop also ends when the time is up, so this must come before the result is looked
        // at.
        Assert.True(check.Done, $"the check was still at {check.Stage} {check.Progress:P0} after {seconds} s");
        // The check's own failure text becomes the assertion's message, which tells why there is
        // no result.
        Assert.True(check.Result != null, check.Failure ?? $"no result and no failure, stage {check.Stage}");
        // The check can end between two samples; this last reading makes the list close with the
        // final progress.
        seen.Add(check.Progress);
        return check.Result!;
    }

    [Fact]
    public void A_fair_course_is_finishable_with_its_tightest_window_and_half_way_spread()
    {
        var course = Parse(ShortCourse);
        using var check = CourseCheck.Start(course);
        var seen = new List<double>();
        var result = Finish(check, seen);

        Assert.True(result.Finishable, result.Summary);
        // The upper bound is the number of whole-frame shifts from -DefaultReach to +DefaultReach,
        // counting zero: a reach of 5 would give 11. A missing window becomes 0 and fails the
        // lower bound.
        Assert.InRange(result.TightestWindowFrames ?? 0, 1, 2 * DifficultyMeasure.DefaultReach + 1);
        // Frames of 1/60 s: the half-way spread is a whole number of hundredths of a frame, in ms.
        Assert.InRange(result.SpreadAtHalfMs ?? 0, 0.1, PersonModel.MaxSpread * 1000 / 60.0 + 0.1);
        Assert.Empty(result.DeathPlaces);
        // No steady run dies on so short a course; shakier ones show where it can be failed.
        Assert.NotEmpty(result.HardestPlaces);
        // A comparison with null is false, so this also fails when no half-way spread was found.
        Assert.True(result.HardestAtSpreadMs >= result.SpreadAtHalfMs, $"{result.HardestAtSpreadMs} ms");
        Assert.All(result.HardestPlaces, p =>
        {
            Assert.Equal(course.Groups[p.Group].Name, p.GroupName);
            // Columns count from 0 within their own group, not along the whole course, so the
            // bound is the width of that group less one.
            Assert.InRange(p.Column, 0, course.Groups[p.Group].Width - 1);
            Assert.InRange(p.Share, 0.001, 1);
        });
        Assert.StartsWith("Can be finished", result.Summary);
        Assert.Equal(CourseCheck.HashOf(course), result.CourseHash);
        Assert.Equal("Done", check.Stage);
        Assert.Null(check.Failure);
        Assert.Equal(1, check.Progress);
        // Each sample may equal the one before, since polling every 20 ms often reads the same
        // progress twice, but it may not be smaller.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress went back from {seen[i - 1]} to {seen[i]}");
        // The bar showed the way, not only its ends.
        Assert.True(seen.Any(p => p > 0.2 && p < 0.9), "progress: " + string.Join(" ", seen.Distinct().Select(p => p.ToString("0.00"))));
    }

    [Fact]
    public void A_wall_no_jump_clears_is_named_as_where_every_try_died()
    {
        var result = Finish(CourseCheck.Start(Parse(WalledCourse)), new List<double>());

        Assert.False(result.Finishable);
        Assert.Null(result.TightestWindowFrames);
        Assert.Null(result.SpreadAtHalfMs);
        var place = Assert.Single(result.DeathPlaces);
        // Groups count from 0 in the result, so 1 is the second group of the text, Wall.
        Assert.Equal(1, place.Group);
        Assert.Equal("Wall", place.GroupName);
        // The column under the square as it meets the wall's face, in column 9.
        Assert.InRange(place.Column, 8, 9);
        // Share is a fraction of the deaths; with a single place it has to be the whole.
        Assert.Equal(1, place.Share);
        // Told as the editor counts columns, from 1.
        Assert.Equal($"Cannot be finished: every try died in Wall at column {place.Column + 1}.", result.Summary);
    }

    [Fact]
    public void A_cancelled_check_stops_its_work_at_once_and_leaves_no_result()
    {
        // A shipped course: its check takes most of a minute, so it is well under way when cancelled.
        var course = GameContent.ShippedCourses(out _)["EgyptLevel"];
        var check = CourseCheck.Start(course);
        var clock = Stopwatch.StartNew();
        while (check.Stage != CheckRun.Measuring && !check.Done && clock.Elapsed.TotalSeconds < 120) Thread.Sleep(20);
        // Stops the test if the loop ran out of time or the check finished early, as there would
        // then be no measuring left to cancel.
        Assert.Equal(CheckRun.Measuring, check.Stage);
        // Read while the check is still running, so that its process can be looked up after the
        // cancel.
        int pid = check.ProcessId!.Value;
        double before = check.Progress;

        check.Cancel();
        clock.Restart();
        while (!check.Done && clock.Elapsed.TotalSeconds < 1) Thread.Sleep(10);

        Assert.True(check.Done, "still running a second after Cancel");
        Assert.Null(check.Result);
        // A cancel is neither a verdict nor a failure: Result and Failure both stay null, and
        // Stage alone tells what happened.
        Assert.Null(check.Failure);
        Assert.Equal("Cancelled", check.Stage);
        Assert.True(check.Progress >= before);
        Assert.True(Gone(pid), $"the check's process {pid} is still running");
        check.Dispose();

        // Cancelled before its process could start, it ends as cleanly.
        var early = CourseCheck.Start(course);
        early.Cancel();
        clock.Restart();
        while (!early.Done && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        Assert.True(early.Done);
        Assert.Null(early.Result);
        Assert.Null(early.Failure);
    }

    [Fact]
    public void A_check_whose_process_dies_fails_with_a_message_and_the_game_goes_on()
    {
        var check = CourseCheck.Start(GameContent.ShippedCourses(out _)["EgyptLevel"]);
        var clock = Stopwatch.StartNew();
        while (check.ProcessId == null && !check.Done && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(10);
        // Killed from outside, without Cancel, so the check has to notice the loss by itself.
        using (var process = Process.GetProcessById(check.ProcessId!.Value)) process.Kill();
        clock.Restart();
        while (!check.Done && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(10);

        Assert.True(check.Done);
        Assert.Null(check.Result);
        // Here Stage and Failure report the loss, unlike after a cancel, which leaves Failure
        // null.
        Assert.Equal("Failed", check.Stage);
        Assert.StartsWith("The check stopped unexpectedly", check.Failure);
    }

    [Fact]
    public void The_check_process_ends_when_the_game_that_started_it_does()
    {
        // The game holds the check's input open; a game that is gone has closed it.
        using var game = GameProcess.Start(["check", "--level", "EgyptLevel", "--json", "--while-input-open"]);
        // Waiting for the first progress line makes sure the check is at work, so that closing its
        // input interrupts a running check and not one still starting.
        Assert.StartsWith("check: Solving", game.StandardError.ReadLine());
        game.StandardInput.Close();
        bool ended = game.WaitForExit(TimeSpan.FromSeconds(20));
        // Killed before the assertion, because a failed assertion would leave the process running
        // after the test.
        if (!ended) game.Kill(entireProcessTree: true);
        Assert.True(ended, "the check went on after its input closed");
        // The verdict goes to standard output, so an interrupted check must leave that empty and
        // not print half an answer.
        Assert.Equal("", game.StandardOutput.ReadToEnd());
    }

    // The solver, the press windows (played in copies of the game) and the person model each stop on the token.
    [Theory]
    [InlineData(nameof(WalledCourse), CheckRun.Solving, 0.01)]
    [InlineData(nameof(ShortCourse), CheckRun.Measuring, 0.2)]
    [InlineData(nameof(ShortCourse), CheckRun.Measuring, 0.5)]
    public void The_check_stops_on_its_token_in_every_stage(string courseName, string stage, double at)
    {
        // The rows carry the name of a constant, not the course text; a name other than
        // WalledCourse selects ShortCourse.
        var course = Parse(courseName == nameof(WalledCourse) ? WalledCourse : ShortCourse);
        using var cancel = new CancellationTokenSource();
        var cancelledAt = Stopwatch.StartNew();
        // Run in this process, not through CourseCheck, so the test holds the token and the
        // progress callback can cancel at an exact point.
        var run = Task.Run(() => CheckRun.Run(CourseCheck.DefaultLevel, course, cancel.Token, (s, done) =>
        {
            // Waits for the wanted stage and progress: with Measuring and 0.2, a report of 0.15 is
            // passed over and the first one at 0.2 or more cancels. Reports after that return
            // here, so the clock is not restarted and keeps the time since the cancel.
            if (s != stage || done < at || cancel.IsCancellationRequested) return;
            cancelledAt.Restart();
            cancel.Cancel();
        }));

        // GetResult rethrows the task's own exception without an AggregateException around it. Any
        // type is accepted here so that the next assertion can print an unexpected one in full.
        var e = Assert.ThrowsAny<Exception>(() => run.GetAwaiter().GetResult());
        Assert.True(e is OperationCanceledException, $"{stage} at {at}: {e}");
        Assert.True(cancel.IsCancellationRequested, "the check ended before it got there");
        Assert.True(cancelledAt.Elapsed.TotalSeconds < 1, $"{stage} went on {cancelledAt.Elapsed.TotalSeconds:0.0} s after the cancel");
    }

    [Fact]
    public void A_run_too_long_to_measure_is_finishable_and_says_so()
    {
        // Twelve flat groups of 400 columns: over six minutes at the course's speed, needing no press.
        var groups = Enumerable.Range(0, 12)
            .Select(i => new CourseGroup($"Long {i + 1}", 400, [], i == 11 ? 399 : null)).ToList();
        // The finish is in the last column, 399, of the twelfth group alone, so a run has to cross
        // all 12 * 400 = 4800 columns.
        var result = Finish(CourseCheck.Start(new Course("long.txt", groups)), new List<double>());

        Assert.True(result.Finishable, result.Summary);
        Assert.Null(result.TightestWindowFrames);
        Assert.Null(result.SpreadAtHalfMs);
        // The text is matched only as far as the whole minutes, which leaves the decimals free.
        Assert.StartsWith("Can be finished: a run gets through, but it lasts 6.", result.Summary);
        Assert.Contains("too long to measure", result.Summary);
    }

    [Theory]
    [InlineData("EgyptLevel", "The course cannot be checked until it is valid: course:")]
    [InlineData("Atlantis", "There is no level \"Atlantis\"")]
    public void A_course_that_cannot_be_played_fails_at_once_saying_why(string level, string failure)
    {
        // As an editor holds a course it is still building: no finish yet.
        var unfinished = new Course("mine.txt", [new CourseGroup("A", 6, [], null), new CourseGroup("B", 6, [], null)]);
        // Each row has one thing wrong: Atlantis gets a valid course, and EgyptLevel gets the
        // course without a finish.
        var course = level == "Atlantis" ? Parse(ShortCourse) : unfinished;
        using var check = CourseCheck.Start(course, level);
        // Asserted without waiting, because such a refusal must be settled by the time Start
        // returns.
        Assert.True(check.Done);
        Assert.Null(check.Result);
        Assert.Equal("Failed", check.Stage);
        Assert.StartsWith(failure, check.Failure);
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id. A process that
    /// has ended but can still be found is covered by HasExited.
    /// </summary>
    private static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// The quotes in the group name make the round trip depend on JSON escaping. The shares stand
    /// for 3 and 1 of the 4 tries, and the test puts in the hash of its own course.
    /// </summary>
    private static readonly CheckResult Sample = new(false, null, null, Array.Empty<CheckPlace>(),
        new[] { new CheckPlace(1, "Wall \"high\"", 8, 0.75), new CheckPlace(0, "Run-up", 3, 0.25) },
        "Cannot be finished: of 4 tries, 75 % died in Wall \"high\" at column 8, the rest in 1 other place.", "");

    [Fact]
    public void The_kept_verdict_round_trips_and_a_changed_course_makes_it_stale()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "mine.txt");
        var course = Parse(WalledCourse);
        File.WriteAllText(path, LevelFormat.Write(course));
        var result = Sample with { CourseHash = CourseCheck.HashOf(course) };
        // Fills the numbers that Sample leaves null, so both the empty and the filled form of a
        // verdict are converted.
        var fair = new CheckResult(true, 7, 53.3, new[] { new CheckPlace(2, "After", 1, 0.01) }, Array.Empty<CheckPlace>(), "Can be finished.", "abc")
            { HardestAtSpreadMs = 33.3 };

        result.SaveBeside(path);
        Assert.True(File.Exists(Path.Combine(dir.Path, "mine.check")));
        // Compared as JSON because the results hold lists, which record equality compares by
        // reference: a faithful copy would count as different.
        Assert.Equal(CheckRun.ToJson(result), CheckRun.ToJson(CheckResult.ReadBeside(path, result.CourseHash)!));
        Assert.Equal(CheckRun.ToJson(fair), CheckRun.ToJson(CheckRun.FromJson(CheckRun.ToJson(fair))!));
        // The damaged files of the table below are this one with one fault each.
        Assert.NotNull(CheckRun.FromJson("""{"version": 1, "courseHash": "h", "finishable": true, "tightestWindowFrames": 3, "spreadAtHalfMs": 10, "hardestPlaces": [{"group": 0, "groupName": "g", "column": 1, "share": 0.5}], "deathPlaces": [], "summary": "s"}"""));
        // Nothing but the course and its verdict may remain, so a temporary file left by the save
        // would show here.
        Assert.Equal(new[] { "mine.check", "mine.txt" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());

        // Moves the finish from column 4 to column 5 and changes nothing else; that must be enough
        // to give another hash.
        var changed = Parse(WalledCourse.Replace("====F=====", "=====F===="));
        Assert.Null(CheckResult.ReadBeside(path, CourseCheck.HashOf(changed)));
        Assert.Null(CheckResult.ReadBeside(Path.Combine(dir.Path, "other.txt"), result.CourseHash));
    }

    /// <summary>
    /// The JSON rows have, in turn, a different version, no spread, a text where a boolean belongs,
    /// a share above 1 and an array at the top. The last three rows are words that the test turns
    /// into a pipe, a folder or no file at all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"version": 2, "courseHash": "h", "finishable": true, "tightestWindowFrames": 3, "spreadAtHalfMs": 10, "hardestPlaces": [], "deathPlaces": [], "summary": "s"}""")]
    [InlineData("""{"version": 1, "courseHash": "h", "finishable": true, "tightestWindowFrames": 3, "hardestPlaces": [], "deathPlaces": [], "summary": "s"}""")]
    [InlineData("""{"version": 1, "courseHash": "h", "finishable": "yes", "tightestWindowFrames": 3, "spreadAtHalfMs": 10, "hardestPlaces": [], "deathPlaces": [], "summary": "s"}""")]
    [InlineData("""{"version": 1, "courseHash": "h", "finishable": true, "tightestWindowFrames": 3, "spreadAtHalfMs": 10, "hardestPlaces": [{"group": 0, "groupName": "g", "column": 1, "share": 1.5}], "deathPlaces": [], "summary": "s"}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("missing")]
    public void A_damaged_or_foreign_kept_verdict_reads_as_none(string contents)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "mine.txt");
        string beside = Path.Combine(dir.Path, "mine.check");
        if (contents == "fifo")
        {
            // Opening a pipe that has no writer normally blocks, so a reader that does not look at
            // the kind of file first would hang here.
            using var mk = Process.Start("mkfifo", [beside]);
            mk.WaitForExit();
        }
        else if (contents == "folder") Directory.CreateDirectory(beside);
        else if (contents != "missing") File.WriteAllText(beside, contents);

        // The hash asked for is the one written in the rows, so a mismatch of hashes cannot be
        // what makes the result null.
        Assert.Null(CheckResult.ReadBeside(path, "h"));
    }

    [Fact]
    public void The_command_line_check_refuses_a_bad_file_or_level_before_playing()
    {
        using var dir = new TempFolder();
        string bad = Path.Combine(dir.Path, "bad.txt");
        File.WriteAllText(bad, "group A\n..x..\n=====\nend\n");
        var (code, _, error) = Commands.Invoke("check", "--level-file", bad);
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2:", error);
        // Solving is the first stage a check reports, so its absence shows that the file was
        // refused before any play.
        Assert.DoesNotContain("check: Solving", error);
        (code, _, error) = Commands.Invoke("check", "--level", "Atlantis");
        Assert.Equal(2, code);
        Assert.Contains("there is no level \"Atlantis\"", error);
    }
}
