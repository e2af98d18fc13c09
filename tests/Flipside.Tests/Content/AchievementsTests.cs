/*
 * Checks the achievements against given statistics, the achievements and credits panels in a
 * headless runtime, and the credits against the fonts and packages in use. Statistics are
 * process-wide: Stats.Given replaces them, and Achievements.Read or an opening panel then picks
 * them up, so they must be set before either. The two classes that touch them reset the game state
 * in their constructors and share a collection, which keeps their tests from running at the same
 * time. The credits tests compare files on disk with the lists in CreditsPanel and need no such
 * state.
 */
using System.Globalization;
using Flipside.Platform;

namespace Flipside.Tests.Content;

/// <summary>Statistics written as "egyptComplete=100 japanAttempts=250", so a table row reads as the save it stands for.</summary>
internal static class Stats
{
    /// <summary>
    /// Starts from a new StatsData, so statistics not named fall back to their defaults and nothing
    /// carries over from an earlier call; an empty string therefore clears them all. Names must
    /// match public fields exactly, and an unknown one throws, so a typo in a table row cannot pass
    /// unnoticed.
    /// </summary>
    public static void Given(string values)
    {
        var data = new StatsData();
        foreach (var pair in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign, so "egyptComplete=-40" gives the name and "-40" with
            // its sign.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            var field = typeof(StatsData).GetField(name) ?? throw new ArgumentException($"no statistic {name}");
            // The cast to object keeps the two branches apart. Without it the int would be widened
            // to float, and SetValue would refuse a float for an int field. The invariant culture
            // reads "62.5" the same on every machine.
            field.SetValue(data, field.FieldType == typeof(float)
                ? (object)float.Parse(value, CultureInfo.InvariantCulture)
                : int.Parse(value, CultureInfo.InvariantCulture));
        }
        GameStats.fromRecord(data);
    }
}

