using System.Globalization;
using Xunit.Abstractions;

namespace Flipside.Tests.Run;

/// <summary>The committed solutions of the five levels, each measured once as "flipside measure" does, at the
/// shortest press of 4 frames. The measure plays in copies of the game of its own, so the five run at once.</summary>
public sealed class ShippedMeasures
{
    // The tightest window each level allows, in frames (8 frames are 133 ms).
    public static readonly (string Level, int Tightest)[] Targets =
    {
        ("EgyptLevel", 8), ("JapanLevel", 7), ("FranceLevel", 6), ("ItalyLevel", 5), ("BritainLevel", 4),
    };

    public DifficultyReport[] Reports { get; } = new DifficultyReport[Targets.Length];

    public ShippedMeasures()
    {
        var levels = Tools.SolutionRecorder.RepositoryLevels();
        int workers = Math.Max(2, Environment.ProcessorCount / Targets.Length);
        Parallel.For(0, Targets.Length, i =>
        {
            var script = PressScript.Load(Path.Combine(levels, Targets[i].Level + ".solution.input"), out var problems)
                ?? throw new InvalidOperationException(string.Join("; ", problems));
            Reports[i] = new DifficultyMeasure { MinHold = 4, Workers = workers }.Measure(Targets[i].Level, script);
        });
    }
}

/// <summary>
/// Each level's committed solution leaves no press narrower than the level's target, and the median window of a
/// level is no wider than the one before it, so the levels get harder in order. A course edit that makes a spot
/// unfair fails here, naming the group and column.
/// </summary>
public class DifficultyTargetsTests(ShippedMeasures measures, ITestOutputHelper output) : IClassFixture<ShippedMeasures>
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    [Fact]
    public void Every_level_meets_its_tightest_window()
    {
        for (int i = 0; i < ShippedMeasures.Targets.Length; i++)
        {
            var r = measures.Reports[i];
            Assert.True(r.Completed, $"{r.Level}: its solution does not finish the level");
            var t = r.TightestFive[0];
            output.WriteLine(string.Create(Inv,
                $"{r.Level}: tightest {r.Tightest} frames ({t.Group}, column {t.Column}, {t.Percentage:0.0} %), median {r.Median}, measured in {r.Seconds:0.0} s"));
            Assert.True(r.Tightest >= ShippedMeasures.Targets[i].Tightest, string.Create(Inv,
                $"{r.Level}: a press with a window of {r.Tightest} frames at {t.Group}, column {t.Column} ({t.Percentage:0.0} %); the level allows no less than {ShippedMeasures.Targets[i].Tightest}"));
        }
    }

    [Fact]
    public void The_median_window_narrows_from_level_to_level()
    {
        for (int i = 1; i < measures.Reports.Length; i++)
        {
            var (r, before) = (measures.Reports[i], measures.Reports[i - 1]);
            Assert.True(r.Median <= before.Median, string.Create(Inv,
                $"{r.Level}: median window {r.Median} frames, wider than {before.Level}'s {before.Median}"));
        }
    }
}
