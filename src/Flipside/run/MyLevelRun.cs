using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A run of one of the player's own courses, in the scene of the place chosen for it. Its attempts and best
/// percentage go to the course's record; the statistics of the five levels, their unlocks, achievements and
/// best runs see nothing of it, so a course made to be easy cannot buy progress.
/// </summary>
public static class MyLevelRun
{
    /// <summary>The course being played, or null.</summary>
    public static MyLevel? playing;

    /// <summary>Set while a run of an own course is on, and until the menu it returns to has opened My levels again.</summary>
    public static bool returnToMyLevels;

    private static MyLevelRecord record = MyLevelRecord.Fresh;
    private static bool unsaved;

    public static bool active => playing != null;

    public static int attempts => record.Attempts;
    public static float best => record.Best;

    /// <summary>The attempts the run's HUD and cards show for <paramref name="level"/>: the own course's while one runs.</summary>
    public static int AttemptsShown(string level) => active ? record.Attempts : GameStats.getAttempts(level);

    /// <summary>The best a death is compared with, rounded as the level's own best is.</summary>
    public static float BestShown(string level) => active ? MathF.Round(record.Best, MidpointRounding.ToEven) : GameStats.getLevelCompletion(level);

    /// <summary>Plays <paramref name="level"/> in the next load of its place's scene.</summary>
    public static void Begin(MyLevel level)
    {
        playing = level;
        record = level.Record;
        returnToMyLevels = true;
    }

    /// <summary>The course to build in <paramref name="place"/>'s scene instead of its own, or null.</summary>
    public static Course? CourseFor(string place) => playing is { Course: Course c } p && p.Record.Place == place ? c : null;

    public static void CountAttempt()
    {
        record = record with { Attempts = record.Attempts >= int.MaxValue ? int.MaxValue : record.Attempts + 1 };
        unsaved = true;
    }

    /// <summary>Keeps <paramref name="percent"/> as the best when it is strictly higher (NaN never is).</summary>
    public static void OfferBest(float percent)
    {
        if (!(record.Best < percent)) return;
        record = record with { Best = Math.Min(percent, 100f) };
        unsaved = true;
    }

    /// <summary>Writes the record beside the course; a failure is logged and the run goes on.</summary>
    public static void Save(DebugLog? log)
    {
        if (playing == null) return;
        try
        {
            MyLevels.SaveRecord(playing.Path, record);
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log?.Warning($"The record of {playing.Name} was not saved: {e.Message}");
        }
    }

    /// <summary>The run is over (the menu has loaded): the next level scene is a level's own again. An attempt
    /// left by the pause panel's Menu has not died, so nothing saved it yet: it is kept now.</summary>
    public static void End(DebugLog? log)
    {
        if (unsaved) Save(log);
        Forget();
    }

    private static void Forget()
    {
        playing = null;
        record = MyLevelRecord.Fresh;
        unsaved = false;
    }

    internal static void resetClassWideState()
    {
        Forget();
        returnToMyLevels = false;
        UIMyLevels.returnFromEditor = false;
    }
}
