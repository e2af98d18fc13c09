/*
 * Drives the real settings pop-up and real runs with simulated keys, then checks three things: the
 * stored preferences, the texts on screen and the effect on the runtime. The nested Menu class
 * starts the main menu, opens the settings with a mouse click and offers helpers that press keys
 * and move the focus. Input takes effect only as frames are stepped, so presses are always
 * followed by frames before anything is asserted. Game state is shared by the whole process, so
 * Menu resets it both on creation and on disposal.
 */
using Flipside.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Frontend;

/// <summary>The settings pop-up's comfort and gamepad pages, driven by the keyboard and the gamepad, and what their
/// choices do in a run.</summary>
[Collection("Game process state")]
public class ComfortSettingsTests
{
    private const float F = 1f / 60;

    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// Returns with the settings pop-up open. The reset and the intro flag come before the
        /// scene loads, and the persistent objects before the menu. Because the mouse was used
        /// last, the first key or gamepad press of a test only brings up the focus ring. Passing
        /// preferences in lets a test start from choices made earlier.
        /// </summary>
        public Menu(Preferences? prefs = null)
        {
            GameState.Reset();
            IntroManager.playIntro = false;
            Runtime = new Runtime(new RuntimeOptions { Preferences = prefs ?? new Preferences(null, null) });
            GameContent.Register(Runtime, GameContent.ShippedCourses(out _));
            Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
            Runtime.Scenes.Register((int)Scenes.MainMenu, r => Objects = MainMenuScene.Make(r));
            Runtime.Scenes.LoadNow((int)Scenes.MainMenu);
            Frames(60);
            // Read after the 60 frames, when the menu has settled; pointer down and up at this
            // same point make the click.
            var at = Objects.SettingsButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
            Runtime.Input.SetPointer(true, at);
            Frames(4);
            Runtime.Input.SetPointer(false, at);
            Frames(10);
        }

