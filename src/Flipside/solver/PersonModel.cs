using System.Globalization;
using System.Numerics;

namespace Flipside;

/// <summary>Where perturbed runs died: the group and column under the square when it died, how many died there and
/// how many got that far alive.</summary>
public sealed record DeathPlace(string Group, int Column, bool Below, int Deaths, int Reached)
{
    /// <summary>The group by its place in the course: two groups may have one name.</summary>
    public int GroupIndex { get; init; }

    /// <summary>The share of the runs that got here and died here, 0-1.</summary>
    public double Share => Reached == 0 ? 0 : (double)Deaths / Reached;
}

/// <summary>What the person model found: the one-attempt chance at <see cref="Spread"/>, the spread at which half
/// the runs finish, and the places that killed most at <see cref="Spread"/>.</summary>
public sealed record PersonReport(double Spread, int Copies, int Seed, double ChanceAtSpread, double SpreadAtHalf,
    IReadOnlyList<DeathPlace> Deadliest, int Plays);

/// <summary>
/// A player who knows the level but whose hands are not a machine's: every press of the run, first moved to the
/// middle of its own window, starts round(N(0, s)) frames early or late, its length kept. The chance is the
/// share of <see cref="Copies"/> such runs that finish in one attempt.
/// <para>The offsets come from a hash of (seed, copy, press), so a copy is the same run whichever worker plays it
/// and however many there are, and a copy at a wider spread is the same hands, only shakier: the chance falls
/// with the spread almost step by step, which is what lets the search for the half-way spread bisect.</para>
/// </summary>
public sealed class PersonModel
{
    public const double DefaultSpread = 2;
    public const int DefaultCopies = 200;
    public const int DefaultSeed = 1;
    /// <summary>The widest spread looked at: a run still finishing half the time there reads as this wide.</summary>
    public const double MaxSpread = 16;
    private const double Precision = 0.05;

    public Course? Course { get; init; }
    public int MinHold { get; init; } = CourseAutopilot.DefaultMinHold;
    public double Spread { get; init; } = DefaultSpread;
    public int Copies { get; init; } = DefaultCopies;
    public int Seed { get; init; } = DefaultSeed;
    public int Workers { get; init; } = Math.Min(Environment.ProcessorCount, 8);

    /// <summary>Stops the model between two plays.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>Told, 0-1, an estimate of how much of the model's plays are done.</summary>
    public Action<double>? Progress { get; init; }

    /// <summary>Where the half-way spread was found before, if known: its two neighbours on the grid are tried
    /// first, so a run measured again (the difficulty checks) costs two spreads instead of a search. When they no
    /// longer straddle one half, the search goes on from them as from any other tries.</summary>
    public double? HalfWayHint { get; init; }

    /// <summary>After <see cref="Run"/>: the places that killed most at <see cref="PastHalf"/>, the narrowest
    /// spread tried at which fewer than half the runs finish, so a course no run dies on at <see cref="Spread"/>
    /// still shows where shakier hands fail. Empty when every spread tried finished half the time.</summary>
    public IReadOnlyList<DeathPlace> DeadliestPastHalf { get; private set; } = Array.Empty<DeathPlace>();

    public double PastHalf { get; private set; }

