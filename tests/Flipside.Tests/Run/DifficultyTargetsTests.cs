using System.Globalization;
using Xunit.Abstractions;

namespace Flipside.Tests.Run;

/// <summary>The committed solutions of the five levels, each measured once as "flipside measure" does, at the
/// shortest press of 4 frames, with the person model at its defaults. The measure plays in copies of the game of
/// its own, so the five run at once.</summary>
public sealed class ShippedMeasures
{
    // The tightest window each level allows, in frames (8 frames are 133 ms).
    public static readonly (string Level, int Tightest)[] Targets =
    {
        ("EgyptLevel", 8), ("JapanLevel", 7), ("FranceLevel", 6), ("ItalyLevel", 5), ("BritainLevel", 4),
    };

    // The spread at which a player who knows the level finishes it half the time: Egypt's at least this, each
    // next level's at least a step below the one before, and the finale's at most the last figure.
    public const double EgyptHalfWay = 3.0, Step = 0.25, BritainHalfWay = 1.8;

    // Where each level's half-way spread was last found, by a search from scratch ("flipside measure"). The measure
    // tries the two spreads that straddle it first and searches on only when they no longer do, which saves the
    // search's ten or so spreads of 200 runs each; a course or solution edit that moves it fails
    // The_recorded_half_way_spreads_are_current with the figure to put here.
    public static readonly double[] LastHalfWay = { 3.175, 2.675, 2.325, 2.075, 1.575 };

    public DifficultyReport[] Reports { get; } = new DifficultyReport[Targets.Length];

    public ShippedMeasures()
    {
        var levels = Tools.SolutionRecorder.RepositoryLevels();
        int workers = Math.Max(2, Environment.ProcessorCount / Targets.Length);
        Parallel.For(0, Targets.Length, i =>
        {
            var script = PressScript.Load(Path.Combine(levels, Targets[i].Level + ".solution.input"), out var problems)
                ?? throw new InvalidOperationException(string.Join("; ", problems));
            Reports[i] = new DifficultyMeasure { MinHold = 4, Workers = workers, Copies = PersonModel.DefaultCopies, HalfWayHint = LastHalfWay[i] }.Measure(Targets[i].Level, script);
        });
    }
}

/// <summary>
/// Each level's committed solution leaves no press narrower than the level's target, and the median window of a
/// level is no wider than the one before it; a person's timing spread at which half the runs finish falls from
/// level to level; and every solution still finishes with all its presses a frame early or a frame late. A
/// course edit that makes a spot unfair, or the curve flat, fails here, naming the level and where runs die.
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
    public void The_spread_at_which_half_the_runs_finish_falls_from_level_to_level()
    {
        for (int i = 0; i < measures.Reports.Length; i++)
        {
            var r = measures.Reports[i];
            var person = r.Person!;
            output.WriteLine(string.Create(Inv,
                $"{r.Level}: half the runs finish at a spread of {person.SpreadAtHalf:0.000} frames; {person.ChanceAtSpread:P1} at {person.Spread}; edge presses {r.EdgePresses}"));
        }
        string Deadliest(DifficultyReport r) => string.Join(", ", r.Person!.Deadliest.Select(d => string.Create(Inv, $"{d.Group} column {d.Column} ({d.Share:P0})")));
        var egypt = measures.Reports[0];
        Assert.True(egypt.Person!.SpreadAtHalf >= ShippedMeasures.EgyptHalfWay, string.Create(Inv,
            $"{egypt.Level}: half the runs finish at a spread of {egypt.Person.SpreadAtHalf} frames, under {ShippedMeasures.EgyptHalfWay}; they die most at {Deadliest(egypt)}"));
        for (int i = 1; i < measures.Reports.Length; i++)
        {
            var (r, before) = (measures.Reports[i], measures.Reports[i - 1]);
            Assert.True(r.Person!.SpreadAtHalf <= before.Person!.SpreadAtHalf - ShippedMeasures.Step + 1e-9, string.Create(Inv,
                $"{r.Level}: half the runs finish at a spread of {r.Person.SpreadAtHalf} frames, not {ShippedMeasures.Step} under {before.Level}'s {before.Person.SpreadAtHalf}"));
        }
        var britain = measures.Reports[^1];
        Assert.True(britain.Person!.SpreadAtHalf <= ShippedMeasures.BritainHalfWay, string.Create(Inv,
            $"{britain.Level}: half the runs finish at a spread of {britain.Person.SpreadAtHalf} frames, over {ShippedMeasures.BritainHalfWay}"));
    }

    [Fact]
    public void The_recorded_half_way_spreads_are_current()
    {
        for (int i = 0; i < measures.Reports.Length; i++)
        {
            var r = measures.Reports[i];
            Assert.True(r.Person!.SpreadAtHalf == ShippedMeasures.LastHalfWay[i], string.Create(Inv,
                $"{r.Level}: half the runs now finish at a spread of {r.Person.SpreadAtHalf} frames, not the {ShippedMeasures.LastHalfWay[i]} recorded in ShippedMeasures.LastHalfWay: put the new figure there"));
        }
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void The_solution_still_finishes_with_every_press_a_frame_early_or_a_frame_late(string level)
    {
        var script = PressScript.Load(Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".solution.input"), out var problems)
            ?? throw new InvalidOperationException(string.Join("; ", problems));
        // In copies of the game of their own, since the other measures of this class run at the same time.
        using var player = CopyPlayer.Open(level, null, 2);
        var outcomes = player.Play(new[] { Widener.Shifted(script, -1).ToText(), Widener.Shifted(script, 1).ToText() });
        Assert.True(outcomes[0] == "finished", $"{level}, every press a frame early: {outcomes[0]}");
        Assert.True(outcomes[1] == "finished", $"{level}, every press a frame late: {outcomes[1]}");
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
