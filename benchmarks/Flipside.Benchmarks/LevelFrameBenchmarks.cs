using BenchmarkDotNet.Attributes;
using Flipside.Platform;

namespace Flipside.Benchmarks;

/// <summary>
/// One headless frame of each level, as the game plays it: the level's committed solution is played from a fresh
/// data folder through the tutorial and 1500 frames in all, then 1200 frames of the course are timed (the mean is per
/// frame). The scene is built anew before every iteration, so each one times the same stretch of the course.
///
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- --filter '*LevelFrame*' --job short
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private const int WarmFrames = 1500;
    internal const int TimedFrames = 1200;

    [Params("EgyptLevel", "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel")]
    public string Level { get; set; } = "EgyptLevel";

    private string _folder = "";
    private DebugLog? _log;
    private Runtime? _rt;
    private string _scriptPath = "";
    private InputScript _script = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scriptPath = Path.Combine(LevelFolder(), Level + ".solution.input");
        LoadScript();
    }

    // A script moves through its presses as it plays them and never goes back, so each build plays a fresh copy:
    // one script shared by every build pressed nothing after the first, and the square died over and over.
    private void LoadScript()
    {
        _script = InputScript.Load(_scriptPath, out var problems);
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
    }

    [IterationSetup]
    public void Build()
    {
        Discard();
        LoadScript();
        _folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        _log = new DebugLog(Path.Combine(_folder, "flipside.log"), echoToConsole: false);
        _rt = new Runtime(new RuntimeOptions { Log = _log, Preferences = new Preferences(_folder, _log), DataFolder = _folder });
        GameContent.Register(_rt, GameContent.ShippedCourses(out _));
        _rt.Batch(() => GameContent.CreatePersistent(_rt));
        _rt.Scenes.LoadNow((int)LevelNames.SceneIndex(Level)!);
        _frame = 0;
        Play(WarmFrames);
    }

    [Benchmark(OperationsPerInvoke = TimedFrames)]
    public void Frame() => Play(TimedFrames);

    [IterationCleanup]
    public void CheckStillFirstAttempt()
    {
        int attempts = GameStats.egyptAttempts + GameStats.japanAttempts + GameStats.franceAttempts
            + GameStats.italyAttempts + GameStats.britainAttempts;
        if (attempts != 1)
            throw new InvalidOperationException($"{Level}'s solution died in the timed frames ({attempts} attempts): the figures would time deaths, not play.");
    }

    [GlobalCleanup]
    public void Cleanup() => Discard();

    private void Discard()
    {
        _rt?.Dispose();
        _log?.Dispose();
        _rt = null;
        _log = null;
        ClassWideState.Reset();
        if (_folder.Length == 0) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        _folder = "";
    }

    private void Play(int frames)
    {
        var rt = _rt!;
        for (int i = 0; i < frames; i++, _frame++)
        {
            _script.Apply(_frame, rt.Input);
            rt.Frame(1f / 60);
        }
    }

    // The solutions live beside the level files in the source tree; the benchmark runs from somewhere below it.
    private static string LevelFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var levels = Path.Combine(dir.FullName, "src", "Flipside", "content", "levels");
                if (Directory.Exists(levels)) return levels;
            }
        throw new DirectoryNotFoundException("src/Flipside/content/levels was not found above the benchmark.");
    }
}
