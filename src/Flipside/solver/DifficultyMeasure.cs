using System.Diagnostics;
using System.Numerics;

namespace Flipside;

/// <summary>How far one press of a run can move and the run still finish: shifts from <see cref="Earliest"/> to
/// <see cref="Latest"/> frames (0 is where it was), with the group and progress where it lands.</summary>
public sealed record PressWindow(int Index, int Start, bool Teleport, int Earliest, int Latest, string Group, float Percentage)
{
    /// <summary>The column of <see cref="Group"/> under the square when the press begins.</summary>
    public int Column { get; init; }

    /// <summary>True when the square is under the track as the press begins.</summary>
    public bool Below { get; init; }

    /// <summary>Frames in the window, the press's own frame included.</summary>
    public int Width => Latest - Earliest + 1;
}

/// <summary>A collectible of the course: its group, its column from the group's left edge, its row counted away
/// from the track (0 touches it) and its side.</summary>
public sealed record CollectibleSpot(string Group, int Column, int Row, bool Below)
{
    public override string ToString() => $"{Group}, column {Column}, row {Row} {(Below ? "below" : "above")} the track";
}

/// <summary>What the measure found for one run of a level.</summary>
public sealed record DifficultyReport(
    string Level, int MinHold, int Reach, bool Completed, double CourseSeconds, int Groups,
    IReadOnlyList<PressWindow> Windows, int Collectibles, IReadOnlyList<CollectibleSpot> NeverTaken, int TakenByTheRun, int Runs, double Seconds)
{
    public int Tightest => Windows.Count == 0 ? 0 : Windows.Min(w => w.Width);

    public double Median
    {
        get
        {
            if (Windows.Count == 0) return 0;
            var w = Windows.Select(x => x.Width).Order().ToArray();
            return w.Length % 2 == 1 ? w[w.Length / 2] : (w[w.Length / 2 - 1] + w[w.Length / 2]) / 2.0;
        }
    }

    /// <summary>Presses that work from their own frame on but not one frame earlier, or up to it but not one
    /// later (where a person's release would have allowed the move): a coin toss for a person.</summary>
    public int EdgePresses { get; init; }

    /// <summary>The person model's figures, when it was run (<see cref="DifficultyMeasure.Copies"/>).</summary>
    public PersonReport? Person { get; init; }

    /// <summary>The five tightest presses, tightest first (earlier first among equals).</summary>
    public IReadOnlyList<PressWindow> TightestFive => Windows.OrderBy(w => w.Width).ThenBy(w => w.Index).Take(5).ToList();
}

/// <summary>
/// How hard a run is for a person: for every press of it, the frames it can be moved alone, earlier or later,
/// every other press where it was, and the level still be finished in one attempt.
/// <para>A moved press changes the run only until the square is back where the unmoved run had it: the course
/// moves with the clock, not with the square, so from then on both runs are the same frame for frame. A try
/// therefore stops watching a press once the square's state (position, speed, turn, side, teleport and air
/// flags) has matched the unmoved run for <see cref="SettleFrames"/> frames, and moves the next press in the
/// same play-through. A play-through ends at the first death; the presses it did not reach are tried in the
/// next one. So a shift costs about one play of the course plus one partial play a press that dies there.</para>
/// <para>A moved press keeps a person's release before and after it: at least the shorter of the minimum press and
/// the release it had. Shifts go to <see cref="Reach"/> frames either way; a press still fine there counts
/// as that wide.</para>
/// </summary>
public sealed class DifficultyMeasure
{
    public const int DefaultReach = 15;
    private const int SettleFrames = 20;
    private const int FramesAfterFinish = 30;

    /// <summary>The course to play instead of the level's shipped one (null: the shipped one).</summary>
    public Course? Course { get; init; }

    public int MinHold { get; init; } = CourseAutopilot.DefaultMinHold;

    public int Reach { get; init; } = DefaultReach;

    /// <summary>Runs of the person model (<see cref="PersonModel"/>) at each spread; 0 leaves it out.</summary>
    public int Copies { get; init; }

    public double Spread { get; init; } = PersonModel.DefaultSpread;

    public int Seed { get; init; } = PersonModel.DefaultSeed;

