using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Xunit.Abstractions;

namespace Flipside.Tests.Tools;

/// <summary>
/// Writes the input script that completes a level, by playing it with <see cref="CourseAutopilot"/>. Where the
/// game kills the square although the model let it through, the search replays the level from its start with the
/// decision before the death moved a few frames either way (then the one before that), or with an added jump when
/// no decision came near it. A course the search cannot get through in its tries has a place that is not fair:
/// the report names the group and the progress.
/// <para>Runs only when FLIPSIDE_RECORD_SOLUTION is set (to anything), since it plays the level many times:</para>
/// <code>FLIPSIDE_RECORD_SOLUTION=JapanLevel dotnet test --filter SolutionRecorder</code>
/// </summary>
[Collection("Game process state")]
public class SolutionRecorder(ITestOutputHelper output)
{
    private const int MaxTries = 400;
    // Time after the finish for the pop-up to open before the script quits.
    private const int FramesAfterFinish = 120;

    private static readonly int[] ShiftOrder = { 2, -2, 4, -4, 6, -6, 8, -8, 11, -11, 14, -14 };
    private static readonly int[] ForcedLeads = { 24, 18, 30, 12, 36, 42, 8, 48 };

    /// <summary>FLIPSIDE_RECORD_SOLUTION=1 records Egypt; a level's name (JapanLevel, ...) records that level.</summary>
    [Fact]
    public void Records_a_levels_solution_when_asked()
    {
        var asked = Environment.GetEnvironmentVariable("FLIPSIDE_RECORD_SOLUTION");
        if (asked == null) return;
        string level = LevelNames.SceneIndex(asked) != null ? asked : "EgyptLevel";
        var script = Record(level, out string summary);
        Assert.True(script != null, summary);
        var path = Path.Combine(RepositoryLevels(), level + ".solution.input");
        File.WriteAllText(path, script);
        output.WriteLine(summary);
        output.WriteLine($"Written to {path}.");
    }

    /// <summary>The script for <paramref name="level"/>, or null when the search gave up; the summary says how it went.</summary>
    public string? Record(string level, out string summary)
    {
        var shifts = new Dictionary<int, int>();
        var forced = new SortedSet<long>();
        var shiftTries = new Dictionary<int, int>();
        var forcedTries = new Dictionary<long, int>();
        var log = new StringBuilder();
        var clock = Stopwatch.StartNew();
        long framesPlayed = 0;
        long furthest = 0;
        for (int attempt = 1; attempt <= MaxTries; attempt++)
        {
            using var session = CourseSession.Open(level);
            var pilot = new CourseAutopilot(session.Player, session.Level);
            foreach (var (k, v) in shifts) pilot.Shifts[k] = v;
            foreach (var f in forced) pilot.ForcedJumps.Add(f);
            var inputs = new List<PilotInput>();
            long finishedAt = -1;
            while (session.Frame < 200_000)
            {
                var input = pilot.Next(session.Frame);
                inputs.Add(input);
                session.Step(input switch
                {
                    PilotInput.Jump => session.JumpPoint,
                    PilotInput.Teleport => session.TeleportPoint,
                    _ => null,
                });
                if (session.Player.dead) break;
                if (finishedAt < 0 && session.Completed) finishedAt = session.Frame;
                if (finishedAt >= 0 && session.Frame >= finishedAt + FramesAfterFinish) break;
            }
            framesPlayed += session.Frame;
            if (finishedAt >= 0)
            {
                long running = finishedAt - session.FirstRunningFrame;
                summary = $"{level} completed on try {attempt}: {inputs.Count} frames, the course ran {running / 60.0:0.0} s, "
                    + $"{pilot.Decisions.Count} decisions; "
                    + $"{framesPlayed} frames played in {clock.Elapsed.TotalSeconds:0.0} s.\n{log}";
                return Write(level, inputs, session.JumpPoint, session.TeleportPoint, summary.Split('\n')[0]);
            }

            long death = session.Frame;
            string where = $"try {attempt}: died at frame {death} ({LevelPercentage.percentage:0.0} %) in \"{LastGroup(session)}\"";
            log.AppendLine(where);
            output.WriteLine(where);
            if (death > furthest + 30) { furthest = death; shiftTries.Clear(); forcedTries.Clear(); }

            if (!Adjust(pilot.Decisions, death, shifts, forced, shiftTries, forcedTries))
            {
                summary = $"{level}: the search found no way past frame {death}. {log}";
                return null;
            }
        }
        summary = $"{level}: no completion in {MaxTries} tries.\n{log}";
        return null;
    }

    // Moves the last decision before the death through its shifts, then the one before it; with no decision in the
    // last 1.25 s, tries an added jump at several leads instead.
    private static bool Adjust(IReadOnlyList<CourseAutopilot.Decision> decisions, long death, Dictionary<int, int> shifts,
        SortedSet<long> forced, Dictionary<int, int> shiftTries, Dictionary<long, int> forcedTries)
    {
        int last = -1;
        for (int i = 0; i < decisions.Count; i++)
            if (decisions[i].Frame < death) last = i;
        if (last < 0 || death - decisions[last].Frame > 75)
        {
            forcedTries.TryGetValue(death, out int n);
            if (n >= ForcedLeads.Length) return false;
            forcedTries[death] = n + 1;
            if (n > 0) forced.Remove(death - ForcedLeads[n - 1]);
            forced.Add(death - ForcedLeads[n]);
            return true;
        }
        for (int j = last; j >= Math.Max(0, last - 2); j--)
        {
            shiftTries.TryGetValue(j, out int n);
            if (n >= ShiftOrder.Length)
            {
                shiftTries[j] = 0;
                shifts.Remove(j);
                continue;
            }
            shiftTries[j] = n + 1;
            shifts[j] = ShiftOrder[n];
            // Later decisions are planned again from the moved one.
            foreach (var k in shifts.Keys.Where(k => k > j).ToList()) shifts.Remove(k);
            forced.RemoveWhere(f => f > decisions[j].Frame);
            return true;
        }
        return false;
    }

    private static string LastGroup(CourseSession session)
    {
        var groups = session.Level.obstacles;
        string name = groups[0].GameObject.Name;
        foreach (var g in groups)
            if (g.GameObject.ActiveSelf && g.Transform.Position.X < 0.5f) name = g.GameObject.Name;
        return name;
    }

    private static string Write(string level, List<PilotInput> inputs, Vector2 jump, Vector2 teleport, string summary)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# {level}: a run that completes the level, recorded by the autopilot (tests/Flipside.Tests/Tools).");
        sb.AppendLine("# Played from a fresh data folder: the first 7 s are the tutorial, with nothing held.");
        sb.AppendLine($"# {summary}");
        sb.AppendLine($"# Jump: pointer at {P(jump)}; teleport: pointer at {P(teleport)}.");
        for (int f = 0; f < inputs.Count;)
        {
            var input = inputs[f];
            int start = f;
            while (f < inputs.Count && inputs[f] == input) f++;
            if (input == PilotInput.None) continue;
            var at = input == PilotInput.Jump ? jump : teleport;
            // Always a range: a single frame number would hold the pointer until a release.
            string frames = $"{start}-{f - 1}";
            sb.AppendLine($"{frames} pointer {P(at)}{(input == PilotInput.Teleport ? "   # teleport" : "")}");
        }
        sb.AppendLine($"{inputs.Count} quit");
        return sb.ToString();
    }

    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");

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
