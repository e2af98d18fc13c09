/*
 * Runs the stats command inside the test process, through AppCommandLine.Invoke, and checks its
 * exit code, its two outputs and the files it was pointed at. Stats() is the way in for all but
 * the help test. Statistics files are made by writing Of(record) to PathIn(dir), and the command
 * finds them through --data-dir, so the store in memory is not filled first.
 */
using System.Text.Json;
using Flipside.Tests.Platform;
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>"flipside stats": a read-only look at the statistics file.</summary>
[Collection("Game process state")]
public class StatsCommandTests
{
    public StatsCommandTests() => GameState.Reset();

    /// <summary>
    /// Puts the command name in front of the arguments and collects both outputs in writers. The
    /// callback that would start the game throws, so a command line that fell through to the game
    /// fails the test. Line ends in the output become \n to match the expected text.
    /// </summary>
    private static (int Code, string Out, string Err) Stats(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Invoke(args.Prepend("stats").ToArray(), _ => throw new InvalidOperationException("the game must not start"), error, output);
        return (code, output.ToString().Replace("\r\n", "\n"), error.ToString());
    }

    /// <summary>
    /// Chosen for the edge cases of the table and the JSON: two halves that round in opposite
    /// directions, a NaN, one unlocked level, and BritainLevel left at its defaults.
    /// </summary>
    private static readonly StatsData Played = new()
    {
        egyptCollectibles = 57, egyptAttempts = 12, egyptJumps = 340, egyptTeleports = 25, egyptComplete = 100f,
        japanCollectibles = 3, japanAttempts = 1, japanJumps = 9, japanComplete = 62.5f, japanUnlocked = true,
        franceComplete = 63.5f, italyComplete = float.NaN,
    };

    [Fact]
    public void It_prints_the_five_levels_as_an_aligned_table()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PathIn(dir), Of(Played));

        var (code, output, err) = Stats("--data-dir", dir.Path);

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Bests are shown rounded, halves to even, so 62.5 reads 62 % and 63.5 reads 64 %, while
        // NaN has no percent sign. EgyptLevel says "no" because the column shows the stored flag,
        // which the closing sentence explains.
        Assert.Equal($"""
            Statistics in {dir.Path}/GameStats.dat

            level         collectibles  attempts  jumps  teleports   best  unlocked
            EgyptLevel              57        12    340         25  100 %  no
            JapanLevel               3         1      9          0   62 %  yes
            FranceLevel              0         0      0          0   64 %  no
            ItalyLevel               0         0      0          0    NaN  no
            BritainLevel             0         0      0          0    0 %  no

            EgyptLevel is always open; each other level opens once it is unlocked on the level select screen.

            """, output);
    }

    [Fact]
    public void With_json_it_prints_the_stored_values()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PathIn(dir), Of(Played));

        var (code, output, _) = Stats("--data-dir", dir.Path, "--json");

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToArray();
        // The levels come in the order of LevelNames.All, which is what makes index 1 JapanLevel
        // and index 3 ItalyLevel below.
        Assert.Equal(LevelNames.All, levels.Select(l => l.GetProperty("level").GetString()));
        var japan = levels[1];
        Assert.Equal(3, japan.GetProperty("collectibles").GetInt32());
        Assert.Equal(1, japan.GetProperty("attempts").GetInt32());
        Assert.Equal(9, japan.GetProperty("jumps").GetInt32());
        Assert.Equal(0, japan.GetProperty("teleports").GetInt32());
        // The JSON carries the stored best, 62.5, where the table shows 62.
        Assert.Equal(62.5, japan.GetProperty("bestCompletion").GetDouble());
        Assert.True(japan.GetProperty("unlocked").GetBoolean());
        // JSON has no number for NaN, so ItalyLevel's best is written as null.
        Assert.Equal(JsonValueKind.Null, levels[3].GetProperty("bestCompletion").ValueKind);
    }

    public enum FileCase { Missing, NoFolder, Unreadable, AFolder, Good, FolderIsAFile, NameNotText }

    /// <summary>
    /// A missing file or folder is a normal state, code 0 with the message on standard output.
    /// Something that is there but cannot be used gives code 2 with the message on standard error
    /// and nothing on standard output.
    /// </summary>
    [Theory]
    [InlineData(FileCase.FolderIsAFile, 2, "the data folder {folder} is a file, not a folder.")]
    [InlineData(FileCase.NameNotText, 2, "The data folder name {folder} is not valid text (UTF-8)")]
    [InlineData(FileCase.Missing, 0, "No statistics yet")]
    [InlineData(FileCase.NoFolder, 0, "No statistics yet")]
    [InlineData(FileCase.Unreadable, 2, "cannot be read")]
    [InlineData(FileCase.AFolder, 2, "GameStats.dat cannot be read: it is a folder, not a file. It was left as it is.")]
    [InlineData(FileCase.Good, 0, "Statistics in")]
    public void It_only_reads_and_says_plainly_when_there_is_nothing_to_show(FileCase file, int expectedCode, string says)
    {
        using var dir = new TempFolder();
        string folder = file switch
        {
            FileCase.NoFolder => Path.Combine(dir.Path, "never-made"),
            FileCase.FolderIsAFile => Path.Combine(dir.Path, "a-file"),
            // What the system hands over for a name whose bytes are not UTF-8.
            FileCase.NameNotText => Path.Combine(dir.Path, "bad\uFFFDname"),
            _ => dir.Path,
        };
        if (file == FileCase.FolderIsAFile) File.WriteAllText(folder, "x");
        // The folder's path is known only at run time, so the rows carry a placeholder for it.
        says = says.Replace("{folder}", folder);
        // The first 100 bytes of a good file, a stream cut off in the middle.
        if (file == FileCase.Unreadable) File.WriteAllBytes(PathIn(dir), Of(Played)[..100]);
        if (file == FileCase.Good) File.WriteAllBytes(PathIn(dir), Of(Played));
        if (file == FileCase.AFolder) Directory.CreateDirectory(PathIn(dir));
        // A snapshot of names and contents taken before the command runs; a folder counts with
        // empty contents. The same listing afterwards proves that nothing was created, changed or
        // removed, not even the folder that was never made.
        var entries = Directory.GetFileSystemEntries(dir.Path).Select(e => (e, File.Exists(e) ? Convert.ToHexString(File.ReadAllBytes(e)) : "")).ToArray();

        var (code, output, err) = Stats("--data-dir", folder);

        Assert.Equal(expectedCode, code);
        Assert.Contains(says, expectedCode == 0 ? output : err);
        if (expectedCode != 0) Assert.Equal("", output);
        Assert.Equal(entries, Directory.GetFileSystemEntries(dir.Path).Select(e => (e, File.Exists(e) ? Convert.ToHexString(File.ReadAllBytes(e)) : "")));
    }

    [Fact]
    public void The_crash_test_command_stays_out_of_the_help()
    {
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try { AppCommandLine.Invoke(new[] { "--help" }, _ => 0, TextWriter.Null); }
        finally { Console.SetOut(saved); }
        // Finding "stats" shows that the help text was really captured; on an empty string the
        // next check would pass without proving anything.
        Assert.Contains("stats", output.ToString());
        Assert.DoesNotContain(Flipside.StatsSaveLoop.CommandName, output.ToString());
    }
}
