using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Flipside;

/// <summary>How a search went: the script when a run got through, and where it got furthest either way.</summary>
public sealed record SolveResult(
    string Level, string? Script, int Tries, double Seconds, double CourseSeconds, int Presses,
    string HardestGroup, float HardestPercentage)
{
    /// <summary>Where the script holds the pointer to teleport.</summary>
    public System.Numerics.Vector2 TeleportPoint { get; init; }

    public bool Solved => Script != null;

    /// <summary>Why an unsolved search stopped.</summary>
    public SolveStop Stop { get; init; }

    /// <summary>Frames played over all the tries.</summary>
    public long Frames { get; init; }

    /// <summary>The most frames one try may take on this course.</summary>
    public long FrameCap { get; init; }
}

/// <summary>Why a search ended without a run: every adjustment tried, the tries or the frames it may play spent,
/// or a try that was still going when the course should long have been over.</summary>
public enum SolveStop { Solved, NothingLeftToTry, Tries, Frames, OutOfFrames }

/// <summary>One try of the search: how far it got, in which group, and how long it took to play. A try that
/// ran out of frames is no death: the square was still going.</summary>
public readonly record struct SolveTry(int Number, float Percentage, string Group, double Seconds, bool Completed)
{
    public bool OutOfFrames { get; init; }

    /// <summary>Where the square was when the try ended: the group by its place in the course (names may repeat)
    /// and the column of it under the square.</summary>
    public int GroupIndex { get; init; }

    public int Column { get; init; }

    /// <summary>Tries played and frames played so far, over the search's bounds: how much of its budget is spent.</summary>
    public double Spent { get; init; }
}

/// <summary>
/// Finds the input script that completes a level, by playing it with <see cref="CourseAutopilot"/>. Where the
/// game kills the square although the model let it through, the search replays the level from its start with the
/// decision before the death moved a few frames either way (then the one before that), or with an added jump when
/// no decision came near it. A course the search cannot get through in its tries has a place that is not fair:
/// the result names the group and the progress.
/// </summary>
public sealed class Solver
{
    public const int DefaultMaxTries = 400;

    /// <summary>Frames of play over all the tries of one search (a little over a day of game time): at tens of
    /// thousands of headless frames a second, a search that finds nothing gives up within a few minutes however
    /// long or hard the course.</summary>
    public const long DefaultMaxFrames = 6_000_000;

    // A try plays the lead-in (the first start's tutorial, before the course moves), the course at its speed, and a
    // margin; a square still going after that is not stopped by anything on the course.
    private const int LeadFrames = 60 * 15;
    private const int MarginFrames = 60 * 10;
    // Time after the finish for the pop-up to open before the script quits.
    private const int FramesAfterFinish = 120;

    private static readonly int[] ShiftOrder = { 2, -2, 4, -4, 6, -6, 8, -8, 11, -11, 14, -14 };
    private static readonly int[] ForcedLeads = { 24, 18, 30, 12, 36, 42, 8, 48 };

    /// <summary>The course to play instead of the level's shipped one (null: the shipped one).</summary>
    public Course? Course { get; init; }

    public int MinHold { get; init; } = CourseAutopilot.DefaultMinHold;

    public int MaxTries { get; init; } = DefaultMaxTries;

    /// <summary>Frames of play over all the tries before the search gives up.</summary>
    public long MaxFrames { get; init; } = DefaultMaxFrames;

    /// <summary>The most frames one try may take; 0: worked out from the course's length.</summary>
    public long MaxFramesPerTry { get; init; }

    /// <summary>Told after every try.</summary>
    public Action<SolveTry>? Progress { get; init; }

    /// <summary>Stops the search between two frames of a try.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>The frames a try of <paramref name="course"/> may take: long enough for the whole course at its
    /// speed after the lead-in, so a try that ends there was not stopped by the course.</summary>
    public static long FrameCap(Course course)
    {
        long columns = (long)MathF.Ceiling(LevelScene.SpawnX);
        foreach (var g in course.Groups) columns += g.Width;
        long courseFrames = (long)Math.Ceiling(columns / LevelManager.levelSpeed * 60);
        return LeadFrames + courseFrames + courseFrames / 4 + MarginFrames + FramesAfterFinish;
    }

