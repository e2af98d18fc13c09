using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// The Egypt course as shipped: its file reads cleanly and carries what a first level needs, and the committed
/// solution script, replayed headless from a fresh data folder (so with the tutorial), completes it in one attempt.
/// </summary>
[Collection("Game process state")]
public class EgyptCourseTests
{
    private static string LevelFile => Path.Combine(AppContext.BaseDirectory, "content", "levels", "EgyptLevel.txt");
    private static string Solution => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), "EgyptLevel.solution.input");

    [Fact]
    public void The_course_file_loads_with_both_sides_15_to_25_collectibles_and_the_finish_last()
    {
        var loaded = LevelFormat.Load(LevelFile);
        Assert.True(loaded.Ok, string.Join("\n", loaded.Problems));
        var course = loaded.Course!;

        Assert.InRange(course.CollectableCount, 15, 25);
        Assert.NotNull(course.Groups[^1].FinishColumn);
        var cells = course.Groups.SelectMany(g => g.Cells).ToList();
        Assert.Contains(cells, c => c.Below && c.Element == CourseElement.Spike);
        Assert.Contains(cells, c => c.Below && c.Element == CourseElement.Square);
        // Every group is named, so a death report says where it happened.
        Assert.DoesNotContain(course.Groups, g => g.Name.StartsWith("Group ", StringComparison.Ordinal));
        Assert.Equal(course.Groups.Count, course.Groups.Select(g => g.Name).Distinct().Count());
        // Read back from its own writing, the course is the same: nothing in the file is lost or guessed.
        var again = LevelFormat.Parse(LevelFormat.Write(course), "again.txt").Course!;
        Assert.Equal(cells.Count, again.Groups.SelectMany(g => g.Cells).Count());
    }

    /// <summary>Replays <paramref name="script"/> headless from a fresh data folder; the run report and the stored
    /// statistics afterwards.</summary>
    private static (JsonElement Report, StatsData? Stored) Replay(string script)
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var report = Path.Combine(dir.Path, "run.json");
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        int code;
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            code = AppCommandLine.Invoke(
                new[] { "--headless", "--level", "EgyptLevel", "--input", script, "--data-dir", dir.Path, "--report", report },
                Flipside.App.RunGame, TextWriter.Null);
        }
        finally
        {
            Console.SetError(saved);
            Console.SetOut(console);
            GameState.Reset();
        }
        Assert.Equal(0, code);
        StatsFile.Read(Path.Combine(dir.Path, StatsFile.FileName), out var stored, out _);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return (json.RootElement.Clone(), stored);
    }

    [Fact]
    public void The_solution_completes_the_course_at_100_percent_in_one_attempt_lasting_60_to_90_seconds()
    {
        var (root, _) = Replay(Solution);
        Assert.True(root.GetProperty("completed").GetBoolean(), root.ToString());
        Assert.Equal(100, root.GetProperty("bestPercentage").GetDouble());
        Assert.Equal(1, root.GetProperty("attempts").GetInt32());
        Assert.Equal(0, root.GetProperty("deaths").GetArrayLength());
        Assert.InRange(root.GetProperty("collectibles").GetInt32(), 1, 25);
        Assert.True(root.GetProperty("teleports").GetInt32() > 0);

        // The run is the tutorial (7 s), the course, and the pop-up's time before the script quits: the course
        // alone is what the script spends from the end of the tutorial to two seconds before its end.
        double courseSeconds = (root.GetProperty("frames").GetInt32() - 120) / 60.0 - TutorialManager.HighlightSeconds * 2;
        Assert.InRange(courseSeconds, 60, 90);
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Escape")]
    [InlineData("PadStart")]
    public void Pausing_right_after_the_finish_still_stores_the_completed_run(string key)
    {
        // The script quits two seconds after the finish; a pause a moment after it, and another a little later.
        var lines = File.ReadAllLines(Solution).ToList();
        int quit = int.Parse(lines.Last(l => l.EndsWith(" quit", StringComparison.Ordinal)).Split(' ')[0]);
        int finish = quit - 120;
        using var dir = new TempFolder();
        var script = Path.Combine(dir.Path, "paused.input");
        lines.Insert(lines.Count - 1, $"{finish + 2} tap {key}");
        lines.Insert(lines.Count - 1, $"{finish + 40} tap {key}");
        File.WriteAllLines(script, lines);

        var (root, stored) = Replay(script);
        Assert.True(root.GetProperty("completed").GetBoolean(), root.ToString());
        Assert.NotNull(stored);
        Assert.Equal(100f, stored!.egyptComplete);
        Assert.Equal(root.GetProperty("collectibles").GetInt32(), stored.egyptCollectibles);
        Assert.True(stored.egyptCollectibles > 0);
    }

    [Fact]
    public void After_the_finish_Continue_from_the_keyboard_goes_back_to_the_menu()
    {
        var lines = File.ReadAllLines(Solution).Where(l => !l.EndsWith(" quit", StringComparison.Ordinal)).ToList();
        int finish = int.Parse(File.ReadAllLines(Solution).Last(l => l.EndsWith(" quit", StringComparison.Ordinal)).Split(' ')[0]) - 120;
        // The run used the pointer, so the first key only brings the focus ring back; the second presses Continue.
        lines.Add($"{finish + 200}-{finish + 204} hold Enter");
        lines.Add($"{finish + 205} up Enter");
        lines.Add($"{finish + 230}-{finish + 234} hold Enter");
        lines.Add($"{finish + 235} up Enter");
        lines.Add($"{finish + 400} quit");
        using var dir = new TempFolder();
        var script = Path.Combine(dir.Path, "back.input");
        File.WriteAllLines(script, lines);
        var (root, _) = Replay(script);
        Assert.True(root.GetProperty("completed").GetBoolean());
        Assert.Equal(new[] { (int)Scenes.EgyptLevel, (int)Scenes.MainMenu }, root.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
    }
}
