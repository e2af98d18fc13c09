/*
 * Checks the My levels page from the main menu down to the files it leaves on disk. Most tests
 * write a good and a broken course into a temporary folder, start the nested Menu on it and work
 * the page by pointer or key, stepping frames by hand. The run test goes through the command line
 * instead, with a script of timed input, and then reads the report, the course's record and the
 * statistics file. Menu resets the game's static state when it starts and when it is disposed, so
 * only one may be alive at a time.
 */
using System.Numerics;
using System.Text.Json;
using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Content;
using Flipside.Tests.Progress;
using Flipside.Tests.Tools;

namespace Flipside.Tests.Frontend;

/// <summary>Level select's My levels page in the real main menu, headless, on a data folder of its own, and a run
/// of an own course through the whole game from an input script.</summary>
[Collection("Game process state")]
public class MyLevelsPageTests
{
    /// <summary>
    /// One frame's time step in seconds. Frame counts below are sixtieths of a second, so
    /// Frames(40) is two thirds of a second.
    /// </summary>
    private const float F = 1f / 60;

    /// <summary>The real main menu on <paramref name="data"/>, the intro not played.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly Runtime Rt;
        /// <summary>
        /// Set by the main menu's scene factory, and replaced whenever that factory runs again.
        /// After a trip to the editor or a level, read controls through this field and not from
        /// references taken earlier.
        /// </summary>
        public MainMenuObjects Objects = null!;

        /// <summary>
        /// The order matters: static state is reset before the intro is switched off, the
        /// preferences are filled before the runtime takes them, and content and persistent objects
        /// are in place before the menu scene loads. The preferences are new for each Menu, so
        /// anything a second Menu remembers comes from the data folder.
        /// </summary>
        public Menu(string data, int textSize = 100)
        {
            GameState.Reset();
            IntroManager.playIntro = false;
            var prefs = new Preferences(null, null);
            ComfortSettings.SetTextSize(prefs, textSize);
            prefs.SetInt(TutorialManager.TutorialPreference, 1);
            Rt = new Runtime(new RuntimeOptions { Preferences = prefs, DataFolder = data });
            GameContent.Register(Rt, GameContent.ShippedCourses(out _));
            Rt.Batch(() => GameContent.CreatePersistent(Rt));
            Rt.Scenes.Register((int)Scenes.MainMenu, r => Objects = MainMenuScene.Make(r));
            Rt.Scenes.LoadNow((int)Scenes.MainMenu);
            Frames(60);
        }

