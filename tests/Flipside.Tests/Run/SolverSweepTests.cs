using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// The solver's sweep against tunnelling runs only in the steps where a pair touches inside the step; every other
/// step it is told beforehand that it will find nothing. That must never change a run: each committed solution is
/// played with the sweep left on every step and with it skipped where it meets nothing, and the square must stand
/// on the same bits in every frame of both, to the level's end.
/// </summary>
[Collection("Game process state")]
public class SolverSweepTests
{
    public static TheoryData<string> Levels => new() { "EgyptLevel", "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Skipping_the_sweep_where_it_meets_nothing_leaves_every_frame_of_a_solution_as_it_was(string level)
    {
        var always = Play(level, sweepOnlyOnImpact: false);
        var onImpact = Play(level, sweepOnlyOnImpact: true);

        Assert.True(always.Ended, $"{level}: the solution did not reach the end with the sweep on every step");
        Assert.True(onImpact.Ended, $"{level}: the solution did not reach the end with the sweep only on impacts");
        Assert.Equal(always.Poses.Count, onImpact.Poses.Count);
        for (int i = 0; i < always.Poses.Count; i++)
            Assert.True(always.Poses[i] == onImpact.Poses[i], $"{level}: frame {i}: the square stood at {onImpact.Poses[i]}, not {always.Poses[i]}");

        Assert.Equal(always.Steps, always.ImpactSteps);
        // Landings and corners are met in some steps, and those are left to the sweep; most steps meet nothing.
        Assert.InRange(onImpact.ImpactSteps, 1, onImpact.Steps / 10);
    }

    /// <summary>Clumsier hands: jumps and flips on a beat of their own, so the square lands on corners, dies
    /// against faces and starts again, many more times than a solution does.</summary>
    [Theory]
    [InlineData("EgyptLevel", 37)]
    [InlineData("JapanLevel", 29)]
    [InlineData("BritainLevel", 43)]
    public void Skipping_the_sweep_leaves_every_frame_of_attempts_that_die_as_it_was(string level, int beat)
    {
        var sb = new System.Text.StringBuilder();
        for (int f = 20; f < 4000; f += beat)
        {
            sb.Append(f).Append('-').Append(f + 4).Append(" hold Space\n");
            if (f % 3 == 0) sb.Append(f + beat / 2).Append('-').Append(f + beat / 2 + 4).Append(" hold S\n");
        }
        string script = sb.Append("4000 quit\n").ToString();

        var always = Play(level, sweepOnlyOnImpact: false, script);
        var onImpact = Play(level, sweepOnlyOnImpact: true, script);

        Assert.Equal(always.Poses.Count, onImpact.Poses.Count);
        for (int i = 0; i < always.Poses.Count; i++)
            Assert.True(always.Poses[i] == onImpact.Poses[i], $"{level}: frame {i}: the square stood at {onImpact.Poses[i]}, not {always.Poses[i]}");
        Assert.InRange(onImpact.ImpactSteps, 1, onImpact.Steps / 5);
    }

    private sealed record Run(List<(float X, float Y, float Angle)> Poses, bool Ended, long Steps, long ImpactSteps);

    private static Run Play(string level, bool sweepOnlyOnImpact, string? scriptText = null)
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var script = scriptText != null
            ? InputScript.Parse(scriptText, "beat", out var problems)
            : InputScript.Load(Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".solution.input"), out problems);
        Assert.Empty(problems);
        using var log = new DebugLog(Path.Combine(dir.Path, "flipside.log"), echoToConsole: false);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Log = log, Preferences = new Preferences(dir.Path, log), DataFolder = dir.Path, WallClock = false });
            rt.Physics.SweepOnlyOnImpact = sweepOnlyOnImpact;
            GameContent.Register(rt, GameContent.ShippedCourses(out _));
            rt.Batch(() => GameContent.CreatePersistent(rt));
            rt.Scenes.LoadNow((int)LevelNames.SceneIndex(level)!);
            var control = rt.FindWithTag("LevelScripts")!.GetComponent<LevelControl>()!;

            var poses = new List<(float, float, float)>();
            long steps = 0;
            bool ended = false;
            for (long frame = 0; frame < 20_000 && !script.Apply(frame, rt.Input); frame++)
            {
                rt.Frame(1f / 60);
                var square = control.player!.GameObject.GetComponent<Rigidbody2D>()!;
                poses.Add((square.Position.X, square.Position.Y, square.Transform.EulerZ));
                ended |= control.RunEnded;
            }
            steps = rt.Physics.Steps;
            return new Run(poses, ended, steps, rt.Physics.ImpactSteps);
        }
        finally { GameState.Reset(); }
    }
}
