using System.Globalization;

namespace Flipside;

/// <summary>What an achievement counts.</summary>
public enum AchievementKind : byte
{
    /// <summary>The level's best completion, in whole percent as the game shows it.</summary>
    Completed,
    /// <summary>The level's collectibles over all runs, against the number its course holds.</summary>
    Collector,
    /// <summary>The level's attempts.</summary>
    Attempts,
    /// <summary>Jumps over all levels.</summary>
    Jumps,
    /// <summary>Teleports over all levels.</summary>
    Teleports,
    /// <summary>Levels completed.</summary>
    AllCompleted,
}

/// <summary>One achievement as the statistics stand: <see cref="Current"/> is never below 0, and is shown capped
/// at <see cref="Target"/>. <see cref="Level"/> is null for those counted over all levels.</summary>
public sealed record Achievement(string Name, string Description, AchievementKind Kind, string? Level, int Current, int Target)
{
    public bool Achieved => Current >= Target;

    /// <summary>The progress as shown: a total far past the goal still reads as the goal.</summary>
    public int Shown => Math.Min(Current, Target);

    /// <summary>0..1 of the way to the goal.</summary>
    public float Fraction => Target <= 0 ? 1f : Shown / (float)Target;

    /// <summary>"37 / 50"; a completion reads "37 / 100 %".</summary>
    public string ProgressText =>
        Shown.ToString(CultureInfo.InvariantCulture) + " / " + Target.ToString(CultureInfo.InvariantCulture)
        + (Kind == AchievementKind.Completed ? " %" : "");
}

/// <summary>
/// The achievements, worked out afresh from <see cref="GameStats"/> each time they are read. Nothing is stored
/// of their own: the statistics file already holds everything they count, so an achievement can never disagree
/// with the numbers the rest of the game shows, and old save files earn theirs at once.
/// </summary>
public static class Achievements
{
    // ---------------------------------------------------------------- thresholds

    public const int CompletionTarget = 100;
    public const int AttemptsTarget = 100;
    public const int JumpsTarget = 1000;
    public const int TeleportsTarget = 250;

    /// <summary>The collector goal of a level whose course file does not ship (or does not read): until its
    /// course exists there is nothing to count against, and 25 is about a short course's worth.</summary>
    public const int CollectorFallback = 25;

    /// <summary>The goal of each kind; a level's collector goal is the number of collectibles its course holds.</summary>
    public static int Target(AchievementKind kind, string? level) => kind switch
    {
        AchievementKind.Completed => CompletionTarget,
        AchievementKind.Collector => CollectorTarget(level ?? ""),
        AchievementKind.Attempts => AttemptsTarget,
        AchievementKind.Jumps => JumpsTarget,
        AchievementKind.Teleports => TeleportsTarget,
        _ => LevelNames.All.Length,
    };

    // ---------------------------------------------------------------- the list

    private sealed record Row(AchievementKind Kind, string? Level, string Name, string Description);

    // By place in unlock order, three each, then the ones over all places. "{0}" stands for the goal.
    private static readonly Row[] Table =
    {
        new(AchievementKind.Completed, GameStats.EgyptLevel, "Pharaoh's Run", "Reach 100 % in Egypt"),
        new(AchievementKind.Collector, GameStats.EgyptLevel, "Temple of Cats", "Gather {0} Egyptian Cats"),
        new(AchievementKind.Attempts, GameStats.EgyptLevel, "Sands of Time", "Make {0} attempts in Egypt"),

        new(AchievementKind.Completed, GameStats.JapanLevel, "Cherry Blossom Sprint", "Reach 100 % in Japan"),
        new(AchievementKind.Collector, GameStats.JapanLevel, "Doll Festival", "Gather {0} Japanese Dolls"),
        new(AchievementKind.Attempts, GameStats.JapanLevel, "Fall Seven, Rise Eight", "Make {0} attempts in Japan"),

        new(AchievementKind.Completed, GameStats.FranceLevel, "Tour de Flip", "Reach 100 % in France"),
        new(AchievementKind.Collector, GameStats.FranceLevel, "Eau de Flipside", "Gather {0} French Fragrances"),
        new(AchievementKind.Attempts, GameStats.FranceLevel, "Encore!", "Make {0} attempts in France"),

        new(AchievementKind.Completed, GameStats.ItalyLevel, "Grand Canal", "Reach 100 % in Italy"),
        new(AchievementKind.Collector, GameStats.ItalyLevel, "Masquerade", "Gather {0} Venetian Masks"),
        new(AchievementKind.Attempts, GameStats.ItalyLevel, "Once More, con Brio", "Make {0} attempts in Italy"),

        new(AchievementKind.Completed, GameStats.BritainLevel, "Mind the Gap", "Reach 100 % in Britain"),
        new(AchievementKind.Collector, GameStats.BritainLevel, "Afternoon Tea", "Gather {0} Teacups"),
        new(AchievementKind.Attempts, GameStats.BritainLevel, "Keep Calm, Carry On", "Make {0} attempts in Britain"),

        new(AchievementKind.Jumps, null, "Thousand Leaps", "Jump {0} times, anywhere"),
        new(AchievementKind.Teleports, null, "Two Worlds", "Flip to the underside {0} times"),
        new(AchievementKind.AllCompleted, null, "Grand Tour", "Complete all five places"),
    };

