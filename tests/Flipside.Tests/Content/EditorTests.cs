/*
 * Runs the game through its command line with the level editor open on a file in a temporary
 * folder, then judges the exit code, error text, log, run report and saved file. Tests chain
 * Presses calls into a script of frame-numbered lines; Edit writes it, prepares the data folder,
 * invokes the app and gathers the results. A StandInWindow replaces headless mode where the close
 * button matters. Console and GameState are process-wide, hence the non-parallel collection.
 * Calling Edit again on the same folder reopens what the previous run saved.
 */
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Content;

/// <summary>The level editor driven headless through <c>--edit</c> with input scripts, as a player would use it.</summary>
[Collection("Game process state")]
public class EditorTests
{
    private static (int Code, string Error, string Log) Edit(TempFolder dir, string file, string script, params string[] more) =>
        Edit(dir, file, script, null, more);

    // In the stand-in window when one is given (a fixed step, so a script plays the same), else headless.
    private static (int Code, string Error, string Log) Edit(TempFolder dir, string file, string script, StandInWindow? window, params string[] more)
    {
        var input = Path.Combine(dir.Path, "editor.input");
        File.WriteAllText(input, script);
        // The data folder lies inside the test's own temporary folder, so preferences and log stay
        // out of the player's real ones.
        var args = new List<string> { window == null ? "--headless" : "--fixed-step", "--data-dir", Path.Combine(dir.Path, "data"), "--edit", file, "--input", input };
        args.AddRange(more);
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        // Written before each run, so a second Edit in the same folder starts from these two lines
        // whatever the first run left there.
        File.WriteAllText(Path.Combine(dir.Path, "data", "preferences.txt"), "npa=1\nTutorial=1\n");
        Func<AppOptions, int> run = Flipside.App.RunGame;
        if (window != null)
        {
            // The app is handed the caller's own window object, which lets the test read its state
            // after the run. Audio opens as null with a reason, so no sound device is needed.
            var devices = new AppDevices
            {
                OpenWindow = (bool _, out IWindow? w, out string? why) => { w = window; why = null; return true; },
                OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
                Clock = new Flipside.Tests.Run.InstantClock(),
            };
            run = o => Flipside.App.RunGame(o, devices);
        }
        var error = new StringWriter();
        var saved = Console.Error;
        // The same writer is also passed to Invoke, so command-line refusals and anything the game
        // prints to the error stream end up in one text.
        Console.SetError(error);
        int code;
        try
        {
            // Game state is static and outlives a run. It is cleared here for this run and again
            // in the finally block, so that even a run that throws leaves nothing for the next
            // test.
            GameState.Reset();
            code = AppCommandLine.Invoke(args.ToArray(), run, error);
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        var logPath = Path.Combine(dir.Path, "data", "flipside.log");
        // A run refused before it opened a log gives an empty string here instead of a
        // missing-file exception.
        return (code, error.ToString(), File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    // Presses as a person makes them: 5 frames down, 5 up.
    private sealed class Presses
    {
        private readonly System.Text.StringBuilder _text = new();
        /// <summary>
        /// The first frame not yet used by the script. Key, Ctrl, Type and Wait move it on, which
        /// is what keeps chained calls in order; Line does not.
        /// </summary>
        public int Frame { get; private set; } = 20;

        public Presses Key(string key, int times = 1)
        {
            // Key("Right", 2) from frame 20 writes 20-24 and 30-34 and leaves Frame at 40. With
            // times 0 it writes nothing and takes no frames, which the tests that choose an answer
            // by number of presses rely on.
            for (int i = 0; i < times; i++)
            {
                _text.AppendLine($"{Frame}-{Frame + 4} hold {key}");
                Frame += 10;
            }
            return this;
        }

        public Presses Ctrl(string key)
        {
            // The key goes down and up while Control is held: from frame 20, Control covers 20-34
            // and the key 25-29, and the next press starts at 45.
            _text.AppendLine($"{Frame}-{Frame + 14} hold LeftControl").AppendLine($"{Frame + 5}-{Frame + 9} hold {key}");
            Frame += 25;
            return this;
        }

        public Presses Type(string text)
        {
            foreach (char c in text) { _text.AppendLine($"{Frame} type {c}"); Frame += 8; }
            return this;
        }

        /// <summary>
        /// Takes a line with its own frame numbers and leaves Frame alone. Follow it with Wait if
        /// later presses must come after it, or leave that out to overlap them on purpose.
        /// </summary>
        public Presses Line(string line) { _text.AppendLine(line); return this; }

        public Presses Wait(int frames) { Frame += frames; return this; }

        /// <summary>
        /// Ends the chain by returning the script, with the quit ten frames after the last press so
        /// that press can still take effect.
        /// </summary>
        public string Quit() => _text.Append($"{Frame + 10} quit\n").ToString();
    }

    [Fact]
    public void A_course_built_by_keyboard_with_an_undo_and_a_redo_saves_exactly_the_expected_file()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "built.txt");
        // The cursor starts at column 0, lane 1, just above the track, and the new group starts
        // there too. Eight Rights put the spike at column 8, four more the square at 12, and two
        // Ups the collectible at lane 3. In the second group two Downs cross the track, from lane
        // 1 to lane -1, so its spike hangs underneath. The last undo, redo, undo must leave that
        // spike in place.
        var script = new Presses()
            .Key("F2").Type("Warm-up").Key("Enter")
            .Key("Right", 8).Key("D2").Key("Enter")
            .Key("Right", 4).Key("D1").Key("Enter")
            .Key("Up", 2).Key("D4").Key("Enter").Key("Down", 2)
            .Ctrl("G").Key("F2").Type("Flip").Key("Enter")
            .Key("Right", 6).Key("D3").Key("Enter")
            .Key("Down", 2).Key("Right", 6).Key("D2").Key("Enter")
            // A collectible placed and taken back, a spike erased and brought back.
            .Key("D4").Key("Left").Key("Enter").Ctrl("Z")
            .Key("Right").Key("Delete").Ctrl("Z").Ctrl("Y").Ctrl("Z")
            .Ctrl("S")
            .Quit();
        var (code, error, _) = Edit(dir, file, script);
        Assert.True(code == 0, error);
        // Rows read from top to bottom with the track as the row of equals signs. The literal
        // takes its line ends from the source file, so they are normalised to the newline the
        // editor writes.
        Assert.Equal("""
            group Warm-up
            ............o...
            ................
            ........^...#...
            ================
            end

            group Flip
            ......A.........
            ================
            ............v...
            end

            group Finish
            ===============F
            end

            """.ReplaceLineEndings("\n"), File.ReadAllText(file));
    }

    [Fact]
    public void The_gamepad_moves_places_chooses_erases_and_saves_through_the_bar()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "pad.txt");
        // The square is the tool at the start and PadNorth steps to the spike, giving a square at
        // column 2 and a spike at 3. A second spike at column 4 is erased by PadWest, so the
        // expected row shows a dot there.
        var script = new Presses()
            .Key("PadRight", 2).Key("PadSouth")
            .Key("PadNorth").Key("PadRight").Key("PadSouth")
            .Key("PadRight").Key("PadSouth").Key("PadWest")
            // Start moves into the bar of actions, where Save comes first.
            .Key("PadStart").Key("PadSouth")
            .Quit();
        var (code, error, _) = Edit(dir, file, script);
        Assert.True(code == 0, error);
        Assert.StartsWith("group Start\n..#^............\n================\nend\n", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void A_course_opened_changed_and_saved_is_the_level_writer_s_text_with_only_that_change(string level)
    {
        using var dir = new TempFolder();
        var course = LevelFormat.Load(Path.Combine(GameContent.LevelFolder, level + ".txt")).Course!;
        var file = Path.Combine(dir.Path, level + ".txt");
        // The level is first rewritten by the level writer, so the byte comparison tests the
        // editor alone and not how the shipped file happens to be laid out.
        File.WriteAllText(file, LevelFormat.Write(course));
        var before = File.ReadAllBytes(file);

        // Saved unchanged, the file is the same bytes; then a collectible at the top of the first column.
        var (code, error, _) = Edit(dir, file, new Presses().Ctrl("S").Quit());
        Assert.True(code == 0, error);
        Assert.Equal(before, File.ReadAllBytes(file));
        (code, error, _) = Edit(dir, file, new Presses().Key("Up", 4).Key("D4").Key("Enter").Ctrl("S").Quit());
        Assert.True(code == 0, error);

        var first = course.Groups[0];
        // Builds the expected course without the editor. The cursor starts at lane 1, which is row
        // 0, so four Ups reach row 4. Whatever stood there is filtered out first, because placing
        // replaces it.
        var changed = course with
        {
            Groups = [first with { Cells = [.. first.Cells.Where(c => !(c.Column == 0 && c.Row == 4 && !c.Below)), new CourseCell(CourseElement.Collectable, 0, 4, false)] }, .. course.Groups.Skip(1)],
        };
        Assert.Equal(LevelFormat.Write(changed), File.ReadAllText(file));
        Assert.True(LevelFormat.Load(file).Ok);
    }

    [Fact]
    public void A_broken_rule_blocks_the_save_and_leaves_the_last_good_file_as_it_was()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "good.txt");
        var (code, error, _) = Edit(dir, file, new Presses().Key("Right", 3).Key("Enter").Ctrl("S").Quit());
        Assert.True(code == 0, error);
        var good = File.ReadAllBytes(file);
        Assert.Contains("...#", File.ReadAllText(file));