    /// <summary>Runs the model on <paramref name="script"/>, whose windows <paramref name="windows"/> has.</summary>
    public PersonReport Run(string level, PressScript script, IReadOnlyList<PressWindow> windows)
    {
        var centred = Centred(script, windows, MinHold);
        using var player = CopyPlayer.Open(level, Course, Math.Min(Workers, Copies));
        int plays = 0;
        // The spreads tried: the first, then the search for the half-way one, which says how many it may still need.
        int spreads = 0, left = 8;
        void Played(int n) => Progress?.Invoke((spreads + (double)n / Copies) / (spreads + 1 + left));
        var outcomes = Play(player, centred, Spread, Played);
        plays += Copies;
        spreads++;
        double chance = Share(outcomes);
        Outcome[]? pastHalf = chance < 0.5 ? outcomes : null;
        double pastHalfSpread = Spread;

        double half = HalfWay(s =>
        {
            plays += Copies;
            var played = Play(player, centred, s, Played);
            double share = Share(played);
            spreads++;
            if (share < 0.5 && (pastHalf == null || s < pastHalfSpread)) (pastHalf, pastHalfSpread) = (played, s);
            return share;
        }, Spread, chance, HalfWayHint, remaining => left = remaining);
        Progress?.Invoke(1);
        DeadliestPastHalf = pastHalf == null ? Array.Empty<DeathPlace>() : Deadliest(pastHalf);
        PastHalf = pastHalf == null ? 0 : pastHalfSpread;
        return new PersonReport(Spread, Copies, Seed, Math.Round(chance, 4), half, Deadliest(outcomes), plays);
    }

    /// <summary>The spread, to <see cref="Precision"/>, at which <paramref name="chanceAt"/> falls through one half,
    /// given its value <paramref name="known"/> at <paramref name="from"/>. Spreads are tried on a grid of the
    /// precision; each next one is where a curve exp(-(s/c)^k) through the nearest two on either side crosses
    /// one half, and the middle when those guesses do not close in.</summary>
    /// <param name="remaining">Told, after every spread, how many more it may try at most.</param>
    internal static double HalfWay(Func<double, double> chanceAt, double from, double known, double? hint = null, Action<int>? remaining = null)
    {
        // Spreads counted in steps of the precision, so the grid is exact; the top is a step past the widest
        // spread until the widest itself has been tried.
        int top = (int)Math.Round(MaxSpread / Precision);
        int lo = 0, hi = top + 1;
        double pLo = 1, pHi = 0;
        void Note(int k, double p)
        {
            if (p >= 0.5) { if (k > lo) (lo, pLo) = (k, p); }
            else if (k < hi) (hi, pHi) = (k, p);
        }
        Note((int)Math.Round(from / Precision), known);
        if (hint is double h && h > 0 && h < MaxSpread)
        {
            // The answer is the middle of the two grid points that straddle one half.
            int below = (int)Math.Floor(h / Precision);
            foreach (int k in new[] { below, below + 1 })
                if (k > lo && k < hi && k <= top) Note(k, chanceAt(k * Precision));
        }
        // The curve's guess closes in fast once both sides are near one half, but from far off (a chance of 0 or
        // 1 says little of the slope) it can creep; two tries in a row that leave more than half the bracket
        // earn a halving.
        for (int slow = 0; hi - lo > 1;)
        {
            int width = hi - lo;
            int guess = slow >= 2 ? (lo + hi) / 2
                : (int)Math.Round(Crossing(lo * Precision, pLo, Math.Min(hi, top) * Precision, hi > top ? 0 : pHi) / Precision);
            if (slow >= 2) slow = 0;
            guess = Math.Clamp(guess, lo + 1, Math.Min(hi - 1, top));
            Note(guess, chanceAt(guess * Precision));
            slow = hi - lo > width / 2.0 ? slow + 1 : 0;
            remaining?.Invoke(hi - lo > 1 ? (int)Math.Ceiling(Math.Log2(hi - lo)) : 0);
        }
        return lo >= top ? MaxSpread : Math.Round((lo + hi) / 2.0 * Precision, 3);
    }

