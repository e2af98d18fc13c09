using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Frontend;

/// <summary>The shipped main menu's settings pop-up, opened and driven by clicks, keys and the gamepad.</summary>
[Collection("Game process state")]
public class SettingsPopupTests
{
    private const float F = 1f / 60;

    /// <summary>The window's full screen and vsync as a stand-in records them.</summary>
    private sealed class FakeDisplay : IDisplayControl
    {
        public bool IsFullscreen { get; private set; }
        public bool Vsync { get; private set; }
        public void SetFullscreen(bool on) => IsFullscreen = on;
        public void SetVsync(bool on) => Vsync = on;
    }

    private sealed class Menu : IDisposable
    {
        public Menu(Preferences? prefs = null)
        {
            GameState.Reset();
            IntroManager.playIntro = false;
            Runtime = new Runtime(new RuntimeOptions { Preferences = prefs ?? new Preferences(null, null) });
            Runtime.System.Display = Display;
            GameContent.Register(Runtime, GameContent.ShippedCourses(out _));
            Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
            Runtime.Scenes.Register((int)Scenes.MainMenu, r => Objects = MainMenuScene.Make(r));
            Runtime.Scenes.LoadNow((int)Scenes.MainMenu);
            Frames(60);
            Click(Objects.SettingsButton);
            Frames(10);
        }

        public Runtime Runtime { get; }
        public FakeDisplay Display { get; } = new();
        public MainMenuObjects Objects { get; private set; } = null!;
        public SettingsObjects S => Objects.SettingsControls;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Runtime.Frame(F);
        }

        public void Press(Key key)
        {
            Runtime.Input.SetKey(key, true);
            Frames(4);
            Runtime.Input.SetKey(key, false);
            Frames(1);
        }

        public void Click(Button b) => ClickAt(b.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center);

        public void ClickAt(Vector2 at)
        {
            Runtime.Input.SetPointer(true, at);
            Frames(4);
            Runtime.Input.SetPointer(false, at);
            Frames(1);
        }

        /// <summary>Presses on a slider's bar at <paramref name="fraction"/> of its length and lets go there.</summary>
        public void Drag(Slider slider, float fraction)
        {
            var bar = slider.Bar!.ScreenRect;
            ClickAt(new Vector2(bar.X + bar.Width * fraction, bar.Center.Y));
        }

        /// <summary>The level of the menu's music as mixed now, playing a steady 0.5 in place of its clip.</summary>
        public float MusicLevel()
        {
            var music = AudioManager.menuMusic!;
            if (music.Clip?.Name != "steady")
            {
                music.Clip = new AudioClip("steady", AudioSystem.SampleRate, 1, Enumerable.Repeat(0.5f, AudioSystem.SampleRate).ToArray());
                if (AudioManager.backgroundMusicEnabled) music.Play();
            }
            var buffer = new float[2048];
            // Twice: the first buffer glides from the last volume heard.
            Runtime.Audio.MixInto(buffer);
            Runtime.Audio.MixInto(buffer);
            return buffer[^1];
        }