    /// <summary>Where the person model found the half-way spread before (<see cref="PersonModel.HalfWayHint"/>).</summary>
    public double? HalfWayHint { get; init; }

    /// <summary>Copies of the game to measure in side by side (each has the game's class-wide state to itself).</summary>
    public int Workers { get; init; } = Math.Min(Environment.ProcessorCount, 8);

    /// <summary>Stops the measure between two frames of a play.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>Told, 0-1, how much of the measure is done: the press windows first, then the person model.
    /// Only an estimate, from above: it may stand still, and with several workers it may step back a little.</summary>
    public Action<double>? Progress { get; init; }

    /// <summary>Filled by a measure in this copy (one worker): for each collectible, by number in course order, the
    /// moved presses (press, shift) whose finishing runs took it.</summary>
    public Dictionary<int, List<(int Press, int Shift)>> Takers { get; } = new();

    /// <summary>Plays <paramref name="script"/> once: true when it finishes the level in one attempt, with the
    /// collectibles it took (by number in course order) and how many the course has.</summary>
    public static bool Play(string level, Course? course, PressScript script, out HashSet<int> taken, out int collectibles)
    {
        taken = new HashSet<int>();
        var measure = new DifficultyMeasure { Course = course };
        var baseline = measure.PlayBaseline(level, script, taken, out _, out _, out var spots, out _);
        collectibles = spots.Count;
        return baseline.FinishedAt >= 0;
    }

    private readonly record struct Signature(Vector3 Position, Vector2 Velocity, Quaternion Turn, byte Flags);

    private sealed class Baseline
    {
        public required Signature[] Frames;
        public required bool[] Pressed;
        public required Vector2[] At;
        public required long FinishedAt;
        public required double CourseSeconds;
        public required Vector2 TeleportPoint;
    }

    private int _runs;

    /// <summary>Measures every press of <paramref name="script"/>. With more than one worker the plays happen in
    /// isolated copies of the game, so this copy's class-wide state is left as it was.</summary>
    public DifficultyReport Measure(string level, PressScript script)
    {
        var clock = Stopwatch.StartNew();
        int workers = Math.Min(Workers, script.Presses.Count);
        // The windows take about a third of the time when the person model follows them: its plays are whole ones.
        double windowsShare = Copies > 0 ? 0.3 : 1;
        Action<double>? windowsDone = Progress == null ? null : d => Progress(d * windowsShare);
        var report = workers > 1 && IsolatedMeasure.Available
            ? IsolatedMeasure.Measure(level, Course, script, MinHold, Reach, workers, Cancel, windowsDone)
            : Measure(level, script, Enumerable.Range(0, script.Presses.Count).ToArray(), windowsDone);
        if (!report.Completed) return report;
        int edges = report.Windows.Count(w => w.Earliest == 0 && Allowed(script.Presses, w.Index, -1)
            || w.Latest == 0 && Allowed(script.Presses, w.Index, 1));
        report = report with { EdgePresses = edges };
        if (Copies <= 0) return report;
        var person = new PersonModel
        {
            Course = Course, MinHold = MinHold, Spread = Spread, Copies = Copies, Seed = Seed, Workers = Workers, HalfWayHint = HalfWayHint,
            Cancel = Cancel, Progress = Progress == null ? null : d => Progress(windowsShare + d * (1 - windowsShare)),
        }.Run(level, script, report.Windows);
        return report with { Person = person, Runs = report.Runs + person.Plays, Seconds = clock.Elapsed.TotalSeconds };
    }

