using System.Globalization;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The game's one record of progress: per level the collectibles gathered over all runs, the attempts, jumps
/// and teleports, the best completion and the unlocked flag, and the unlock rules built on them.
///
/// <para>The values are class-wide: there is one set per process, shared by every scene, and every operation
/// is class-wide. The component only runs the load step when it starts and the save when the application
/// quits, so its object must be made once at start and kept across scene loads.</para>
///
/// <para>Levels are matched by plain string equality, in unlock order. A name that is not a level never
/// changes anything: the integer getters answer 696969 for it, the completion getter 696969.0 and the
/// flag getters false.</para>
/// </summary>
public sealed partial class GameStats : Component
{
    public const string EgyptLevel = "EgyptLevel", JapanLevel = "JapanLevel", FranceLevel = "FranceLevel", ItalyLevel = "ItalyLevel", BritainLevel = "BritainLevel";

    /// <summary>What every getter answers for a name that is not a level.</summary>
    public const int UnknownLevel = 696969;

    public static int egyptCollectibles, japanCollectibles, franceCollectibles, italyCollectibles, britainCollectibles;
    public static int egyptAttempts, japanAttempts, franceAttempts, italyAttempts, britainAttempts;
    public static int egyptJumps, japanJumps, franceJumps, italyJumps, britainJumps;
    public static int egyptTeleports, japanTeleports, franceTeleports, italyTeleports, britainTeleports;
    /// <summary>Best completion percentages, unrounded.</summary>
    public static float egyptComplete, japanComplete, franceComplete, italyComplete, britainComplete;
    /// <summary>Nothing sets <see cref="egyptUnlocked"/>: the first level is open regardless.</summary>
    public static bool egyptUnlocked, japanUnlocked, franceUnlocked, italyUnlocked, britainUnlocked;

    /// <summary>The folder the statistics file lives in. The component takes it from the runtime when it starts
    /// (when the runtime has one); without a folder nothing is read and every save fails.</summary>
    public static string? dataFolder;

    /// <summary>Where "Data saved." and "Data not saved." go: the runtime's log once the component started.</summary>
    public static DebugLog? debugLog;

    // Set when the file at the path could not be read: that file is kept under another name before the first
    // save replaces it, so a file that a newer or a damaged build could not read is never lost.
    private static bool keepUnreadableBeforeSave;

    /// <summary>Where the last unreadable file was kept, once a save has put it aside.</summary>
    public static string? keptUnreadableFile { get; private set; }

    // Why the file could not be read, for the line that tells where it was kept.
    private static string? unreadableProblem;

    /// <summary>Why the last save failed, in words for the player; null once a save succeeds. The log keeps saying
    /// only "Data not saved.": this is for the notice that tells the player once.</summary>
    public static string? saveProblem { get; private set; }

    /// <summary>Set when this game must not save at all, with the reason in words for the player: another game holds
    /// the data folder, and saving over its file would erase what it keeps.</summary>
    public static string? savesRefused;

    /// <summary>The statistics file: the data folder, a forward slash and the file name, on every platform.</summary>
    public static string? filePath => dataFolder == null ? null : dataFolder + "/" + StatsFile.FileName;

    protected internal override void Start()
    {
        if (Runtime.Options.DataFolder != null) dataFolder = Runtime.Options.DataFolder;
        debugLog = Runtime.Log;
        GameObject.AddComponent<SaveProblemNotice>();
        loadStep();
        // Told at start, not at the first death: the player should know before playing that nothing is kept.
        if (savesRefused != null) saveProblem = savesRefused;
    }

    // The last save before quitting is waited for: saveData waits for one still under way, then writes.
    protected internal override void OnApplicationQuit()
    {
        // Quitting in the middle of an own course keeps the attempt under way, as it does a level's.
        if (MyLevelRun.active) MyLevelRun.Save(debugLog);
        saveData();
    }