        public void Dispose()
        {
            Runtime.Dispose();
            GameState.Reset();
        }
    }

    [Fact]
    public void The_volume_sliders_store_their_value_and_the_audio_layer_gets_it_by_pointer_and_by_keys()
    {
        using var menu = new Menu();
        float full = menu.MusicLevel();
        Assert.Equal(0.5f * AudioContent.MusicVolume, full, 3);

        menu.Drag(menu.S.MasterVolume, 0.5f);
        Assert.Equal(50, menu.Runtime.Preferences.GetInt(AudioManager.MasterVolumeKey));
        Assert.Equal(0.5f, menu.Runtime.Audio.UserVolume, 2);
        Assert.Equal(full * 0.5f, menu.MusicLevel(), 3);

        menu.Drag(menu.S.MusicVolume, 0.25f);
        Assert.Equal(25, menu.Runtime.Preferences.GetInt(AudioManager.MusicVolumeKey));
        Assert.Equal(full * 0.5f * 0.25f, menu.MusicLevel(), 3);
        // The effects have their own volume: the music's leaves it alone.
        Assert.Equal(1f, menu.Runtime.Audio.GroupVolume(AudioGroup.Effects));

        // Keys: the focus onto the effects slider (Tab through the pop-up), then left twice.
        menu.Press(Key.Enter); // after the mouse, the first key only shows the ring
        for (int i = 0; i < 12 && menu.Runtime.Focus.Focused?.GameObject != menu.S.EffectsVolume.GameObject; i++) menu.Press(Key.Tab);
        Assert.Same(menu.S.EffectsVolume.GameObject, menu.Runtime.Focus.Focused?.GameObject);
        menu.Press(Key.Left);
        menu.Press(Key.Left);
        Assert.Equal(90, menu.Runtime.Preferences.GetInt(AudioManager.EffectsVolumeKey));
        Assert.Equal(0.9f, menu.Runtime.Audio.GroupVolume(AudioGroup.Effects), 3);
        // Left and right belong to the slider: the focus stayed on it.
        Assert.Same(menu.S.EffectsVolume.GameObject, menu.Runtime.Focus.Focused?.GameObject);
        // And the player can see where the focus is: the ring is drawn round the slider (its hit area is clear,
        // and the ring fades with the button's picture).
        var ring = new List<DrawCommand>();
        menu.Runtime.Frame(F, list =>
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Texture?.Name.StartsWith("focus ring") == true && list[i].Tint.A > 0.5f) ring.Add(list[i]);
        });
        Assert.NotEmpty(ring);
    }

    [Fact]
    public void A_switch_that_is_off_rules_over_its_slider()
    {
        using var menu = new Menu();
        Assert.True(menu.MusicLevel() > 0);
        menu.Click(menu.S.MusicOn); // off
        menu.Frames(20);
        Assert.Equal(0f, menu.MusicLevel());

        // Turning its volume all the way up brings nothing back while the switch is off.
        menu.Drag(menu.S.MusicVolume, 1f);
        menu.Drag(menu.S.MasterVolume, 1f);
        Assert.False(AudioManager.menuMusic!.IsPlaying);
        Assert.Equal(0f, menu.MusicLevel());
        Assert.Equal(-1, menu.Runtime.Preferences.GetInt(AudioManager.MusicKey));
    }

    [Fact]
    public void Each_slider_shows_its_value_beside_it_and_the_value_follows_pointer_and_keys()
    {
        using var dir = new TempFolder();
        var prefs = new Preferences(dir.Path, null);
        prefs.SetInt(AudioManager.MusicVolumeKey, 70);
        using var menu = new Menu(prefs);
        Assert.Equal("100 %", menu.S.MasterVolume.ValueText!.Value);
        Assert.Equal("70 %", menu.S.MusicVolume.ValueText!.Value);

        menu.Drag(menu.S.MasterVolume, 0.5f);
        Assert.Equal("50 %", menu.S.MasterVolume.ValueText!.Value);

        menu.Press(Key.Enter); // after the mouse, the first key only shows the ring
        for (int i = 0; i < 12 && menu.Runtime.Focus.Focused?.GameObject != menu.S.MusicVolume.GameObject; i++) menu.Press(Key.Tab);
        menu.Press(Key.Left);
        Assert.Equal("65 %", menu.S.MusicVolume.ValueText!.Value);
        Assert.Equal(65, menu.Runtime.Preferences.GetInt(AudioManager.MusicVolumeKey));

        // Beside its bar, on its row, and inside the panel.
        var bar = menu.S.MusicVolume.Bar!.ScreenRect;
        var text = menu.S.MusicVolume.ValueText!.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        var panel = menu.S.SoundPage.GetRequiredComponent<RectTransform>().ScreenRect;
        Assert.True(text.X >= bar.XMax, $"the value {text} overlaps its bar {bar}");
        Assert.InRange(text.Center.Y, bar.Y - 20, bar.YMax + 20);
        Assert.True(text.XMax <= panel.XMax, $"the value {text} leaves the panel {panel}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slider_whose_switch_is_off_is_dimmed_and_lights_again_when_it_is_on(bool music)
    {
        using var menu = new Menu();
        var (slider, other) = music ? (menu.S.MusicVolume, menu.S.EffectsVolume) : (menu.S.EffectsVolume, menu.S.MusicVolume);
        static float Alpha(Slider s) => s.Fill!.GameObject.GetRequiredComponent<Image>().Color.A;
        Assert.Equal(1f, Alpha(slider));

        menu.Click(music ? menu.S.MusicOn : menu.S.EffectsOn); // off
        menu.Frames(20);
        Assert.True(slider.Dimmed);
        Assert.True(Alpha(slider) < 0.6f, $"the fill's alpha is {Alpha(slider)}");
        Assert.True(slider.Knob!.GameObject.GetRequiredComponent<Image>().Color.G < 0.7f);
        Assert.True(slider.ValueText!.Color.A < 0.6f);
        Assert.Equal(1f, Alpha(other));

        menu.Click(music ? menu.S.MusicOff : menu.S.EffectsOff); // on again
        menu.Frames(20);
        Assert.False(slider.Dimmed);
        Assert.Equal(1f, Alpha(slider));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_open_pages_tab_is_filled_and_the_others_stay_plain(int page)
    {
        using var menu = new Menu();
        var tabs = new[] { menu.S.SoundTab, menu.S.ScreenTab, menu.S.RunTab!, menu.S.Comfort.ComfortTab, menu.S.Comfort.PadTab };
        menu.Click(tabs[page]);
        menu.Frames(5);
        var idle = tabs[page == 0 ? 1 : 0].GameObject.GetRequiredComponent<Image>().Sprite;
        for (int i = 0; i < tabs.Length; i++)
        {
            var label = tabs[i].GameObject.GetComponentInChildren<Text>(true)!;
            var sprite = tabs[i].GameObject.GetRequiredComponent<Image>().Sprite;
            if (i == page)
            {
                // A filled light tab with a dark name: its name is far darker than the idle tabs' cream.
                Assert.NotSame(idle, sprite);
                Assert.Equal(UISettingsManager.TabOpenInk, label.Color);
            }
            else Assert.Equal(UISettingsManager.TabIdleInk, label.Color);
        }
    }

    [Fact]
    public void A_switch_stored_off_shows_its_slider_dimmed_when_the_screen_opens()
    {
        var prefs = new Preferences(null, null);
        prefs.SetInt(AudioManager.EffectsKey, -1);
        using var menu = new Menu(prefs);
        Assert.True(menu.S.EffectsVolume.Dimmed);
        Assert.False(menu.S.MusicVolume.Dimmed);
    }

    [Fact]
    public void Stored_volumes_and_keys_are_applied_by_the_next_start_and_shown_by_the_screen()
    {
        using var dir = new TempFolder();
        using (var first = new Menu(new Preferences(dir.Path, null)))
        {
            first.Drag(first.S.MasterVolume, 0.3f);
            first.Drag(first.S.EffectsVolume, 0.6f);
            first.Click(first.S.ScreenTab);
            first.Click(first.S.KeyButtons[0]);
            first.Press(Key.J);
        }
        using var second = new Menu(new Preferences(dir.Path, null));
        Assert.Equal(0.3f, second.Runtime.Audio.UserVolume, 2);
        Assert.Equal(0.6f, second.Runtime.Audio.GroupVolume(AudioGroup.Effects), 2);
        Assert.Equal(1f, second.Runtime.Audio.GroupVolume(AudioGroup.Music));
        Assert.Equal(0.3f, second.S.MasterVolume.Value, 2);
        Assert.Equal("J", second.S.KeyTexts[0].Value);
        Assert.Equal(new[] { Key.J, Key.PadSouth }, KeyBindings.RunKeys(second.Runtime.Preferences, GameAction.Jump));
    }

    [Fact]
    public void The_ghost_switch_on_the_run_page_is_on_by_default_and_stored_when_turned_off()
    {
        using var menu = new Menu();
        menu.Click(menu.S.RunTab!);
        Assert.True(menu.S.RunPage!.ActiveSelf);
        Assert.False(menu.S.SoundPage.ActiveSelf);
        Assert.False(menu.S.ScreenPage.ActiveSelf);
        Assert.True(menu.S.GhostOn!.GameObject.ActiveSelf);

        menu.Click(menu.S.GhostOn);
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(Ghost.PreferenceKey, 1));
        Assert.False(Ghost.Wanted(menu.Runtime.Preferences));
        menu.Frames(20);
        Assert.True(menu.S.GhostOff!.GameObject.ActiveSelf);
        menu.Click(menu.S.GhostOff);
        Assert.True(Ghost.Wanted(menu.Runtime.Preferences));
    }

    [Fact]
    public void Full_screen_and_vsync_apply_at_once_and_are_stored()
    {
        using var menu = new Menu();
        menu.Click(menu.S.ScreenTab);
        Assert.True(menu.S.ScreenPage.ActiveSelf);
        Assert.False(menu.S.SoundPage.ActiveSelf);

        menu.Click(menu.S.FullscreenOff);
        Assert.True(menu.Display.IsFullscreen);
        Assert.Equal(1, menu.Runtime.Preferences.GetInt(WindowPlacement.FullscreenKey));
        menu.Frames(20);
        menu.Click(menu.S.VsyncOff);
        Assert.True(menu.Display.Vsync);
        Assert.Equal(1, menu.Runtime.Preferences.GetInt(UISettingsManager.VsyncKey));
        menu.Frames(20);
        Assert.True(menu.S.FullscreenOn.GameObject.ActiveSelf);
        Assert.True(menu.S.VsyncOn.GameObject.ActiveSelf);

        menu.Click(menu.S.FullscreenOn);
        Assert.False(menu.Display.IsFullscreen);
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(WindowPlacement.FullscreenKey));
        menu.Frames(20);

        // F11 while the screen is open: the switch follows the window.
        menu.Display.SetFullscreen(true);
        menu.Frames(1);
        Assert.True(menu.S.FullscreenOn.GameObject.ActiveSelf);
        Assert.False(menu.S.FullscreenOff.GameObject.ActiveSelf);
    }

    [Theory]
    // Escape is the back key: refused, and the pop-up stays open with no quit notice.
    // Escape is also the way out of waiting for a key; other refusals wait for another.
    [InlineData(Key.Escape, "Escape stays the back key", false)]
    // S is one of flip's keys.
    [InlineData(Key.S, "S already does flip", true)]
    [InlineData(Key.F11, "F11 stays the full-screen key", true)]
    // C is practice's checkpoint key: bound to jump, one press would do both.
    [InlineData(Key.C, "C sets a checkpoint in practice", true)]
    public void A_key_that_cannot_be_bound_is_refused_with_a_clear_message(Key key, string message, bool stillWaiting)
    {
        using var menu = new Menu();
        menu.Click(menu.S.ScreenTab);
        menu.Click(menu.S.KeyButtons[0]);
        Assert.Equal(GameAction.Jump, menu.Objects.SettingsManager.Binding);
        Assert.Equal("Press a key…", menu.S.KeyTexts[0].Value);
        menu.Press(key);
        Assert.Contains(message, menu.S.Message.Value);
        Assert.False(menu.Runtime.Preferences.HasKey(KeyBindings.PreferenceKey(GameAction.Jump)));
        Assert.True(menu.Objects.Settings.ActiveSelf);
        Assert.False(menu.Objects.ExitNotice.ActiveSelf);
        Assert.Equal(stillWaiting, menu.Objects.SettingsManager.Binding == GameAction.Jump);
        Assert.Equal(stillWaiting ? "Press a key…" : "Space, W or Up", menu.S.KeyTexts[0].Value);
    }

    [Fact]
    public void A_gamepad_reaches_a_key_binding_and_its_B_button_cancels_it()
    {
        using var menu = new Menu();
        menu.Press(Key.PadSouth); // shows the ring after the mouse
        // Up to the tabs, across to the second page's tab, press it.
        for (int i = 0; i < 4; i++) menu.Press(Key.PadUp);
        // Along the row of tabs, whichever the focus came up to.
        for (int i = 0; i < 4 && menu.Runtime.Focus.Focused != menu.S.ScreenTab; i++) menu.Press(Key.PadRight);
        for (int i = 0; i < 4 && menu.Runtime.Focus.Focused != menu.S.ScreenTab; i++) menu.Press(Key.PadLeft);
        Assert.Same(menu.S.ScreenTab, menu.Runtime.Focus.Focused);
        menu.Press(Key.PadSouth);
        Assert.True(menu.S.ScreenPage.ActiveSelf);
        // Down and right to the jump key.
        menu.Press(Key.PadDown);
        for (int i = 0; i < 3 && menu.Runtime.Focus.Focused != menu.S.KeyButtons[0]; i++) menu.Press(Key.PadRight);
        Assert.Same(menu.S.KeyButtons[0], menu.Runtime.Focus.Focused);
        menu.Press(Key.PadSouth);
        Assert.Equal(GameAction.Jump, menu.Objects.SettingsManager.Binding);
        menu.Press(Key.PadEast);
        Assert.Null(menu.Objects.SettingsManager.Binding);
        Assert.Equal("No key changed.", menu.S.Message.Value);
        // B cancelled the binding only: the pop-up is still open.
        Assert.True(menu.Objects.Settings.ActiveSelf);
    }

    [Fact]
    public void Resetting_the_progress_asks_first_then_keeps_the_old_file_as_a_backup_and_starts_from_zero()
    {
        using var dir = new TempFolder();
        using var menu = new Menu();
        GameStats.dataFolder = dir.Path;
        GameStats.egyptCollectibles = 42;
        GameStats.egyptAttempts = 9;
        GameStats.japanUnlocked = true;
        GameStats.saveData();
        byte[] before = File.ReadAllBytes(GameStats.filePath!);

        menu.Click(menu.S.ScreenTab);
        menu.Click(menu.S.ResetProgress);
        Assert.True(menu.S.ResetQuestion.ActiveSelf);
        Assert.Same(menu.S.ResetNo, menu.Runtime.Focus.Focused);
        // The question holds the pop-up: what lies behind it cannot be pressed meanwhile.
        menu.Click(menu.S.SoundTab);
        Assert.True(menu.S.ScreenPage.ActiveSelf);
        Assert.True(menu.S.ResetQuestion.ActiveSelf);
        Assert.Equal(42, GameStats.egyptCollectibles);
        menu.Click(menu.S.ResetNo);
        Assert.False(menu.S.ResetQuestion.ActiveSelf);
        Assert.Equal(42, GameStats.egyptCollectibles);
        Assert.Single(Directory.GetFiles(dir.Path));

        menu.Click(menu.S.ResetProgress);
        menu.Click(menu.S.ResetYes);
        var backups = Directory.GetFiles(dir.Path, StatsFile.FileName + ".bak-*");
        var backup = Assert.Single(backups);
        Assert.Equal(before, File.ReadAllBytes(backup));
        Assert.Contains(Path.GetFileName(backup), menu.S.Message.Value);
        Assert.Equal(0, GameStats.egyptCollectibles);
        Assert.Equal(0, GameStats.egyptAttempts);
        Assert.False(GameStats.japanUnlocked);
        // The file itself starts from zero too: a restart reads the reset, not the old values.
        GameStats.egyptCollectibles = 5;
        GameStats.loadData();
        Assert.Equal(0, GameStats.egyptCollectibles);
    }

    // The question says best runs are cleared: the old ones go aside, where no level (and no ghost) reads them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resetting_the_progress_puts_the_best_runs_aside_or_leaves_everything_as_it_was(bool oneCannotMove)
    {
        if (oneCannotMove && !OperatingSystem.IsLinux()) return;
        using var top = new TempFolder();
        string folder = top.Path;
        if (oneCannotMove)
        {
            // Britain's run cannot be moved, even by root: its name set aside would be one character longer than a
            // path may be, while Egypt's, two shorter, still fits (and is moved first, then must come back).
            const int longest = 4095;
            int room = longest - ("/replays/EgyptLevel.best.input".Length + ".bak-20261231T000000Z".Length);
            while (folder.Length < room - 201) folder = Path.Combine(folder, new string('d', 200));
            folder = Path.Combine(folder, new string('e', room - 2 - folder.Length)); // the separator is one
            Assert.Equal(room - 1, folder.Length);
            Directory.CreateDirectory(folder);
        }
        using var menu = new Menu();
        GameStats.dataFolder = folder;
        GameStats.egyptCollectibles = 42;
        GameStats.saveData();
        foreach (var level in new[] { "EgyptLevel", "BritainLevel" })
        {
            var run = BestRunSaveLoop.Tape(level == "EgyptLevel" ? 30 : 12);
            run.Level = level;
            // Written plainly: the game's own save names a temporary file longer than the runs' names.
            string path = RunRecorder.BestRunPath(folder, level)!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, run.Write());
        }
        string egypt = RunRecorder.BestRunPath(folder, "EgyptLevel")!, britain = RunRecorder.BestRunPath(folder, "BritainLevel")!;
        string egyptRun = File.ReadAllText(egypt);

        menu.Click(menu.S.ScreenTab);
        menu.Click(menu.S.ResetProgress);
        menu.Click(menu.S.ResetYes);

        var aside = Directory.GetFiles(Path.GetDirectoryName(egypt)!, "*.bak-*");
        if (oneCannotMove)
        {
            Assert.StartsWith("Nothing was reset: the best run of Britain could not be moved aside", menu.S.Message.Value);
            Assert.Equal(42, GameStats.egyptCollectibles);
            Assert.Empty(aside);
            Assert.Equal(egyptRun, File.ReadAllText(egypt));
            Assert.True(File.Exists(britain));
            Assert.Empty(Directory.GetFiles(folder, StatsFile.FileName + ".bak-*"));
        }
        else
        {
            Assert.Equal(0, GameStats.egyptCollectibles);
            Assert.False(File.Exists(egypt));
            Assert.False(File.Exists(britain));
            Assert.Null(RunRecorder.LoadBest(folder, "EgyptLevel", BestRunSaveLoop.Course, null));
            Assert.Equal(2, aside.Length);
            Assert.Equal(egyptRun, File.ReadAllText(Assert.Single(aside, p => Path.GetFileName(p).StartsWith("EgyptLevel.best.input.bak-"))));
        }
    }
}