    /// <summary>Measures the presses <paramref name="which"/> only; the report's windows are theirs.</summary>
    internal DifficultyReport Measure(string level, PressScript script, int[] which, Action<double>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        _runs = 0;
        var presses = script.Presses;
        var taken = new HashSet<int>();
        var baseline = PlayBaseline(level, script, taken, out var groups, out var percentages, out var spots, out int groupCount);
        int takenByRun = taken.Count;
        var earliest = new int[presses.Count];
        var latest = new int[presses.Count];
        bool completed = baseline.FinishedAt >= 0;
        var windows = new List<PressWindow>();
        if (completed)
        {
            Windows(level, presses, baseline, which, earliest, latest, taken, progress);
            foreach (int i in which)
            {
                bool teleport = presses[i].At == baseline.TeleportPoint;
                windows.Add(new PressWindow(i, presses[i].Start, teleport, earliest[i], latest[i], groups[i].Name, MathF.Round(percentages[i], 1)) { Column = groups[i].Column, Below = groups[i].Below });
            }
        }
        var never = new List<CollectibleSpot>();
        for (int c = 0; c < spots.Count; c++)
            if (!taken.Contains(c)) never.Add(spots[c]);
        return new DifficultyReport(level, MinHold, Reach, completed, baseline.CourseSeconds, groupCount,
            windows, spots.Count, never, takenByRun, _runs, clock.Elapsed.TotalSeconds);
    }

    // Every play moves as many presses as it can, each by the next shift it has to be tried at (later first, then
    // earlier); a press is tried one frame further only while it still finishes.
    private void Windows(string level, IReadOnlyList<Press> presses, Baseline baseline, int[] which, int[] earliest,
        int[] latest, HashSet<int> taken, Action<double>? progress)
    {
        var next = new Dictionary<int, int>();  // press -> its next shift to try; absent when both ways are done
        var later = new HashSet<int>(which);     // presses still being tried later
        foreach (int i in which)
        {
            if (!Next(presses, i, 1, later, out int shift)) continue;
            next[i] = shift;
        }
        var tests = new List<(int Press, int Shift)>();
        var results = new List<(int Press, int Shift, bool Finished)>();
        while (next.Count > 0)
        {
            tests.Clear();
            foreach (int i in which)
                if (next.TryGetValue(i, out int shift)) tests.Add((i, shift));
            results.Clear();
            Try(level, presses, baseline, tests, results, taken);
            foreach (var (i, shift, finished) in results)
            {
                if (finished)
                {
                    if (shift > 0) latest[i] = shift; else earliest[i] = shift;
                }
                else if (shift > 0) later.Remove(i);
                int from = finished ? shift + Math.Sign(shift) : shift > 0 ? -1 : 0;
                if (from != 0 && Next(presses, i, from, later, out int following)) next[i] = following;
                else next.Remove(i);
            }
            progress?.Invoke(WindowsDone(next, which.Length));
        }
    }

    // The share of the shifts done, counting every shift a press may still be tried at: each play takes at least
    // one from every press it reaches, so the share only grows.
    private double WindowsDone(Dictionary<int, int> next, int pressCount)
    {
        if (pressCount == 0 || Reach <= 0) return 1;
        long left = 0;
        foreach (int shift in next.Values)
            left += shift > 0 ? Reach - shift + 1 + Reach : Reach + shift + 1;
        return 1 - (double)left / (2L * Reach * pressCount);
    }

    // The shift to try after `from` (itself included); false when the press is done both ways.
    private bool Next(IReadOnlyList<Press> presses, int i, int from, HashSet<int> later, out int shift)
    {
        shift = from;
        if (shift > 0)
        {
            if (shift <= Reach && Allowed(presses, i, shift)) return true;
            later.Remove(i);
            shift = -1;
        }
        return -shift <= Reach && Allowed(presses, i, shift);
    }

    /// <summary>The measure of the presses <paramref name="which"/>, as JSON, for a measure split over isolated
    /// copies of the game. Everything crosses as text, since the copy's types are not this one's.</summary>
    internal static string MeasureSome(string level, string? courseText, string scriptText, int minHold, int reach, int[] which,
        CancellationToken cancel = default, Action<double>? progress = null)
    {
        Course? course = null;
        if (courseText != null)
        {
            var loaded = LevelFormat.Parse(courseText, level + ".txt");
            if (!loaded.Ok) throw new InvalidOperationException(string.Join("; ", loaded.Problems));
            course = loaded.Course;
        }
        var script = PressScript.Parse(scriptText, level + ".input", out var problems)
            ?? throw new InvalidOperationException(string.Join("; ", problems));
        var report = new DifficultyMeasure { Course = course, MinHold = minHold, Reach = reach, Workers = 1, Cancel = cancel }.Measure(level, script, which, progress);
        var text = new StringWriter();
        MeasureCommand.WriteJson(text, report);
        return text.ToString();
    }

