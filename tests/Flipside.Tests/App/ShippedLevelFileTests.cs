using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>A copy of the game whose shipped level files are not all good: a whole process, since the levels are
/// read from beside the game and a headless run reads the others on workers while it builds.</summary>
public class ShippedLevelFileTests
{
    [Fact]
    public async Task A_shipped_level_with_problems_is_left_out_and_the_asked_level_plays()
    {
        using var dir = new TempFolder();
        string game = Path.Combine(dir.Path, "game");
        string built = Path.GetDirectoryName(typeof(GameStats).Assembly.Location)!;
        Directory.CreateDirectory(game);
        foreach (var file in Directory.GetFiles(built, "*"))
            if (!Path.GetFileName(file).StartsWith("Flipside.Tests", StringComparison.Ordinal)) File.Copy(file, Path.Combine(game, Path.GetFileName(file)));
        string levels = Path.Combine(game, "content", "levels");
        Directory.CreateDirectory(levels);
        foreach (var file in Directory.GetFiles(Path.Combine(built, "content", "levels")))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(levels, "JapanLevel.txt"), "not a level\n");
        string data = Path.Combine(dir.Path, "data"), report = Path.Combine(dir.Path, "run.json");

        var run = await GameProcess.Run([Path.Combine(game, "Flipside.dll"), "--headless", "--level", "EgyptLevel", "--frames", "30", "--data-dir", data, "--report", report],
            seconds: 60, replaceGame: true);

        Assert.False(run.TimedOut);
        Assert.Equal(0, run.Code);
        Assert.Contains("JapanLevel is left out:", File.ReadAllText(Path.Combine(data, "flipside.log")));
        Assert.Contains("\"level\": \"EgyptLevel\"", File.ReadAllText(report));
    }
}