        public Runtime Runtime { get; }
        public MainMenuObjects Objects { get; private set; } = null!;
        public ComfortObjects C => Objects.SettingsControls.Comfort;
        public Button? Focused => Runtime.Focus.Focused;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Runtime.Frame(F);
        }

        /// <summary>
        /// Holds the key for four frames and then steps one frame with it released, so that two
        /// calls in a row with the same key count as two separate presses.
        /// </summary>
        public void Press(Key key)
        {
            Runtime.Input.SetKey(key, true);
            Frames(4);
            Runtime.Input.SetKey(key, false);
            Frames(1);
        }

        /// <summary>Presses <paramref name="key"/> until <paramref name="target"/> has the focus, at most eight times.</summary>
        public void MoveTo(Button target, Key key)
        {
            // Presses nothing if the target already has the focus. The limit turns broken
            // navigation into a failed assertion instead of an endless loop.
            for (int i = 0; i < 8 && Focused != target; i++) Press(key);
            Assert.Same(target, Focused);
        }

        /// <summary>From wherever the focus is, up to the tabs and across to the page <paramref name="tab"/> opens.</summary>
        public void OpenTab(Button tab, Key up, Key right, Key submit)
        {
            // Climbs until any tab has the focus, then walks along the row in one direction only.
            // If six presses do not reach the row, the failure shows up in MoveTo or in the
            // caller's page check.
            for (int i = 0; i < 6 && !IsTab(Focused); i++) Press(up);
            MoveTo(tab, right);
            Press(submit);
        }

        /// <summary>
        /// Every tab of the row has to be listed: OpenTab would keep pressing up on one that is
        /// missing. No focus at all counts as not a tab.
        /// </summary>
        private bool IsTab(Button? b) => b == C.ComfortTab || b == C.PadTab || b == Objects.SettingsControls.SoundTab || b == Objects.SettingsControls.ScreenTab
            || b == Objects.SettingsControls.RunTab;

        public void Dispose()
        {
            Runtime.Dispose();
            GameState.Reset();
        }
    }

    public enum Hands { Keyboard, Gamepad }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Gamepad)]
    public void Every_comfort_setting_is_reached_and_changed_without_the_mouse_and_stored(Hands hands)
    {
        // Both hands run the same steps; only the five keys differ.
        var (up, down, left, right, submit) = hands == Hands.Keyboard
            ? (Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter)
            : (Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadSouth);
        using var menu = new Menu();
        var prefs = menu.Runtime.Preferences;
        menu.Press(submit == Key.Enter ? Key.Tab : Key.PadDown); // the first key only shows the ring after the mouse
        menu.OpenTab(menu.C.ComfortTab, up, right, submit);
        Assert.True(menu.C.ComfortPage.ActiveSelf);
        Assert.False(menu.Objects.SettingsControls.SoundPage.ActiveSelf);

        // Two buttons stand for one switch, and the one matching the current state is shown.
        // Submitting on the "off" button turns the setting on and puts the "on" button in its
        // place.
        menu.MoveTo(menu.C.ReducedMotionOff, down);
        menu.Press(submit);
        Assert.True(ComfortSettings.ReducedMotion(prefs));
        Assert.True(menu.C.ReducedMotionOn.GameObject.ActiveSelf);
        // The focus stays on the switch, so the next press takes it back.
        Assert.Same(menu.C.ReducedMotionOn, menu.Focused);
        menu.Press(submit);
        Assert.False(ComfortSettings.ReducedMotion(prefs));
        menu.Press(submit);
        Assert.True(ComfortSettings.ReducedMotion(prefs));

        // Submit steps forward just as right does: submit gives High, two rights pass red-green to
        // blue-yellow, and one left returns to red-green.
        menu.MoveTo(menu.C.Contrast, down);
        menu.Press(submit);
        Assert.Equal(HazardContrast.High, ComfortSettings.Contrast(prefs));
        menu.Press(right);
        menu.Press(right);
        Assert.Equal(HazardContrast.BlueYellow, ComfortSettings.Contrast(prefs));
        menu.Press(left);
        Assert.Equal(HazardContrast.RedGreen, ComfortSettings.Contrast(prefs));
        Assert.Equal("←  Red-green  →", menu.C.ContrastText.Value);

        menu.MoveTo(menu.C.PracticeSpeed, down);
        menu.Press(submit);
        menu.Press(right);
        Assert.Equal(50, ComfortSettings.PracticeSpeed(prefs));
        Assert.Equal("←  50 %  →", menu.C.PracticeSpeedText.Value);

        menu.MoveTo(menu.C.TextSize, down);
        menu.Press(submit);
        Assert.Equal(125, ComfortSettings.TextSize(prefs));
        Assert.Equal(1.25f, menu.Runtime.TextScale);
        // The sizes wrap around: from 125 the first left gives 100, the second goes past the start
        // to 150. The scale follows at once, without a restart.
        menu.Press(left);
        menu.Press(left);
        Assert.Equal(150, ComfortSettings.TextSize(prefs));
        Assert.Equal(1.5f, menu.Runtime.TextScale);

        Assert.True(menu.Objects.Settings.ActiveSelf);
        // Reads the raw stored numbers, which are what a later start finds; 2 is the red-green
        // contrast chosen above.
        Assert.Equal(1, prefs.GetInt(ComfortSettings.ReducedMotionKey));
        Assert.Equal(2, prefs.GetInt(ComfortSettings.HazardContrastKey));
        Assert.Equal(50, prefs.GetInt(ComfortSettings.PracticeSpeedKey));
        Assert.Equal(150, prefs.GetInt(ComfortSettings.TextSizeKey));
    }

    [Fact]
    public void Stored_comfort_choices_are_shown_and_applied_by_the_next_start()
    {
        // The test fills the preferences itself before any menu exists, so whatever the menu shows
        // must have been read from them.
        var prefs = new Preferences(null, null);
        ComfortSettings.SetReducedMotion(prefs, true);
        ComfortSettings.SetContrast(prefs, HazardContrast.BlueYellow);
        ComfortSettings.SetPracticeSpeed(prefs, 75);
        ComfortSettings.SetTextSize(prefs, 125);
        using var menu = new Menu(prefs);
        Assert.Equal(1.25f, menu.Runtime.TextScale);
        menu.Objects.SettingsManager.showPage(3);
        menu.Frames(1);
        Assert.True(menu.C.ReducedMotionOn.GameObject.ActiveSelf);
        Assert.False(menu.C.ReducedMotionOff.GameObject.ActiveSelf);
        Assert.Equal("←  Blue-yellow  →", menu.C.ContrastText.Value);
        Assert.Equal("←  75 %  →", menu.C.PracticeSpeedText.Value);
        Assert.Equal("←  125 %  →", menu.C.TextSizeText.Value);
    }

    [Fact]
    public void A_gamepad_button_is_bound_from_the_gamepad_page_and_the_action_that_had_it_takes_the_one_given_up()
    {
        using var menu = new Menu();
        var prefs = menu.Runtime.Preferences;
        menu.Press(Key.PadDown);
        menu.OpenTab(menu.C.PadTab, Key.PadUp, Key.PadRight, Key.PadSouth);
        Assert.True(menu.C.PadPage.ActiveSelf);
        // The rows run jump, flip, pause, checkpoint; the indexes into PadButtons below rely on
        // this order.
        Assert.Equal(new[] { "A", "B", "Start", "X" }, menu.C.PadTexts.Select(t => t.Value));

        // Jump to B: B binds, it neither cancels nor closes the pop-up, and flip takes A.
        menu.MoveTo(menu.C.PadButtons[0], Key.PadDown);
        menu.Press(Key.PadSouth);
        Assert.Equal(GameAction.Jump, menu.C.Pad.Binding);
        Assert.Equal("Press a button…", menu.C.PadTexts[0].Value);
        menu.Press(Key.PadEast);
        Assert.Null(menu.C.Pad.Binding);
        Assert.True(menu.Objects.Settings.ActiveSelf);
        Assert.Equal(Key.PadEast, KeyBindings.PadButton(prefs, GameAction.Jump));
        Assert.Equal(Key.PadSouth, KeyBindings.PadButton(prefs, GameAction.Flip));
        Assert.Equal("Jump: B. Flip takes A.", menu.Objects.SettingsControls.Message.Value);
        Assert.Equal(new[] { "B", "A", "Start", "X" }, menu.C.PadTexts.Select(t => t.Value));

        // A key cancels and changes nothing; the stick is refused and the control keeps waiting.
        menu.MoveTo(menu.C.PadButtons[3], Key.PadDown);
        // The south button still submits although it now belongs to flip: menu navigation does not
        // follow the rebinding.
        menu.Press(Key.PadSouth);
        menu.Press(Key.StickLeft);
        Assert.Equal(GameAction.Checkpoint, menu.C.Pad.Binding);
        menu.Press(Key.Escape);
        Assert.Null(menu.C.Pad.Binding);
        Assert.Equal("No button changed.", menu.Objects.SettingsControls.Message.Value);
        Assert.Equal(Key.PadWest, KeyBindings.PadButton(prefs, GameAction.Checkpoint));
        Assert.True(menu.Objects.Settings.ActiveSelf);
    }

    [Fact]
    public void A_rebound_gamepad_button_does_its_new_action_in_a_run_and_the_old_one_no_longer_does()
    {
        // BindPad returns null when it accepts the button. West is the checkpoint's default, so
        // this binding also takes it from another action.
        using var s = new PlayableScene(course: PlayableScene.Empty, before: rt =>
            Assert.Null(KeyBindings.BindPad(rt.Preferences, GameAction.Jump, Key.PadWest, out _)));
        s.Frames(30);
        // Height after the player has settled; both checks below compare against it.
        float rest = s.Player.Transform.Position.Y;
        s.Key(Key.PadSouth, true);
        s.Frames(10);
        s.Key(Key.PadSouth, false);
        s.Frames(30);
        Assert.InRange(s.Player.Transform.Position.Y, rest - 0.01f, rest + 0.01f);
        s.Key(Key.PadWest, true);
        s.Frames(10);
        s.Key(Key.PadWest, false);
        // Measured right after ten frames of holding, while the jump is still in the air.
        Assert.True(s.Player.Transform.Position.Y > rest + 0.5f, $"at {s.Player.Transform.Position.Y}, rest {rest}");
    }

    [Fact]
    public void A_hand_edited_preference_giving_two_actions_one_button_falls_back_to_the_defaults()
    {
        var prefs = new Preferences(null, null);
        // Writes the raw number and so bypasses BindPad, which would have swapped the buttons.
        // Start is already the default for pause, so the two actions clash and both lookups answer
        // with their defaults.
        prefs.SetInt(KeyBindings.PadPreferenceKey(GameAction.Jump), (int)Key.PadStart);
        Assert.Equal(Key.PadSouth, KeyBindings.PadButton(prefs, GameAction.Jump));
        Assert.Equal(Key.PadStart, KeyBindings.PadButton(prefs, GameAction.Pause));
        // The second case has no clash: Escape is a keyboard key, so it is not accepted as a
        // gamepad button.
        prefs.SetInt(KeyBindings.PadPreferenceKey(GameAction.Jump), (int)Key.Escape);
        Assert.Equal(Key.PadSouth, KeyBindings.PadButton(prefs, GameAction.Jump));
    }

    [Fact]
    public void The_tutorial_and_the_pause_panel_name_gamepad_buttons_while_the_gamepad_was_used_last()
    {
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Empty, before: rt =>
        {
            PracticeRun.active = true;
            // Flip takes X from the checkpoint, which receives B in exchange; that is why the
            // pause hint expected below names B.
            KeyBindings.BindPad(rt.Preferences, GameAction.Flip, Key.PadWest, out _);
            KeyBindings.Bind(rt.Preferences, GameAction.Pause, Key.Q);
        });
        // The hints are still hidden at this point, so inactive objects are included. Single also
        // requires exactly one "Hint" under each root.
        var jumpHint = s.Run.Ui.LeftIndicator.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == "Hint");
        var flipHint = s.Run.Ui.RightIndicator.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == "Hint");
        var pauseHint = s.Run.Pause.Controller.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == "Hint");
        string jumpKeys = jumpHint.Value, pauseKeys = pauseHint.Value;
        Assert.Equal("Q or Escape resumes  ·  C sets a checkpoint", pauseKeys);
        s.Run.Ui.LeftIndicator.SetActive(true);
        s.Run.Ui.RightIndicator.SetActive(true);
        s.Frames(30);
        s.Control.pause();
        s.Frames(30);
        Assert.True(pauseHint.GameObject.ActiveInHierarchy);

        // Pad down is bound to none of the four actions, so it only marks the gamepad as the
        // device used last. The down arrow does the same for the keyboard afterwards, and the
        // saved wording must return unchanged.
        s.Tap(Key.PadDown);
        s.Frames(1);
        Assert.Equal("A on the gamepad", jumpHint.Value);
        Assert.Equal("X on the gamepad", flipHint.Value);
        Assert.Equal("Start resumes  ·  B sets a checkpoint", pauseHint.Value);

        s.Tap(Key.Down);
        s.Frames(1);
        Assert.Equal(jumpKeys, jumpHint.Value);
        Assert.Equal(pauseKeys, pauseHint.Value);
    }
}