    // Where exp(-(s/c)^k) through the two points crosses one half: log(-log p) is straight in log s. With one
    // side still unknown, k = 6, about what the five levels' curves have.
    private static double Crossing(double lo, double pLo, double hi, double pHi)
    {
        static double Y(double p) => Math.Log(-Math.Log(Math.Clamp(p, 0.002, 0.998)));
        double target = Math.Log(Math.Log(2));
        bool loKnown = lo > 0 && pLo < 1, hiKnown = hi < MaxSpread && pHi > 0;
        if (loKnown && hiKnown)
        {
            double k = (Y(pHi) - Y(pLo)) / (Math.Log(hi) - Math.Log(lo));
            if (k > 0) return Math.Exp(Math.Log(lo) + (target - Y(pLo)) / k);
            return (lo + hi) / 2;
        }
        if (loKnown) return lo * Math.Exp((target - Y(pLo)) / 6);
        if (hiKnown) return hi * Math.Exp((target - Y(pHi)) / 6);
        return (lo + Math.Min(hi, 2 * Math.Max(lo, 1))) / 2;
    }

    private static double Share(Outcome[] outcomes) => outcomes.Count(o => o.Finished) / (double)outcomes.Length;

    /// <summary>Every press moved to the middle of its window, as far as a person's release before and after it
    /// allows.</summary>
    public static PressScript Centred(PressScript script, IReadOnlyList<PressWindow> windows, int minHold)
    {
        var presses = script.Presses.ToList();
        foreach (var w in windows.OrderBy(w => w.Index))
        {
            int shift = (int)Math.Round((w.Earliest + w.Latest) / 2.0, MidpointRounding.ToZero);
            if (shift == 0) continue;
            var p = presses[w.Index];
            var q = p with { Start = p.Start + shift, End = p.End + shift };
            if (w.Index > 0 && q.Start - presses[w.Index - 1].End - 1 < Math.Min(minHold, p.Start - presses[w.Index - 1].End - 1)) continue;
            if (w.Index + 1 < presses.Count && presses[w.Index + 1].Start - q.End - 1 < Math.Min(minHold, presses[w.Index + 1].Start - p.End - 1)) continue;
            presses[w.Index] = q;
        }
        return new PressScript(presses, script.Frames);
    }

    /// <summary>Copy <paramref name="copy"/>'s hands at <paramref name="spread"/>: each press started
    /// round(N(0, spread)) frames off, its length kept; a press cannot begin before the pointer was let go of the
    /// one before it for a frame.</summary>
    public static PressScript Perturbed(PressScript script, double spread, int seed, int copy)
    {
        var presses = new List<Press>(script.Presses.Count);
        int lastEnd = -2;
        for (int i = 0; i < script.Presses.Count; i++)
        {
            var p = script.Presses[i];
            int off = (int)Math.Round(Normal(seed, copy, i) * spread, MidpointRounding.AwayFromZero);
            int start = Math.Max(Math.Max(0, p.Start + off), lastEnd + 2);
            var q = p with { Start = start, End = start + p.Length - 1 };
            presses.Add(q);
            lastEnd = q.End;
        }
        return new PressScript(presses, Math.Max(script.Frames, lastEnd + 2));
    }

    // A standard normal draw from (seed, copy, press), by Box-Muller on two hashed uniforms.
    private static double Normal(int seed, int copy, int press)
    {
        ulong h = Mix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ Mix((ulong)(uint)copy << 32 | (uint)press));
        double u1 = ((h >> 11) + 1) * (1.0 / 9007199254740993.0);
        double u2 = (Mix(h) >> 11) * (1.0 / 9007199254740992.0);
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // Every copy is played whole. Telling a copy from single moves of the centred run (as the windows are
    // measured: a moved press back on the unmoved run for good) gives the same figures but costs more than it
    // saves: presses follow each other faster than a moved one gets back (on Japan they are about 30 frames
    // apart, and a moved jump is back on the centred run some 55 frames after it began), and some moves never get
    // back at all (a landing one float step higher, the square turned half a turn instead of a whole one). Tried
    // on the five levels, it told Egypt's 129 copies of 1,200, Britain's 21 of 1,000 and none elsewhere, and the
    // single moves it needed made the measure 15-36 % more plays.
    private Outcome[] Play(CopyPlayer player, PressScript centred, double spread, Action<int>? played)
    {
        var scripts = new string[Copies];
        for (int c = 0; c < Copies; c++) scripts[c] = Perturbed(centred, spread, Seed, c).ToText();
        return player.Play(scripts, Cancel, played).Select(Outcome.Parse).ToArray();
    }

