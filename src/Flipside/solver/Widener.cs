namespace Flipside;

/// <summary>
/// Moves the presses of a finishing run toward the middle of their windows. The autopilot picks its moments on a
/// model of the square, and where the game disagrees the search shifts them until the run gets through, which
/// leaves some presses at the very edge of what works: fine for the autopilot, a coin toss for a person. Each
/// pass measures the run (<see cref="DifficultyMeasure"/>) and moves the presses whose window is lopsided to its
/// middle; a pass is kept only when the run got wider, tightest press first.
/// </summary>
public sealed class Widener
{
    public const int DefaultPasses = 6;

    public Course? Course { get; init; }

    public int MinHold { get; init; } = CourseAutopilot.DefaultMinHold;

    public int Passes { get; init; } = DefaultPasses;

    /// <summary>Told after every measure: the pass (0 for the run as found), whether it was kept, and the measure.</summary>
    public Action<int, bool, DifficultyReport>? Progress { get; init; }

    public (PressScript Script, DifficultyReport Report) Widen(string level, PressScript script)
    {
        var report = Measure(level, script);
        Progress?.Invoke(0, true, report);
        if (!report.Completed) return (script, report);
        for (int pass = 1; pass <= Passes; pass++)
        {
            bool kept = false;
            // All lopsided presses at once first; when that run does worse, only the tighter half of them, then
            // only the tightest few, since moving neighbours together can undo what each move alone gains.
            foreach (int limit in new[] { int.MaxValue, (int)report.Median, report.Tightest + 2 })
            {
                var moved = Centred(script, report, limit);
                if (moved == null) continue;
                var next = Measure(level, moved);
                bool better = next.Completed && Wider(next, report);
                Progress?.Invoke(pass, better, next);
                if (!better) continue;
                script = moved;
                report = next;
                kept = true;
                break;
            }
            if (!kept) break;
        }
        return Centre(level, script, report);
    }

    // Last, every press to the middle of its own window, as a player who knows the level aims: kept when the run
    // still finishes with no press narrower than before, and with every press a frame early, or a frame late.
    private (PressScript Script, DifficultyReport Report) Centre(string level, PressScript script, DifficultyReport report)
    {
        var centred = PersonModel.Centred(script, report.Windows, MinHold);
        if (centred.Presses.SequenceEqual(script.Presses)) return (script, report);
        var next = Measure(level, centred);
        bool kept = next.Completed && next.Tightest >= report.Tightest
            && DifficultyMeasure.Play(level, Course, Shifted(centred, -1), out _, out _)
            && DifficultyMeasure.Play(level, Course, Shifted(centred, 1), out _, out _);
        Progress?.Invoke(Passes + 1, kept, next);
        return kept ? (centred, next) : (script, report);
    }

    /// <summary>Every press of <paramref name="script"/> moved <paramref name="frames"/> later (earlier when
    /// negative), lengths kept.</summary>
    public static PressScript Shifted(PressScript script, int frames) =>
        new(script.Presses.Select(p => p with { Start = p.Start + frames, End = p.End + frames }).ToList(), script.Frames + Math.Max(0, frames));

    // Compared tightest first: a run is wider when, going up from its tightest press, the first window that
    // differs is wider. A gain in the middle never pays for a new tight spot.
    private static bool Wider(DifficultyReport a, DifficultyReport b)
    {
        var x = a.Windows.Select(w => w.Width).Order().ToArray();
        var y = b.Windows.Select(w => w.Width).Order().ToArray();
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return x[i] > y[i];
        return false;
    }

    private DifficultyReport Measure(string level, PressScript script) =>
        new DifficultyMeasure { Course = Course, MinHold = MinHold }.Measure(level, script);

    // The presses with a window narrower than `limit` moved to its middle, keeping a person's release between
    // neighbours; null when none of them moves.
    private PressScript? Centred(PressScript script, DifficultyReport report, int limit)
    {
        var presses = script.Presses.ToList();
        bool any = false;
        foreach (var w in report.Windows)
        {
            if (w.Width >= limit) continue;
            int shift = (w.Earliest + w.Latest) / 2;
            if (shift == 0) continue;
            var p = presses[w.Index];
            var q = p with { Start = p.Start + shift, End = p.End + shift };
            if (w.Index > 0 && q.Start - presses[w.Index - 1].End - 1 < Math.Min(MinHold, p.Start - presses[w.Index - 1].End - 1)) continue;
            if (w.Index + 1 < presses.Count && presses[w.Index + 1].Start - q.End - 1 < Math.Min(MinHold, presses[w.Index + 1].Start - p.End - 1)) continue;
            presses[w.Index] = q;
            any = true;
        }
        return any ? new PressScript(presses, script.Frames) : null;
    }
}