    /// <summary>Reads the file when there is one; otherwise starts from nothing. A first start writes no file:
    /// the next save creates it.</summary>
    public static void loadStep()
    {
        string? path = filePath;
        if (path != null) removeStaleTemps(path);
        if (path != null && File.Exists(path))
        {
            loadData();
            return;
        }
        clearValues();
    }

    // A save killed half-way leaves its temporary file; each start clears those no live game is still writing. Only
    // housekeeping: whatever goes wrong in it must never keep the statistics from loading, or the next save would
    // write zeros over them.
    private static void removeStaleTemps(string path)
    {
        try
        {
            int removed = AtomicFile.RemoveStaleTemps(path);
            if (removed > 0) debugLog?.Info($"Removed {removed} temporary file(s) left by saves that were cut short.");
        }
        catch (Exception e)
        {
            debugLog?.Warning($"Left-over temporary files were not cleared: {e.Message}");
        }
    }

    // ---------------------------------------------------------------- file

    /// <summary>Replaces all thirty values by those in the file. All or nothing: a file that cannot be opened, does not
    /// parse, or lacks any member of the right type leaves every value as it was, and the file as it is. A value no
    /// game reaches is taken as 0; such a file, like one with members a newer build added, is kept aside by the first
    /// save.</summary>
    public static void loadData()
    {
        waitForSave();
        string? path = filePath;
        if (path == null) return;
        var state = StatsFile.Read(path, out var data, out var problem, out var unknown);
        if (state == StatsFileState.Loaded)
        {
            // A value no run can make (a best of NaN, infinity or 1e38 %, a negative count) counts as 0: a NaN best
            // would never improve, and the cards would draw the rest. The file is kept as it was before the first save.
            string? outOfRange = StatsFile.ClearOutOfRange(data!);
            fromRecord(data!);
            // A newer build's members are not ours to write back: the file that holds them is kept as it was, so what
            // that build added is still on disk after our first save.
            var reasons = new List<string>();
            if (unknown.Count > 0) reasons.Add($"holds members this build does not know ({string.Join(", ", unknown)}), which its saves leave out");
            if (outOfRange != null) reasons.Add($"had values out of range ({outOfRange}), which count as 0");
            keepUnreadableBeforeSave = reasons.Count > 0;
            keepAsideKind = unknown.Count > 0 ? "newer" : "out-of-range";
            unreadableProblem = reasons.Count > 0 ? string.Join(" and ", reasons) : null;
        }
        else if (state == StatsFileState.Unreadable)
        {
            keepUnreadableBeforeSave = true;
            keepAsideKind = "unreadable";
            unreadableProblem = problem;
        }
    }

    // What kind of file the first save keeps aside: the last part of its name, and what the log says of it.
    private static string keepAsideKind = "unreadable";

    /// <summary>Writes all thirty values to the file. The new file is written beside the old one, flushed to disk and
    /// then put in its place, so a crash or power loss leaves the old file or the new one, never a torn one.</summary>
    public static void saveData()
    {
        waitForSave(); // one still under way must not land over this one
        // A replay's counts are for its report only: the file keeps the values from before it.
        if (ReplayRun.StatsBefore is StatsData before)
        {
            var live = toRecord();
            fromRecord(before);
            try { save(); }
            finally { fromRecord(live); }
            return;
        }
        save();
    }