    private bool Allowed(IReadOnlyList<Press> presses, int i, int shift)
    {
        var p = presses[i];
        if (p.Start + shift < 0) return false;
        if (i > 0)
        {
            int gap = p.Start - presses[i - 1].End - 1;
            if (p.Start + shift - presses[i - 1].End - 1 < Math.Min(MinHold, gap)) return false;
        }
        if (i + 1 < presses.Count)
        {
            int gap = presses[i + 1].Start - p.End - 1;
            if (presses[i + 1].Start - (p.End + shift) - 1 < Math.Min(MinHold, gap)) return false;
        }
        return true;
    }

    private Baseline PlayBaseline(string level, PressScript script, HashSet<int> taken, out (string Name, int Column, bool Below)[] groups,
        out float[] percentages, out List<CollectibleSpot> spots, out int groupCount)
    {
        _runs++;
        int frames = script.Frames;
        var pressed = new bool[frames];
        var at = new Vector2[frames];
        foreach (var p in script.Presses)
            for (int f = p.Start; f <= p.End && f < frames; f++) { pressed[f] = true; at[f] = p.At; }
        var sig = new Signature[frames];
        groups = new (string, int, bool)[script.Presses.Count];
        percentages = new float[script.Presses.Count];
        using var session = CourseSession.Open(level, Course);
        var pickups = Pickups(session, out spots);
        groupCount = session.Level.obstacles.Length;
        int next = 0;
        long finishedAt = -1;
        int collected = 0;
        for (int f = 0; f < frames; f++)
        {
            while (next < script.Presses.Count && script.Presses[next].Start == f)
            {
                groups[next] = Where(session);
                percentages[next] = LevelPercentage.percentage;
                next++;
            }
            Cancel.ThrowIfCancellationRequested();
            session.Step(pressed[f] ? at[f] : null);
            sig[f] = Sign(session);
            collected = Collect(pickups, collected, taken);
            if (session.Player.dead) break;
            if (finishedAt < 0 && session.Completed) finishedAt = session.Frame;
        }
        for (; next < script.Presses.Count; next++) { groups[next] = ("", 0, false); percentages[next] = 100; }
        double seconds = finishedAt >= 0 ? (finishedAt - session.FirstRunningFrame) / 60.0 : 0;
        if (session.Player.dead) finishedAt = -1;
        return new Baseline { Frames = sig, Pressed = pressed, At = at, FinishedAt = finishedAt, CourseSeconds = seconds, TeleportPoint = session.TeleportPoint };
    }

    // One play-through with the presses of `tests` moved, one at a time, in course order. Each press it got to
    // goes into `results`, with whether the level could still be finished; the rest wait for the next play.
    private void Try(string level, IReadOnlyList<Press> presses, Baseline baseline, List<(int Press, int Shift)> tests,
        List<(int Press, int Shift, bool Finished)> results, HashSet<int> taken)
    {
        _runs++;
        using var session = CourseSession.Open(level, Course);
        var pickups = Pickups(session, out _);
        var mine = new HashSet<int>();
        int collected = 0;
        int next = 0, current = -1, settled = 0, shift = 0;
        int lo = 0, hi = 0, from = 0, to = 0;
        long end = Math.Min(baseline.Frames.Length, baseline.FinishedAt + FramesAfterFinish);
        for (int f = 0; f < end; f++)
        {
            if (current < 0)
            {
                // A press whose moved frames have begun already waits for the next play.
                while (next < tests.Count && Math.Min(presses[tests[next].Press].Start, presses[tests[next].Press].Start + tests[next].Shift) < f)
                    next++;
                if (next == tests.Count) return;
                (current, shift) = tests[next++];
                settled = 0;
                mine.Clear();
                var p = presses[current];
                from = p.Start; to = p.End;
                lo = Math.Min(from, from + shift);
                hi = Math.Max(to, to + shift);
            }
            bool down;
            Vector2 point;
            if (f >= from + shift && f <= to + shift) { down = true; point = presses[current].At; }
            else if (f >= from && f <= to) { down = false; point = default; }
            else { down = baseline.Pressed[f]; point = baseline.At[f]; }
            Cancel.ThrowIfCancellationRequested();
            session.Step(down ? point : null);
            collected = Collect(pickups, collected, mine);
            if (session.Player.dead)
            {
                if (f < lo) throw new InvalidOperationException($"The run died at frame {f} before the press it moves: the game did not play the same twice.");
                results.Add((current, shift, false));
                return;
            }
            bool done = session.Completed;
            if (!done && f > hi)
            {
                settled = Sign(session) == baseline.Frames[f] ? settled + 1 : 0;
                done = settled >= SettleFrames;
            }
            if (done)
            {
                results.Add((current, shift, true));
                taken.UnionWith(mine);
                foreach (int c in mine) Taker(c, current, shift);
                current = -1;
                if (session.Completed) return;
            }
        }
        if (current >= 0)
        {
            results.Add((current, shift, true));
            taken.UnionWith(mine);
            foreach (int c in mine) Taker(c, current, shift);
        }
    }

