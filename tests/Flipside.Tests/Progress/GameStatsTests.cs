/*
 * Drives the static GameStats store through its getters, its increase methods, unlockLevel and one
 * save and load. The store lives for the whole process, so the constructor resets it before each
 * case, and the shared collection name keeps xUnit from running these classes in parallel. The
 * increase methods take no level: a test first sets LevelControl.currentLevel, and
 * LevelPercentage.percentage where a completion is counted. Checks on the whole store compare
 * Current() with Of(record), so a change to any stored value shows up, not just to the one under
 * test.
 */
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>The store's operations: counting on the current level, the best completion, the unlock rules and
/// the answers for names that are not levels.</summary>
[Collection("Game process state")]
public class GameStatsTests
{
    public GameStatsTests() => GameState.Reset();

    /// <summary>
    /// In unlock order. Tests loop over it to show that the levels they did not touch stayed as
    /// they were.
    /// </summary>
    private static readonly string[] Levels = { "EgyptLevel", "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel" };

    /// <summary>
    /// JapanLevel, for example, has a requirement of 100, looks back to EgyptLevel for collectibles
    /// and forward to FranceLevel for the flag. The two ends have no neighbour: EgyptLevel's
    /// previous count is answered 696969, and BritainLevel's next flag is false.
    /// </summary>
    [Theory]
    [InlineData("EgyptLevel", 50, null, "JapanLevel")]
    [InlineData("JapanLevel", 100, "EgyptLevel", "FranceLevel")]
    [InlineData("FranceLevel", 150, "JapanLevel", "ItalyLevel")]
    [InlineData("ItalyLevel", 200, "FranceLevel", "BritainLevel")]
    [InlineData("BritainLevel", 696969, "ItalyLevel", null)]
    public void The_unlock_table(string level, int requirement, string? previous, string? next)
    {
        GameStats.fromRecord(Sample());
        Assert.Equal(requirement, GameStats.getLevelUnlockRequiremenets(level));
        Assert.Equal(previous == null ? 696969 : GameStats.getCollectibles(previous), GameStats.getPreviousLevelCollectibles(level));

        GameState.Reset();
        // Unlocks every level but the next one, so a getter that read a neighbouring flag by
        // mistake would answer true below. For BritainLevel next is null, so all five names are
        // unlocked and the answer must still be false.
        foreach (var other in Levels)
            if (other != next) GameStats.unlockLevel(other);
        Assert.False(GameStats.getNextLevelUnlocked(level));
        if (next == null) return;
        GameStats.unlockLevel(next);
        Assert.True(GameStats.getNextLevelUnlocked(level));
        Assert.True(GameStats.getLevelUnlocked(next));
    }

    [Theory]
    [InlineData("JapanLevel", false)]
    [InlineData("JapanLevel", true)]
    [InlineData("FranceLevel", false)]
    [InlineData("FranceLevel", true)]
    [InlineData("ItalyLevel", false)]
    [InlineData("ItalyLevel", true)]
    [InlineData("BritainLevel", false)]
    [InlineData("BritainLevel", true)]
    public void Unlocking_a_level_sets_its_flag_alone_and_leaves_Egypt_s_as_stored(string level, bool egyptFlag)
    {
        // Egypt's flag is written straight into the record because unlockLevel does not set it.
        // The other four start false, so the one flag that turns true must come from the call
        // below.
        var stored = Sample();
        stored.egyptUnlocked = egyptFlag;
        stored.japanUnlocked = stored.franceUnlocked = stored.italyUnlocked = stored.britainUnlocked = false;
        GameStats.fromRecord(stored);

        GameStats.unlockLevel(level);

        Assert.Equal(egyptFlag, GameStats.egyptUnlocked);
        // The expected record starts again from Sample(), so the comparison also fails if
        // unlocking altered a counter or a best completion.
        var expected = Sample();
        expected.egyptUnlocked = egyptFlag;
        expected.japanUnlocked = level == "JapanLevel";
        expected.franceUnlocked = level == "FranceLevel";
        expected.italyUnlocked = level == "ItalyLevel";
        expected.britainUnlocked = level == "BritainLevel";
        Assert.Equal(Of(expected), Current());
    }

