/*
 * Checks saved preferences, the data folder, the debug log, link opening, seeded random numbers,
 * the mapping of window, logical and world points, and input from scripts and mapped keys. Tests
 * that write to disk hold a TempFolder in a using declaration and hand its path to the class under
 * test, so the folder goes when the test ends. The script tests parse a text, then for each frame
 * call Apply, read the InputState and call EndFrame; that order matters because release edges last
 * one frame. Tests that need a Runtime build their own and set up its objects inside Batch before
 * reading results.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>
/// Owns one fresh directory with a unique name, so tests running side by side don't meet in it;
/// Dispose deletes it with everything inside.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("flipside-test-").FullName;
    public string Path { get; }
    public void Dispose()
    {
        // Clean-up is best effort: a file still open or a refused delete leaves the folder behind
        // instead of failing a test whose assertions passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class StorageTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_leave_no_temporary_files()
    {
        using var dir = new TempFolder();
        var first = new Preferences(dir.Path, null);
        Assert.Equal(0, first.GetInt("Music"));
        Assert.Equal(5, first.GetInt("Music", 5));
        first.SetInt("Music", -1);
        first.SetInt("Tutorial", 1);
        first.SetInt("npa", 0);

        // A second instance on the same folder can know the values only from the file. Nothing
        // saves or closes the first one, so each SetInt must have written its value by itself.
        var again = new Preferences(dir.Path, null);
        Assert.Equal(-1, again.GetInt("Music"));
        Assert.Equal(1, again.GetInt("Tutorial"));
        // The default of 1 tells a stored 0 from a missing key: if npa had been dropped on
        // writing, this would read 1.
        Assert.Equal(0, again.GetInt("npa", 1));
        Assert.False(again.HasKey("Effects"));
        // The whole folder is listed, so a temporary file left beside the real one would show up
        // as a second name.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(dir.Path).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void A_damaged_preferences_file_keeps_its_good_lines_and_warns()
    {
        using var dir = new TempFolder();
        // Two of the four lines are bad: one has no equals sign, the other no integer after it.
        // Tutorial stands below both, so a reader that gave up at the first bad line would lose
        // it.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, Preferences.FileName), "Music=-1\ngarbage\nEffects=notanumber\nTutorial=1");
        var log = new DebugLog(null, false);
        var prefs = new Preferences(dir.Path, log);
        Assert.Equal(-1, prefs.GetInt("Music"));
        Assert.Equal(1, prefs.GetInt("Tutorial"));
        Assert.Equal(0, prefs.GetInt("Effects"));
        Assert.Contains(log.Lines, l => l.Contains("2 unreadable line(s)"));
    }

    /// <summary>
    /// An entry is one key=value line. The key a=b with value 1 would give a=b=1, which splits
    /// inside the key, and a line break would spread one entry over two lines.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("two\nlines")]
    public void Keys_that_could_break_the_file_are_refused(string key)
    {
        var prefs = new Preferences(null, null);
        Assert.Throws<ArgumentException>(() => prefs.SetInt(key, 1));
    }

    [Fact]
    public void The_data_folder_follows_the_option_then_the_environment_then_the_usual_place()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann" };
        // Resolve reads variables through this function, so the machine's real environment plays
        // no part, and each change to env counts from the next call on.
        string? Get(string k) => env.TryGetValue(k, out var v) ? v : null;
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("/home/ann/.local/share/Flipside", DataFolder.Resolve(null, Get));
            env["XDG_DATA_HOME"] = "/data/xdg";
            Assert.Equal("/data/xdg/Flipside", DataFolder.Resolve(null, Get));
            // A relative path here is passed over, and the result falls back to HOME as if the
            // variable were unset.
            env["XDG_DATA_HOME"] = "relative/ignored";
            Assert.Equal("/home/ann/.local/share/Flipside", DataFolder.Resolve(null, Get));
        }
        // The variable stays set when the option is passed below, so the last assertion shows that
        // the option wins. GetFullPath keeps the expected paths right where a rooted path gains a
        // drive letter.
        env[DataFolder.EnvironmentVariable] = "/tmp/from-env";
        Assert.Equal(System.IO.Path.GetFullPath("/tmp/from-env"), DataFolder.Resolve(null, Get));
        Assert.Equal(System.IO.Path.GetFullPath("/tmp/from-option"), DataFolder.Resolve("/tmp/from-option", Get));
    }

    [Fact]
    public void The_data_folder_is_created_when_missing_and_a_file_in_its_place_is_a_clear_error()
    {
        using var dir = new TempFolder();
        // Neither a nor b exists yet, so Ensure has to create the parent as well as the last
        // folder.
        var nested = System.IO.Path.Combine(dir.Path, "a", "b");
        Assert.Equal(nested, DataFolder.Ensure(nested));
        Assert.True(Directory.Exists(nested));
        var file = System.IO.Path.Combine(dir.Path, "file");
        File.WriteAllText(file, "x");
        // A folder can't be made where a file stands; the message must name the option with which
        // the user can choose another place.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(file));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void The_debug_log_writes_lines_to_its_file()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "flipside.log");
        // The inner block disposes the log before the file is read, so the test doesn't depend on
        // when lines are flushed or how the file is shared.
        using (var log = new DebugLog(path, false))
        {
            log.Info("Data saved.");
            log.Warning("Ads Data References not set in the Inspector!");
        }
        var text = File.ReadAllText(path);
        Assert.Contains("info Data saved.", text);
        Assert.Contains("warning Ads Data References not set in the Inspector!", text);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Only_https_links_are_opened(string url, bool opened)
    {
        var rt = new Runtime();
        var seen = new List<Uri>();
        rt.System.LinkOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, rt.System.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Random_numbers_lie_in_the_half_open_range_and_repeat_with_the_seed()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 1000; i++)
        {
            int v = a.Range(2, 5);
            // InRange includes both ends while Range leaves out its upper one, so Range(2, 5) may
            // give 2, 3 or 4.
            Assert.InRange(v, 2, 4);
            Assert.Equal(v, b.Range(2, 5));
        }
        // An empty range gives its lower bound and doesn't throw.
        Assert.Equal(3, a.Range(3, 3));
    }
}

/// <summary>
/// Logical points lie on a 1920 by 1080 screen with y going up from the bottom; window points have
/// y going down from the top. Window (0, 0) at 1280 by 720 is therefore logical (0, 1080).
/// </summary>
public class ScreenAndInputTests
{
    /// <summary>
    /// The tighter side sets the scale. A 1000 by 1000 window shows 1.92 logical pixels per window
    /// pixel, so y = 100, which is 118.75 above the picture's top edge at 218.75, maps to 1080 +
    /// 228 = 1308. Points in the bars are flagged as outside but not clamped.
    /// </summary>
    [Theory]
    // 1280 × 720 has the same shape as the logical screen: no bars.
    [InlineData(1280, 720, 0, 0, 0, 1080, true)]
    [InlineData(1280, 720, 640, 360, 960, 540, true)]
    [InlineData(1280, 720, 1280, 720, 1920, 0, true)]
    // 1000 × 1000: bars of (1000 - 562.5) / 2 above and below.
    [InlineData(1000, 1000, 500, 500, 960, 540, true)]
    [InlineData(1000, 1000, 0, 218.75, 0, 1080, true)]
    [InlineData(1000, 1000, 500, 100, 960, 1080 + 118.75 * 1.92, false)]
    // 2560 × 1080: bars left and right of 320 px each.
    [InlineData(2560, 1080, 320, 1080, 0, 0, true)]
    [InlineData(2560, 1080, 100, 540, -220, 540, false)]
    public void A_window_pointer_maps_to_the_right_logical_pixel(int w, int h, float wx, float wy, float lx, float ly, bool inside)
    {
        var screen = new LogicalScreen();
        screen.SetWindowSize(w, h);
        var p = screen.WindowToLogical(new(wx, wy), out bool isInside);
        Assert.Equal(lx, p.X, 2);
        Assert.Equal(ly, p.Y, 2);
        Assert.Equal(inside, isInside);
        // The way back is checked for points in the bars too, which works only because their
        // logical position was not clamped.
        var back = screen.LogicalToWindow(p);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void A_camera_converts_screen_points_to_world_points_and_back()
    {
        var rt = new Runtime();
        Camera cam = null!;
        rt.Batch(() =>
        {
            cam = rt.Create("cam").AddComponent<Camera>();
            cam.OrthographicSize = 5;
            cam.Transform.Position = new(2, 0, -10);
        });
        Assert.Same(cam, rt.MainCamera);
        // 1920 / 7 is an integer division and gives 274, the number used below. An orthographic
        // size of 5 is half the view's height, so 1080 pixels span 10 units, 108 pixels each: x =
        // 2 + (274 - 960) / 108, about -4.352, and y = 0 - 5.
        var w = cam.ScreenToWorld(new System.Numerics.Vector3(1920 / 7, 0, 0));
        Assert.Equal(2 + (274 - 960) / 108f, w.X, 4);
        Assert.Equal(-5, w.Y, 4);
        Assert.Equal(-10, w.Z, 4);
        var s = cam.WorldToScreen(new System.Numerics.Vector2(w.X, w.Y));
        Assert.Equal(274, s.X, 3);
        Assert.Equal(0, s.Y, 3);
    }

    [Fact]
    public void A_script_holds_the_pointer_over_frame_ranges_and_taps_keys()
    {
        // The range 0-2 includes frame 2, and the pointer is let go at frame 3. A hold without a
        // range lasts until its up line, and key names match in either case.
        const string text = """
            # a comment
            0-2   pointer 400 300
            5     tap Escape   # back key
            6     hold space
            8     up Space
            9     quit
            """;
        var script = InputScript.Parse(text, "t.input", out var errors);
        Assert.Empty(errors);
        var input = new InputState();
        var rows = new List<string>();
        for (int f = 0; f < 10; f++)
        {
            bool quit = script.Apply(f, input);
            // Each row spells one frame: H pointer held, E Escape released, S Space held, s Space
            // released, Q quit. A tap shows its release in its own frame, so E stands in row 5 and
            // is gone from row 6 after EndFrame.
            rows.Add($"{(input.PointerHeld ? "H" : "-")}{(input.WasKeyReleased(Key.Escape) ? "E" : "")}{(input.IsKeyHeld(Key.Space) ? "S" : "")}{(input.WasKeyReleased(Key.Space) ? "s" : "")}{(quit ? "Q" : "")}");
            input.EndFrame();
        }
        Assert.Equal(new[] { "H", "H", "H", "-", "-", "-E", "-S", "-S", "-s", "-Q" }, rows);
    }

    [Fact]
    public void Events_written_out_of_frame_order_apply_by_frame_and_those_of_one_frame_in_the_order_written()
    {
        // The range's release lands at frame 6, after lines written below it: the hold written later, for the same
        // frame, comes after it and keeps the key down.
        const string text = """
            0-5   hold Space
            3     tap Escape
            6     hold Space
            2     pointer 400 300
            4     release
            """;
        var script = InputScript.Parse(text, "t.input", out var errors);
        Assert.Empty(errors);
        var input = new InputState();
        var rows = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            script.Apply(f, input);
            rows.Add($"{(input.PointerHeld ? "H" : "-")}{(input.WasKeyReleased(Key.Escape) ? "E" : "")}{(input.IsKeyHeld(Key.Space) ? "S" : "")}");
            input.EndFrame();
        }
        // The pointer line has no range, so the pointer stays down from frame 2 until the release
        // at frame 4: H appears in rows 2 and 3.
        Assert.Equal(new[] { "-S", "-S", "HS", "HES", "-S", "-S", "-S", "-S" }, rows);
    }

    [Fact]
    public void A_key_mapped_onto_the_pointer_holds_it_for_one_frame_without_edges_and_a_real_touch_wins()
    {
        var rt = new Runtime();
        var seen = new List<string>();
        // The virtual hold lasts one frame, so the handler asks for it again at the start of each
        // frame while Space is down, before components update.
        rt.FrameStarting += () =>
        {
            if (rt.Input.IsKeyHeld(Key.Space)) rt.Input.HoldVirtualPointer(new(1500, 300));
        };
        rt.Batch(() => rt.Create("probe").AddComponent<PointerProbe>().Seen = seen);
        rt.Input.SetKey(Key.Space, true);
        rt.Frame(1f / 60);
        // Space is still down here, so both pointers compete. The real one gives the position and
        // also a press edge, although the virtual one was held the frame before.
        rt.Input.SetPointer(true, new(100, 100));
        rt.Frame(1f / 60);
        rt.Input.SetKey(Key.Space, false);
        rt.Input.SetPointer(false, new(100, 100));
        rt.Frame(1f / 60);
        Assert.Equal(new[] { "held 1500,300 pressed=False", "held 100,100 pressed=True", "free" }, seen);
    }

    /// <summary>
    /// Records the pointer as a component sees it during Update, after the FrameStarting handlers
    /// have run. The test puts its own list in Seen before the first frame.
    /// </summary>
    private sealed class PointerProbe : Component
    {
        public List<string> Seen = new();
        protected internal override void Update()
        {
            var i = Runtime.Input;
            Seen.Add(i.PointerHeld ? $"held {i.PointerPosition.X},{i.PointerPosition.Y} pressed={i.PointerPressed}" : "free");
        }
    }

    /// <summary>
    /// Messages start with the script's name and the line, counted from 1 with blank lines
    /// included. 1e39 overflows a float to infinity, 1081 is one above the screen's top, and the
    /// last range ends at the largest long, which leaves no number for the release frame.
    /// </summary>
    [Theory]
    [InlineData("x pointer 1 2", "t:1: expected a frame number")]
    [InlineData("5 jump", "t:1: unknown action \"jump\"")]
    [InlineData("5 pointer 1", "t:1: \"pointer\" takes two numbers")]
    [InlineData("5 tap Nope", "t:1: \"tap\" takes a key name")]
    [InlineData("9-3 pointer 1 2", "t:1: expected a frame number or a range")]
    [InlineData("\n\n4-6 tap P", "t:3: only \"pointer\" and \"hold\" take a range")]
    // A key is one name: lists and numbers name values the input has no slot for (W,PadSouth once crashed the run).
    [InlineData("0 hold W,PadSouth", "t:1: \"hold\" takes a key name")]
    [InlineData("0 hold StickRight,Space", "t:1: \"hold\" takes a key name")]
    [InlineData("0 hold Escape,Space", "t:1: \"hold\" takes a key name")]
    [InlineData("0 up Space,", "t:1: \"up\" takes a key name")]
    [InlineData("0 tap 3", "t:1: \"tap\" takes a key name")]
    [InlineData("0 tap 0x1", "t:1: \"tap\" takes a key name")]
    // The pointer is on the screen, at finite numbers.
    [InlineData("0 pointer NaN 300", "t:1: \"pointer\" takes two numbers")]
    [InlineData("0 pointer 480 Infinity", "t:1: \"pointer\" takes two numbers")]
    [InlineData("0 pointer 1e39 300", "t:1: \"pointer\" takes two numbers")]
    [InlineData("0 pointer -1 300", "t:1: \"pointer\" takes two numbers")]
    [InlineData("0 pointer 480 1081", "t:1: \"pointer\" takes two numbers")]
    // A range leaves a frame after it for the release.
    [InlineData("0-9223372036854775807 hold Space", "t:1: expected a frame number or a range")]
    public void Script_errors_name_the_line_and_what_was_expected(string text, string message)
    {
        InputScript.Parse(text, "t", out var errors);
        // Single also requires that one bad line gives exactly one error.
        Assert.StartsWith(message, Assert.Single(errors));
    }

    [Fact]
    public void A_script_of_many_bad_lines_lists_the_first_hundred_and_counts_the_rest()
    {
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => $"{i} fly\n"));
        InputScript.Parse(text + "5000 pointer 1920 0\n", "t", out var errors);
        Assert.Equal(InputScript.MaxListedErrors + 1, errors.Count);
        Assert.StartsWith("t:100: unknown action", errors[99]);
        Assert.Equal("... and 4900 more problems.", errors[^1]);
    }
}
