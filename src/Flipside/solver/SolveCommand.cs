using System.Globalization;

namespace Flipside;

/// <summary>
/// "flipside solve": searches for a run that completes a level with a person's presses and writes it as an input
/// script, so a new course is known to be fair before anyone plays it. Progress goes to standard error, one line a
/// try, so the script itself can go to standard output.
/// </summary>
public static class SolveCommand
{
    /// <summary>Exit code 0 with the script written, 1 when no run was found, 2 for a bad level, file or option.</summary>
    public static int Run(string level, string? levelFile, string? outPath, int minHold, TextWriter output, TextWriter error, bool widen = false, bool collect = false, bool prune = false)
    {
        if (!TryCourse(level, levelFile, "solved", error, out var course)) return 2;
        // Asked before the search, which can take minutes: a named pipe there would block the write at its end.
        if (outPath != null && Platform.OutsideFile.CannotWrite(outPath) is string cannot)
        {
            error.WriteLine($"flipside: the script cannot be written to {outPath}: {cannot}. Choose another file.");
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        var solver = new Solver
        {
            Course = course,
            MinHold = minHold,
            Progress = t => error.WriteLine(string.Create(inv,
                $"try {t.Number}: reached {t.Percentage:0.0} % in {t.Group}, {t.Seconds:0.0} s{(t.OutOfFrames ? ", ran out of frames with the square still going" : "")}")),
        };
        SolveResult result;
        try { result = solver.Solve(level); }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"flipside: {e.Message}");
            return 2;
        }
        if (!result.Solved)
        {
            error.WriteLine(NotFound(result));
            return 1;
        }
        string script = result.Script!;
        var found = PressScript.Parse(script, level, out _);
        try { script = Improve(level, course, minHold, prune, widen, collect, result, script, found, error); }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"flipside: the run was found but could not be {(widen ? "widened" : "improved")}: {e.Message}");
            return 1;
        }
        if (outPath != null)
        {
            try { Platform.OutsideFile.WriteAllBytes(outPath, System.Text.Encoding.UTF8.GetBytes(script)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"flipside: the script could not be written to {outPath}: {e.Message}");
                return 1;
            }
        }
        else output.Write(script);
        error.WriteLine(string.Create(inv,
            $"solved on try {result.Tries} in {result.Seconds:0.0} s: the course ran {result.CourseSeconds:0.0} s, {result.Presses} presses"));
        return 0;
    }

    /// <summary>The line that ends a search that found nothing: why it stopped, and where it got furthest.</summary>
    internal static string NotFound(SolveResult result)
    {
        var inv = CultureInfo.InvariantCulture;
        string hardest = string.Create(inv, $"; the hardest place: {result.HardestGroup} at {result.HardestPercentage:0.0} %");
        return result.Stop switch
        {
            SolveStop.OutOfFrames => string.Create(inv,
                $"no run found: try {result.Tries} ran out of frames, the square still going at {result.HardestPercentage:0.0} % in {result.HardestGroup} after {result.FrameCap} frames, when the course should have ended; the course or the game holds the square back"),
            SolveStop.Frames => string.Create(inv,
                $"no run found after {result.Tries} tries: the search gave up after {result.Frames} frames of play, the most it plays{hardest}"),
            _ => string.Create(inv, $"no run found after {result.Tries} tries{hardest}"),
        };
    }

    // --widen and --collect: the found run moved press by press, each step measured.
    private static string Improve(string level, Course? course, int minHold, bool prune, bool widen, bool collect, SolveResult result,
        string script, PressScript? found, TextWriter error)
    {
        var inv = CultureInfo.InvariantCulture;
        if (prune && found != null)
        {
            int before = found.Presses.Count;
            found = new Pruner { Course = course }.Prune(level, found);
            error.WriteLine($"pruned: {before - found.Presses.Count} of {before} presses were not needed");
            script = Header(script) + $"# Presses the run did not need taken out: {found.Presses.Count} are left.\n" + found.ToText(result.TeleportPoint);
        }
        if (widen && found != null)
        {
            // Presses at the edge of their window are moved to its middle, so a person has room either side.
            var widener = new Widener
            {
                Course = course,
                MinHold = minHold,
                Progress = (pass, kept, r) => error.WriteLine(string.Create(inv,
                    $"{(pass == 0 ? "measured" : pass > Widener.DefaultPasses ? "centred" : $"widening {pass}")}: tightest window {r.Tightest} frames, median {r.Median:0.#}{(pass > 0 && !kept ? ", not kept" : "")}")),
            };
            var (widened, report) = widener.Widen(level, found);
            found = widened;
            script = Header(script) + string.Create(inv, $"# Presses moved toward the middle of their windows: the tightest is {report.Tightest} frames, the median {report.Median:0.#}.\n")
                + widened.ToText(result.TeleportPoint);
        }
        if (collect && found != null)
        {
            var taken = new Collector { Course = course, MinHold = minHold }.Collect(level, found);
            string line = $"collected {taken.Taken} of {taken.Total} collectibles (the run as found took {taken.TakenBefore})";
            error.WriteLine(line);
            script = Header(script) + $"# Presses moved to take more collectibles: {line}.\n" + taken.Script.ToText(result.TeleportPoint);
        }
        return script;
    }

    private static string Header(string script) =>
        string.Concat(script.Split('\n').Where(l => l.StartsWith('#')).Select(l => l + "\n"));

    /// <summary>Checks the level name and reads the course to play: the file's when one is given (null course:
    /// the shipped one). Every problem goes to <paramref name="error"/>; false means exit code 2.</summary>
    internal static bool TryCourse(string level, string? levelFile, string what, TextWriter error, out Course? course)
    {
        course = null;
        if (LevelNames.SceneIndex(level) == null)
        {
            error.WriteLine($"flipside: there is no level \"{level}\". The levels are: {string.Join(", ", LevelNames.All)}.");
            return false;
        }
        if (levelFile != null)
        {
            var loaded = LevelFormat.Load(levelFile);
            if (!loaded.Ok)
            {
                foreach (var p in loaded.Problems) error.WriteLine($"flipside: {p}");
                error.WriteLine($"flipside: {level} was not {what}: the level file has {(loaded.ProblemCount == 1 ? "a problem" : $"{loaded.ProblemCount} problems")}.");
                return false;
            }
            course = loaded.Course!;
        }
        else
        {
            GameContent.ShippedCourses(out var shippedProblems);
            if (shippedProblems.TryGetValue(level, out var problems))
            {
                foreach (var p in problems) error.WriteLine($"flipside: {p}");
                error.WriteLine($"flipside: {level} was not {what}: its level file has problems.");
                return false;
            }
        }

        return true;
    }
}