    // The group under the square (the last one whose start has passed it) and the column of it there.
    internal static (string Name, int Column, bool Below) Where(CourseSession session) => Where(session, out _);

    /// <param name="index">The group's place in the course: two groups may have one name.</param>
    internal static (string Name, int Column, bool Below) Where(CourseSession session, out int index)
    {
        index = 0;
        var groups = session.Level.obstacles;
        if (groups.Length == 0) return ("", 0, false);
        float x = session.Player.Transform.Position.X;
        for (int i = 0; i < groups.Length; i++)
            if (groups[i].GameObject.ActiveSelf && groups[i].Transform.Position.X < x + 0.5f) index = i;
        var at = groups[index];
        return (at.GameObject.Name, (int)MathF.Floor(x - at.Transform.Position.X), !session.Player.topSide);
    }

    private void Taker(int collectible, int press, int shift)
    {
        if (!Takers.TryGetValue(collectible, out var list)) Takers[collectible] = list = new List<(int, int)>();
        list.Add((press, shift));
    }

    private static Signature Sign(CourseSession session)
    {
        var player = session.Player;
        var t = player.Transform;
        byte flags = (byte)((player.topSide ? 1 : 0) | (player.teleporting ? 2 : 0) | (player.inAir ? 4 : 0)
            | (player.fallingFromSquare ? 8 : 0) | (player.dead ? 16 : 0));
        return new Signature(t.Position, player.rigBody?.Velocity ?? default, t.Rotation, flags);
    }

    // Every collectible of the course in course order, with where it stands in its group.
    private static List<CollectablePickup> Pickups(CourseSession session, out List<CollectibleSpot> spots)
    {
        var list = new List<CollectablePickup>();
        spots = new List<CollectibleSpot>();
        foreach (var group in session.Level.obstacles)
        {
            var t = group.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                // A long group's elements are in chunks standing at the group's origin.
                if (child.GameObject.Name == GroupChunks.ChunkName)
                    for (int j = 0; j < child.ChildCount; j++) Spot(group, child.GetChild(j), list, spots);
                else Spot(group, child, list, spots);
            }
        }
        return list;
    }

    private static void Spot(Obstacle group, Platform.Transform child, List<CollectablePickup> list, List<CollectibleSpot> spots)
    {
        if (child.GameObject.GetComponent<CollectablePickup>() is not CollectablePickup pickup) return;
        var local = child.LocalPosition;
        int row = (int)MathF.Round(MathF.Abs(local.Y) - LevelScene.TrackThickness / 2 - 0.5f);
        list.Add(pickup);
        spots.Add(new CollectibleSpot(group.GameObject.Name, (int)MathF.Floor(local.X), row, local.Y < 0));
    }

    // A taken collectible leaves its group for its flight to the counter; the count says when to look.
    private static int Collect(List<CollectablePickup> pickups, int seen, HashSet<int> into)
    {
        if (CollectablePickup.totalCollected == seen) return seen;
        for (int i = 0; i < pickups.Count; i++)
            if (pickups[i].Transform.Parent == null) into.Add(i);
        return CollectablePickup.totalCollected;
    }
}