    private static void save()
    {
        if (savesRefused != null)
        {
            saveProblem = savesRefused;
            debugLog?.Info("Data not saved.");
            return;
        }
        string? path = filePath;
        if (path == null)
        {
            saveProblem = "there is no data folder";
            tellSaveProblem();
            debugLog?.Info("Data not saved.");
            return;
        }
        byte[] bytes = StatsFile.Encode(toRecord());
        string step = "write";
        try
        {
            if (keepUnreadableBeforeSave && File.Exists(path))
            {
                step = "keep";
                string kept = unusedName(path + "." + keepAsideKind + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
                // A copy, not a move: should this save fail, the unreadable file is still where it was. What cannot be
                // copied (not a regular file, or too big to be ours) is not saved over either: it is never lost.
                if (!StatsFile.KeepAside(path, kept, out var why))
                {
                    // Once: it stays so for the whole run, and a warning at every death would bury the rest.
                    if (!toldNotKeptAside)
                        debugLog?.Warning($"The statistics file {path} could not be kept aside ({why}); it is left where it is and this run's statistics are not saved over it.");
                    toldNotKeptAside = true;
                    saveProblem = $"the statistics file could not be kept aside ({why})";
                    toldSaveProblem = saveProblem;
                    debugLog?.Info("Data not saved.");
                    return;
                }
                keptUnreadableFile = kept;
                debugLog?.Info(keepAsideKind == "unreadable"
                    ? $"The statistics file could not be read{(unreadableProblem != null ? $" ({unreadableProblem})" : "")}: it is kept as {kept}."
                    : $"The statistics file {unreadableProblem}: it is kept as {kept}, as it was.");
                step = "write";
            }
            keepUnreadableBeforeSave = false;
            StatsFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            saveProblem = StatsFile.SaveProblem(path, e, keeping: step == "keep");
            tellSaveProblem();
            debugLog?.Info("Data not saved.");
            return;
        }
        saveProblem = null;
        toldSaveProblem = null;
        debugLog?.Info("Data saved.");
    }

    // The problem last told as a warning, which reaches the console even headless: once, not at every death, and
    // again only when the reason changes or after saving worked again.
    private static string? toldSaveProblem;
    private static bool toldNotKeptAside;

    private static void tellSaveProblem()
    {
        if (saveProblem == null || saveProblem == toldSaveProblem) return;
        toldSaveProblem = saveProblem;
        debugLog?.Warning($"Progress cannot be saved: {saveProblem}. This run's statistics are kept in memory only.");
    }

    /// <summary>Starts every level again from zero and saves that. The old file, if there is one, is first copied to
    /// GameStats.dat.bak-&lt;UTC time&gt; beside it; if that copy cannot be made nothing is reset (false, with the
    /// reason), since a reset the player cannot undo is worse than none.</summary>
    public static bool resetProgress(out string? backup, out string? error)
    {
        backup = null;
        error = null;
        waitForSave(); // the copy aside holds the last values saved
        if (savesRefused != null)
        {
            error = $"progress cannot be saved: {savesRefused}.";
            return false;
        }
        string? path = filePath;
        string stamp = ".bak-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        // The reset question says best runs are cleared too: a ghost of the old progress would race the new one.
        if (!putBestRunsAside(stamp, out var movedRuns, out error)) return false;
        if (path != null && File.Exists(path))
        {
            try
            {
                string kept = unusedName(path + stamp);
                File.Copy(path, kept, overwrite: false);
                backup = kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error = $"the old statistics could not be copied aside ({e.Message}).";
                putBack(movedRuns);
                return false;
            }
        }
        clearValues();
        // The backup holds an unreadable file as well as a good one: nothing more to keep.
        keepUnreadableBeforeSave = false;
        debugLog?.Info(backup != null ? $"Progress reset; the old statistics are kept in {backup}." : "Progress reset.");
        saveData();
        return true;
    }

    // Each level's best run goes aside beside itself (replays/<Level>.best.input.bak-<time>), where no level reads
    // it; all or none, so that a reset that cannot be done leaves the old runs as they were.
    private static bool putBestRunsAside(string stamp, out List<(string From, string To)> moved, out string? error)
    {
        moved = new List<(string, string)>();
        error = null;
        if (dataFolder == null) return true;
        RunRecorder.WaitForSaves(); // a save still on its way would put an old run back after the reset
        foreach (var level in LevelNames.All)
        {
            string from = RunRecorder.BestRunPath(dataFolder, level)!;
            if (!File.Exists(from)) continue;
            try
            {
                string to = unusedName(from + stamp);
                File.Move(from, to);
                moved.Add((from, to));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error = $"the best run of {level.Replace("Level", "")} could not be moved aside ({e.Message}).";
                putBack(moved);
                return false;
            }
        }
        return true;
    }

    private static void putBack(List<(string From, string To)> moved)
    {
        foreach (var (from, to) in moved)
        {
            try { File.Move(to, from); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                debugLog?.Warning($"A best run moved aside for a reset could not be put back: it is in {to}.");
            }
        }
    }

    private static string unusedName(string name)
    {
        string candidate = name;
        for (int i = 2; File.Exists(candidate) || Directory.Exists(candidate); i++) candidate = $"{name}-{i}";
        return candidate;
    }

    /// <summary>A copy of the thirty values.</summary>
    public static StatsData toRecord() => new()
    {
        egyptCollectibles = egyptCollectibles, japanCollectibles = japanCollectibles, franceCollectibles = franceCollectibles, italyCollectibles = italyCollectibles, britainCollectibles = britainCollectibles,
        egyptAttempts = egyptAttempts, japanAttempts = japanAttempts, franceAttempts = franceAttempts, italyAttempts = italyAttempts, britainAttempts = britainAttempts,
        egyptJumps = egyptJumps, japanJumps = japanJumps, franceJumps = franceJumps, italyJumps = italyJumps, britainJumps = britainJumps,
        egyptTeleports = egyptTeleports, japanTeleports = japanTeleports, franceTeleports = franceTeleports, italyTeleports = italyTeleports, britainTeleports = britainTeleports,
        egyptComplete = egyptComplete, japanComplete = japanComplete, franceComplete = franceComplete, italyComplete = italyComplete, britainComplete = britainComplete,
        egyptUnlocked = egyptUnlocked, japanUnlocked = japanUnlocked, franceUnlocked = franceUnlocked, italyUnlocked = italyUnlocked, britainUnlocked = britainUnlocked,
    };

    /// <summary>Sets the thirty values from <paramref name="d"/>.</summary>
    public static void fromRecord(StatsData d)
    {
        egyptCollectibles = d.egyptCollectibles; japanCollectibles = d.japanCollectibles; franceCollectibles = d.franceCollectibles; italyCollectibles = d.italyCollectibles; britainCollectibles = d.britainCollectibles;
        egyptAttempts = d.egyptAttempts; japanAttempts = d.japanAttempts; franceAttempts = d.franceAttempts; italyAttempts = d.italyAttempts; britainAttempts = d.britainAttempts;
        egyptJumps = d.egyptJumps; japanJumps = d.japanJumps; franceJumps = d.franceJumps; italyJumps = d.italyJumps; britainJumps = d.britainJumps;
        egyptTeleports = d.egyptTeleports; japanTeleports = d.japanTeleports; franceTeleports = d.franceTeleports; italyTeleports = d.italyTeleports; britainTeleports = d.britainTeleports;
        egyptComplete = d.egyptComplete; japanComplete = d.japanComplete; franceComplete = d.franceComplete; italyComplete = d.italyComplete; britainComplete = d.britainComplete;
        egyptUnlocked = d.egyptUnlocked; japanUnlocked = d.japanUnlocked; franceUnlocked = d.franceUnlocked; italyUnlocked = d.italyUnlocked; britainUnlocked = d.britainUnlocked;
    }

    private static void clearValues() => fromRecord(new StatsData());

    /// <summary>Back to the state before any load: all values zero and false, no folder, no log.</summary>
    internal static void resetClassWideState()
    {
        waitForSave();
        clearValues();
        dataFolder = null;
        debugLog = null;
        savesRefused = null;
        toldSaveProblem = null;
        toldNotKeptAside = false;
        keepAsideKind = "unreadable";
        keepUnreadableBeforeSave = false;
        keptUnreadableFile = null;
        unreadableProblem = null;
        saveProblem = null;
        SaveProblemNotice.resetClassWideState();
    }

    // ---------------------------------------------------------------- counting (the current level)

    // Counters stop at the 32-bit limit rather than wrap or throw: a count that wrapped would read as negative on the
    // cards, and nothing in the run may fail on them.
    // A practice run counts nothing, whichever part of the run asks. A run of the player's own course counts only
    // its attempts and best, in the course's own record.

    private static int plus(int value, int count) => (int)Math.Clamp((long)value + count, int.MinValue, int.MaxValue);

    public static void increaseCollectibles(int count)
    {
        if (PracticeRun.active || MyLevelRun.active) return;
        ReplayRun.BeforeStatsChange();
        switch (LevelControl.currentLevel)
        {
            case EgyptLevel: egyptCollectibles = plus(egyptCollectibles, count); break;
            case JapanLevel: japanCollectibles = plus(japanCollectibles, count); break;
            case FranceLevel: franceCollectibles = plus(franceCollectibles, count); break;
            case ItalyLevel: italyCollectibles = plus(italyCollectibles, count); break;
            case BritainLevel: britainCollectibles = plus(britainCollectibles, count); break;
        }
    }

    public static void increaseAttempts()
    {
        if (PracticeRun.active) return;
        if (MyLevelRun.active)
        {
            MyLevelRun.CountAttempt();
            return;
        }
        ReplayRun.BeforeStatsChange();
        switch (LevelControl.currentLevel)
        {
            case EgyptLevel: egyptAttempts = plus(egyptAttempts, 1); break;
            case JapanLevel: japanAttempts = plus(japanAttempts, 1); break;
            case FranceLevel: franceAttempts = plus(franceAttempts, 1); break;
            case ItalyLevel: italyAttempts = plus(italyAttempts, 1); break;
            case BritainLevel: britainAttempts = plus(britainAttempts, 1); break;
        }
    }

    public static void increaseJumps()
    {
        if (PracticeRun.active || MyLevelRun.active) return;
        ReplayRun.BeforeStatsChange();
        switch (LevelControl.currentLevel)
        {
            case EgyptLevel: egyptJumps = plus(egyptJumps, 1); break;
            case JapanLevel: japanJumps = plus(japanJumps, 1); break;
            case FranceLevel: franceJumps = plus(franceJumps, 1); break;
            case ItalyLevel: italyJumps = plus(italyJumps, 1); break;
            case BritainLevel: britainJumps = plus(britainJumps, 1); break;
        }
    }

    public static void increaseTeleports()
    {
        if (PracticeRun.active || MyLevelRun.active) return;
        ReplayRun.BeforeStatsChange();
        switch (LevelControl.currentLevel)
        {
            case EgyptLevel: egyptTeleports = plus(egyptTeleports, 1); break;
            case JapanLevel: japanTeleports = plus(japanTeleports, 1); break;
            case FranceLevel: franceTeleports = plus(franceTeleports, 1); break;
            case ItalyLevel: italyTeleports = plus(italyTeleports, 1); break;
            case BritainLevel: britainTeleports = plus(britainTeleports, 1); break;
        }
    }

    /// <summary>Keeps the run's percentage as the current level's best when it is strictly higher. A plain
    /// less-than: NaN on either side never compares true, so it never replaces a best nor is replaced.</summary>
    public static void increaseLevelCompletion()
    {
        if (PracticeRun.active) return;
        if (MyLevelRun.active)
        {
            MyLevelRun.OfferBest(LevelPercentage.percentage);
            return;
        }
        ReplayRun.BeforeStatsChange();
        float run = LevelPercentage.percentage;
        switch (LevelControl.currentLevel)
        {
            case EgyptLevel: if (egyptComplete < run) egyptComplete = run; break;
            case JapanLevel: if (japanComplete < run) japanComplete = run; break;
            case FranceLevel: if (franceComplete < run) franceComplete = run; break;
            case ItalyLevel: if (italyComplete < run) italyComplete = run; break;
            case BritainLevel: if (britainComplete < run) britainComplete = run; break;
        }
    }

    /// <summary>Opens a level. The flag reaches the file at the next save (a death, a level end or quitting).</summary>
    public static void unlockLevel(string levelName)
    {
        ReplayRun.BeforeStatsChange();
        switch (levelName)
        {
            case JapanLevel: japanUnlocked = true; break;
            case FranceLevel: franceUnlocked = true; break;
            case ItalyLevel: italyUnlocked = true; break;
            case BritainLevel: britainUnlocked = true; break;
        }
    }

    // ---------------------------------------------------------------- unlock rules

    /// <summary>Collectibles of this level that open the next one.</summary>
    public static int getLevelUnlockRequiremenets(string levelName) => levelName switch
    {
        EgyptLevel => 50,
        JapanLevel => 100,
        FranceLevel => 150,
        ItalyLevel => 200,
        _ => UnknownLevel, // Britain has no next level
    };

    /// <summary>Collectibles of the level before the named one.</summary>
    public static int getPreviousLevelCollectibles(string levelName) => levelName switch
    {
        JapanLevel => egyptCollectibles,
        FranceLevel => japanCollectibles,
        ItalyLevel => franceCollectibles,
        BritainLevel => italyCollectibles,
        _ => UnknownLevel,
    };

    /// <summary>The unlocked flag of the level after the named one.</summary>
    public static bool getNextLevelUnlocked(string levelName) => levelName switch
    {
        EgyptLevel => japanUnlocked,
        JapanLevel => franceUnlocked,
        FranceLevel => italyUnlocked,
        ItalyLevel => britainUnlocked,
        _ => false,
    };

    // ---------------------------------------------------------------- reading

    public static int getCollectibles(string levelName) => levelName switch
    {
        EgyptLevel => egyptCollectibles,
        JapanLevel => japanCollectibles,
        FranceLevel => franceCollectibles,
        ItalyLevel => italyCollectibles,
        BritainLevel => britainCollectibles,
        _ => UnknownLevel,
    };

    public static int getAttempts(string levelName) => levelName switch
    {
        EgyptLevel => egyptAttempts,
        JapanLevel => japanAttempts,
        FranceLevel => franceAttempts,
        ItalyLevel => italyAttempts,
        BritainLevel => britainAttempts,
        _ => UnknownLevel,
    };

    public static int getJumps(string levelName) => levelName switch
    {
        EgyptLevel => egyptJumps,
        JapanLevel => japanJumps,
        FranceLevel => franceJumps,
        ItalyLevel => italyJumps,
        BritainLevel => britainJumps,
        _ => UnknownLevel,
    };

    public static int getTeleports(string levelName) => levelName switch
    {
        EgyptLevel => egyptTeleports,
        JapanLevel => japanTeleports,
        FranceLevel => franceTeleports,
        ItalyLevel => italyTeleports,
        BritainLevel => britainTeleports,
        _ => UnknownLevel,
    };

    /// <summary>The best completion as the game shows it: a whole number, halves to the even neighbour.</summary>
    public static float getLevelCompletion(string levelName) => levelName switch
    {
        EgyptLevel => roundCompletion(egyptComplete),
        JapanLevel => roundCompletion(japanComplete),
        FranceLevel => roundCompletion(franceComplete),
        ItalyLevel => roundCompletion(italyComplete),
        BritainLevel => roundCompletion(britainComplete),
        _ => UnknownLevel,
    };

    public static bool getLevelUnlocked(string levelName) => levelName switch
    {
        EgyptLevel => egyptUnlocked,
        JapanLevel => japanUnlocked,
        FranceLevel => franceUnlocked,
        ItalyLevel => italyUnlocked,
        BritainLevel => britainUnlocked,
        _ => false,
    };

    /// <summary>62.5 gives 62, 63.5 gives 64.</summary>
    public static float roundCompletion(float percentage) => MathF.Round(percentage, MidpointRounding.ToEven);
}