    public static int Count => Table.Length;

    /// <summary>Every achievement as the statistics stand now, in the order of the table.</summary>
    public static Achievement[] Read()
    {
        var list = new Achievement[Table.Length];
        for (int i = 0; i < Table.Length; i++)
        {
            var row = Table[i];
            int target = Target(row.Kind, row.Level);
            string description = string.Format(CultureInfo.InvariantCulture, row.Description, target);
            list[i] = new Achievement(row.Name, description, row.Kind, row.Level, Current(row.Kind, row.Level), target);
        }
        return list;
    }

    public static int AchievedCount(IReadOnlyList<Achievement> list)
    {
        int n = 0;
        foreach (var a in list)
            if (a.Achieved) n++;
        return n;
    }

    /// <summary>"7 of 18 achieved".</summary>
    public static string Summary(IReadOnlyList<Achievement> list) =>
        string.Format(CultureInfo.InvariantCulture, "{0} of {1} achieved", AchievedCount(list), list.Count);

    // ---------------------------------------------------------------- counting

    private static int Current(AchievementKind kind, string? level) => kind switch
    {
        AchievementKind.Completed => Percent(level!),
        AchievementKind.Collector => Math.Max(0, GameStats.getCollectibles(level!)),
        AchievementKind.Attempts => Math.Max(0, GameStats.getAttempts(level!)),
        AchievementKind.Jumps => SumOverLevels(GameStats.getJumps),
        AchievementKind.Teleports => SumOverLevels(GameStats.getTeleports),
        _ => LevelsCompleted(),
    };

    private static bool IsCompleted(string level) => Percent(level) >= CompletionTarget;

    // The best as the game shows it; a NaN, infinite or negative best (a damaged file) counts as nothing done.
    private static int Percent(string level)
    {
        float p = GameStats.getLevelCompletion(level);
        return float.IsFinite(p) && p > 0 ? (int)MathF.Min(p, CompletionTarget) : 0;
    }

    private static int LevelsCompleted()
    {
        int n = 0;
        foreach (var level in LevelNames.All)
            if (IsCompleted(level)) n++;
        return n;
    }

    // Counters wrap round at the 32-bit limit: a wrapped (negative) one adds nothing rather than cancel the others.
    private static int SumOverLevels(Func<string, int> counter)
    {
        long sum = 0;
        foreach (var level in LevelNames.All) sum += Math.Max(0, counter(level));
        return (int)Math.Min(sum, int.MaxValue);
    }

    // ---------------------------------------------------------------- collector goals

    private static Dictionary<string, int>? _courseCollectables;

    /// <summary>The collectibles the level's shipped course holds, or <see cref="CollectorFallback"/> without one.
    /// The courses are read once: they do not change while the game runs.</summary>
    public static int CollectorTarget(string level)
    {
        var counts = LazyInitializer.EnsureInitialized(ref _courseCollectables, ReadCourseCollectables);
        return counts.TryGetValue(level, out int n) && n > 0 ? n : CollectorFallback;
    }

    private static Dictionary<string, int> ReadCourseCollectables()
    {
        var counts = new Dictionary<string, int>();
        foreach (var (level, course) in GameContent.ShippedCourses(out _)) counts[level] = course.CollectableCount;
        return counts;
    }
}
