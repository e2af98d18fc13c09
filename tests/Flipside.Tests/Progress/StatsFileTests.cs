/*
 * Checks the statistics file down to its bytes, and how GameStats behaves around files it can and
 * cannot read. UseTempFolder points the store at a fresh folder and hands back the log; a test
 * then fills the store with fromRecord, saves or loads, and compares Current() with Of(record).
 * Streams that a save would not write, with another library, class or member type, come from
 * Build. Loading and saving are linked: what a load found decides whether the next save first puts
 * the old file aside, so the order of calls in these tests matters.
 */
using System.Formats.Nrbf;
using Flipside.Platform;
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>The statistics file on disk: its bytes, the round trip, and what a load accepts or refuses.</summary>
[Collection("Game process state")]
public class StatsFileTests
{
    /// <summary>
    /// Grouped by value, then by level. The layout test holds both the saved file and the fields of
    /// StatsData to this order, so moving or renaming a field there fails the test.
    /// </summary>
    private static readonly string[] DeclaredOrder =
    {
        "egyptCollectibles", "japanCollectibles", "franceCollectibles", "italyCollectibles", "britainCollectibles",
        "egyptAttempts", "japanAttempts", "franceAttempts", "italyAttempts", "britainAttempts",
        "egyptJumps", "japanJumps", "franceJumps", "italyJumps", "britainJumps",
        "egyptTeleports", "japanTeleports", "franceTeleports", "italyTeleports", "britainTeleports",
        "egyptComplete", "japanComplete", "franceComplete", "italyComplete", "britainComplete",
        "egyptUnlocked", "japanUnlocked", "franceUnlocked", "italyUnlocked", "britainUnlocked",
    };

    public StatsFileTests() => GameState.Reset();

