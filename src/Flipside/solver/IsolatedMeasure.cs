using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Flipside;

/// <summary>
/// Runs parts of a difficulty measure side by side. The game keeps class-wide state (the run flag, the progress,
/// the collectible count), so two sessions cannot share one copy of it; each part plays in its own copy of the
/// game's assemblies, in a load context of its own, where that state is its own too.
/// </summary>
internal static class IsolatedMeasure
{
    private static string GameAssembly => typeof(IsolatedMeasure).Assembly.Location;

    /// <summary>False when the game runs from a single file, with no assembly on disk to load again.</summary>
    public static bool Available => GameAssembly.Length > 0 && File.Exists(GameAssembly);

    /// <summary>Measures every press in <paramref name="workers"/> copies at once. Each copy takes a run of
    /// neighbouring presses; later parts, whose plays are longer, start first.</summary>
    public static DifficultyReport Measure(string level, Course? course, PressScript script, int minHold, int reach, int workers,
        CancellationToken cancel = default, Action<double>? progress = null)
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
        // Each part says how far it is; the whole is their mean, the parts weighed by their presses.
        var done = new double[chunks.Count];
        Action<int, double>? partDone = progress == null ? null : (c, d) =>
        {
            double sum = 0;
            lock (done)
            {
                done[c] = d;
                for (int i = 0; i < done.Length; i++) sum += done[i] * chunks[i].Length;
            }
            progress(sum / Math.Max(1, n));
        };
        try
        {
            Parallel.For(0, chunks.Count, new ParallelOptions { MaxDegreeOfParallelism = workers },
                c => parts[c] = MeasureCommand.ReadJson(MeasureIn(level, courseText, scriptText, minHold, reach, chunks[c], cancel,
                    partDone == null ? null : d => partDone(c, d))));
        }
        catch (AggregateException e) when (e.InnerExceptions.Any(x => x is OperationCanceledException || x.InnerException is OperationCanceledException))
        {
            throw new OperationCanceledException(cancel);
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

    // Copies that no one is playing in, kept for the process. Unloading a copy and loading a fresh one for every
    // measure brought the process down now and then (an access violation deep in a play, in a copy that was
    // collectible), and a fresh copy has all its code to compile again. There are never more copies than were
    // in use at once, so the pool stays as small as the widest measure.
    private static readonly ConcurrentBag<GameCopy> Idle = new();

    /// <summary>A copy of the game that only the caller plays in until it is handed back with <see cref="Return"/>.
    /// Each play starts from the game's class-wide state put back, so what an earlier user left does not carry.</summary>
    internal static GameCopy Rent() => Idle.TryTake(out var copy) ? copy : new GameCopy(GameAssembly);

    internal static void Return(GameCopy copy) => Idle.Add(copy);

    private static string MeasureIn(string level, string? courseText, string scriptText, int minHold, int reach, int[] which,
        CancellationToken cancel, Action<double>? progress)
    {
        var copy = Rent();
        try
        {
            // The token and the callback are the runtime's own types, shared with the copy.
            return (string)copy.Method(typeof(DifficultyMeasure), nameof(DifficultyMeasure.MeasureSome))
                .Invoke(null, new object?[] { level, courseText, scriptText, minHold, reach, which, cancel, progress })!;
        }
        catch (TargetInvocationException e) when (e.InnerException is OperationCanceledException)
        {
            throw new OperationCanceledException(cancel);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The copy's exception types are not this copy's: pass its message on as one of ours.
            throw new InvalidOperationException(e.InnerException.Message, e.InnerException);
        }
        finally
        {
            Return(copy);
        }
    }

    /// <summary>The game and the libraries beside it loaded afresh (the runtime's own assemblies are shared), for
    /// the life of the process.</summary>
    internal sealed class GameCopy : AssemblyLoadContext
    {
        private readonly string _folder;
        private readonly Assembly _game;
        private readonly ConcurrentDictionary<(Type, string), MethodInfo> _methods = new();

        public GameCopy(string gameAssembly) : base("flipside-measure", isCollectible: false)
        {
            _folder = Path.GetDirectoryName(gameAssembly)!;
            _game = LoadFromAssemblyPath(gameAssembly);
        }

        /// <summary>This copy's own version of one of the game's static, non-public methods.</summary>
        public MethodInfo Method(Type type, string name) => _methods.GetOrAdd((type, name), key =>
            _game.GetType(key.Item1.FullName!)!.GetMethod(key.Item2, BindingFlags.Static | BindingFlags.NonPublic)!);

        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(_folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

/// <summary>
/// Plays whole scripts of one level, many at once: each worker is a copy of the game (as
/// <see cref="IsolatedMeasure"/> keeps them) held for every play of the measure, since loading one costs more
/// than a play of a short course. With one worker, or no assembly to load again, the plays happen here.
/// </summary>
internal sealed class CopyPlayer : IDisposable
{
    private readonly string _level;
    private readonly Course? _course;
    private readonly string? _courseText;
    private readonly List<(IsolatedMeasure.GameCopy Copy, MethodInfo Play)> _copies = new();

    private CopyPlayer(string level, Course? course, string? courseText)
    {
        _level = level;
        _course = course;
        _courseText = courseText;
    }

    public static CopyPlayer Open(string level, Course? course, int workers)
    {
        if (workers <= 1 || !IsolatedMeasure.Available) return new CopyPlayer(level, course, null);
        // The copies are handed the course itself: a file saved while the measure runs would give them another one.
        if (course == null && !GameContent.ShippedCourses(out _).TryGetValue(level, out course))
            throw new InvalidOperationException($"{level} has no playable course.");
        var player = new CopyPlayer(level, course, LevelFormat.Write(course));
        for (int w = 0; w < workers; w++)
        {
            var copy = IsolatedMeasure.Rent();
            player._copies.Add((copy, copy.Method(typeof(PersonModel), nameof(PersonModel.PlayText))));
        }
        return player;
    }

    /// <summary>What <see cref="PersonModel.PlayOne"/> says of each script, in order.</summary>
    /// <param name="cancel">Asked between two plays: a play of a course is a fraction of a second.</param>
    /// <param name="played">Told the number of plays done, as they end.</param>
    public string[] Play(IReadOnlyList<string> scripts, CancellationToken cancel = default, Action<int>? played = null)
    {
        var results = new string[scripts.Count];
        if (_copies.Count == 0)
        {
            for (int i = 0; i < scripts.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                results[i] = PersonModel.PlayOne(_level, _course, scripts[i]);
                played?.Invoke(i + 1);
            }
            return results;
        }
        int next = -1, count = 0;
        try
        {
            Parallel.For(0, _copies.Count, new ParallelOptions { MaxDegreeOfParallelism = _copies.Count }, w =>
            {
                for (int i = Interlocked.Increment(ref next); i < scripts.Count; i = Interlocked.Increment(ref next))
                {
                    cancel.ThrowIfCancellationRequested();
                    results[i] = (string)_copies[w].Play.Invoke(null, new object?[] { _level, _courseText, scripts[i] })!;
                    played?.Invoke(Interlocked.Increment(ref count));
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Any(x => x is OperationCanceledException))
        {
            throw new OperationCanceledException(cancel);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            var inner = e.InnerExceptions[0];
            // The copy's exception types are not this copy's: pass its message on as one of ours.
            if (inner is System.Reflection.TargetInvocationException { InnerException: { } cause }) inner = cause;
            throw new InvalidOperationException(inner.Message, inner);
        }
        return results;
    }

    public void Dispose()
    {
        foreach (var (copy, _) in _copies) IsolatedMeasure.Return(copy);
        _copies.Clear();
    }
}
