/*
 * Drives the shipped main menu without a window, frame by frame, through simulated keys, pad
 * buttons and pointer clicks, then checks the resulting panels, focus, active scene and stored
 * settings. All tests but the level music one build a nested Menu, which resets the static game
 * state, creates the persistent objects, loads the menu scene and lets it settle. Its helpers only
 * set input and advance frames, so a test must run enough further frames for a panel or scene
 * change to end before it asserts. The state behind GameState, IntroManager, AudioManager and
 * PracticeRun is static, and the shared collection keeps these tests from running in parallel with
 * others that use it.
 */
using Flipside.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>The shipped main menu, built with the game's persistent objects and driven by keys and clicks.</summary>
[Collection("Game process state")]
public class MainMenuSceneTests
{
    private const float F = 1f / 60;

    private sealed class Menu : IDisposable
    {
        public Menu(bool intro, string? dataFolder = null)
        {
            GameState.Reset();
            // Static, so it outlives a runtime: it is set for each menu, and before the scene
            // load, so that no earlier test's value is met there.
            IntroManager.playIntro = intro;
            Runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder });
            GameContent.Register(Runtime, GameContent.ShippedCourses(out _));
            Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
            // Registering only stores the builder; LoadNow below runs it, and that fills Objects.
            Runtime.Scenes.Register((int)Scenes.MainMenu, r => Objects = MainMenuScene.Make(r));
            Runtime.Scenes.LoadNow((int)Scenes.MainMenu);
            Frames(2);
        }

        public Runtime Runtime { get; }
        /// <summary>
        /// Null until the menu scene is first loaded. Loading it again replaces the value, so
        /// references taken before a reload belong to the old scene.
        /// </summary>
        public MainMenuObjects Objects { get; private set; } = null!;

        public void Frames(int n)
        {
            // Each frame advances 1/60 s, so 30 frames are half a second of game time.
            for (int i = 0; i < n; i++) Runtime.Frame(F);
        }

        /// <summary>
        /// Four frames held and one after the release, five in all, so both the press and the
        /// release are seen by a frame.
        /// </summary>
        public void Press(Key key)
        {
            Runtime.Input.SetKey(key, true);
            Frames(4);
            Runtime.Input.SetKey(key, false);
            Frames(1);
        }

        /// <summary>After the mouse, the first key only brings the focus ring back: this is that key.</summary>
        public void BackToKeys()
        {
            // Sends nothing while the ring shows, because Enter would then press the focused
            // control.
            if (!Runtime.Focus.RingVisible) Press(Key.Enter);
        }

        public void Click(Button b)
        {
            // The centre is read once, before the press, so press and release land on the same
            // point even if the button moves meanwhile.
            var at = b.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
            Runtime.Input.SetPointer(true, at);
            Frames(4);
            Runtime.Input.SetPointer(false, at);
            Frames(1);
        }

        public void Dispose()
        {
            // The runtime goes first, so whatever its disposal leaves in the static state is
            // cleared by the reset.
            Runtime.Dispose();
            GameState.Reset();
        }
    }

    [Fact]
    public void The_reference_table_holds_the_panels_and_buttons_in_order_with_the_store_buttons_switched_off_out_of_the_row()
    {
        using var menu = new Menu(intro: false);
        var refs = menu.Objects.Info.levelObjectReferences;
        Assert.Equal(18, refs.Length);
        // Indices 0 to 3 are panels, 4 to 16 the thirteen buttons and 17 the exit notice, which
        // makes 18. The order matters because the table is read by position.
        for (int i = 0; i < refs.Length; i++)
            Assert.Equal(i is >= 4 and <= 16, refs[i].GetComponent<Button>() != null);
        Assert.Same(menu.Objects.StartMenu, refs[0]);
        Assert.Same(menu.Objects.ExitNotice, refs[17]);
        foreach (int store in new[] { 5, 7, 8 }) Assert.False(refs[store].ActiveSelf);

        var row = menu.Objects.StartMenu.GetRequiredComponent<UIMainMenuButtonPlacer>().menuButtons;
        Assert.Equal(new[] { menu.Objects.SettingsButton.GameObject, menu.Objects.AchievementsButton.GameObject, menu.Objects.CreditsButton.GameObject,
                menu.Objects.CreateButton!.GameObject },
            row.Select(r => r.GameObject));
        Assert.All(row, r => Assert.NotNull(r.GameObject.GetComponent<UIRotateButton>()));
        // Each level after Egypt needs 50 more collectibles than the one before it.
        Assert.Equal(new[] { 50, 100, 150, 200 },
            new[] { menu.Objects.Locker.japan, menu.Objects.Locker.france, menu.Objects.Locker.italy, menu.Objects.Locker.britain }
                .Select(e => e.collectiblesToUnlockLevel));
    }

    [Fact]
    public void The_keyboard_reaches_play_then_Egypt_then_Japan_and_Enter_starts_Egypt()
    {
        using var menu = new Menu(intro: false);
        Assert.Same(menu.Objects.Play, menu.Runtime.Focus.Focused);
        menu.Press(Key.Enter);
        menu.Frames(30);
        Assert.True(menu.Objects.LevelSelect.ActiveSelf);
        Assert.Same(menu.Objects.LevelButtons[0], menu.Runtime.Focus.Focused);
        menu.Press(Key.Right);
        Assert.Same(menu.Objects.LevelButtons[1], menu.Runtime.Focus.Focused);
        // Goes back from Japan to Egypt, so the Enter that follows starts the first card.
        menu.Press(Key.Left);
        menu.Press(Key.Enter);
        menu.Frames(40);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Runtime.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(Key.Down, Key.Right, Key.Enter)]
    [InlineData(Key.PadDown, Key.PadRight, Key.PadSouth)]
    public void Create_is_reached_from_play_by_keys_and_opens_the_editor_on_a_new_course_never_over_one_there(Key down, Key right, Key press)
    {
        using var dir = new Flipside.Tests.Platform.TempFolder();
        var levels = Path.Combine(dir.Path, "levels");
        Directory.CreateDirectory(levels);
        // Takes the first name, so the editor has to pick number 2 and leave this text untouched.
        File.WriteAllText(Path.Combine(levels, "My course 1.txt"), "mine");
        using var menu = new Menu(intro: false, dataFolder: dir.Path);
        menu.Press(down);
        // Stops as soon as Create has the focus and gives up after four presses, so the test does
        // not depend on the button's exact place in the row.
        for (int i = 0; i < 4 && menu.Runtime.Focus.Focused != menu.Objects.CreateButton; i++) menu.Press(right);
        Assert.Same(menu.Objects.CreateButton, menu.Runtime.Focus.Focused);
        menu.Press(press);
        menu.Frames(60);
        Assert.Equal((int)Scenes.Editor, menu.Runtime.Scenes.ActiveIndex);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(levels, "My course 1.txt")));
        var made = Path.Combine(levels, "My course 2.txt");
        Assert.Equal(made, EditorScene.Session!.Path);
        // The new course must already be on disk and load without errors, not just be named by the
        // session.
        Assert.True(LevelFormat.Load(made).Ok);
    }

    [Fact]
    public void The_round_buttons_open_settings_achievements_and_credits_and_each_closes_again()
    {
        using var menu = new Menu(intro: false);
        var o = menu.Objects;

        menu.Click(o.SettingsButton);
        Assert.True(o.Settings.ActiveSelf);
        Assert.Same(o.Settings.GetRequiredComponent<FocusScope>(), menu.Runtime.Focus.Top);
        menu.BackToKeys();
        menu.Press(Key.Enter); // the focused music switch
        menu.Frames(20);
        // The default of 0 is returned when nothing is stored, so -1 shows that the switch wrote
        // its off value.
        Assert.Equal(-1, menu.Runtime.Preferences.GetInt(AudioManager.MusicKey, 0));
        Assert.False(AudioManager.backgroundMusicEnabled);

        // The settings panel covers the button row: a click outside it (near a corner) closes it first, and only
        // that, before the achievements button can be reached.
        var outside = new System.Numerics.Vector2(60, 60);
        menu.Runtime.Input.SetPointer(true, outside);
        menu.Frames(4);
        menu.Runtime.Input.SetPointer(false, outside);
        menu.Frames(10);
        Assert.False(o.Settings.ActiveSelf);
        Assert.False(o.Achievements.ActiveSelf);
        menu.Click(o.AchievementsButton);
        Assert.True(o.Achievements.ActiveSelf);
        menu.BackToKeys();
        menu.Press(Key.Enter); // its Close button
        menu.Frames(10);
        Assert.False(o.Achievements.ActiveSelf);

        menu.Click(o.CreditsButton);
        menu.Frames(30);
        Assert.True(o.Credits.ActiveSelf);
        // Credits takes the start menu's place, so both panels are checked on the way in and on
        // the way back.
        Assert.False(o.StartMenu.ActiveSelf);
        menu.BackToKeys();
        menu.Press(Key.Enter); // Back
        menu.Frames(30);
        Assert.True(o.StartMenu.ActiveSelf);
        Assert.False(o.Credits.ActiveSelf);
    }

    [Fact]
    public void A_game_started_straight_in_a_level_plays_that_levels_music()
    {
        // Menu would load the main menu first, so this test builds its own runtime and does the
        // resets itself.
        GameState.Reset();
        using var rt = new Runtime();
        GameContent.Register(rt, GameContent.ShippedCourses(out _));
        rt.Batch(() => GameContent.CreatePersistent(rt));
        rt.Scenes.LoadNow((int)Scenes.EgyptLevel);
        rt.Frame(F);
        Assert.True(AudioManager.egyptBGMusic!.IsPlaying);
        GameState.Reset();
    }

    public enum Device { Mouse, Keyboard, Gamepad }

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void A_cards_practice_button_starts_that_level_in_practice_and_only_open_levels_have_one(Device device)
    {
        using var menu = new Menu(intro: false);
        var o = menu.Objects;
        if (device == Device.Mouse) menu.Click(o.Play);
        else menu.Press(device == Device.Keyboard ? Key.Enter : Key.PadSouth);
        menu.Frames(30);
        Assert.True(o.LevelSelect.ActiveSelf);
        Assert.True(o.PracticeButtons[0].GameObject.ActiveInHierarchy);
        // Japan needs 50 collectibles, so its card offers no practice yet.
        Assert.False(o.PracticeButtons[1].GameObject.ActiveInHierarchy, "Japan is still closed");

        if (device == Device.Mouse) menu.Click(o.PracticeButtons[0]);
        else
        {
            bool keys = device == Device.Keyboard;
            menu.BackToKeys();
            // From the Egypt card, Down leads to its info button and Right from there to its
            // practice button.
            menu.Press(keys ? Key.Down : Key.PadDown);
            Assert.Same(o.InfoButtons[0], menu.Runtime.Focus.Focused);
            menu.Press(keys ? Key.Right : Key.PadRight);
            Assert.Same(o.PracticeButtons[0], menu.Runtime.Focus.Focused);
            menu.Press(keys ? Key.Enter : Key.PadSouth);
        }
        menu.Frames(40);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Runtime.Scenes.ActiveIndex);
        Assert.True(PracticeRun.active);
        Assert.True(menu.Runtime.FindByName("Practice HUD")!.ActiveSelf);
    }

    [Fact]
    public void Back_on_the_main_menu_the_next_level_is_a_normal_run_again()
    {
        using var menu = new Menu(intro: false);
        // Set by hand, as if a practice run had just ended; loading the menu has to clear it.
        PracticeRun.active = true;
        menu.Runtime.Scenes.LoadNow((int)Scenes.MainMenu);
        menu.Frames(2);
        Assert.False(PracticeRun.active);
        menu.Press(Key.Enter);
        menu.Frames(30);
        menu.Press(Key.Enter);
        menu.Frames(40);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Runtime.Scenes.ActiveIndex);
        // Checked again in the level, since starting it from its card must not switch practice
        // back on.
        Assert.False(PracticeRun.active);
    }
}