    /// <summary>
    /// unlockLevel accepts the name but sets nothing: after the constructor's reset the store must
    /// still equal a new StatsData. Code that asks whether EgyptLevel is open therefore cannot rely
    /// on this flag.
    /// </summary>
    [Fact]
    public void The_first_level_is_never_flagged_unlocked()
    {
        GameStats.unlockLevel("EgyptLevel");
        Assert.False(GameStats.getLevelUnlocked("EgyptLevel"));
        Assert.Equal(Of(new StatsData()), Current());
    }

    /// <summary>
    /// Names match exactly: "egyptlevel" fails on case and "EgyptLevel " on its trailing space.
    /// Counts answer with the number 696969 and flags with false, so callers get no exception for
    /// an unknown name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("egyptlevel")]
    [InlineData("Egypt")]
    [InlineData("EgyptLevel ")]
    [InlineData("MarsLevel")]
    [InlineData("LoadScene")]
    public void A_name_that_is_not_a_level_is_answered_696969_or_false_and_changes_nothing(string name)
    {
        GameStats.fromRecord(Sample());
        // With the last level's flag set, a lookup that fell through to BritainLevel for an
        // unknown name would answer true and be caught.
        GameStats.britainUnlocked = true;
        var before = Current();

        Assert.Equal(696969, GameStats.getCollectibles(name));
        Assert.Equal(696969, GameStats.getAttempts(name));
        Assert.Equal(696969, GameStats.getJumps(name));
        Assert.Equal(696969, GameStats.getTeleports(name));
        Assert.Equal(696969, GameStats.getLevelUnlockRequiremenets(name));
        Assert.Equal(696969, GameStats.getPreviousLevelCollectibles(name));
        Assert.Equal(696969.0f, GameStats.getLevelCompletion(name));
        Assert.False(GameStats.getLevelUnlocked(name));
        Assert.False(GameStats.getNextLevelUnlocked(name));

        // The second half makes the unknown name the current level. A percentage of 100 would
        // raise a lower best, so a write that landed on a real level would change the bytes
        // compared at the end.
        LevelControl.currentLevel = name;
        LevelPercentage.percentage = 100f;
        GameStats.increaseCollectibles(5);
        GameStats.increaseAttempts();
        GameStats.increaseJumps();
        GameStats.increaseTeleports();
        GameStats.increaseLevelCompletion();
        GameStats.unlockLevel(name);
        Assert.Equal(before, Current());
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void Counting_changes_the_current_level_only(string level)
    {
        LevelControl.currentLevel = level;
        // A half on purpose: the getter rounds to the even neighbour, so the stored 41.5 is read
        // back as 42.
        LevelPercentage.percentage = 41.5f;
        GameStats.increaseCollectibles(7);
        GameStats.increaseCollectibles(3);
        GameStats.increaseAttempts();
        GameStats.increaseJumps();
        GameStats.increaseJumps();
        GameStats.increaseTeleports();
        GameStats.increaseLevelCompletion();

        // The two collectible calls add up, 7 + 3 = 10, while the other four levels must still
        // read zero from the reset. Counting must not set an unlock flag either.
        foreach (var l in Levels)
        {
            bool me = l == level;
            Assert.Equal(me ? 10 : 0, GameStats.getCollectibles(l));
            Assert.Equal(me ? 1 : 0, GameStats.getAttempts(l));
            Assert.Equal(me ? 2 : 0, GameStats.getJumps(l));
            Assert.Equal(me ? 1 : 0, GameStats.getTeleports(l));
            Assert.Equal(me ? 42f : 0f, GameStats.getLevelCompletion(l));
            Assert.False(GameStats.getLevelUnlocked(l));
        }
    }

    // They used to wrap: attempts at 2147483646 read as negative after a few deaths.
    [Theory]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, -3, 7)]
    public void Counters_stop_at_the_32_bit_limit(int start, int count, int expected)
    {
        // Gives the four counters of all five levels the same start. From int.MaxValue - 2, adding
        // 5 would pass the limit by 3, so the result is held at int.MaxValue; int.MinValue is held
        // the same way when 1 is taken off. A negative amount within range is simply subtracted,
        // 10 - 3 = 7.
        GameStats.fromRecord(new StatsData
        {
            egyptCollectibles = start, japanCollectibles = start, franceCollectibles = start, italyCollectibles = start, britainCollectibles = start,
            egyptAttempts = start, japanAttempts = start, franceAttempts = start, italyAttempts = start, britainAttempts = start,
            egyptJumps = start, japanJumps = start, franceJumps = start, italyJumps = start, britainJumps = start,
            egyptTeleports = start, japanTeleports = start, franceTeleports = start, italyTeleports = start, britainTeleports = start,
        });
        foreach (var level in Levels)
        {
            LevelControl.currentLevel = level;
            GameStats.increaseCollectibles(count);
            Assert.Equal(expected, GameStats.getCollectibles(level));
            // Attempts, jumps and teleports go up by one per call and take no amount, so the row's
            // expected value fits them only when its count is 1.
            if (count != 1) continue;
            GameStats.increaseAttempts();
            GameStats.increaseJumps();
            GameStats.increaseTeleports();
            Assert.Equal(new[] { expected, expected, expected }, new[] { GameStats.getAttempts(level), GameStats.getJumps(level), GameStats.getTeleports(level) });
        }
    }

    /// <summary>
    /// Comparisons with NaN are false, so a NaN run does not replace a stored 50, and a stored NaN
    /// is not replaced by a run of 50.
    /// </summary>
    [Theory]
    [InlineData(57.3f, 57.3f, 57.3f)]
    [InlineData(57.3f, 57.4f, 57.4f)]
    [InlineData(57.4f, 57.3f, 57.4f)]
    [InlineData(0f, 100f, 100f)]
    [InlineData(float.NaN, 50f, float.NaN)]
    [InlineData(50f, float.NaN, 50f)]
    [InlineData(-0.0f, 0.0f, -0.0f)] // equal, so the stored sign stays
    public void The_best_completion_rises_only_to_a_strictly_higher_percentage(float stored, float run, float expected)
    {
        LevelControl.currentLevel = "ItalyLevel";
        GameStats.italyComplete = stored;
        LevelPercentage.percentage = run;
        GameStats.increaseLevelCompletion();
        // Compared as bits because -0.0 and 0.0 are equal as floats, and the last row has to tell
        // them apart.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(GameStats.italyComplete));
    }

    /// <summary>
    /// 62.5 goes down to 62 and 63.5 up to 64, each to its even neighbour. A best of 99.5 is
    /// therefore shown as 100 although the level was not completed.
    /// </summary>
    [Theory]
    [InlineData(62.5f, 62f)]
    [InlineData(63.5f, 64f)]
    [InlineData(62.4f, 62f)]
    [InlineData(62.6f, 63f)]
    [InlineData(0.5f, 0f)]
    [InlineData(99.5f, 100f)]
    [InlineData(100f, 100f)]
    public void The_completion_getter_rounds_halves_to_even(float stored, float shown)
    {
        GameStats.japanComplete = stored;
        Assert.Equal(shown, GameStats.getLevelCompletion("JapanLevel"));
        Assert.Equal(stored, GameStats.japanComplete); // the stored best stays unrounded
    }

    [Fact]
    public void An_unlock_that_was_never_saved_is_gone_at_the_next_start()
    {
        using var dir = UseTempFolder(out _);
        GameStats.egyptCollectibles = 60;
        GameStats.saveData();
        GameStats.unlockLevel("JapanLevel");

        // Stands for a new start of the game: memory is cleared, the folder is set again, and
        // loadStep reads back what the one save wrote, which was before the unlock.
        GameState.Reset();
        GameStats.dataFolder = dir.Path;
        GameStats.loadStep();

        Assert.False(GameStats.getLevelUnlocked("JapanLevel"));
        // The 60 collectibles were saved and come back, still above EgyptLevel's requirement of
        // 50. Only the flag is lost.
        Assert.True(GameStats.getPreviousLevelCollectibles("JapanLevel") >= GameStats.getLevelUnlockRequiremenets("EgyptLevel"));
    }
}
