/*
 * Runs MyLevels against real files in a temporary folder: listing courses, reading the record
 * beside one, importing from a path, saving clipboard text, and the --import option. Import and
 * SaveText share one contract: they return the path of the saved course, or null with the reason
 * in the out parameter. Good and Bad are the two course texts the tests write, and each test makes
 * its own folder, so no files pass between them.
 */
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Progress;

/// <summary>The player's own courses: the folder as the page lists it, import, paste, the record beside each
/// course, and a run of one through the whole game, headless, driven by an input script.</summary>
[Collection("Game process state")]
public class MyLevelsTests
{
    // Dies on the triangle a second and a half in without a jump: far enough for a best above zero.
    public const string Good = "group Start\n......................A.................\n========================================\nend\n\n"
        + "group Finish\n....................\n==========F=========\nend\n";
    public const string Bad = "group Broken\n..A..\n===\nend\n\ngroup End\n..\n=F\nend\n";

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command, which must be on the path. Opening a
    /// pipe to read waits for a writer, so code that opened it before checking what it is would
    /// hang.
    /// </summary>
    private static void Fifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    /// <summary>
    /// Creates the course folder up front, so a test can place files in it before MyLevels has
    /// saved anything.
    /// </summary>
    private static string Levels(TempFolder dir)
    {
        var folder = MyLevels.FolderIn(dir.Path);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void The_folder_lists_a_good_and_a_bad_course_and_leaves_out_a_fifo_and_a_folder_with_a_note()
    {
        using var dir = new TempFolder();
        var folder = Levels(dir);
        File.WriteAllText(Path.Combine(folder, "Sprint.txt"), Good);
        File.WriteAllText(Path.Combine(folder, "Broken.txt"), Bad);
        Fifo(Path.Combine(folder, "Pipe.txt"));
        Directory.CreateDirectory(Path.Combine(folder, "Folder.txt"));
        File.WriteAllText(Path.Combine(folder, "notes.md"), "not a course");

        var listed = MyLevels.List(dir.Path, out var notes);

        // Names come without their extension and in order, although Sprint was written first. A
        // course that does not parse is still listed, with a null Course and its first problem, so
        // the player can see what is wrong.
        Assert.Equal(new[] { "Broken", "Sprint" }, listed.Select(l => l.Name));
        Assert.Null(listed[0].Course);
        Assert.StartsWith("Broken.txt:2:4: found a row 5 wide", listed[0].Problem);
        Assert.True(listed[1].Playable);
        Assert.Null(listed[1].Problem);
        // Two notes, for the pipe and the folder, whose names end in .txt. The file notes.md gets
        // neither an entry nor a note.
        Assert.Equal(2, notes.Count);
        Assert.Contains(notes, n => n.StartsWith("Pipe is left out:") && n.Contains("FIFO", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(notes, n => n.StartsWith("Folder is left out:") && n.Contains("folder"));
    }

    /// <summary>
    /// Values out of range or unknown fall back one by one: attempts of -3 to 0, a best of 250 or
    /// NaN to 0, and the place Atlantis to EgyptLevel. The last row also shows that a garbage line
    /// does not stop the lines after it from being read.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0f, "EgyptLevel")]
    [InlineData("place=ItalyLevel\nattempts=12\nbest=57.5\n", 12, 57.5f, "ItalyLevel")]
    // A bad value costs that value only.
    [InlineData("place=Atlantis\nattempts=-3\nbest=250\n", 0, 0f, "EgyptLevel")]
    [InlineData("attempts=7\n\0\0garbage\nbest=NaN\nplace=BritainLevel", 7, 0f, "BritainLevel")]
    public void A_record_is_read_value_by_value(string text, int attempts, float best, string place)
    {
        using var dir = new TempFolder();
        var course = Path.Combine(Levels(dir), "A.txt");
        File.WriteAllText(course, Good);
        // The empty row writes no record at all, so it covers a course that has none yet.
        if (text.Length > 0) File.WriteAllText(MyLevels.RecordPath(course), text);
        Assert.Equal(new MyLevelRecord(attempts, best, place), MyLevels.ReadRecord(course));
    }

    [Fact]
    public void Import_copies_a_level_file_never_overwrites_and_refuses_a_fifo_a_bad_file_and_a_missing_one()
    {
        using var dir = new TempFolder();
        var folder = Levels(dir);
        var mine = Path.Combine(folder, "Sprint.txt");
        // The extra first line makes this course differ from the source of the same name, so an
        // overwrite would be seen.
        File.WriteAllText(mine, "// mine, not to be lost\n" + Good);
        var source = Path.Combine(dir.Path, "Sprint.txt");
        File.WriteAllText(source, Good);

        var first = MyLevels.Import(dir.Path, source, out var told);
        Assert.Equal(Path.Combine(folder, "Sprint 2.txt"), first);
        Assert.Equal("Saved as \"Sprint 2\".", told);
        // Spaces and quotes around the path are dropped, as a pasted path may carry them. Names
        // count up from 2, and 2 is taken by now, so this copy becomes "Sprint 3".
        Assert.Equal(Path.Combine(folder, "Sprint 3.txt"), MyLevels.Import(dir.Path, $"  \"{source}\" ", out _));
        Assert.Equal(Good, File.ReadAllText(first!));
        Assert.Equal("// mine, not to be lost\n" + Good, File.ReadAllText(mine));

        var fifo = Path.Combine(dir.Path, "pipe.txt");
        Fifo(fifo);
        var bad = Path.Combine(dir.Path, "bad.txt");
        File.WriteAllText(bad, Bad);
        foreach (var (path, says) in new[] { (fifo, "cannot be imported"), (bad, "Not imported: bad.txt:"), (Path.Combine(dir.Path, "none.txt"), "cannot be imported"), ("", "Type or paste") })
        {
            Assert.Null(MyLevels.Import(dir.Path, path, out var why));
            Assert.Contains(says, why);
        }
        // None of the four refused imports left a file behind.
        Assert.Equal(new[] { "Sprint 2.txt", "Sprint 3.txt", "Sprint.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Paste_keeps_a_course_from_the_clipboard_and_shows_the_first_problem_of_one_that_is_not()
    {
        using var dir = new TempFolder();
        Assert.Null(MyLevels.SaveText(dir.Path, Bad, "Pasted course", out var why));
        // The problem text has the same form as for a file, with "the clipboard" where the file
        // name would stand.
        Assert.Equal("Not pasted: the clipboard:2:4: found a row 5 wide, expected 3 like the group's track row (use . for empty space)", why);
        // A refused paste may leave the folder created, but nothing in it.
        Assert.False(Directory.Exists(MyLevels.FolderIn(dir.Path)) && Directory.EnumerateFileSystemEntries(MyLevels.FolderIn(dir.Path)).Any());

        var saved = MyLevels.SaveText(dir.Path, Good, "Pasted course", out _);
        Assert.Equal(Good, File.ReadAllText(saved!));
        Assert.Equal("Pasted course 2", Path.GetFileNameWithoutExtension(MyLevels.SaveText(dir.Path, Good, "Pasted course", out _)));
    }

    [Fact]
    public void The_import_option_adds_a_course_beside_the_others_and_refuses_what_is_no_level_file_with_code_2()
    {
        using var dir = new TempFolder();
        var source = Path.Combine(dir.Path, "Sprint.txt");
        File.WriteAllText(source, Good);
        var bad = Path.Combine(dir.Path, "bad.txt");
        File.WriteAllText(bad, Bad);
        var data = Path.Combine(dir.Path, "data");
        // The console writer belongs to the whole process, so it is silenced for the commands and
        // put back in the finally block, even when an assertion fails.
        var saved = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            int Import(string path) => Flipside.Tests.App.Commands.Invoke("--data-dir", data, "--import", path).Code;
            Assert.Equal(0, Import(source));
            Assert.Equal(0, Import(source));
            Assert.Equal(2, Import(bad));
            // An existing path that is a folder is refused with the same code as a course that
            // does not parse.
            Assert.Equal(2, Import(dir.Path));
        }
        finally { Console.SetOut(saved); }
        Assert.Equal(new[] { "Sprint 2.txt", "Sprint.txt" }, Directory.GetFiles(MyLevels.FolderIn(data)).Select(Path.GetFileName).Order());
    }
}
