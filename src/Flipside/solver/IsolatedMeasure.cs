using System.Reflection;
using System.Runtime.Loader;

namespace Flipside;

/// <summary>
/// Runs parts of a difficulty measure side by side. The game keeps class-wide state (the run flag, the progress,
/// the collectible count), so two sessions cannot share one copy of it; each part loads its own copy of the
/// game's assemblies in a load context of its own, where that state is its own too.
/// </summary>
internal static class IsolatedMeasure
{
    private static string GameAssembly => typeof(IsolatedMeasure).Assembly.Location;

    /// <summary>False when the game runs from a single file, with no assembly on disk to load again.</summary>
    public static bool Available => GameAssembly.Length > 0 && File.Exists(GameAssembly);

    /// <summary>Measures every press in <paramref name="workers"/> copies at once. Each copy takes a run of
    /// neighbouring presses; later parts, whose plays are longer, start first.</summary>
    public static DifficultyReport Measure(string level, Course? course, PressScript script, int minHold, int reach, int workers)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int n = script.Presses.Count;
        var chunks = new List<int[]>();
        for (int p = workers - 1; p >= 0; p--)
        {
            int from = n * p / workers, to = n * (p + 1) / workers;
            if (to > from) chunks.Add(Enumerable.Range(from, to - from).ToArray());
        }
        // The copies are handed the course itself, not left to read the shipped file: a file saved while the
        // measure runs would give the copies another course than the one measured here.
        if (course == null && !GameContent.ShippedCourses(out _).TryGetValue(level, out course))
            throw new InvalidOperationException($"{level} has no playable course.");
        string courseText = LevelFormat.Write(course);
        string scriptText = script.ToText();
        var parts = new DifficultyReport[chunks.Count];
        try
        {
            Parallel.For(0, chunks.Count, new ParallelOptions { MaxDegreeOfParallelism = workers },
                c => parts[c] = MeasureCommand.ReadJson(MeasureIn(level, courseText, scriptText, minHold, reach, chunks[c])));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // One message is enough; every copy that failed failed the same way.
            throw new InvalidOperationException(e.InnerExceptions[0].Message, e);
        }

        // A collectible no finishing run took is one that none of the parts' runs took.
        var first = parts[^1];
        var never = first.NeverTaken.Where(spot => parts.All(p => p.NeverTaken.Contains(spot))).ToList();
        return first with
        {
            Completed = parts.All(p => p.Completed),
            Windows = Enumerable.Reverse(parts).SelectMany(p => p.Windows).ToList(),
            NeverTaken = never,
            Runs = parts.Sum(p => p.Runs),
            Seconds = clock.Elapsed.TotalSeconds,
        };
    }

    private static string MeasureIn(string level, string? courseText, string scriptText, int minHold, int reach, int[] which)
    {
        var context = new GameCopy(Path.GetDirectoryName(GameAssembly)!);
        try
        {
            var assembly = context.LoadFromAssemblyPath(GameAssembly);
            var method = assembly.GetType(typeof(DifficultyMeasure).FullName!)!
                .GetMethod(nameof(DifficultyMeasure.MeasureSome), BindingFlags.Static | BindingFlags.NonPublic)!;
            return (string)method.Invoke(null, new object?[] { level, courseText, scriptText, minHold, reach, which })!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The copy's exception types are not this copy's: pass its message on as one of ours.
            throw new InvalidOperationException(e.InnerException.Message, e.InnerException);
        }
        finally
        {
            context.Unload();
        }
    }

    // Loads the game and the libraries beside it afresh; the runtime's own assemblies are shared.
    private sealed class GameCopy(string folder) : AssemblyLoadContext("flipside-measure", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
