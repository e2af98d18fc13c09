namespace Flipside;

/// <summary>
/// Looks for a run that takes more collectibles than a finishing one does. The measure already plays every press
/// moved frame by frame and notes which finishing runs took which collectible; for each collectible the run
/// misses, the collector moves the press that took it there (the smallest move first) and keeps the move when the
/// whole run still finishes in one attempt and takes more. Presses are moved, never added, so the run keeps a
/// person's presses.
/// </summary>
public sealed class Collector
{
    public Course? Course { get; init; }

    public int MinHold { get; init; } = CourseAutopilot.DefaultMinHold;

    public sealed record Result(PressScript Script, int Taken, int TakenBefore, int Total);

    public Result Collect(string level, PressScript script)
    {
        if (!DifficultyMeasure.Play(level, Course, script, out var taken, out int total))
            throw new InvalidOperationException($"The run does not finish {level}: there is nothing to collect with.");
        int before = taken.Count;
        // One worker: the takers are noted in this copy of the game.
        var measure = new DifficultyMeasure { Course = Course, MinHold = MinHold, Workers = 1 };
        measure.Measure(level, script);
        var presses = script.Presses.ToList();
        var moved = new HashSet<int>();
        foreach (var (collectible, takers) in measure.Takers.OrderBy(t => t.Key))
        {
            if (taken.Contains(collectible)) continue;
            foreach (var (press, shift) in takers.OrderBy(t => Math.Abs(t.Shift)))
            {
                if (moved.Contains(press)) continue;
                var p = presses[press];
                var candidate = presses.ToList();
                candidate[press] = p with { Start = p.Start + shift, End = p.End + shift };
                var next = new PressScript(candidate, script.Frames);
                if (!DifficultyMeasure.Play(level, Course, next, out var took, out _) || took.Count <= taken.Count) continue;
                presses = candidate;
                moved.Add(press);
                taken = took;
                break;
            }
        }
        return new Result(new PressScript(presses, script.Frames), taken.Count, before, total);
    }
}
