/*
 * Drives the static GameStats store against real files in a temporary folder, then checks the
 * bytes on disk, the log lines and what the player is shown. Several tests go through StartGame,
 * which builds a runtime and lets the game load; the others point GameStats at a folder and log
 * themselves. GameStats and LevelControl hold their state in statics, so it outlives a runtime and
 * has to be reset before each test. Files are compared as whole encoded records, which checks all
 * thirty values at once, floats bit for bit.
 */
using Flipside.Platform;
using Flipside.Tests.Platform;
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>The save side of the statistics file in a running game: what killed saves leave, saving through a link,
/// and telling the player once when nothing can be saved.</summary>
[Collection("Game process state")]
public class StatsSaveTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory starts from reset
    /// statics too.
    /// </summary>
    public StatsSaveTests() => GameState.Reset();

    private static Runtime StartGame(string dataFolder)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Preferences = new Preferences(dataFolder, null) });
        runtime.Scenes.Register(0, r => r.Create("loading screen"));
        runtime.Batch(() => GameContent.CreatePersistent(runtime));
        runtime.Scenes.LoadNow(0);
        runtime.Frame(1f / 60);
        return runtime;
    }

    private const string Hex = "0123456789abcdef0123456789abcdef";
    // Far above any process number a system hands out: never a live process.
    private const int GonePid = int.MaxValue - 7;

    /// <summary>
    /// Picks the process number put in the file name: this test process for Alive, GonePid for
    /// Gone.
    /// </summary>
    public enum Writer { Gone, Alive }

    [Theory]
    // A killed save's file, from a process that is gone: removed once it is a minute old.
    [InlineData(".GameStats.dat.{pid}.{hex}.tmp", Writer.Gone, 120, true)]
    [InlineData(".GameStats.dat.{pid}.{hex}.tmp", Writer.Gone, 10, false)] // may be a save under way elsewhere
    // A live process may still be writing it, unless no save could take that long.
    [InlineData(".GameStats.dat.{pid}.{hex}.tmp", Writer.Alive, 600, false)]
    [InlineData(".GameStats.dat.{pid}.{hex}.tmp", Writer.Alive, 7200, true)]
    // Names that are not exactly ours are never touched.
    [InlineData(".GameStats.dat.tmp", Writer.Gone, 7200, false)]
    [InlineData("GameStats.dat.{pid}.{hex}.tmp", Writer.Gone, 7200, false)]
    [InlineData(".GameStats.dat.{pid}.{hex}.tmp.bak", Writer.Gone, 7200, false)]
    [InlineData(".GameStats.dat.{pid}.XYZ.tmp", Writer.Gone, 7200, false)]
    [InlineData(".other.dat.{pid}.{hex}.tmp", Writer.Gone, 7200, false)]
    // The preference store is saved the same way, and its killed saves go too.
    [InlineData(".preferences.txt.{pid}.{hex}.tmp", Writer.Gone, 120, true)]
    [InlineData(".preferences.txt.{pid}.{hex}.tmp", Writer.Alive, 600, false)]
    public void A_start_removes_only_the_temporary_files_no_live_game_is_writing(string pattern, Writer writer, int ageSeconds, bool removed)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PathIn(dir), Of(Sample()));
        int pid = writer == Writer.Alive ? Environment.ProcessId : GonePid;
        // A pattern without placeholders passes through unchanged, so the rows with other names
        // use the same path.
        var temp = Path.Combine(dir.Path, pattern.Replace("{pid}", pid.ToString()).Replace("{hex}", Hex));
        File.WriteAllBytes(temp, Of(new StatsData { egyptAttempts = 3 })[..40]); // cut off mid-write
        // Backdated after the write, because writing would set the time to now again.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddSeconds(-ageSeconds));

        using var runtime = StartGame(dir.Path);

        Assert.Equal(!removed, File.Exists(temp));
        Assert.Equal(Of(Sample()), Current()); // the statistics load as ever
        // The start must neither take anything from the cut-off file nor rewrite the good one.
        Assert.Equal(Of(Sample()), File.ReadAllBytes(PathIn(dir)));
    }

    [Fact]
    public void A_linked_file_is_saved_through_its_link()
    {
        using var dir = new TempFolder();
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir.Path, "synced")).FullName;
        var target = Path.Combine(elsewhere, "stats.bin");
        File.WriteAllBytes(target, Of(Sample()));
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var link = Path.Combine(data, StatsFile.FileName);
        // The relative target is resolved from the link's own folder: from data, up one, then into
        // synced.
        File.CreateSymbolicLink(link, "../synced/stats.bin");

        using var runtime = StartGame(data);
        Assert.Equal(Of(Sample()), Current());
        // Attempts are counted for the current level, so it must be set before the first increase.
        LevelControl.currentLevel = GameStats.EgyptLevel;
        GameStats.increaseAttempts();
        GameStats.saveData();
        // This second attempt comes after the explicit save, so only the save on quitting can
        // write it: 7 in the sample becomes 9 in the file.
        GameStats.increaseAttempts();
        runtime.RunQuit();

        // A save that moved its finished file over the link would leave a plain file here, with no
        // link target.
        Assert.Equal("../synced/stats.bin", new FileInfo(link).LinkTarget);
        var expected = Sample();
        expected.egyptAttempts += 2;
        Assert.Equal(Of(expected), File.ReadAllBytes(target));
        // Apart from the preferences, each folder must hold just its one file, so no temporary
        // file was left on either side of the link.
        Assert.Equal(new[] { link }, Directory.GetFiles(data).Where(f => !f.EndsWith(Preferences.FileName)));
        Assert.Equal(new[] { target }, Directory.GetFiles(elsewhere));
    }

    public enum Unsaveable { FileIsAFolder, FolderUnderAFile }

    [Theory]
    [InlineData(Unsaveable.FileIsAFolder, "is a folder, not a file")]
    [InlineData(Unsaveable.FolderUnderAFile, "does not exist or is not a folder")]
    public void When_nothing_can_be_saved_the_player_is_told_once_and_the_log_lines_stay(Unsaveable how, string reason)
    {
        using var dir = new TempFolder();
        string data = dir.Path;
        if (how == Unsaveable.FileIsAFolder) Directory.CreateDirectory(PathIn(dir));
        else
        {
            // A plain file stands where the data folder's parent should be, so the folder cannot
            // be created.
            File.WriteAllText(Path.Combine(dir.Path, "plain-file"), "x");
            data = Path.Combine(dir.Path, "plain-file", "data");
        }
        using var runtime = StartGame(data);
        var notice = runtime.Objects.Select(o => o.GetComponent<SaveProblemNotice>()).Single(n => n != null)!;
        // Starting with such a folder shows nothing yet; it takes a failed save.
        Assert.Null(notice.Shown);

        GameStats.saveData(); // a death
        var drawn = Frame(runtime);
        Assert.StartsWith("Progress cannot be saved: ", notice.Shown);
        Assert.Contains(reason, notice.Shown);
        // Writing over a folder makes .NET report denied access, which would mislead the player,
        // so the real reason must be given instead.
        Assert.DoesNotContain("denied", notice.Shown);
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Runs![0].Text == notice.Shown);

        // Runs one second longer than the notice is held, at 60 frames a second.
        for (int i = 0; i < (SaveProblemNotice.HoldSeconds + 1) * 60; i++) runtime.Frame(1f / 60);
        Assert.Null(notice.Shown);
        GameStats.saveData(); // the next death: told already
        Assert.DoesNotContain(Frame(runtime), c => c.Kind == DrawKind.Text && c.Runs![0].Text.StartsWith("Progress"));
        Assert.Null(notice.Shown);
        // Both failed saves are logged, though only the first was shown.
        Assert.Equal(new[] { "Data not saved.", "Data not saved." }, runtime.Log.Lines.Where(l => l.StartsWith("Data")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_asked_while_a_level_runs_are_written_beside_the_game_and_end_with_the_last_values(bool wallClock)
    {
        using var dir = new TempFolder();
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = dir.Path, WallClock = wallClock });
        // No game content is created in this runtime, so the store is given its folder and log by
        // hand.
        GameStats.dataFolder = dir.Path;
        GameStats.debugLog = runtime.Log;
        LevelControl.currentLevel = GameStats.EgyptLevel;
        for (int i = 0; i < 20; i++)
        {
            GameStats.increaseJumps();
            GameStats.saveInBackground(runtime); // a death every frame: more than the disk keeps up with
            runtime.Frame(1f / 60);
            // Off the wall clock the save lands in the frame that asked for it, as the same input must give the same run.
            if (!wallClock) Assert.Equal(Current(), File.ReadAllBytes(PathIn(dir)));
        }
        // On the wall clock a write may still be under way after the last frame, so the file can
        // be compared only after this wait.
        GameStats.waitForSave(); // as quitting does
        Assert.Equal(Current(), File.ReadAllBytes(PathIn(dir)));
        var lines = runtime.Log.Lines.Where(l => l.StartsWith("Data")).ToList();
        Assert.All(lines, l => Assert.Equal("Data saved.", l));
        // Off the wall clock each of the 20 requests gives its own line; on it, requests may be
        // merged, but at least one save must land.
        Assert.InRange(lines.Count, wallClock ? 1 : 20, 20);
        Assert.Null(GameStats.saveProblem);

        Directory.Delete(dir.Path, recursive: true); // the folder gone under the game
        Directory.CreateDirectory(dir.Path);
        // A folder under the statistics file's name makes the next background save fail.
        Directory.CreateDirectory(PathIn(dir));
        GameStats.saveInBackground(runtime);
        runtime.Frame(1f / 60);
        // The failure is known for certain only once the save has ended, so the wait comes before
        // reading saveProblem.
        GameStats.waitForSave();
        Assert.Contains("is a folder, not a file", GameStats.saveProblem);
        Assert.Equal("Data not saved.", runtime.Log.Lines.Last(l => l.StartsWith("Data")));
    }

    /// <summary>
    /// Runs one frame and copies its draw commands out during the callback, so they can be searched
    /// afterwards.
    /// </summary>
    private static List<DrawCommand> Frame(Runtime runtime)
    {
        var drawn = new List<DrawCommand>();
        runtime.Frame(1f / 60, list => { for (int i = 0; i < list.Count; i++) drawn.Add(list[i]); });
        return drawn;
    }

    [Fact]
    public void An_unreadable_file_kept_aside_is_logged_with_where_it_went()
    {
        using var dir = UseTempFolder(out var log);
        var garbage = new byte[] { 0xDE, 0xAD, 0xBE, 0xEF };
        File.WriteAllBytes(PathIn(dir), garbage);
        // Four bytes are no valid record, so the load fails; the later save must still succeed
        // without losing them.
        GameStats.loadStep();
        GameStats.saveData();
        var kept = GameStats.keptUnreadableFile!;
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        Assert.Contains(log.Lines, l => l.Contains("could not be read") && l.Contains(kept));
        // The saved line has to come last, after the one telling where the old file went.
        Assert.Equal("Data saved.", log.Lines[^1]);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_told_in_one_sentence()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "plain-file"), "x");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(Path.Combine(dir.Path, "plain-file", "data")));
        // Guards the joint between reason and advice: one full stop, then "Choose a folder".
        Assert.DoesNotContain("..", e.Message);
        Assert.Contains(". Choose a folder", e.Message);
    }
}
