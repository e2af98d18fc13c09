using Xunit.Abstractions;

namespace Flipside.Tests.Tools;

/// <summary>
/// Writes the input script that completes a level next to its course file, with the game's own search
/// (<see cref="Solver"/>, as "flipside solve" runs it).
/// <para>Runs only when FLIPSIDE_RECORD_SOLUTION is set (to anything), since it plays the level many times:</para>
/// <code>FLIPSIDE_RECORD_SOLUTION=JapanLevel dotnet test --filter SolutionRecorder</code>
/// </summary>
[Collection("Game process state")]
public class SolutionRecorder(ITestOutputHelper output)
{
    /// <summary>FLIPSIDE_RECORD_SOLUTION=1 records Egypt; a level's name (JapanLevel, ...) records that level.</summary>
    [Fact]
    public void Records_a_levels_solution_when_asked()
    {
        var asked = Environment.GetEnvironmentVariable("FLIPSIDE_RECORD_SOLUTION");
        if (asked == null) return;
        string level = LevelNames.SceneIndex(asked) != null ? asked : "EgyptLevel";
        var result = new Solver
        {
            Progress = t => output.WriteLine($"try {t.Number}: reached {t.Percentage:0.0} % in \"{t.Group}\""),
        }.Solve(level);
        Assert.True(result.Solved, $"{level}: no run found after {result.Tries} tries; the hardest place: {result.HardestGroup} at {result.HardestPercentage:0.0} %");
        var path = Path.Combine(RepositoryLevels(), level + ".solution.input");
        File.WriteAllText(path, result.Script);
        output.WriteLine($"{level} completed on try {result.Tries}: the course ran {result.CourseSeconds:0.0} s, {result.Presses} presses.");
        output.WriteLine($"Written to {path}.");
    }

    /// <summary>The source folder of the level files, found from the test's output folder.</summary>
    public static string RepositoryLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var levels = Path.Combine(dir.FullName, "src", "Flipside", "content", "levels");
            if (Directory.Exists(levels)) return levels;
        }
        throw new DirectoryNotFoundException("The repository's src/Flipside/content/levels folder was not found.");
    }
}