[Collection("Game process state")]
public class AchievementsTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each table row, so every one of them starts
    /// from a reset state.
    /// </summary>
    public AchievementsTests() => GameState.Reset();

    /// <summary>
    /// Reads the list anew on each call, so it reflects the latest Stats.Given. Single throws if
    /// the name is missing or appears twice.
    /// </summary>
    private static Achievement Named(string name) => Achievements.Read().Single(a => a.Name == name);

    [Fact]
    public void Fresh_statistics_achieve_nothing_and_every_goal_is_in_reach()
    {
        var list = Achievements.Read();

        // Five places with three achievements each and three overall make 18, inside this range.
        Assert.InRange(list.Length, 15, 20);
        Assert.Equal(list.Length, list.Select(a => a.Name).Distinct().Count());
        Assert.All(list, a =>
        {
            Assert.False(a.Achieved, a.Name);
            Assert.Equal(0, a.Current);
            Assert.Equal(0f, a.Fraction);
            Assert.True(a.Target > 0, a.Name);
            Assert.StartsWith("0 / ", a.ProgressText);
        });
        Assert.Equal($"0 of {list.Length} achieved", Achievements.Summary(list));
        // Each place has its three, and three count over all places.
        foreach (var level in LevelNames.All)
            Assert.Equal(new[] { AchievementKind.Completed, AchievementKind.Collector, AchievementKind.Attempts },
                list.Where(a => a.Level == level).Select(a => a.Kind));
        Assert.Equal(3, list.Count(a => a.Level == null));
    }

    /// <summary>
    /// Each row gives the statistics, the achievement's name, whether it is achieved and the text
    /// shown. The damaged saves need each place cleaned before adding: -2147483000 + 1000 would
    /// stay negative, but with the first counted as 0 the sum is 1000. Two places at 2147483647
    /// would wrap to -2 in an int sum, yet must read as the full goal.
    /// </summary>
    [Theory]
    // Completion, as the game shows the best: rounded half to even.
    [InlineData("egyptComplete=100", "Pharaoh's Run", true, "100 / 100 %")]
    [InlineData("egyptComplete=62.5", "Pharaoh's Run", false, "62 / 100 %")]
    [InlineData("egyptComplete=100", "Cherry Blossom Sprint", false, "0 / 100 %")]
    [InlineData("britainComplete=100", "Mind the Gap", true, "100 / 100 %")]
    // Totals past the goal read as the goal.
    [InlineData("egyptAttempts=250", "Sands of Time", true, "100 / 100")]
    [InlineData("japanAttempts=99", "Fall Seven, Rise Eight", false, "99 / 100")]
    // A collector's goal is its course's count ("goal" below), whatever the course holds.
    [InlineData("franceCollectibles=80", "Eau de Flipside", true, "goal / goal")]
    [InlineData("italyCollectibles=3", "Masquerade", false, "3 / goal")]
    // Jumps and teleports add up over the places.
    [InlineData("egyptJumps=400 japanJumps=400 britainJumps=400", "Thousand Leaps", true, "1000 / 1000")]
    [InlineData("egyptTeleports=200 italyTeleports=49", "Two Worlds", false, "249 / 250")]
    [InlineData("egyptComplete=100 japanComplete=100 franceComplete=100", "Grand Tour", false, "3 / 5")]
    [InlineData("egyptComplete=100 japanComplete=100 franceComplete=100 italyComplete=100 britainComplete=100", "Grand Tour", true, "5 / 5")]
    // A damaged or wrapped-round save counts as nothing, and never cancels what the other places did.
    [InlineData("egyptComplete=NaN", "Pharaoh's Run", false, "0 / 100 %")]
    [InlineData("egyptComplete=-40", "Pharaoh's Run", false, "0 / 100 %")]
    [InlineData("egyptAttempts=-7", "Sands of Time", false, "0 / 100")]
    [InlineData("egyptJumps=-2147483000 japanJumps=1000", "Thousand Leaps", true, "1000 / 1000")]
    [InlineData("egyptJumps=2147483647 japanJumps=2147483647", "Thousand Leaps", true, "1000 / 1000")]
    public void Each_achievement_follows_its_statistic(string stats, string name, bool achieved, string progress)
    {
        Stats.Given(stats);
        var a = Named(name);
        Assert.Equal(achieved, a.Achieved);
        // Puts the real target where a row says "goal", so the table does not depend on how many
        // collectables a course holds. Rows without the word are compared as they stand.
        Assert.Equal(progress.Replace("goal", a.Target.ToString(System.Globalization.CultureInfo.InvariantCulture)), a.ProgressText);
        Assert.InRange(a.Fraction, 0f, 1f);
        // The fraction is exactly 1 when achieved and never before: 249 of 250 must not be rounded
        // up to a full bar.
        Assert.Equal(achieved, a.Fraction == 1f);
    }

    [Fact]
    public void A_collector_goal_is_what_the_shipped_course_holds_or_the_fixed_count_without_one()
    {
        var courses = GameContent.ShippedCourses(out _);
        // Makes sure the course looked up by name further down is there.
        Assert.True(courses.ContainsKey("EgyptLevel"));
        foreach (var level in LevelNames.All)
        {
            // A level with no shipped course is expected to use the fallback count.
            int expected = courses.TryGetValue(level, out var course) ? course.CollectableCount : Achievements.CollectorFallback;
            Assert.Equal(expected, Achievements.CollectorTarget(level));
        }

        // Tests both sides of the boundary: one short of the goal is not enough, the goal itself
        // is.
        int egypt = courses["EgyptLevel"].CollectableCount;
        Stats.Given($"egyptCollectibles={egypt - 1}");
        Assert.False(Named("Temple of Cats").Achieved);
        Stats.Given($"egyptCollectibles={egypt}");
        Assert.True(Named("Temple of Cats").Achieved);
        Assert.Equal($"Gather {egypt} Egyptian Cats", Named("Temple of Cats").Description);
    }

    [Fact]
    public void Completing_all_five_places_earns_each_place_and_the_tour()
    {
        // 99.6 for the last place rounds to 100 and has to count as complete, for the place and
        // for the tour.
        Stats.Given("egyptComplete=100 japanComplete=100 franceComplete=100 italyComplete=100 britainComplete=99.6");
        var list = Achievements.Read();

        // Compared in list order, so moving an achievement within the list fails here. Attempts
        // and collectables are left at zero, which leaves five places and the tour.
        Assert.Equal(new[] { "Pharaoh's Run", "Cherry Blossom Sprint", "Tour de Flip", "Grand Canal", "Mind the Gap", "Grand Tour" },
            list.Where(a => a.Achieved).Select(a => a.Name));
        Assert.Equal($"6 of {list.Length} achieved", Achievements.Summary(list));
    }
}

