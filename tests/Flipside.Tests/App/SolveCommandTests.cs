/*
 * Runs the solve command and the solver behind it on small courses drawn as text. The command-line
 * tests write a course to a temporary folder and go through Invoke, which returns the exit code,
 * standard output and standard error. The tests of frame limits parse the text with LevelFormat
 * and work with Solver directly, since the limits are set on the object. Those that play this way
 * call GameState.Reset first, because state left by an earlier test lives on in the process. The
 * shared collection keeps xunit from running these tests in parallel with others that touch that
 * state.
 */
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>
/// "flipside solve": on a short course it finds a script that, replayed headless through the command line as a
/// player's recorded run, completes the level, with no press shorter than asked; bad levels and values stop it
/// with exit code 2 before anything is played.
/// </summary>
[Collection("Game process state")]
public class SolveCommandTests
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each row, so column 0 is the first
    /// character drawn. In Steps the blocks fill columns 7 to 10 and the finish sits in the track
    /// at column 11, right behind them.
    /// </summary>
    private const string ShortCourse = """
        // Two groups: a spike to jump, then blocks to jump onto before the finish.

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

    private static (int Code, string Output, string Error) Invoke(params string[] args) => Commands.Invoke(args);

    /// <summary>
    /// The script is checked twice: its press lengths are read from the text, then the game replays
    /// it, so a solver that disagrees with the real run is caught as well.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void A_short_course_is_solved_with_presses_of_at_least_min_hold_and_the_script_completes_it(int minHold)
    {
        using var dir = new TempFolder();
        var course = Path.Combine(dir.Path, "short.txt");
        File.WriteAllText(course, ShortCourse);
        var scriptPath = Path.Combine(dir.Path, "solution.input");

        var (code, output, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", course,
            "--min-hold", minHold.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", scriptPath);

        Assert.True(code == 0, error);
        // With --out the script goes to the file alone, and progress goes to standard error.
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^try 1: reached \d+\.\d % in \S.*, \d+\.\d s$", lines[0]);
        // The count must start with a digit from 1 to 9, so "0 presses" fails.
        Assert.Matches(@"^solved on try \d+ in \d+\.\d s: the course ran \d+\.\d s, [1-9]\d* presses$", lines[^1]);

        var presses = new List<(int From, int To)>();
        foreach (var line in File.ReadAllLines(scriptPath))
        {
            // A press line reads "120-125 pointer", perhaps with a # comment behind it. Cutting at
            // the # first keeps words of the comment from counting as the action; lines with
            // another action are passed over.
            var words = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2 || words[1] != "pointer") continue;
            // Without this check a lone frame number would give a range of one element, and
            // range[1] would throw without naming the line.
            Assert.True(words[0].Contains('-'), $"a press with no end: {line}");
            var range = words[0].Split('-').Select(int.Parse).ToArray();
            presses.Add((range[0], range[1]));
        }
        // Assert.All passes on an empty list, so presses that were not recognised must fail here.
        Assert.NotEmpty(presses);
        // Both ends are held frames, hence the + 1: 120-123 is 4 frames, enough for a minimum of 4
        // but not of 6.
        Assert.All(presses, p => Assert.True(p.To - p.From + 1 >= minHold, $"a press of {p.To - p.From + 1} frames at {p.From}"));

        var report = Path.Combine(dir.Path, "run.json");
        var replay = Invoke("--headless", "--level", "JapanLevel", "--level-file", course, "--input", scriptPath,
            "--data-dir", Path.Combine(dir.Path, "data"), "--report", report);
        Assert.True(replay.Code == 0, replay.Error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("completed").GetBoolean(), root.ToString());
        Assert.Equal(1, root.GetProperty("attempts").GetInt32());
        // Each press must have done something, a jump or a teleport. A press the game ignored
        // would leave the sum below the number of presses.
        Assert.Equal(presses.Count, root.GetProperty("jumps").GetInt32() + root.GetProperty("teleports").GetInt32());
    }

    [Fact]
    public void Without_out_the_script_goes_to_standard_output_and_progress_to_standard_error()
    {
        using var dir = new TempFolder();
        var course = Path.Combine(dir.Path, "short.txt");
        File.WriteAllText(course, ShortCourse);

        var (code, output, error) = Invoke("solve", "--level", "EgyptLevel", "--level-file", course);

        Assert.True(code == 0, error);
        Assert.StartsWith("# EgyptLevel:", output);
        Assert.EndsWith(" quit", output.TrimEnd());
        Assert.DoesNotContain("pointer", error);
    }

    [Theory]
    [InlineData("--level", "AtlantisLevel", "there is no level \"AtlantisLevel\". The levels are: EgyptLevel, JapanLevel, FranceLevel, ItalyLevel, BritainLevel.")]
    [InlineData("--min-hold", "0", "--min-hold needs a whole number of frames of at least 1, not \"0\".")]
    [InlineData("--min-hold", "-3", "--min-hold needs a whole number")]
    [InlineData("--min-hold", "four", "--min-hold needs a whole number of frames of at least 1, not \"four\".")]
    public void An_unknown_level_or_a_bad_min_hold_exits_2_with_a_message(string option, string value, string message)
    {
        var args = new List<string> { "solve" };
        // The row that tests --level brings its own; the others get a valid level, so that the bad
        // --min-hold is the only thing to complain about.
        if (option != "--level") args.AddRange(new[] { "--level", "JapanLevel" });
        args.AddRange(new[] { option, value });

        var (code, output, error) = Invoke(args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // Progress lines begin with the number of the try, so without "try 1" nothing was played.
        Assert.DoesNotContain("try 1", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_level_file_with_problems_lists_them_and_exits_2_without_playing()
    {
        using var dir = new TempFolder();
        var course = Path.Combine(dir.Path, "broken.txt");
        File.WriteAllText(course, "group Broken\n....\n????\n====\nend\n");

        var (code, _, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", course);

        Assert.Equal(2, code);
        Assert.Contains("JapanLevel was not solved: the level file has", error);
        Assert.DoesNotContain("try 1", error);
    }
    // One group far longer than the 200,000 frames a try once stopped at (3,333 s of course), with nothing in it.
    private static string EmptyCourse(int columns) =>
        $"group Long\n{new string('.', columns)}\n{new string('=', columns)}\n{new string('.', columns)}\nend\n"
        + "group End\n..........\n=====F====\n..........\nend\n";

    // A wall of squares five high on both sides of the track: no jump or flip gets past it.
    private const string Wall = """
        group Wall
        ..........#.........
        ..........#.........
        ..........#.........
        ..........#.........
        ..........#.........
        ====================
        ..........#.........
        ..........#.........
        ..........#.........
        ..........#.........
        ..........#.........
        end

        group End
        ..........
        =====F====
        ..........
        end
        """;

    [Fact]
    public void A_course_longer_than_a_fixed_cap_with_nothing_in_it_is_solved_on_the_first_try()
    {
        using var dir = new TempFolder();
        var course = Path.Combine(dir.Path, "long.txt");
        // At 13 columns a second, 48,000 columns take about 3,692 s, or some 221,500 frames at 60
        // a second: just past the old figure of 200,000.
        File.WriteAllText(course, EmptyCourse(48_000));

        var (code, output, error) = Invoke("solve", "--level", "EgyptLevel", "--level-file", course);

        Assert.True(code == 0, error);
        // The space after the 1 keeps "try 10" or "try 12" from passing.
        Assert.Contains("solved on try 1 ", error);
        Assert.EndsWith(" quit", output.TrimEnd());
    }

    [Fact]
    public void A_try_that_runs_out_of_frames_is_no_death_and_ends_the_search_saying_so()
    {
        GameState.Reset();
        var tries = new List<SolveTry>();
        var course = LevelFormat.Parse(ShortCourse, "short.txt").Course!;
        // Shorter than the first start's tutorial: the square is still standing when the frames run out.
        var result = new Solver { Course = course, MaxFramesPerTry = 300, Progress = tries.Add }.Solve("JapanLevel");

        Assert.False(result.Solved);
        // Running out of frames must be told apart from a death: the search stops after this one
        // try instead of looking for other presses.
        Assert.Equal(SolveStop.OutOfFrames, result.Stop);
        Assert.Equal(1, result.Tries);
        Assert.True(Assert.Single(tries).OutOfFrames);
        Assert.Contains("try 1 ran out of frames", SolveCommand.NotFound(result));
    }

    [Fact]
    public void An_impossible_course_gives_up_within_the_frames_the_search_may_play()
    {
        GameState.Reset();
        var course = LevelFormat.Parse(Wall, "wall.txt").Course!;
        // MaxFrames limits the whole search, over all its tries, where MaxFramesPerTry limits a
        // single one.
        var result = new Solver { Course = course, MaxFrames = 20_000 }.Solve("JapanLevel");

        Assert.False(result.Solved);
        Assert.Equal(SolveStop.Frames, result.Stop);
        // The limit may be reached but not passed, and the lower bound of 1 rules out a search
        // that gave up without playing.
        Assert.InRange(result.Frames, 1, 20_000);
        Assert.Matches(@"^no run found after \d+ tries: the search gave up after \d+ frames of play, the most it plays; the hardest place: Wall at \d+\.\d %$",
            SolveCommand.NotFound(result));
    }

    [Fact]
    public void The_frame_cap_of_a_try_grows_with_the_course()
    {
        // The names end in an underscore because short and long are C# keywords.
        var short_ = LevelFormat.Parse(EmptyCourse(100), "a.txt").Course!;
        var long_ = LevelFormat.Parse(EmptyCourse(100_000), "b.txt").Course!;
        // The whole course at 13 columns a second must fit in a try.
        Assert.True(Solver.FrameCap(long_) > 100_000 / 13.0 * 60);
        // The short course has 110 columns with its End group, about 8.5 s or 508 frames, so its
        // cap must stay under one minute, 3,600 frames. A single large cap for every course would
        // pass the check above and fail here.
        Assert.True(Solver.FrameCap(short_) < 60 * 60);
    }
}