    // The places that killed the largest share of the runs that reached them; a place is reached by every run
    // still alive at the first death there.
    private static List<DeathPlace> Deadliest(Outcome[] outcomes)
    {
        var deaths = outcomes.Where(o => !o.Finished).ToList();
        var frames = deaths.Select(d => d.Frame).Order().ToArray();
        return deaths.GroupBy(d => (d.Index, d.Group, d.Column, d.Below))
            .Select(g =>
            {
                long first = g.Min(d => d.Frame);
                int before = frames.Count(f => f < first);
                return new DeathPlace(g.Key.Group, g.Key.Column, g.Key.Below, g.Count(), outcomes.Length - before) { GroupIndex = g.Key.Index };
            })
            .OrderByDescending(p => p.Share).ThenByDescending(p => p.Deaths).ThenBy(p => p.Reached)
            .Take(5).ToList();
    }

    private readonly record struct Outcome(bool Finished, long Frame, string Group, int Column, bool Below, int Index)
    {
        public static Outcome Parse(string text)
        {
            var parts = text.Split('\t');
            if (parts[0] == "finished") return new Outcome(true, 0, "", 0, false, 0);
            return new Outcome(false, long.Parse(parts[1], CultureInfo.InvariantCulture), parts[2],
                int.Parse(parts[3], CultureInfo.InvariantCulture), parts[4] == "below",
                parts.Length > 5 ? int.Parse(parts[5], CultureInfo.InvariantCulture) : 0);
        }
    }

    // The course read once a copy. A plain static, not a thread-static one: this runs in collectible copies of
    // the game, and a thread-static field of an unloaded copy left on a pool thread brought the process down.
    private static (string Text, Course Course)? _parsed;
    private static readonly object ParsedLock = new();

    /// <summary><see cref="PlayOne"/> in an isolated copy: the course crosses as level-file text, read once.</summary>
    internal static string PlayText(string level, string? courseText, string scriptText)
    {
        Course? course = null;
        if (courseText != null)
        {
            lock (ParsedLock)
            {
                if (_parsed is not { } parsed || parsed.Text != courseText)
                {
                    var loaded = LevelFormat.Parse(courseText, level + ".txt");
                    if (!loaded.Ok) throw new InvalidOperationException(string.Join("; ", loaded.Problems));
                    _parsed = parsed = (courseText, loaded.Course!);
                }
                course = parsed.Course;
            }
        }
        return PlayOne(level, course, scriptText);
    }

    /// <summary>Plays one script to its end, or to the first death: "finished", or "died", the frame, the group,
    /// the column and the side where the square died and the group's place in the course, tab-separated (it
    /// crosses from an isolated copy as text).</summary>
    internal static string PlayOne(string level, Course? course, string scriptText)
    {
        var script = PressScript.Parse(scriptText, level + ".input", out var problems)
            ?? throw new InvalidOperationException(string.Join("; ", problems));
        var pressed = new Vector2?[script.Frames];
        foreach (var p in script.Presses)
            for (int f = p.Start; f <= p.End && f < pressed.Length; f++) pressed[f] = p.At;
        using var session = CourseSession.Open(level, course);
        for (int f = 0; f < pressed.Length; f++)
        {
            session.Step(pressed[f]);
            if (session.Player.dead)
            {
                var (group, column, below) = DifficultyMeasure.Where(session, out int index);
                return string.Create(CultureInfo.InvariantCulture, $"died\t{session.Frame}\t{group}\t{column}\t{(below ? "below" : "above")}\t{index}");
            }
            if (session.Completed) return "finished";
        }
        return string.Create(CultureInfo.InvariantCulture, $"died\t{session.Frame}\t\t0\tabove");
    }
}
