using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Progress;

/// <summary>Values in the statistics file that no game reaches: counts at the 32-bit limit went negative after a few
/// deaths, a best of NaN never improved, and 1e38 % or a negative count were drawn on the level cards.</summary>
[Collection("Game process state")]
public class StatsValueTests
{
    [Fact]
    public void Counts_stop_at_the_limit_and_a_best_out_of_range_counts_as_0_with_the_file_kept_aside()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName), "npa=1\nTutorial=1\n");
        var stats = Path.Combine(dir.Path, StatsFile.FileName);
        byte[] original = StatsFile.Encode(new StatsData
        {
            egyptAttempts = int.MaxValue - 1, egyptJumps = int.MaxValue, egyptComplete = float.NaN,
            japanComplete = 1e38f, italyComplete = float.NegativeInfinity, britainComplete = -3f,
            franceAttempts = -5, franceCollectibles = 40, japanUnlocked = true,
        });
        File.WriteAllBytes(stats, original);
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(["--headless", "--level", "EgyptLevel", "--frames", "3000", "--data-dir", dir.Path, "--verbose"], Flipside.App.RunGame, err); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Equal(0, code);
        Assert.Equal(StatsFileState.Loaded, StatsFile.Read(stats, out var now, out _));
        Assert.Equal(int.MaxValue, now!.egyptAttempts);
        Assert.Equal(int.MaxValue, now.egyptJumps);
        Assert.True(now.egyptComplete is > 0f and <= 100f, $"the best is {now.egyptComplete}: a NaN best never improved");
        Assert.Equal(new[] { 0f, 0f, 0f }, new[] { now.japanComplete, now.italyComplete, now.britainComplete });
        Assert.Equal(0, now.franceAttempts);
        // What was in range is kept as it was.
        Assert.Equal(40, now.franceCollectibles);
        Assert.True(now.japanUnlocked);
        var kept = Assert.Single(Directory.GetFiles(dir.Path, StatsFile.FileName + ".out-of-range-*"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Contains($"The statistics file had values out of range (franceAttempts -5, egyptComplete NaN, japanComplete 1E+38, italyComplete -Infinity, britainComplete -3), which count as 0: it is kept as {kept}, as it was.", err.ToString());
    }
}
