/*
 * Puts a FIFO, a link to a device, a folder or an oversized file where the game looks for one of
 * its outside files, then checks that the code refuses it with a readable message and leaves it in
 * place. Make creates the thing and AssertLeftAsItWas looks at it again afterwards, so both must
 * be given the same cap. Calls that could block go through Guarded. The tests climb from single
 * readers, through GameStats and the stats command, to a headless run of the game. Tests that need
 * mkfifo or /dev return early outside Linux, so they pass there without checking anything.
 */
using System.Runtime.InteropServices;
using Flipside.Platform;
using Flipside.Tests.Progress;

namespace Flipside.Tests.Platform;

/// <summary>
/// What the four readers of outside files do with something at the path that is not a small regular file: a FIFO
/// (which blocks an ordinary open for ever), a link to an endless device, a folder, a file over the reader's cap.
/// Each reader is run on a task with a hang guard, so a reader that blocks fails the test instead of hanging it.
/// </summary>
[Collection("Game process state")]
public partial class OutsideFileTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each theory row starts from reset static
    /// state and not from what GameStats or LevelControl were left with.
    /// </summary>
    public OutsideFileTests() => GameState.Reset();

    /// <summary>
    /// Returns 0 on success. SetLastError is what lets Make report the errno through
    /// Marshal.GetLastPInvokeError.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    /// <summary>
    /// Cases picks up a new value by itself, but FileNameOf, CapOf and the switch in the test end
    /// in catch-all arms, so a new reader needs an arm of its own in all three.
    /// </summary>
    public enum Reader { LevelFile, InputScript, Statistics, Preferences }

    public enum Thing { Fifo, LinkToDevZero, LinkToDevUrandom, Folder, OverTheCap }

    /// <summary>
    /// Preferences is given only a folder and finds its file by name, so that name must be the real
    /// one. The level file and the script are loaded by full path and can be called anything.
    /// </summary>
    private static string FileNameOf(Reader r) => r switch
    {
        Reader.Statistics => StatsFile.FileName,
        Reader.Preferences => Preferences.FileName,
        Reader.LevelFile => "course.txt",
        _ => "run.input",
    };

    private static int CapOf(Reader r) => r switch
    {
        Reader.LevelFile => LevelFormat.MaxFileBytes,
        Reader.InputScript => InputScript.MaxFileBytes,
        Reader.Statistics => StatsFile.MaxBytes,
        _ => Preferences.MaxFileBytes,
    };

    /// <summary>Puts <paramref name="thing"/> at <paramref name="path"/>.</summary>
    internal static void Make(Thing thing, string path, int cap)
    {
        switch (thing)
        {
            case Thing.Fifo:
                // 0x1B6 is octal 666, read and write for everybody before the umask is applied; C#
                // has no octal literals.
                Assert.True(MkFifo(path, 0x1B6) == 0, $"mkfifo failed: {Marshal.GetLastPInvokeError()}");
                break;
            // Making the link does not open the device, so this neither blocks nor reads.
            case Thing.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Thing.LinkToDevUrandom: File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case Thing.Folder: Directory.CreateDirectory(path); break;
            case Thing.OverTheCap:
                // Sparse: one byte over the cap costs no disk, but reads as that many zeros.
                using (var fs = File.Create(path)) fs.SetLength(cap + 1L);
                break;
        }
    }

    /// <summary>
    /// Only an upper limit: a reader that returns at once costs no waiting. It has to stay longer
    /// than the slowest guarded job, the 120-frame run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Wait returns false when the time is up, but the stuck task is not cancelled; it keeps a
    /// background pool thread, which does not hold the process open. If the read throws, as a
    /// failed assertion inside it does, Wait rethrows that in an AggregateException instead of
    /// reporting a hang.
    /// </summary>
    private static T Guarded<T>(Func<T> read, string what)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(HangGuard), $"{what}: the reader did not come back (it blocks or reads without end)");
        return task.Result;
    }

    /// <summary>
    /// Every reader with every thing: 4 x 5 = 20 rows.
    /// </summary>
    public static TheoryData<Reader, Thing> Cases()
    {
        var data = new TheoryData<Reader, Thing>();
        foreach (var r in Enum.GetValues<Reader>())
            foreach (var t in Enum.GetValues<Thing>()) data.Add(r, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reader_refuses_what_is_not_a_small_regular_file_with_a_clear_word_and_leaves_it(Reader reader, Thing thing)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, FileNameOf(reader));
        Make(thing, path, CapOf(reader));
        // The word the message must contain. Both device links share one, and the size is
        // formatted from the reader's own cap, so a message quoting another reader's limit fails.
        string expected = thing switch
        {
            Thing.Fifo => "FIFO",
            Thing.LinkToDevZero or Thing.LinkToDevUrandom => "device",
            Thing.Folder => "folder",
            _ => "larger than " + OutsideFile.Size(CapOf(reader)),
        };

        // The readers report trouble in different ways: a result object, an out list, an out
        // string or the log. Each arm checks its reader's own form and boils it down to the one
        // message tested below.
        string message = Guarded(() =>
        {
            switch (reader)
            {
                case Reader.LevelFile:
                {
                    var result = LevelFormat.Load(path);
                    Assert.Null(result.Course);
                    return Assert.Single(result.Problems);
                }
                case Reader.InputScript:
                {
                    InputScript.Load(path, out var errors);
                    return Assert.Single(errors);
                }
                case Reader.Statistics:
                {
                    Assert.Equal(StatsFileState.Unreadable, StatsFile.Read(path, out var data, out var problem));
                    Assert.Null(data);
                    return problem!;
                }
                default:
                {
                    var log = new DebugLog(null, false);
                    var prefs = new Preferences(dir.Path, log);
                    // Getting the fallback 7 back shows that no value came from the file.
                    Assert.Equal(7, prefs.GetInt("musicOn", 7));
                    prefs.SetInt("musicOn", 1); // kept for this run, not saved over the file
                    Assert.Equal(1, prefs.GetInt("musicOn"));
                    return Assert.Single(log.Lines);
                }
            }
        }, $"{reader} on {thing}");

        Assert.Contains(expected, message);
        // Stack trace lines in .NET start this way, so this rules out a whole exception dumped
        // into the message.
        Assert.DoesNotContain("   at ", message);
        AssertLeftAsItWas(thing, path, CapOf(reader));
    }

    /// <summary>
    /// Looks at the path without opening it, since opening a FIFO could block the test itself.
    /// LinkTarget reads the link and not the device behind it.
    /// </summary>
    internal static void AssertLeftAsItWas(Thing thing, string path, int cap)
    {
        var info = new FileInfo(path);
        switch (thing)
        {
            case Thing.Folder: Assert.True(Directory.Exists(path)); break;
            case Thing.LinkToDevZero: Assert.Equal("/dev/zero", info.LinkTarget); break;
            case Thing.LinkToDevUrandom: Assert.Equal("/dev/urandom", info.LinkTarget); break;
            // A save written over the FIFO would show up as a length above zero.
            case Thing.Fifo: Assert.Equal(0, info.Length); Assert.Null(info.LinkTarget); Assert.True(info.Exists); break;
            case Thing.OverTheCap: Assert.Equal(cap + 1L, info.Length); break;
        }
    }

    [Theory]
    [InlineData(Thing.Fifo)]
    [InlineData(Thing.LinkToDevZero)]
    [InlineData(Thing.LinkToDevUrandom)]
    [InlineData(Thing.OverTheCap)]
    public void A_statistics_file_that_cannot_be_kept_aside_is_reported_left_where_it_is_and_not_saved_over(Thing thing)
    {
        if (!OperatingSystem.IsLinux()) return;
        // GameStats takes no path in its calls, so the folder has to be set up before loadStep.
        using var dir = StatsFiles.UseTempFolder(out var log);
        string path = StatsFiles.PathIn(dir);
        // A hundred times the cap, as a sparse file: the copy of a whole one is what filled disks.
        Make(thing, path, thing == Thing.OverTheCap ? 100 * StatsFile.MaxBytes : StatsFile.MaxBytes);
        LevelControl.currentLevel = "EgyptLevel";

        Guarded(() =>
        {
            GameStats.loadStep();
            // Counts an attempt, so the two saves have something new to write when they are
            // refused.
            GameStats.increaseAttempts();
            GameStats.saveData();
            // The next death's save: the warning is not said again.
            GameStats.saveData();
            return 0;
        }, $"load and save over {thing}");

        // The path is the only entry, so neither a partial copy nor a temporary file was left
        // beside it.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
        Assert.Null(GameStats.keptUnreadableFile);
        AssertLeftAsItWas(thing, path, thing == Thing.OverTheCap ? 100 * StatsFile.MaxBytes : StatsFile.MaxBytes);
        // One warning from the first trouble, then one refusal for each of the two saves.
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("could not be kept aside", log.Lines[0]);
        Assert.Equal("Data not saved.", log.Lines[1]);
        Assert.Equal("Data not saved.", log.Lines[2]);
        // The window's notice says it too: a save that is refused is a save that failed.
        Assert.StartsWith("the statistics file could not be kept aside (", GameStats.saveProblem);
    }

    [Fact]
    public void A_regular_file_at_the_cap_is_still_read_and_kept_aside_byte_for_byte()
    {
        using var dir = StatsFiles.UseTempFolder(out var log);
        string path = StatsFiles.PathIn(dir);
        // Exactly the cap, the largest length still accepted; OverTheCap is one byte more. The
        // fixed seed gives the same unreadable bytes on every run.
        var unreadable = new byte[StatsFile.MaxBytes];
        new Random(7).NextBytes(unreadable);
        File.WriteAllBytes(path, unreadable);
        LevelControl.currentLevel = "EgyptLevel";

        GameStats.loadStep();
        GameStats.saveData();

        Assert.NotNull(GameStats.keptUnreadableFile);
        Assert.Equal(unreadable, File.ReadAllBytes(GameStats.keptUnreadableFile!));
        // Where the file went is told as it is put aside; then the save goes on as usual.
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith("The statistics file could not be read (", log.Lines[0]);
        Assert.EndsWith($"it is kept as {GameStats.keptUnreadableFile}.", log.Lines[0]);
        Assert.Equal("Data saved.", log.Lines[1]);
        // Once the old bytes are kept elsewhere the save may replace the file, which now loads.
        Assert.Equal(StatsFileState.Loaded, StatsFile.Read(path, out _, out _));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_through()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "real.txt");
        File.WriteAllText(target, "musicOn=0\n");
        File.CreateSymbolicLink(Path.Combine(dir.Path, Preferences.FileName), target);
        var log = new DebugLog(null, false);
        // The default is 1, so 0 can only have come through the link.
        Assert.Equal(0, new Preferences(dir.Path, log).GetInt("musicOn", 1));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(Thing.Fifo, "it is a FIFO (a named pipe), not a regular file")]
    [InlineData(Thing.LinkToDevZero, "it is a device, not a regular file")]
    [InlineData(Thing.Folder, "it is a folder, not a file")]
    [InlineData(Thing.OverTheCap, "it is larger than 4 KB")]
    public void The_stats_command_refuses_such_a_file_with_2(Thing thing, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, StatsFile.FileName);
        Make(thing, path, StatsFile.MaxBytes);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Guarded(() => StatsCommand.Run(dir.Path, json: false, output, error), $"stats on {thing}");

        // The refusal shows in the exit code and on the error writer, while the normal output
        // stays empty.
        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        Assert.StartsWith($"flipside: the statistics file {dir.Path}/{StatsFile.FileName} cannot be read: {problem}", error.ToString());
        AssertLeftAsItWas(thing, path, StatsFile.MaxBytes);
    }

    // The whole game, not one reader: with both of its files replaced it starts, plays and quits as usual.
    [Theory]
    [InlineData(Thing.Fifo)]
    [InlineData(Thing.LinkToDevUrandom)]
    public void A_run_with_such_files_for_its_statistics_and_preferences_plays_and_leaves_them(Thing thing)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string stats = Path.Combine(dir.Path, StatsFile.FileName), prefs = Path.Combine(dir.Path, Preferences.FileName);
        Make(thing, stats, StatsFile.MaxBytes);
        Make(thing, prefs, Preferences.MaxFileBytes);
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the run fails or hangs.
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = Guarded(() => AppCommandLine.Invoke(new[] { "--headless", "--level", "EgyptLevel", "--frames", "120", "--data-dir", dir.Path },
                Flipside.App.RunGame, err), $"a run with {thing} files");
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Equal(0, code);
        AssertLeftAsItWas(thing, stats, StatsFile.MaxBytes);
        AssertLeftAsItWas(thing, prefs, Preferences.MaxFileBytes);
        Assert.Contains($"Preferences could not be read from {prefs}", err.ToString());
        Assert.Contains($"The statistics file {stats} could not be kept aside", err.ToString());
    }

    // Where the type of a file cannot be asked (no statx), the open still never blocks and the cap still holds.
    [Theory]
    [InlineData(Thing.Fifo, "not a regular file")]
    [InlineData(Thing.LinkToDevZero, "larger than 4 KB")]
    [InlineData(Thing.LinkToDevUrandom, "larger than 4 KB")]
    [InlineData(Thing.Folder, "folder")]
    [InlineData(Thing.OverTheCap, "larger than 4 KB")]
    public void Without_the_type_of_the_file_the_reader_still_refuses_it(Thing thing, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "file");
        Make(thing, path, StatsFile.MaxBytes);
        // Without the type, a device looks like any file that keeps giving bytes, so the cap is
        // what stops the read and the message speaks of size.
        var (state, why) = Guarded(() => (OutsideFile.TryReadBytes(path, StatsFile.MaxBytes, askType: false, out _, out var p), p), $"{thing} without its type");
        Assert.Equal(OutsideFileState.Refused, state);
        Assert.Contains(problem, why);
        // The control case: an ordinary file is still read with askType off. "musicOn=1" and its
        // newline are 10 bytes.
        File.WriteAllText(path + ".txt", "musicOn=1\n");
        Assert.Equal(OutsideFileState.Read, OutsideFile.TryReadBytes(path + ".txt", StatsFile.MaxBytes, askType: false, out var bytes, out _));
        Assert.Equal(10, bytes.Length);
    }
}