/// <summary>Keys bound in the settings, as a run uses them.</summary>
[Collection("Game process state")]
public class KeyBindingRunTests
{
    [Fact]
    public void A_rebound_jump_key_makes_the_square_jump_and_the_old_one_no_longer_does()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty, before: rt => Assert.Null(KeyBindings.Bind(rt.Preferences, GameAction.Jump, Key.J)));
        s.Frames(30);
        float rest = s.Player.Transform.Position.Y;

        s.Key(Key.Space, true);
        s.Frames(10);
        s.Key(Key.Space, false);
        s.Frames(30);
        Assert.Equal(0, GameStats.getJumps("EgyptLevel"));
        Assert.InRange(s.Player.Transform.Position.Y, rest - 0.01f, rest + 0.01f);

        s.Key(Key.J, true);
        s.Frames(10);
        s.Key(Key.J, false);
        Assert.True(s.Player.Transform.Position.Y > rest + 0.5f, $"at {s.Player.Transform.Position.Y}, rest {rest}");
        Assert.Equal(1, GameStats.getJumps("EgyptLevel"));
    }

    [Fact]
    public void The_tutorial_names_the_bound_keys()
    {
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Empty, before: rt =>
        {
            KeyBindings.Bind(rt.Preferences, GameAction.Jump, Key.J);
            KeyBindings.Bind(rt.Preferences, GameAction.Flip, Key.K);
        });
        var texts = s.Runtime.Objects.SelectMany(o => o.GetComponents<Text>()).Select(t => t.Value).ToList();
        Assert.Contains("J  ·  hold the left side", texts);
        Assert.Contains("K  ·  tap the right side", texts);
    }

    [Fact]
    public void Escape_always_pauses_whatever_pause_is_bound_to()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty, before: rt => KeyBindings.Bind(rt.Preferences, GameAction.Pause, Key.Q));
        s.Frames(30);
        s.Key(Key.P, true);
        s.Frames(4);
        s.Key(Key.P, false);
        s.Frames(2);
        Assert.False(s.Control.PausedByPlayer);
        s.Key(Key.Escape, true);
        s.Frames(4);
        s.Key(Key.Escape, false);
        s.Frames(2);
        Assert.True(s.Control.PausedByPlayer);
    }
}