    [Fact]
    public void A_saved_file_has_the_published_layout()
    {
        using var dir = UseTempFolder(out var log);
        GameStats.fromRecord(Extremes());
        GameStats.saveData();
        byte[] bytes = File.ReadAllBytes(PathIn(dir));

        // The opening bytes and the closing end record are compared as literals, so this part of
        // the check depends on neither Build nor a decoder.
        byte[] prefix = Convert.FromHexString("0001000000FFFFFFFF01000000000000000C02000000");
        Assert.Equal(prefix, bytes[..prefix.Length]);
        Assert.Equal(0x0B, bytes[^1]);
        Assert.Equal(new[] { "Data saved." }, log.Lines);

        // The platform's own decoder reads the file next, which shows that it is a well-formed
        // stream and not just one our own reader accepts.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("StatsData", root.TypeName.FullName);
        Assert.Equal(typeof(StatsData).Assembly.GetName().FullName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(DeclaredOrder, root.MemberNames);
        Assert.Equal(DeclaredOrder, typeof(StatsData).GetFields().Select(f => f.Name));
        // Byte for byte what the layout gives: header, library, class with member types, values, end.
        Assert.Equal(Build(Members(Extremes()), library: StatsFile.LibraryName), bytes);
    }

    [Fact]
    public void Save_then_load_gives_back_all_thirty_values_bit_for_bit()
    {
        using var dir = UseTempFolder(out _);
        GameStats.fromRecord(Sample());
        GameStats.saveData();
        // Overwrites the store with other values, so the sample can only come back from the file.
        GameStats.fromRecord(new StatsData { egyptAttempts = 99, franceComplete = 1f, britainUnlocked = false });

        GameStats.loadData();

        Assert.Equal(Of(Sample()), Current());
        // This is the float just below 100 (100 itself is 0x42C80000), a value that any rounding
        // on the way would turn into 100.
        Assert.Equal(0x42C7_FFFF, BitConverter.SingleToInt32Bits(GameStats.britainComplete));
        Assert.True(float.IsNegative(GameStats.japanComplete));
        // A save must leave no temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        // The format itself carries any value bit for bit, a NaN's payload too.
        var back = StatsFile.Decode(StatsFile.Encode(Extremes()), out _);
        Assert.Equal(Of(Extremes()), Of(back!));
        Assert.Equal(0x7FC0_1234, BitConverter.SingleToInt32Bits(back!.franceComplete));
    }

    /// <summary>
    /// Each row must load as exactly Sample(). Members are found by name, so their order, the
    /// library's name and extra members make no difference. In the last row a second stream says 99
    /// attempts, and those must not win over the first.
    /// </summary>
    public static TheoryData<string, byte[]> Accepted()
    {
        var good = Build(Members(Sample()));
        return new()
        {
            { "a newer build's library name", Build(Members(Sample()), library: "Flipside, Version=2.7.1.0, Culture=neutral, PublicKeyToken=null") },
            { "a bare library name", Build(Members(Sample()), library: "FlipsideGame") },
            { "members in another order", Build(Enumerable.Reverse(Members(Sample()))) },
            { "an extra member a newer build added", Build(Members(Sample()).Append(new Member("egyptDeaths", TInt32, Le(5)))) },
            // The stream ends at its end record: what follows is not read.
            { "a zero byte after the end record", [.. good, 0x00] },
            { "a second end record after it", [.. good, 0x0B] },
            { "garbage after the end record", [.. good, 0xFF, 0x05, 0x01, 0x00, 0x00, 0x00, .. "junk"u8.ToArray()] },
            { "a second copy of the stream after it", [.. good, .. good] },
            { "another stream with other values after it", [.. good, .. Build(Members(new StatsData { egyptAttempts = 99, japanUnlocked = false }))] },
        };
    }

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_load_takes_members_by_name_whatever_the_library(string why, byte[] file)
    {
        using var dir = UseTempFolder(out _);
        File.WriteAllBytes(PathIn(dir), file);
        GameStats.loadData();
        // Compared through Assert.True because it takes a message, so a failure names the row.
        Assert.True(Of(Sample()).AsSpan().SequenceEqual(Current()), why);
    }

    /// <summary>
    /// Each row has one flaw, and one is enough to refuse the whole file. Types are not converted:
    /// a counter stored as a long is refused even though its 8 would fit an int.
    /// </summary>
    public static TheoryData<string, byte[]> Refused()
    {
        var good = Build(Members(Sample()));
        // Swaps a single member in place and keeps the rest of the sample, so the refusal can only
        // come from that member.
        List<Member> With(string name, Member m) => Members(Sample()).Select(x => x.Name == name ? m : x).ToList();
        // The last tail is MaxBytes + 1 - good.Length long, which makes the file one byte too
        // large. Bytes after the end record are accepted in a smaller file, so here the size alone
        // is the reason to refuse.
        return new()
        {
            { "an empty file", Array.Empty<byte>() },
            { "text", "egyptCollectibles=51\n"u8.ToArray() },
            { "the end record missing", good[..^1] },
            { "another class", Build(Members(Sample()), className: "OtherData") },
            { "a member missing", Build(Members(Sample()).Where(m => m.Name != "italyJumps")) },
            { "a completion as a double", Build(With("egyptComplete", new Member("egyptComplete", TDouble, Le(BitConverter.DoubleToInt64Bits(57.3))))) },
            { "a counter as a long", Build(With("japanAttempts", new Member("japanAttempts", TInt64, Le(8L)))) },
            { "a flag as a byte", Build(With("italyUnlocked", new Member("italyUnlocked", TByte, new byte[] { 1 }))) },
            { "a valid stream over the size cap", Build(Members(Sample()), library: "Flipside" + new string('x', StatsFile.MaxBytes)) },
            { "a valid stream with a tail that takes it over the size cap", [.. good, .. new byte[StatsFile.MaxBytes + 1 - good.Length]] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_failed_load_keeps_every_value_and_leaves_the_file_as_it_is(string why, byte[] file)
    {
        using var dir = UseTempFolder(out var log);
        File.WriteAllBytes(PathIn(dir), file);
        // A counter, a best and a flag are set away from their defaults, so a load that cleared
        // the store or applied part of the file would show.
        var before = new StatsData { egyptAttempts = 3, japanComplete = 12.5f, franceUnlocked = true };
        GameStats.fromRecord(before);

        GameStats.loadData();

        Assert.True(Of(before).AsSpan().SequenceEqual(Current()), why);
        Assert.Equal(file, File.ReadAllBytes(PathIn(dir)));
        Assert.Empty(log.Lines); // the game says nothing of its own about it
        // The load itself logs nothing; the state is learned by asking StatsFile.Read.
        Assert.Equal(StatsFileState.Unreadable, StatsFile.Read(PathIn(dir), out _, out _));
    }

    [Fact]
    public void The_first_save_after_a_failed_load_keeps_the_unreadable_file_beside_it_once()
    {
        using var dir = UseTempFolder(out var log);
        // Well formed, with only the class name wrong, so the refusal is about what the stream
        // holds and not about damage.
        byte[] unreadable = Build(Members(Sample()), className: "StatsDataV2");
        File.WriteAllBytes(PathIn(dir), unreadable);
        GameStats.loadStep();
        Assert.Equal(0, GameStats.getAttempts("EgyptLevel")); // values kept: zero at start

        // Two rounds of count and save. The first save puts the unreadable file aside and writes a
        // new one; the second finds a file of its own and must not make another copy.
        LevelControl.currentLevel = "EgyptLevel";
        GameStats.increaseAttempts();
        GameStats.saveData();
        GameStats.increaseAttempts();
        GameStats.saveData();

        var kept = Directory.GetFiles(dir.Path, "GameStats.dat.unreadable-*");
        Assert.Equal(new[] { GameStats.keptUnreadableFile }, kept);
        Assert.Equal(unreadable, File.ReadAllBytes(kept[0]));
        Assert.Equal(StatsFileState.Loaded, StatsFile.Read(PathIn(dir), out var now, out _));
        // Counted from zero, 0 + 1 + 1, because the refused file's values were not taken over.
        Assert.Equal(2, now!.egyptAttempts);
        // Where the file went is told once, as it is put aside.
        Assert.Equal(new[]
        {
            $"The statistics file could not be read (its root object is not a StatsData record): it is kept as {kept[0]}.",
            "Data saved.", "Data saved.",
        }, log.Lines);
    }

    /// <summary>
    /// Unlike an unreadable file, this one loads and its values are used. It is copied because a
    /// save writes only the members this build knows, so egyptDeaths and egyptSkin would otherwise
    /// be lost.
    /// </summary>
    [Fact]
    public void A_newer_builds_file_is_kept_as_it_was_before_the_first_save_drops_what_it_added()
    {
        using var dir = UseTempFolder(out var log);
        byte[] newer = Build(Members(Sample()).Append(new Member("egyptDeaths", TInt32, Le(5))).Append(new Member("egyptSkin", TByte, [3])),
            library: "Flipside, Version=2.7.1.0, Culture=neutral, PublicKeyToken=null");
        File.WriteAllBytes(PathIn(dir), newer);
        GameStats.loadStep();
        Assert.Equal(Of(Sample()), Current());

        LevelControl.currentLevel = "EgyptLevel";
        GameStats.increaseAttempts();
        GameStats.saveData();
        GameStats.saveData();

        // One copy after two saves, with the bytes of the file as it was loaded.
        var kept = Assert.Single(Directory.GetFiles(dir.Path, "GameStats.dat.newer-*"));
        Assert.Equal(newer, File.ReadAllBytes(kept));
        // The new file holds the loaded count plus one and no unknown members, so nothing is left
        // in it that would call for another copy.
        Assert.Equal(StatsFileState.Loaded, StatsFile.Read(PathIn(dir), out var now, out _, out var unknown));
        Assert.Equal(Sample().egyptAttempts + 1, now!.egyptAttempts);
        Assert.Empty(unknown);
        Assert.Equal(new[]
        {
            $"The statistics file holds members this build does not know (egyptDeaths, egyptSkin), which its saves leave out: it is kept as {kept}, as it was.",
            "Data saved.", "Data saved.",
        }, log.Lines);
    }

    /// <summary>
    /// The first load fails, which would make the next save keep the old file. The successful load
    /// after it must clear that, so the save replaces the file and GameStats.dat stays the only one
    /// in the folder.
    /// </summary>
    [Fact]
    public void A_good_file_read_after_a_failed_one_is_replaced_without_a_copy()
    {
        using var dir = UseTempFolder(out _);
        File.WriteAllBytes(PathIn(dir), new byte[] { 1, 2, 3 });
        GameStats.loadData();
        File.WriteAllBytes(PathIn(dir), Of(Sample()));
        GameStats.loadData();
        GameStats.saveData();
        Assert.Equal(new[] { PathIn(dir) }, Directory.GetFiles(dir.Path));
    }

    public enum Unwritable { TargetIsAFolder, FolderUnderARegularFile, NoFolder }

    [Theory]
    [InlineData(Unwritable.TargetIsAFolder)]
    [InlineData(Unwritable.FolderUnderARegularFile)]
    [InlineData(Unwritable.NoFolder)]
    public void A_save_that_cannot_create_the_file_says_Data_not_saved_and_changes_nothing(Unwritable how)
    {
        // Root passes permission checks, so the folder is made unwritable in ways no permission can bypass.
        using var dir = UseTempFolder(out var log);
        // Three ways to fail: a folder stands where the file should go, the data folder's parent
        // is a regular file so the folder cannot be created, or no data folder is set at all.
        switch (how)
        {
            case Unwritable.TargetIsAFolder: Directory.CreateDirectory(PathIn(dir)); break;
            case Unwritable.FolderUnderARegularFile:
                File.WriteAllText(Path.Combine(dir.Path, "plain-file"), "x");
                GameStats.dataFolder = Path.Combine(dir.Path, "plain-file", "data");
                break;
            case Unwritable.NoFolder: GameStats.dataFolder = null; break;
        }
        // Taken after the obstacle is in place and through all subfolders, so a temporary file or
        // half-made folder left by the failed save would be seen.
        var entries = Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories);
        GameStats.fromRecord(Sample());

        GameStats.saveData();

        // The reason once, as a warning (it reaches the console even headless), then the save's own line.
        Assert.Equal(new[] { $"warning: Progress cannot be saved: {GameStats.saveProblem}. This run's statistics are kept in memory only.", "Data not saved." }, log.Lines);
        // A failed save leaves the values in memory as they were, so the run can go on with them.
        Assert.Equal(Of(Sample()), Current());
        Assert.Equal(entries, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories));
        // Told once: the next failed save says only that it failed.
        GameStats.saveData();
        Assert.Equal("Data not saved.", log.Lines[^1]);
        // Three lines in all: the warning and the save's own line from the first try, then one
        // line from the second.
        Assert.Equal(3, log.Lines.Count);
    }
}