/// <summary>The panels built into a fresh runtime, headless, as the menu will build them.</summary>
[Collection("Game process state")]
public class MenuPanelTests
{
    public MenuPanelTests() => GameState.Reset();

    private const float Dt = 1f / 60;

    /// <summary>
    /// Builds the panel but leaves it closed, so that a test can set statistics before opening it.
    /// The caller must dispose the runtime. The panel is assigned inside the batch, which has to
    /// have run by the time Batch returns.
    /// </summary>
    private static (Runtime rt, AchievementsPanelUi ui) BuildAchievements()
    {
        var rt = new Runtime();
        AchievementsPanelUi ui = null!;
        rt.Batch(() => ui = AchievementsPanel.Build(rt, rt.Create("Canvas").AddComponent<Canvas>().Transform));
        return (rt, ui);
    }

    /// <summary>
    /// Finds a card by the name it displays, and throws unless exactly one has it.
    /// </summary>
    private static AchievementCard Card(AchievementsPanelUi ui, string name) => ui.Cards.Single(c => c.Name.Value == name);

    [Fact]
    public void The_achievements_panel_shows_progress_and_summary_of_the_statistics_it_is_opened_with()
    {
        var (rt, ui) = BuildAchievements();
        using var _ = rt;
        Assert.False(ui.Root.ActiveSelf); // the menu opens it

        // Three goals are met: completion in Egypt, 400 attempts against 100 in Japan, and 1200
        // jumps against 1000. The 37 attempts in Egypt fall short.
        Stats.Given("egyptComplete=100 egyptAttempts=37 japanAttempts=400 egyptJumps=1200");
        ui.Root.SetActive(true);
        rt.Frame(Dt);

        Assert.Equal($"3 of {ui.Cards.Count} achieved", ui.Summary.Value);
        var won = Card(ui, "Pharaoh's Run");
        Assert.Equal("100 / 100 %", won.Progress.Value);
        Assert.True(won.LitBadge.ActiveInHierarchy);
        Assert.False(won.LockedBadge.ActiveInHierarchy);
        Assert.Equal("1000 / 1000", Card(ui, "Thousand Leaps").Progress.Value);
        Assert.Equal("100 / 100", Card(ui, "Fall Seven, Rise Eight").Progress.Value);

        var pending = Card(ui, "Sands of Time");
        Assert.Equal("37 / 100", pending.Progress.Value);
        Assert.Equal("Make 100 attempts in Egypt", pending.Description.Value);
        Assert.False(pending.LitBadge.ActiveInHierarchy);
        Assert.True(pending.LockedBadge.ActiveInHierarchy);
        // The fill's parent is the full bar, so the ratio of their widths is the progress drawn:
        // 37 of 100 gives 0.37. Both must start at the same left edge.
        var bar = pending.Fill.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(0.37f, pending.Fill.ScreenRect.Width / bar.Width, 2);
        Assert.Equal(bar.X, pending.Fill.ScreenRect.X, 2);
        Assert.Equal(bar.Width, Card(ui, "Thousand Leaps").Fill.ScreenRect.Width, 2); // capped, never past the bar

        // Closed and opened again, it reads the statistics afresh.
        ui.Root.SetActive(false);
        // This replaces all statistics, so the completion in Egypt is gone as well and the card
        // won before must go dark. The card objects fetched earlier are checked again, which means
        // opening has to update them in place and not build new ones.
        Stats.Given("egyptAttempts=100");
        ui.Root.SetActive(true);
        Assert.Equal("100 / 100", pending.Progress.Value);
        Assert.True(pending.LitBadge.ActiveInHierarchy);
        Assert.Equal("0 / 100 %", won.Progress.Value);
        Assert.False(won.LitBadge.ActiveInHierarchy);
        Assert.Equal($"1 of {ui.Cards.Count} achieved", ui.Summary.Value);

        // And on demand, while it is open.
        Stats.Given("");
        // Takes up the cleared statistics without closing the panel.
        ui.Refresh();
        Assert.Equal($"0 of {ui.Cards.Count} achieved", ui.Summary.Value);
    }

