/*
 * Builds one test case for each level name that has a course file in the repository's source
 * folder, so a name without one is skipped, not failed. One theory only parses the course and
 * checks its contents. The other checks the press lengths in the solution script, then runs the
 * game through its command line and judges it by the JSON report that run writes. GameState is
 * shared by the process, so it is reset before and after the run.
 */
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// Every level that ships a course: its file reads cleanly and carries what a finished level needs, and its
/// committed solution, replayed headless from a fresh data folder (so with the tutorial), completes it in one
/// attempt.
/// </summary>
[Collection("Game process state")]
public class ShippedLevelsTests
{
    public static IEnumerable<object[]> Levels() =>
        LevelNames.All.Where(l => File.Exists(CourseFile(l))).Select(l => new object[] { l });

    private static string CourseFile(string level) => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".txt");
    private static string Solution(string level) => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".solution.input");

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_course_reads_cleanly_with_15_to_25_named_groups_20_to_30_collectibles_and_both_sides(string level)
    {
        var loaded = LevelFormat.Load(CourseFile(level));
        Assert.True(loaded.Ok, string.Join("\n", loaded.Problems));
        var course = loaded.Course!;
        Assert.InRange(course.Groups.Count, 15, 25);
        Assert.InRange(course.CollectableCount, 20, 30);
        var cells = course.Groups.SelectMany(g => g.Cells).ToList();
        // Each side needs a cell of its own: pick-ups alone do not count below, and only a Square
        // counts above.
        Assert.Contains(cells, c => c.Below && c.Element != CourseElement.Collectable);
        Assert.Contains(cells, c => !c.Below && c.Element == CourseElement.Square);
        // "Group 7" counts as unnamed here and fails.
        Assert.DoesNotContain(course.Groups, g => g.Name.StartsWith("Group ", StringComparison.Ordinal));
        Assert.Equal(course.Groups.Count, course.Groups.Select(g => g.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_presses_like_a_person_and_completes_the_level_in_one_attempt_of_60_to_90_seconds(string level)
    {
        Assert.True(File.Exists(Solution(level)), $"{level} has no committed solution");
        foreach (var line in File.ReadAllLines(Solution(level)))
        {
            var parts = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[1] != "pointer" || !parts[0].Contains('-')) continue;
            var range = parts[0].Split('-').Select(int.Parse).ToArray();
            // Both ends of the range are held, so 120-123 is 4 frames, the shortest press
            // accepted.
            Assert.True(range[1] - range[0] + 1 >= 4, $"{level}: a press of {range[1] - range[0] + 1} frames at {range[0]}");
        }

        GameState.Reset();
        using var dir = new TempFolder();
        var report = Path.Combine(dir.Path, "run.json");
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion throws.
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, AppCommandLine.Invoke(
                new[] { "--headless", "--level", level, "--input", Solution(level), "--data-dir", dir.Path, "--report", report },
                Flipside.App.RunGame, TextWriter.Null));
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("completed").GetBoolean(), root.ToString());
        Assert.Equal(100, root.GetProperty("bestPercentage").GetDouble());
        Assert.Equal(1, root.GetProperty("attempts").GetInt32());
        // The limits apply to the course alone, so 120 frames and two tutorial highlights come off
        // the total: 4920 frames give 80 seconds, less twice HighlightSeconds.
        double courseSeconds = (root.GetProperty("frames").GetInt32() - 120) / 60.0 - TutorialManager.HighlightSeconds * 2;
        Assert.InRange(courseSeconds, 60, 90);
    }
}
