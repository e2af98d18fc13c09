using BenchmarkDotNet.Attributes;

namespace Flipside.Benchmarks;

/// <summary>
/// One save and one load of the statistics file, as the game does them after a death and at start.
/// The save includes flushing the new file to disk before it replaces the old one, so it measures the disk
/// as much as the code; the in-memory pair shows the encoding and parsing alone.
///
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- --filter '*StatsFile*' --job short
/// </summary>
[MemoryDiagnoser]
public class StatsFileBenchmarks
{
    private string _folder = "";
    private byte[] _file = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        GameStats.dataFolder = _folder;
        LevelControl.currentLevel = GameStats.EgyptLevel;
        GameStats.fromRecord(new StatsData
        {
            egyptCollectibles = 123, egyptAttempts = 45, egyptJumps = 6789, egyptTeleports = 321, egyptComplete = 87.25f,
            japanCollectibles = 12, japanAttempts = 3, japanUnlocked = true,
        });
        GameStats.saveData();
        _file = StatsFile.Encode(GameStats.toRecord());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void Save()
    {
        GameStats.increaseJumps();
        GameStats.saveData();
    }

    [Benchmark]
    public int Load()
    {
        GameStats.loadData();
        return GameStats.egyptJumps;
    }

    [Benchmark]
    public byte[] Encode() => StatsFile.Encode(GameStats.toRecord());

    [Benchmark]
    public StatsData? Decode() => StatsFile.Decode(_file, out _);
}