        // Spikes two rows up with nothing under them, then a save.
        string log;
        (code, error, log) = Edit(dir, file, new Presses().Key("Right", 6).Key("Up", 2).Key("D2").Key("Enter").Ctrl("S").Quit());
        // A refused save is no failure of the run, so the exit code stays 0 and only the log and
        // the untouched bytes show the refusal.
        Assert.True(code == 0, error);
        Assert.Contains("Not saved: the course has a problem", log);
        Assert.Equal(good, File.ReadAllBytes(file));
        // The refused save must not leave a dot-named sibling of the course in the folder either.
        Assert.Empty(Directory.GetFiles(dir.Path, ".good.txt.*"));
    }

    [Fact]
    public void The_mouse_paints_with_the_left_button_and_erases_with_the_right_and_a_stroke_undoes_at_once()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "painted.txt");
        // A drag along the row on the track paints, a right drag erases.
        var at = GridPoint(column: 2, lane: 1);
        // The width of one column, taken from two neighbouring centres, so the drag positions
        // follow the layout.
        float cell = GridPoint(column: 3, lane: 1).X - at.X;
        // The first drag paints columns 2 to 6. The button is up from frame 61 to 69, which ends
        // that stroke, and the second drag paints columns 8 and 9. Wait brings Frame to 90, so
        // Ctrl+Z falls after both and must remove 8 and 9 together. The right button then clears
        // column 5 at 131-138, and the save starts at 145, leaving 2, 3, 4 and 6.
        var script = new Presses()
            .Line($"20 move {at.X} {at.Y}")
            .Line($"20-27 pointer {at.X} {at.Y}")
            .Line($"28-35 pointer {at.X + cell} {at.Y}")
            .Line($"36-43 pointer {at.X + 2 * cell} {at.Y}")
            .Line($"44-51 pointer {at.X + 3 * cell} {at.Y}")
            .Line($"52-60 pointer {at.X + 4 * cell} {at.Y}")
            // A stroke of its own, then taken back whole.
            .Line($"70-75 pointer {at.X + 6 * cell} {at.Y}")
            .Line($"76-82 pointer {at.X + 7 * cell} {at.Y}")
            .Wait(70).Ctrl("Z")
            .Line($"{130} move {at.X + 3 * cell} {at.Y}")
            .Line("131-138 hold MouseRight")
            .Wait(30).Ctrl("S")
            .Quit();
        var (code, error, _) = Edit(dir, file, script);
        Assert.True(code == 0, error);
        Assert.StartsWith("group Start\n..###.#.........\n================\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_second_click_on_a_group_s_name_opens_its_name_field()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "named.txt");
        var (_, names, _, _, _) = EditorView.Areas(1f, EditorScene.DefaultZoom);
        // The second group's name stands at its left edge, 16 columns in.
        var at = GridPoint(column: 17, lane: 1) with { Y = names.Center.Y };
        // The gap between frames 25 and 40 releases the button, making two clicks and not one long
        // press. Wait(40) moves typing to frame 60, after the name field has opened.
        var script = new Presses()
            .Line($"20-25 pointer {at.X} {at.Y}").Line($"40-45 pointer {at.X} {at.Y}")
            .Wait(40).Type("Goal").Key("Enter").Ctrl("S").Quit();
        var (code, error, _) = Edit(dir, file, script);
        Assert.True(code == 0, error);
        Assert.Contains("\ngroup Goal\n", File.ReadAllText(file));
    }

    /// <summary>
    /// Columns count across the whole course from its left end, not within a group. The point
    /// matches the screen only at text size 100 %, the default zoom and with the grid not scrolled.
    /// </summary>
    private static System.Numerics.Vector2 GridPoint(int column, int lane) =>
        EditorView.CellCentre(1f, EditorScene.DefaultZoom, column, lane);

    [Theory]
    [InlineData("from the start")]
    [InlineData("from the group under the cursor")]
    public void A_death_in_a_play_test_comes_back_to_the_editor_with_the_cursor_where_the_square_died(string how)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "deadly.txt");
        File.WriteAllText(file, LevelFormat.Write(Build("Run-up", 16, [], "Wall", 12, [(5, 0), (5, 1), (5, 2)])));
        // Played from the wall's group, the last, the play-test puts a run-up of its own before it.
        var presses = how == "from the start" ? new Presses().Key("F5")
            : new Presses().Line("20-49 hold LeftShift").Key("Right", 2).Key("F5");
        // In the second case Shift is held over 20-49, and since Line leaves Frame at 20 it covers
        // both Rights and the F5 at 40-44. The 600 frames give the square time to reach the wall,
        // die and return to the editor before the quit.
        var (code, error, log) = Edit(dir, file, presses.Wait(600).Quit());
        Assert.True(code == 0, error);
        // The wall of three squares stops the square dead at its near face: the cursor goes onto the wall.
        var line = log.Split('\n').Single(l => l.Contains("Editor: back from the play-test"));
        // The log counts from 1 where Build counts from 0: group index 1 reads as group 2, and the
        // wall at column 5 as column 6.
        Assert.Contains("group 2 (\"Wall\")", line);
        Assert.Contains("column 6:", line);
        Assert.Contains("The square died", line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_in_a_play_test_comes_back_to_the_editor_but_on_the_pause_panel_resumes(bool paused)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "long.txt");
        // Two flat groups of 60 columns with nothing to hit keep the play-test running until
        // Escape is pressed, so neither a death nor the finish ends it first.
        File.WriteAllText(file, LevelFormat.Write(Build("Run-up", 60, [], "Flat", 60, [])));
        var presses = new Presses().Key("F5").Wait(80);
        if (paused) presses.Key("P").Wait(20);
        var (code, error, log) = Edit(dir, file, presses.Key("Escape").Wait(60).Quit());
        Assert.True(code == 0, error);
        Assert.Equal(!paused, log.Contains("Play-test stopped"));
    }

    /// <summary>
    /// Makes a two-group course of plain squares, with row 0 resting on the track. Only the second
    /// group gets a finish, in its last column (width 12 gives column 11), as the reader wants it
    /// in the last group.
    /// </summary>
    private static Course Build(string first, int firstWidth, (int Column, int Row)[] firstSquares, string second, int secondWidth, (int Column, int Row)[] squares)
    {
        CourseGroup G(string name, int width, (int Column, int Row)[] cells, int? finish) =>
            new(name, width, cells.Select(c => new CourseCell(CourseElement.Square, c.Column, c.Row, false)).ToList(), finish);
        return new Course("test", [G(first, firstWidth, firstSquares, null), G(second, secondWidth, squares, secondWidth - 1)]);
    }

    [Theory]
    [InlineData(0, "saved", true)]
    [InlineData(1, "not saved", true)]
    [InlineData(2, "not saved", false)]
    public void Escape_with_changes_asks_whether_to_save_and_each_answer_does_what_it_says(int rightPresses, string file, bool leaves)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "asked.txt");
        // Opening a path that has no file yet writes the new course there, so this short run
        // supplies the text to compare with.
        var (code, error, _) = Edit(dir, path, "10 quit\n");
        Assert.True(code == 0, error);
        var before = File.ReadAllText(path);
        var report = Path.Combine(dir.Path, "run.json");
        var script = new Presses().Key("Right", 2).Key("Enter").Key("Escape").Key("Right", rightPresses).Key("Enter").Wait(200).Quit();
        (code, error, _) = Edit(dir, path, script, "--report", report);
        Assert.True(code == 0, error);
        Assert.Equal(file == "saved", File.ReadAllText(path) != before);
        // Leaving quits the game opened with --edit before the script's own quit; staying waits for it.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        int frames = json.RootElement.GetProperty("frames").GetInt32();
        // The answer is given by frame 84 at the latest, while the script's own quit comes at 280
        // or later. A run shorter than 200 frames therefore ended because of the answer.
        Assert.Equal(leaves, frames < 200);
    }

    // The window's close button is the quickest way to lose a course: with changes not saved it asks as Escape does,
    // and then quits; in a play-test it comes back to the editor to ask. Answers: 0 save, 1 quit without, 2 stay.
    [Theory]
    [InlineData(false, false, 0, "window closed", false)]
    [InlineData(true, false, 0, "quit asked", true)]
    [InlineData(true, false, 1, "quit asked", false)]
    [InlineData(true, false, 2, "quit asked", false)] // stays until the script's own quit
    [InlineData(true, true, 1, "quit asked", false)]
    public void Closing_the_window_with_changes_asks_first_and_each_answer_does_what_it_says(bool change, bool inPlaytest, int answer, string quit, bool saved)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "closed.txt");
        var (code, error, _) = Edit(dir, path, "10 quit\n");
        Assert.True(code == 0, error);
        var before = File.ReadAllText(path);

        var presses = new Presses();
        if (change) presses.Key("Right", 2).Key("Enter");
        if (inPlaytest) presses.Key("F5").Wait(60);
        // Read before the calls below move Frame on. With a change and no play-test the close
        // comes at 50, and in a play-test at 120.
        long closeAt = presses.Frame;
        // The answer, once the question is up (after the way back from a play-test).
        presses.Wait(inPlaytest ? 150 : 20).Key("Right", answer).Key("Enter");
        int answered = presses.Frame;
        var script = presses.Wait(200).Quit();
        var window = new StandInWindow { CloseAtPoll = closeAt };
        var report = Path.Combine(dir.Path, "run.json");
        (code, error, _) = Edit(dir, path, script, window, "--report", report);
        Assert.True(code == 0, error);

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // Staying also ends as "quit asked", through the script's quit, so the frame counts below
        // are what tell it from leaving.
        Assert.Equal(quit, json.RootElement.GetProperty("quit").GetString());
        int frames = json.RootElement.GetProperty("frames").GetInt32();
        // With nothing to save the run ends within a few frames of the close. Staying lasts until
        // the script's quit, 210 frames after the answer. Otherwise the run must outlive the close
        // by ten frames, proving that the question held it open, and end soon after the answer:
        // for answer 0 outside a play-test, between frames 60 and 85.
        if (!change) Assert.InRange(frames, closeAt - 3, closeAt + 2);
        else if (answer == 2) Assert.True(frames > answered + 150, $"stayed only to frame {frames}");
        else Assert.InRange(frames, closeAt + 10, answered + 5);
        Assert.Equal(change, window.KeptOpen);
        Assert.Equal(saved, File.ReadAllText(path) != before);
    }

    [Fact]
    public void A_file_the_reader_refuses_opens_as_far_as_it_reads_and_is_not_written_until_a_valid_save()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "broken.txt");
        const string broken = "group One\n..^x\n====\nend\n";
        File.WriteAllText(file, broken);
        var (code, error, _) = Edit(dir, file, new Presses().Ctrl("S").Quit());
        Assert.True(code == 0, error);
        // Line and column count from 1, so the x, fourth character of the second line, is reported
        // as 2:4.
        Assert.Contains("broken.txt:2:4: found 'x'", error);
        Assert.Equal(broken, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("no folder")]
    public void A_path_that_cannot_hold_a_course_is_refused_with_exit_code_2(string kind)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "course");
        if (kind == "folder") Directory.CreateDirectory(path);
        // Waiting for mkfifo to exit makes sure the pipe exists before the editor looks at the
        // path.
        if (kind == "fifo") using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
        if (kind == "no folder") path = Path.Combine(dir.Path, "missing", "course.txt");
        var (code, error, _) = Edit(dir, path, "10 quit\n");
        Assert.Equal(2, code);
        Assert.Contains("flipside: " + path, error);
        // Lines of a .NET stack trace begin this way, so the refusal has to be a plain message and
        // not an exception dump.
        Assert.DoesNotContain("   at ", error);
    }
}
