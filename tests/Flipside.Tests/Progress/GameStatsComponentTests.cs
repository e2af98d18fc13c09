/*
 * Runs the statistics store inside a live game runtime and follows it from start to quit.
 * StartGame builds a runtime on a temporary folder, and the tests then play scene changes and a
 * quit, comparing the store and its file byte for byte; the last test goes through the command
 * line instead. The store's values are static, so the constructor resets them before each test,
 * and the shared collection keeps its test classes from running at the same time.
 */
using Flipside.Platform;
using Flipside.Tests.Platform;
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>The store's object in a running game: made once at start, loading when it starts, kept across scene
/// loads, saving when the application quits.</summary>
[Collection("Game process state")]
public class GameStatsComponentTests
{
    public GameStatsComponentTests() => GameState.Reset();

    private static Runtime StartGame(string dataFolder)
    {
        // The persistent objects are created before the first scene loads, and one frame is run
        // before returning, because callers look at the loaded values straight away.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder });
        runtime.Scenes.Register(0, r => r.Create("loading screen"));
        runtime.Scenes.Register(1, r => r.Create("main menu"));
        runtime.Batch(() => GameContent.CreatePersistent(runtime));
        runtime.Scenes.LoadNow(0);
        runtime.Frame(1f / 60);
        return runtime;
    }

    [Fact]
    public void A_first_start_without_a_file_counts_from_zero_and_writes_nothing_until_quit()
    {
        using var dir = new TempFolder();
        GameStats.fromRecord(Sample()); // whatever was there before, a first start begins from nothing

        using var runtime = StartGame(dir.Path);

        foreach (var level in LevelNames.All)
        {
            Assert.Equal(0, GameStats.getCollectibles(level));
            Assert.Equal(0, GameStats.getAttempts(level));
            Assert.Equal(0, GameStats.getJumps(level));
            Assert.Equal(0, GameStats.getTeleports(level));
            Assert.Equal(0f, GameStats.getLevelCompletion(level));
            Assert.False(GameStats.getLevelUnlocked(level));
        }
        Assert.False(GameStats.getNextLevelUnlocked("EgyptLevel"));
        // Loading with no file must not create one, so the folder is still empty here; the quit
        // below is the first write.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        Assert.Empty(StatsLines(runtime));

        runtime.RunQuit();
        Assert.Equal(new[] { "Data saved." }, StatsLines(runtime));
        // Quitting saves even when nothing was counted: the file then holds an all-default record.
        Assert.Equal(Of(new StatsData()), File.ReadAllBytes(PathIn(dir)));
    }

    [Fact]
    public void The_store_loads_at_start_outlives_scene_loads_and_saves_at_quit()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PathIn(dir), Of(Sample()));

        using var runtime = StartGame(dir.Path);
        Assert.Equal(Of(Sample()), Current());

        runtime.Scenes.Load(1);
        runtime.Frame(1f / 60);
        runtime.Scenes.Load(0);
        runtime.Frame(1f / 60);
        // Attempts are counted on LevelControl.currentLevel, so it has to be set before
        // increaseAttempts, or the count would not reach Egypt.
        LevelControl.currentLevel = "EgyptLevel";
        GameStats.increaseAttempts();
        runtime.RunQuit();

        Assert.Single(runtime.Objects, o => o.GetComponent<GameStats>() != null);
        var expected = Sample();
        expected.egyptAttempts++;
        Assert.Equal(Of(expected), File.ReadAllBytes(PathIn(dir)));
        // A single line shows that the scene loads saved nothing and that the quit saved once.
        Assert.Equal(new[] { "Data saved." }, StatsLines(runtime));
    }

    // The ad network starting up beside the statistics writes lines of its own.
    private static List<string> StatsLines(Runtime runtime) => runtime.Log.Lines.Where(l => !l.StartsWith("Ad ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_headless_run_of_the_game_loads_at_start_and_saves_at_quit()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PathIn(dir), Of(Sample()));
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if the run throws.
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        int code;
        try
        {
            code = AppCommandLine.Invoke(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path }, Flipside.App.RunGame, TextWriter.Null);
        }
        finally { Console.SetError(saved); }

        Assert.Equal(0, code);
        Assert.Contains(File.ReadAllLines(Path.Combine(dir.Path, "flipside.log")), l => l.EndsWith(" info Data saved."));
        // What was loaded is what was saved: the run changed nothing and lost nothing.
        Assert.Equal(Of(Sample()), File.ReadAllBytes(PathIn(dir)));
    }
}