    public static TheoryData<string> Panels => new() { "achievements", "credits" };

    /// <summary>
    /// Builds either panel, opens it and runs one frame, returning its root and its exit button
    /// under common names so that one test can serve both. Any name but "credits" builds the
    /// achievements. It also checks that the first control is the way out. The caller must dispose
    /// the runtime.
    /// </summary>
    private static (Runtime rt, GameObject root, Button exit) Build(string panel)
    {
        var rt = new Runtime();
        GameObject root = null!;
        Button exit = null!;
        rt.Batch(() =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            if (panel == "credits")
            {
                var c = CreditsPanel.Build(rt, canvas);
                (root, exit) = (c.Root, c.BackButton);
                Assert.Same(c.BackButton, c.FirstControl);
            }
            else
            {
                var a = AchievementsPanel.Build(rt, canvas);
                (root, exit) = (a.Root, a.CloseButton);
                Assert.Same(a.CloseButton, a.FirstControl);
            }
        });
        root.SetActive(true);
        rt.Frame(Dt);
        return (rt, root, exit);
    }

    /// <summary>
    /// The visible box is the root's direct child named "Panel"; the root also covers the dimmed
    /// screen around it, so its own rectangle would not do.
    /// </summary>
    private static RectF Panel(GameObject root) =>
        root.Transform.Children.Single(c => c.GameObject.Name == "Panel").GameObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Allows 0.01 on each side for float rounding in the layout.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: one from 0 to 10 and one
    /// from 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_panel_fits_the_screen_with_every_text_on_the_panel_and_nothing_on_the_button(string panel)
    {
        var (rt, root, exit) = Build(panel);
        using var _ = rt;
        var screen = new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height);
        var box = Panel(root);
        Assert.True(Inside(screen, box), $"panel {box} leaves the screen");

        var exitRect = exit.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Inside(box, exitRect));
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            var r = text.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(box, r), $"{text.Name} \"{text.Value}\" at {r} leaves the panel {box}");
            // The button's own label is its direct child and naturally lies on it, so it is left
            // out.
            if (text.Transform.Parent != exit.Transform) Assert.False(Overlap(r, exitRect), $"{text.Name} lies on the button");
        }
    }

    [Fact]
    public void The_achievement_cards_make_a_grid_that_does_not_overlap()
    {
        var (rt, ui) = BuildAchievements();
        using var _ = rt;
        ui.Root.SetActive(true);
        var rects = ui.Cards.Select(c => c.Background.GameObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var close = ui.CloseButton.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var panel = Panel(ui.Root);

        Assert.Equal(Flipside.Achievements.Count, rects.Count);
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(Inside(panel, rects[i]), $"card {i} leaves the panel");
            Assert.False(Overlap(rects[i], close), $"card {i} lies under the close button");
            // Starting at i + 1 checks each pair once and never a card against itself.
            for (int j = i + 1; j < rects.Count; j++) Assert.False(Overlap(rects[i], rects[j]), $"cards {i} and {j} overlap");
            // The card's own texts stay on the card.
            foreach (var text in ui.Cards[i].Background.GameObject.GetComponentsInChildren<Text>())
                Assert.True(Inside(rects[i], text.GameObject.GetComponent<RectTransform>()!.ScreenRect), $"{text.Name} of card {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_way_out_takes_a_click_and_the_panel_keeps_taps_off_the_menu_behind(string panel)
    {
        // Does not use Build, because the menu button has to be created on the canvas before the
        // panel for the panel to lie over it.
        var rt = new Runtime();
        using var _ = rt;
        int behind = 0, exits = 0;
        GameObject root = null!;
        Button exit = null!;
        rt.Batch(() =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            // A menu button filling the screen, under the panel.
            var menu = rt.Create("Menu Button", canvas).AddComponent<RectTransform>().Stretch();
            menu.GameObject.AddComponent<Image>();
            menu.GameObject.AddComponent<Button>().OnClick.AddListener(() => behind++);
            if (panel == "credits") { var c = CreditsPanel.Build(rt, canvas); (root, exit) = (c.Root, c.BackButton); }
            else { var a = AchievementsPanel.Build(rt, canvas); (root, exit) = (a.Root, a.CloseButton); }
        });
        exit.OnClick.AddListener(() => exits++);
        root.SetActive(true);
        rt.Frame(Dt);

        // Press and release get a frame each, so that the interface sees the pointer go down and
        // then up.
        void Click(System.Numerics.Vector2 at)
        {
            rt.Input.SetPointer(true, at);
            rt.Frame(Dt);
            rt.Input.SetPointer(false, at);
            rt.Frame(Dt);
        }

        // The first click counts an exit, but this test relies on the panel staying open after it:
        // were it closed, the next two clicks would reach the menu button and raise its count.
        Click(exit.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Click(new System.Numerics.Vector2(LogicalScreen.Width / 2f, LogicalScreen.Height / 2f)); // on the panel
        Click(new System.Numerics.Vector2(4, 4)); // on the dimmed screen round it
        Assert.Equal(1, exits);
        Assert.Equal(0, behind);
    }
}

/// <summary>The credits name every font that ships and every package the game is built on.</summary>
public class CreditsTests
{
    /// <summary>
    /// Walks up from the test assembly until a folder holds Directory.Packages.props, since the
    /// project file read below is not looked for beside the assembly. Past the drive's root the
    /// parent is null, and it throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_bundled_font_is_credited_with_the_licence_its_file_states()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        var fonts = Directory.GetFiles(folder, "*.ttf");
        // Without this an empty folder would let the loop pass with nothing checked.
        Assert.NotEmpty(fonts);
        foreach (var file in fonts)
        {
            // "Comfortaa-Bold.ttf" is credited as "Comfortaa Bold", beside its "Comfortaa-LICENSE.txt".
            string stem = Path.GetFileNameWithoutExtension(file), family = stem.Split('-')[0];
            // Exactly one credit must carry the font's name; none or two both fail.
            var entry = Assert.Single(CreditsPanel.Fonts, e => e.Name == stem.Replace('-', ' '));
            var licence = File.ReadAllText(Path.Combine(folder, family + "-LICENSE.txt"));
            Assert.Contains("OFL-1.1", licence);
            Assert.Equal("SIL Open Font License 1.1", entry.Licence);
            // The copyright of the credit is the licence file's: its years and its holder.
            var copyright = System.Text.RegularExpressions.Regex.Match(entry.Detail, @"© (\d{4})–(\d{4}) (.+)$");
            Assert.True(copyright.Success, entry.Detail);
            // The credit joins the years with an en dash and the licence with a hyphen, so they
            // are put together again before searching.
            Assert.Contains($"{copyright.Groups[1].Value}-{copyright.Groups[2].Value}", licence);
            Assert.Contains(copyright.Groups[3].Value, licence);
        }
    }

    [Fact]
    public void Every_package_the_game_references_is_credited()
    {
        var project = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Flipside", "Flipside.csproj"));
        // Reads the project file as text, so it finds a package only where Include directly
        // follows PackageReference.
        var packages = System.Text.RegularExpressions.Regex.Matches(project, "PackageReference Include=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(packages);
        // One credit may name several packages separated by a comma and a space, so each is split
        // into single names before the lookup.
        var credited = CreditsPanel.Libraries.SelectMany(e => e.Name.Split(", ")).ToHashSet();
        Assert.All(packages, p => Assert.Contains(p, credited));
        Assert.Contains("Raylib", credited); // the native library under Raylib-cs, which ships with it
    }
}
