/*
 * Drives the solver in-process through Invoke, which hands back the exit code and the text of both
 * output streams. The solving tests write ShortCourse into a temporary folder; the strictest then
 * feeds the script it got to a second, headless invocation and reads that run's JSON report, so
 * the script is judged by playing it and not by the solver's word. The failing cases check the
 * exit code, the message and the absence of a first try. The class shares an xUnit collection with
 * other tests of process-wide game state, which keeps them from running in parallel.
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
    /// Each group is a drawing of four equally long rows between "group" and "end", with the ground
    /// in the third row. The finish F sits in the ground row of the last group, so a run has to
    /// clear the spike and the blocks before it can complete.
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

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void A_short_course_is_solved_with_presses_of_at_least_min_hold_and_the_script_completes_it(int minHold)
    {
        using var dir = new TempFolder();
        var course = Path.Combine(dir.Path, "short.txt");
        File.WriteAllText(course, ShortCourse);
        var scriptPath = Path.Combine(dir.Path, "solution.input");

        // The number is formatted with the invariant culture so that the argument reads the same
        // on any machine.
        var (code, output, error) = Invoke("solve", "--level", "JapanLevel", "--level-file", course,
            "--min-hold", minHold.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", scriptPath);

        Assert.True(code == 0, error);
        // With --out the script goes to the file, so standard output has to stay empty while
        // progress goes to standard error.
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first line must report try 1, and the last line the solution; the lines between are
        // left unchecked because the number of tries is not fixed. The pattern [1-9]\d* rejects a
        // solution of 0 presses.
        Assert.Matches(@"^try 1: reached \d+\.\d % in \S.*, \d+\.\d s$", lines[0]);
        Assert.Matches(@"^solved on try \d+ in \d+\.\d s: the course ran \d+\.\d s, [1-9]\d* presses$", lines[^1]);

        var presses = new List<(int From, int To)>();
        foreach (var line in File.ReadAllLines(scriptPath))
        {
            // Everything after '#' is dropped as a comment, then the first word is the frame range
            // and the second the device. For example "20-25 pointer 480 465" becomes (20, 25),
            // while a "quit" line or a blank one is skipped.
            var words = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2 || words[1] != "pointer") continue;
            Assert.True(words[0].Contains('-'), $"a press with no end: {line}");
            var range = words[0].Split('-').Select(int.Parse).ToArray();
            presses.Add((range[0], range[1]));
        }
        Assert.NotEmpty(presses);
        // Both ends of a range count as held, hence the + 1: 20-25 is a press of 6 frames, enough
        // for a minimum of 6.
        Assert.All(presses, p => Assert.True(p.To - p.From + 1 >= minHold, $"a press of {p.To - p.From + 1} frames at {p.From}"));

        var report = Path.Combine(dir.Path, "run.json");
        var replay = Invoke("--headless", "--level", "JapanLevel", "--level-file", course, "--input", scriptPath,
            "--data-dir", Path.Combine(dir.Path, "data"), "--report", report);
        Assert.True(replay.Code == 0, replay.Error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("completed").GetBoolean(), root.ToString());
        // One attempt means that the replay got through without a restart, so the script holds
        // from the first frame to the finish.
        Assert.Equal(1, root.GetProperty("attempts").GetInt32());
        // Each press has to cause exactly one jump or teleport. A press that did nothing would
        // make the sum too small, and a hold long enough to jump again on landing would make it
        // too large.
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
        // The script opens with a comment line naming the level and closes with its quit command;
        // TrimEnd drops the final line break before the comparison.
        Assert.StartsWith("# EgyptLevel:", output);
        Assert.EndsWith(" quit", output.TrimEnd());
        // Press lines contain the word "pointer", so finding it here would mean that script text
        // had leaked into the progress.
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
        // A valid level is added unless the level is itself the value under test; otherwise
        // --level would be given twice.
        if (option != "--level") args.AddRange(new[] { "--level", "JapanLevel" });
        args.AddRange(new[] { option, value });

        var (code, output, error) = Invoke(args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // Progress begins with "try 1", so its absence shows that the value was rejected before
        // the solver played.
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
        // Just the start of the message is compared, which leaves the number and wording of the
        // listed problems free.
        Assert.Contains("JapanLevel was not solved: the level file has", error);
        Assert.DoesNotContain("try 1", error);
    }
}