    public SolveResult Solve(string level)
    {
        var course = Course;
        if (course == null && !GameContent.ShippedCourses(out _).TryGetValue(level, out course))
            throw new InvalidOperationException($"{level} has no playable course.");
        long cap = MaxFramesPerTry > 0 ? MaxFramesPerTry : FrameCap(course);
        long played = 0;
        var stop = SolveStop.Tries;
        var shifts = new Dictionary<int, int>();
        var forced = new SortedSet<long>();
        var shiftTries = new Dictionary<int, int>();
        var forcedTries = new Dictionary<long, int>();
        var clock = Stopwatch.StartNew();
        long furthest = 0;
        string hardestGroup = "";
        float hardestPercentage = -1;
        int attempt = 0;
        while (attempt < MaxTries)
        {
            long limit = Math.Min(cap, MaxFrames - played);
            if (limit <= 0)
            {
                stop = SolveStop.Frames;
                break;
            }
            attempt++;
            var tryClock = Stopwatch.StartNew();
            using var session = CourseSession.Open(level, Course);
            var pilot = new CourseAutopilot(session.Player, session.Level, MinHold);
            foreach (var (k, v) in shifts) pilot.Shifts[k] = v;
            foreach (var f in forced) pilot.ForcedJumps.Add(f);
            var inputs = new List<PilotInput>();
            long finishedAt = -1;
            while (session.Frame < limit)
            {
                Cancel.ThrowIfCancellationRequested();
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
            played += session.Frame;
            float percentage = LevelPercentage.percentage;
            string group = LastGroup(session);
            bool stopped = finishedAt < 0 && !session.Player.dead;
            bool outOfFrames = stopped && session.Frame >= cap;
            if (Progress != null)
            {
                var (index, column) = Place(session);
                Progress(new SolveTry(attempt, finishedAt >= 0 ? 100f : percentage, group, tryClock.Elapsed.TotalSeconds, finishedAt >= 0)
                {
                    OutOfFrames = outOfFrames, GroupIndex = index, Column = column,
                    Spent = Math.Max((double)attempt / MaxTries, (double)played / MaxFrames),
                });
            }
            if (finishedAt >= 0)
            {
                double running = (finishedAt - session.FirstRunningFrame) / 60.0;
                int presses = Presses(inputs);
                string summary = string.Create(CultureInfo.InvariantCulture,
                    $"{level} completed on try {attempt}: {inputs.Count} frames, the course ran {running:0.0} s, {presses} presses of {MinHold} frames or more.");
                return new SolveResult(level, Write(level, inputs, session.JumpPoint, session.TeleportPoint, summary),
                    attempt, clock.Elapsed.TotalSeconds, running, presses, group, 100f)
                    { TeleportPoint = session.TeleportPoint, Stop = SolveStop.Solved, Frames = played, FrameCap = cap };
            }
            if (outOfFrames)
            {
                // The square was still going when the whole course should have passed: no death to learn from,
                // and the next try, played the same, would end the same.
                return new SolveResult(level, null, attempt, clock.Elapsed.TotalSeconds, 0, 0, group, percentage)
                    { Stop = SolveStop.OutOfFrames, Frames = played, FrameCap = cap };
            }

            if (stopped)
            {
                // Cut short by the frames the search may play, not by the course.
                stop = SolveStop.Frames;
                break;
            }

            long death = session.Frame;
            if (percentage > hardestPercentage) { hardestPercentage = percentage; hardestGroup = group; }
            if (death > furthest + 30) { furthest = death; shiftTries.Clear(); forcedTries.Clear(); }
            if (!Adjust(pilot.Decisions, death, shifts, forced, shiftTries, forcedTries))
            {
                stop = SolveStop.NothingLeftToTry;
                break;
            }
        }
        return new SolveResult(level, null, attempt, clock.Elapsed.TotalSeconds, 0, 0, hardestGroup, Math.Max(0, hardestPercentage))
            { Stop = stop, Frames = played, FrameCap = cap };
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
        if (groups.Length == 0) return "";
        string name = groups[0].GameObject.Name;
        foreach (var g in groups)
            if (g.GameObject.ActiveSelf && g.Transform.Position.X < 0.5f) name = g.GameObject.Name;
        return name;
    }

    // The group under the square by its place in the course, and its column there, as the measure places a death.
    private static (int Group, int Column) Place(CourseSession session)
    {
        var (_, column, _) = DifficultyMeasure.Where(session, out int index);
        return (index, column);
    }

    private static int Presses(List<PilotInput> inputs)
    {
        int n = 0;
        for (int f = 0; f < inputs.Count; f++)
            if (inputs[f] != PilotInput.None && (f == 0 || inputs[f - 1] != inputs[f])) n++;
        return n;
    }

    private static string Write(string level, List<PilotInput> inputs, Vector2 jump, Vector2 teleport, string summary)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# {level}: a run that completes the level, recorded by \"flipside solve\".");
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
}