        public MyLevelsObjects Page => Objects.MyLevels!;
        /// <summary>
        /// Rows are fixed slots filled from the top. A slot with no course stays in the array with
        /// its root inactive.
        /// </summary>
        public UIMyLevelRow Row(int i) => Page.Page.rows[i];

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Rt.Frame(F);
        }

        /// <summary>
        /// Presses through the pointer at the centre of the button's screen rectangle, holds for
        /// four frames, then runs one more so the release is seen. The button must already be laid
        /// out where it will be pressed.
        /// </summary>
        public void Click(Button b)
        {
            var at = b.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
            Rt.Input.SetPointer(true, at);
            Frames(4);
            Rt.Input.SetPointer(false, at);
            Frames(1);
        }

        /// <summary>A key held four frames, then let go.</summary>
        public void Press(Key key)
        {
            Rt.Input.SetKey(key, true);
            Frames(4);
            Rt.Input.SetKey(key, false);
            Frames(1);
        }

        public Button? Focused => Rt.Focus.Focused;

        /// <summary>
        /// Needs the bare main menu, since it starts from Play. Each 40-frame wait lets a panel
        /// finish opening before the next click or check.
        /// </summary>
        public void Open()
        {
            Click(Objects.Play);
            Frames(40);
            Click(Page.Open);
            Frames(40);
            Assert.True(Page.Root.ActiveInHierarchy);
        }

        /// <summary>
        /// The runtime goes first, while the static state it may use is still there, and the reset
        /// then leaves nothing for the next test.
        /// </summary>
        public void Dispose()
        {
            Rt.Dispose();
            GameState.Reset();
        }
    }

    /// <summary>
    /// Writes the two courses and returns their folder. The tests count on the names' order: "A
    /// sprint" takes row 0 and "Broken" takes row 1.
    /// </summary>
    private static string Data(TempFolder dir)
    {
        var folder = MyLevels.FolderIn(dir.Path);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "A sprint.txt"), MyLevelsTests.Good);
        File.WriteAllText(Path.Combine(folder, "Broken.txt"), MyLevelsTests.Bad);
        return folder;
    }

    [Fact]
    public void The_page_lists_a_good_and_a_bad_course_refuses_bad_imports_and_pastes_and_remembers_the_place()
    {
        using var dir = new TempFolder();
        var folder = Data(dir);
        var fifo = Path.Combine(dir.Path, "pipe.txt");
        // Opening a FIFO to read waits for a writer, and none ever comes, so an import that just
        // opened the path would hang here. This needs the mkfifo command on the machine.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])!) mk.WaitForExit();
        var badFile = Path.Combine(dir.Path, "bad.txt");
        File.WriteAllText(badFile, MyLevelsTests.Bad);

        using (var menu = new Menu(dir.Path))
        {
            menu.Open();
            var (good, bad) = (menu.Row(0), menu.Row(1));
            Assert.Equal(("A sprint", UIMyLevels.NotChecked, "0 %", "0 attempts", "Egypt"), (good.name!.Value, good.status!.Value, good.best!.Value, good.attempts!.Value, good.placeText!.Value));
            Assert.Equal("Broken", bad.name!.Value);
            // The label may break the message over several lines, so line breaks are turned into
            // spaces before comparing.
            Assert.StartsWith("Line 2, column 4: found a row 5 wide", bad.status!.Value.Replace('\n', ' '));
            Assert.True(good.play!.Interactable);
            Assert.False(bad.play!.Interactable);
            Assert.False(menu.Row(2).root!.ActiveSelf);

            // Typed into the field as a keyboard would, then Import: a FIFO and a file with problems are refused.
            foreach (var (path, says) in new[] { (fifo, "cannot be imported: "), (badFile, "Not imported: bad.txt:2:4:") })
            {
                menu.Click(menu.Page.PathField.button!);
                menu.Rt.Input.Type(path);
                menu.Frames(1);
                Assert.Equal(path, menu.Page.PathField.value);
                menu.Click(menu.Page.Import);
                Assert.Contains(says, menu.Page.Message.Value);
                // Emptied so that the next pass's path is not mixed with this one.
                menu.Page.PathField.value = "";
            }

            // The row is 5 wide but the ground under it only 3, so the course is refused.
            menu.Rt.System.CopyToClipboard("group Oops\n..A..\n===\nend\n");
            menu.Click(menu.Page.Paste);
            Assert.StartsWith("Not pasted: the clipboard:", menu.Page.Message.Value);
            // Neither the refused imports nor the refused paste left a file behind. The names are
            // sorted because GetFiles promises no order.
            Assert.Equal(new[] { "A sprint.txt", "Broken.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());

            menu.Click(good.copy!);
            Assert.Equal(MyLevelsTests.Good, menu.Rt.System.LastClipboardText);
            // Each click moves one place on: Egypt to Japan, then Japan to France.
            menu.Click(good.place!);
            menu.Click(good.place!);
            Assert.Equal("France", good.placeText!.Value);
        }

        using (var again = new Menu(dir.Path))
        {
            again.Open();
            Assert.Equal("France", again.Row(0).placeText!.Value);
        }
    }

    [Fact]
    public void A_run_of_an_own_course_counts_into_its_record_in_the_chosen_place_and_leaves_the_statistics_file_as_it_was()
    {
        using var dir = new TempFolder();
        // These preferences keep the consent question from holding the run up, which would shift
        // every frame number in the script.
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\nTutorial=1\n");
        var folder = Data(dir);
        // Plays the whole game once on the shared data folder and returns its exit code. Standard
        // error and the static state are restored even when the run throws, so runs can follow one
        // another.
        int Run(params string[] args)
        {
            var all = new List<string> { "--headless", "--data-dir", dir.Path };
            all.AddRange(args);
            var saved = Console.Error;
            Console.SetError(TextWriter.Null);
            try { return AppCommandLine.Invoke(all.ToArray(), Flipside.App.RunGame, TextWriter.Null); }
            finally
            {
                Console.SetError(saved);
                GameState.Reset();
            }
        }
        // A normal run first, so the statistics file has figures in it.
        Assert.Equal(0, Run("--level", "JapanLevel", "--frames", "300"));
        var stats = Path.Combine(dir.Path, "GameStats.dat");
        var before = File.ReadAllBytes(stats);
        // The first run has to come before this, as it creates both the statistics file and
        // Japan's best run that are compared byte for byte at the end.
        var ghost = RunRecorder.BestRunPath(dir.Path, "JapanLevel")!;
        var ghostBefore = File.ReadAllBytes(ghost);

        // Pointer presses of five frames on the page's controls, as laid out: Play, My levels, the first row's
        // place (Egypt to Japan), its Play; then the square runs into the triangle, dies and starts again.
        static string At(Vector2 logical) => $"{logical.X + 960:0} {logical.Y + 540:0}";
        float row = MyLevelsPage.FirstRowY;
        var script = Path.Combine(dir.Path, "run.input");
        // Lines start with frame numbers counted from the start of the run. Enter at 250 cuts the
        // intro short, so Play is ready at 330. At moves a point measured from the centre of a
        // 1920 by 1080 screen to its corner: (420, -416) becomes "1380 124". If the page's layout
        // moves, the two points written as plain numbers must move too.
        File.WriteAllText(script, string.Join("\n",
            "250 hold Enter", "255 up Enter",
            $"330-334 pointer {At(new(0, 10))}",
            $"400-404 pointer {At(new(420, -416))}",
            $"470-474 pointer {At(new(MyLevelsPage.PlaceX, row))}",
            $"520-524 pointer {At(new(MyLevelsPage.PlayX, row))}",
            "900 quit", ""));
        var report = Path.Combine(dir.Path, "run.json");
        Assert.Equal(0, Run("--input", script, "--report", report));

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Loading screen, menu, then Japan: the place chosen on the page decides which level scene
        // loads.
        Assert.Equal(new[] { 0, 1, (int)Scenes.JapanLevel }, json.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        var record = MyLevels.ReadRecord(Path.Combine(folder, "A sprint.txt"));
        // The death saved one attempt; the quit, the second one under way.
        Assert.Equal(2, record.Attempts);
        Assert.InRange(record.Best, 40f, 80f);
        Assert.Equal("JapanLevel", record.Place);
        Assert.Equal(before, File.ReadAllBytes(stats));
        // Japan's best run stays the level's own, though the course here went further than it did.
        Assert.Equal(ghostBefore, File.ReadAllBytes(ghost));
    }

    [Theory]
    [MemberData(nameof(TextSizeLayoutTests.Sizes), MemberType = typeof(TextSizeLayoutTests))]
    public void The_page_keeps_its_texts_on_screen_at_each_text_size(int size)
    {
        using var dir = new TempFolder();
        var folder = Data(dir);
        File.WriteAllText(Path.Combine(folder, "A course with a name long enough to fill its row.txt"), MyLevelsTests.Good);
        using var menu = new Menu(dir.Path, size);
        menu.Open();
        // Called directly, since only the message it leaves matters here, whatever the clipboard
        // holds.
        menu.Page.Page.pasteClipboard(); // a message under the field
        // A path far longer than the field: it shows the path's end.
        string path = "/home/player/" + string.Concat(Enumerable.Repeat("a folder with a long name/", 12)) + "course.txt";
        // This path is 335 characters long: 13 at the start, 12 folders of 26, and 10 for the file
        // name.
        menu.Page.PathField.value = path;
        menu.Frames(10);
        var field = menu.Page.PathField.shown!;
        // Block measures at a font size of one, so the width is multiplied by the size actually
        // drawn before it is compared with the field.
        var (widest, _) = TextMeasure.Block(field.PlainText, field.Font);
        Assert.True(widest * field.DrawnFontSize <= field.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Width, field.PlainText);
        Assert.StartsWith("...", field.PlainText);
        Assert.EndsWith("name/course.txt", field.PlainText);
        // Faults are collected first and reported together, so one failure shows every text that
        // is out of place.
        var faults = new List<string>();
        TextSizeLayoutTests.AssertLaidOut(menu.Page.Root, "my levels", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_text_of_the_page_reads_at_4_5_to_1_on_each_places_colour()
    {
        using var dir = new TempFolder();
        var folder = MyLevels.FolderIn(dir.Path);
        Directory.CreateDirectory(folder);
        // Course i gets i attempts, a best of 10 times i and the i-th place, so four rows show
        // four place colours at once. The last course is broken, which puts its error text among
        // those measured.
        for (int i = 0; i < 4; i++)
        {
            var course = Path.Combine(folder, $"Course {i + 1}.txt");
            File.WriteAllText(course, i == 3 ? MyLevelsTests.Bad : MyLevelsTests.Good);
            MyLevels.SaveRecord(course, new MyLevelRecord(i, 10 * i, LevelNames.All[i]));
        }
        using var menu = new Menu(dir.Path);
        menu.Open();
        var weak = new List<string>();
        void Measure()
        {
            foreach (var t in FrameRaster.Of(menu.Rt).Texts)
            {
                // Blank texts and those less than half opaque are not measured.
                if (string.IsNullOrWhiteSpace(t.Text) || t.Colour.A < 0.5f) continue;
                // The text's colour is laid over each background colour found behind it and
                // compared with that same colour. The lowest ratio counts, so one bad patch is
                // enough to fail.
                float worst = t.Behind.Min(b => ColourVision.Contrast(ColourVision.Over(t.Colour, b), b));
                if (worst < TextContrastTests.Needed) weak.Add($"\"{t.Text}\" at {t.Box.Center} is {worst:0.00}:1");
            }
        }
        // Rows in Egypt (the fresh course), Japan, France, Italy; then the first one in Britain.
        Measure();
        // Stepping back from the first place wraps round to the last, Britain.
        menu.Page.Page.cyclePlace(0, -1);
        menu.Frames(10);
        Assert.Equal("Britain", menu.Row(0).placeText!.Value);
        Measure();
        Assert.True(weak.Count == 0, string.Join("\n", weak));
    }

    [Theory]
    [InlineData(Key.Down, Key.Right, Key.Left, Key.Enter, Key.Escape)]
    [InlineData(Key.PadDown, Key.PadRight, Key.PadLeft, Key.PadSouth, Key.PadEast)]
    public void Keys_and_the_pad_reach_every_control_of_the_page_and_lead_out_of_it(Key down, Key right, Key left, Key press, Key back)
    {
        using var dir = new TempFolder();
        Data(dir);
        using var menu = new Menu(dir.Path);
        // Only this first step uses the pointer. Open is not used, because the way to the page by
        // keys is part of what is tested.
        menu.Click(menu.Objects.Play);
        menu.Frames(40);
        // From Egypt's card to France's, down its statistics to the foot's Back, and right to My levels.
        menu.Press(right);
        menu.Press(right);
        // Stops as soon as Back has focus and gives up after three presses, so a broken route
        // fails at the check below and does not loop for ever.
        for (int i = 0; i < 3 && menu.Focused?.GameObject.Name != "Back Button"; i++) menu.Press(down);
        menu.Press(right);
        Assert.Same(menu.Page.Open, menu.Focused);
        menu.Press(press);
        menu.Frames(40);
        Assert.True(menu.Page.Root.ActiveInHierarchy);
        Assert.Same(menu.Row(0).play, menu.Focused);

        // Along the first row and back: the place button turns its place with Left and Right.
        menu.Press(left);
        Assert.Same(menu.Row(0).place, menu.Focused);
        menu.Press(right);
        Assert.Equal("Japan", menu.Row(0).placeText!.Value);
        var seen = new HashSet<Button>();
        // Twelve presses are more than the way down needs. Buttons are gathered in a set, so
        // staying on the last one does no harm.
        for (int i = 0; i < 12; i++)
        {
            menu.Press(down);
            if (menu.Focused != null) seen.Add(menu.Focused);
        }
        // Down the rows to the foot (the broken course's Play cannot be pressed, so it is passed over).
        Assert.Contains(menu.Row(1).place!, seen);
        Assert.DoesNotContain(menu.Row(1).play!, seen);
        Assert.Contains(menu.Page.Back, seen);
        // Up from Back to the foot's controls, then along them both ways.
        var up = down switch { Key.Down => Key.Up, _ => Key.PadUp };
        menu.Press(up);
        var foot = new HashSet<Button>();
        // Focus is noted before each key, so where the last Right lands is not recorded. Three
        // Lefts reach one end of the foot and the Rights cross it again.
        foreach (var key in new[] { left, left, left, right, right, right, right })
        {
            if (menu.Focused != null) foot.Add(menu.Focused);
            menu.Press(key);
        }
        Assert.Superset(new HashSet<Button> { menu.Page.PathField.button!, menu.Page.Import, menu.Page.Paste }, foot);

        menu.Press(back);
        menu.Frames(40);
        Assert.False(menu.Page.Root.ActiveInHierarchy);
        Assert.True(menu.Objects.LevelSelect.ActiveInHierarchy);
    }

    [Fact]
    public void Edit_opens_the_course_in_the_editor_and_leaving_it_comes_back_to_the_page()
    {
        using var dir = new TempFolder();
        var folder = Data(dir);
        using var menu = new Menu(dir.Path);
        menu.Open();
        Assert.True(menu.Row(0).edit!.GameObject.ActiveSelf);
        menu.Click(menu.Row(0).edit!);
        menu.Frames(90);
        Assert.Equal((int)Scenes.Editor, menu.Rt.Scenes.ActiveIndex);
        // The session must hold the file in the data folder itself, not a copy elsewhere.
        Assert.Equal(Path.Combine(folder, "A sprint.txt"), EditorScene.Session?.Path);

        menu.Press(Key.Escape);
        menu.Frames(90);
        Assert.Equal((int)Scenes.MainMenu, menu.Rt.Scenes.ActiveIndex);
        Assert.True(menu.Page.Root.ActiveInHierarchy);
        // The menu scene was loaded afresh, yet it opens on the page the player left and not on
        // the start menu.
        Assert.False(menu.Objects.StartMenu.ActiveSelf);
        Assert.Equal("A sprint", menu.Row(0).name!.Value);
        // Opening a course and leaving without a change must not rewrite its file.
        Assert.Equal(MyLevelsTests.Good, File.ReadAllText(Path.Combine(folder, "A sprint.txt")));
    }

    [Fact]
    public void The_pause_panels_Menu_comes_back_to_the_page_and_the_next_level_card_plays_the_levels_own_course()
    {
        using var dir = new TempFolder();
        Data(dir);
        using var menu = new Menu(dir.Path);
        menu.Open();
        menu.Click(menu.Row(0).play!);
        menu.Frames(120);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Rt.Scenes.ActiveIndex);
        Assert.Empty(menu.Rt.FindAllWithTag("Collectable")); // the own course has none; Egypt's has many

        menu.Press(Key.Escape);
        menu.Frames(10);
        // The pause panel's button is found by its label among the active buttons. Single makes
        // the test fail if no button, or more than one, reads "Menu".
        var leave = menu.Rt.Objects.Select(o => o.GetComponent<Button>())
            .Single(b => b != null && b.IsActiveAndEnabled && b.GameObject.GetComponentsInChildren<Text>().Any(t => t.Value == "Menu"))!;
        menu.Click(leave);
        menu.Frames(120);
        Assert.Equal((int)Scenes.MainMenu, menu.Rt.Scenes.ActiveIndex);
        Assert.True(menu.Page.Root.ActiveInHierarchy);
        Assert.False(menu.Objects.LevelSelect.ActiveSelf);
        Assert.Equal("1 attempt", menu.Row(0).attempts!.Value);
        // The attempt went to the course's own record and not to Egypt's, though it was played in
        // Egypt's scene.
        Assert.Equal(0, GameStats.getAttempts(GameStats.EgyptLevel));

        menu.Click(menu.Page.Back);
        menu.Frames(40);
        // The same scene is now started from its level card. Collectables and a first counted
        // attempt show that the own course was not carried over.
        menu.Click(menu.Objects.LevelButtons[0]);
        menu.Frames(120);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Rt.Scenes.ActiveIndex);
        Assert.NotEmpty(menu.Rt.FindAllWithTag("Collectable"));
        Assert.Equal(1, GameStats.getAttempts(GameStats.EgyptLevel));
    }
}
