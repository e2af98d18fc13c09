/*
 * Drives the main menu, its pop-ups, settings and padlock through simulated frames and checks what
 * is shown, heard and stored. The intro and settings tests run a whole FrontendGame and press its
 * buttons or call its managers, while the row, pop-up and padlock tests build just the objects
 * they need in a bare Runtime. Time passes in steps the tests ask for, so a duration is measured
 * by counting frames until a condition holds, with a few frames of tolerance. The classes share
 * one xunit collection, which keeps them from running at the same time as each other, because they
 * use class-wide state such as AudioManager's fields.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Frontend;

[Collection("Game process state")]
public class IntroTests
{
    /// <summary>
    /// One frame's length in seconds, used as the unit of tolerance for measured durations.
    /// </summary>
    private const float F = FrontendGame.Frame;

    /// <summary>
    /// Walks past the intro clip's two events in turn: the first starts the menu's fade, the second
    /// adds the menu music.
    /// </summary>
    [Fact]
    public void The_first_arrival_plays_the_intro_whose_events_bring_the_menu_in_and_its_music_last()
    {
        using var game = new FrontendGame();
        var menu = game.Menu;
        Assert.True(menu.IntroAnimator.IsInState("Intro")); // "PlayIntro" was set
        Assert.True(menu.SkipIntro.GameObject.ActiveSelf);
        Assert.Equal("m0", game.Playing());
        Assert.Equal(Color.Clear, menu.MenuImages[0].Color); // the menu waits, invisible, for the intro's fade

        // A quarter of a second after the event the alpha must be about 0.25, which is a fade of
        // one full unit a second.
        game.Seconds(MenuScene.FadeMenuEventAt + 0.25f);
        Assert.False(menu.SkipIntro.GameObject.ActiveSelf);
        Assert.InRange(menu.MenuImages[0].Color.A, 0.2f, 0.3f); // fading in since the event
        Assert.Equal("m0", game.Playing());

        // Now a quarter of a second past the music event. The intro's track is still listed, so
        // the menu's track joins it and does not replace it.
        game.Seconds(MenuScene.MenuMusicEventAt - MenuScene.FadeMenuEventAt);
        Assert.Equal("m0 m1", game.Playing());
    }

    [Fact]
    public void A_return_from_a_level_skips_the_intro_fades_the_images_in_over_a_second_and_plays_the_menu_music_at_once()
    {
        using var game = new FrontendGame(playIntro: false);
        var menu = game.Menu;
        Assert.False(menu.IntroAnimator.IsInState("Intro"));
        Assert.False(menu.SkipIntro.GameObject.ActiveSelf);
        Assert.Equal("m1", game.Playing());

        // The fade may already have run for up to three frames by the time the game is handed
        // over, so the start need not be exactly 0.
        float last = menu.MenuImages[0].Color.A;
        Assert.InRange(last, 0f, 3 * F);
        // The condition runs again as time advances, so its assertions check the whole fade and
        // not just its end: alpha never falls, and red, green and blue equal alpha throughout.
        float t = game.SecondsUntil(() =>
        {
            var c = menu.MenuImages[2].Color;
            Assert.True(c.A >= last && c == new Color(c.A, c.A, c.A, c.A));
            Assert.True(menu.MenuImages.TrueForAll(i => i.Color == c));
            last = c.A;
            return c.A == 1f;
        });
        // The lower bound gives back the three frames of fade that may have passed before the
        // measuring began.
        Assert.InRange(t, 1f - 3 * F, 1f);
    }

    /// <summary>
    /// Two clocks are at work here: the skip speeds up the intro's animator tenfold, yet the
    /// button's own fade still takes 0.2 s of game time.
    /// </summary>
    [Fact]
    public void Skipping_runs_the_intro_ten_times_faster_and_the_skip_button_fades_out_over_a_fifth_of_a_second()
    {
        using var game = new FrontendGame();
        var menu = game.Menu;
        var image = menu.SkipIntro.GameObject.GetRequiredComponent<Image>();
        game.Click(menu.SkipIntro);
        Assert.Equal(IntroManager.SkipSpeed, menu.IntroAnimator.Speed);

        // The clip's second until the skip button's fade passes in a tenth of that.
        float untilFade = game.SecondsUntil(() => image.Color != Color.White);
        Assert.InRange(untilFade, 0.05f, 0.1f);
        float v = image.Color.A;
        // Follows the fade until the button is switched off. Activity is tested first because the
        // end of the fade is seen as the object going inactive; the colour is then checked to be
        // fully clear.
        float fade = game.SecondsUntil(() =>
        {
            if (!menu.SkipIntro.GameObject.ActiveSelf) return true;
            var c = image.Color;
            Assert.True(c == new Color(c.A, c.A, c.A, c.A) && c.A <= v);
            v = c.A;
            return false;
        });
        Assert.Equal(Color.Clear, image.Color);
        Assert.InRange(fade, 0.2f - 2 * F, 0.2f + F);

        // The rest of the intro, ten times sooner too.
        game.Seconds(0.15f);
        // At ten times the speed, 0.15 s covers 1.5 s of the clip, enough to pass the music event.
        Assert.Equal("m0 m1", game.Playing());
    }
}

[Collection("Game process state")]
public class MenuButtonRowTests
{
    /// <summary>
    /// With k buttons visible and a spacing of 200, button i stands at (i - (k - 1) / 2) * 200.
    /// Four give -300, -100, 100 and 300; hiding one leaves three at -200, 0 and 200. A remove
    /// index of -1 hides none.
    /// </summary>
    [Theory]
    [InlineData(0, -1, new float[0])]
    [InlineData(1, -1, new[] { 0f })]
    [InlineData(2, -1, new[] { -100f, 100f })]
    [InlineData(3, -1, new[] { -200f, 0f, 200f })]
    [InlineData(4, -1, new[] { -300f, -100f, 100f, 300f })]
    [InlineData(4, 1, new[] { -200f, 0f, 200f })] // the second button is hidden, the rest centred
    public void The_menu_buttons_stand_in_a_centred_row_turning_a_fixed_angle_each_frame_opposite_ways(int n, int remove, float[] xs)
    {
        using var rt = new Runtime();
        var buttons = new List<RectTransform>();
        rt.Batch(() =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            for (int i = 0; i < n; i++)
            {
                var b = FrontendGame.Box(rt, $"Button {i}", canvas, 0, 0);
                b.GameObject.AddComponent<UIRotateButton>();
                buttons.Add(b);
            }
            var placer = rt.Create("Placer").AddComponent<UIMainMenuButtonPlacer>();
            // The placer gets its own list, so whatever it does to that list, the test's indices
            // still name the buttons as created.
            placer.menuButtons = new List<RectTransform>(buttons);
            placer.indexRemoveButtonForIOS = remove;
            placer.buttonDistance = 200;
            placer.buttonYPos = 150;
        });
        // Ten frames of two lengths: the turn does not follow the clock.
        for (int i = 0; i < 10; i++) rt.Frame(i % 2 == 0 ? 1f / 60 : 1f / 20);

        if (remove >= 0) Assert.False(buttons[remove].GameObject.ActiveSelf);
        // The filter keeps creation order, so the row can be compared with the expected positions
        // from left to right.
        var row = buttons.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(xs, row.Select(b => b.AnchoredPosition.X));
        Assert.All(row, b => Assert.Equal(150f, b.AnchoredPosition.Y));
        // Ten frames add up to 13 degrees. The direction alternates by place among the visible
        // buttons, not by original index: with the second hidden, the third is now row[1] and
        // turns negative. Normalize brings -13 into the form the angle is compared in.
        for (int i = 0; i < row.Count; i++)
            Assert.Equal(Angles.Normalize(i % 2 == 0 ? 13f : -13f), row[i].Transform.LocalEulerZ, 2);
    }
}

[Collection("Game process state")]
public class PopupTests
{
    /// <summary>
    /// The first point has to land on the 800 by 500 panel built below and the second beside it, so
    /// a change to the panel's size or place must keep that true.
    /// </summary>
    private static readonly Vector2 InsidePanel = new(1000, 560), OutsidePanel = new(200, 200);

    /// <summary>
    /// What decides is where the held pointer is now, not where it was pressed: the second case
    /// starts on the panel and still closes once it slides off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, true)]   // went down on the panel, then slid off it still held
    [InlineData(true, true, true, false)]   // held on the panel
    [InlineData(false, false, false, false)] // this pop-up does not close from outside
    public void A_popup_closes_on_a_held_pointer_outside_its_panel(bool deactivateClickOutside, bool downInside, bool heldInside, bool closes)
    {
        using var rt = new Runtime();
        GameObject popup = null!, background = null!, particles = null!;
        Animator anim = null!;
        rt.Batch(() =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            background = FrontendGame.Panel(rt, "Dim", canvas, false).GameObject;
            background.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            popup = FrontendGame.Panel(rt, "Popup", canvas, false).GameObject;
            anim = popup.AddComponent<Animator>();
            var panel = FrontendGame.Box(rt, "Panel", popup.Transform, 0, 0, 800, 500);
            panel.GameObject.AddComponent<Image>();
            particles = rt.Create("Sparkles");
            // Switched off here so that finding it active later proves that showing the pop-up
            // turned it on.
            particles.SetActive(false);
            var manager = popup.AddComponent<UIPopupManager>();
            manager.popupImage = panel.GameObject;
            manager.popupBackground = background;
            manager.deactivateClickOutside = deactivateClickOutside;
            manager.particleToPlayOnAwake = particles.AddComponent<ParticleSystem>();
        });
        rt.Frame(FrontendGame.Frame);
        popup.SetActive(true);
        Assert.True(background.ActiveSelf && particles.ActiveSelf);
        rt.Frame(FrontendGame.Frame);

        if (downInside)
        {
            // Four held frames on the panel must not start the closing, or the slide in the next
            // step would prove nothing.
            rt.Input.SetPointer(true, InsidePanel);
            for (int i = 0; i < 4; i++) rt.Frame(FrontendGame.Frame);
            Assert.False(anim.IsTriggerSet("FadeOut"));
        }
        var at = heldInside ? InsidePanel : OutsidePanel;
        // After a press on the panel this moves the pointer without releasing it, so it is the
        // same hold and not a new click.
        rt.Input.SetPointer(true, at);
        rt.Frame(FrontendGame.Frame);
        // The fade-out is triggered in the first frame outside, but the pop-up itself is still
        // active, since it goes off only after a delay.
        Assert.Equal(closes, anim.IsTriggerSet("FadeOut"));
        Assert.True(popup.ActiveSelf);
        // Starts at 1 because the frame just run counts towards the closing time. The pointer is
        // released after the fourth, and the limit of 30 ends the wait for a pop-up that rightly
        // stays open.
        int frames = 1;
        for (; frames < 4; frames++) rt.Frame(FrontendGame.Frame);
        rt.Input.SetPointer(false, at);
        for (; popup.ActiveSelf && frames < 30; frames++) rt.Frame(FrontendGame.Frame);

        Assert.Equal(!closes, popup.ActiveSelf);
        Assert.Equal(!closes, background.ActiveSelf);
        Assert.Equal(!closes, particles.ActiveSelf);
        // Counted from the first frame outside, closing takes 0.1 s and may come up to two frames
        // late.
        if (closes) Assert.InRange(frames * FrontendGame.Frame, 0.1f, 0.1f + 2 * FrontendGame.Frame);
    }
}

[Collection("Game process state")]
public class SettingsTests
{
    private const float F = FrontendGame.Frame;

    /// <summary>
    /// Starts a game with the given stored switches, opens the settings screen and runs one frame
    /// so that it is up. Null stands for no stored choice. The caller owns the game and must
    /// dispose it.
    /// </summary>
    private static FrontendGame OpenSettings(bool playIntro = false, int? music = null, int? effects = null)
    {
        var game = new FrontendGame(playIntro: playIntro, music: music, effects: effects);
        game.Manager.mainMenuToSettings();
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Of the values tried, only -1 reads as off; a missing value, 0 and 1 all read as on.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)] // a fresh installation
    [InlineData(-1, 1, false, true)]
    [InlineData(0, -1, true, false)]
    public void The_looks_show_the_stored_switches_when_the_screen_first_opens(int? music, int? effects, bool musicOn, bool effectsOn)
    {
        using var game = OpenSettings(music: music, effects: effects);
        var m = game.Menu;
        // Each switch has two looks, and exactly one of the two must be active.
        Assert.Equal((musicOn, !musicOn, effectsOn, !effectsOn), (m.MusicOn.ActiveSelf, m.MusicOff.ActiveSelf, m.EffectsOn.ActiveSelf, m.EffectsOff.ActiveSelf));
    }

    [Fact]
    public void Music_off_then_on_stores_the_choice_restarts_the_menu_music_and_swaps_the_looks_by_shrinking_then_growing()
    {
        using var game = OpenSettings();
        var m = game.Menu;
        Assert.Equal("m1", game.Playing());
        m.SettingsManager.disableBackgroundMusic();
        // Half a second lets the first swap finish, since shrinking and growing take 0.1 s each;
        // otherwise the second swap would be measured from a half-way scale.
        game.Seconds(0.5f);
        Assert.Equal(-1, game.Runtime.Preferences.GetInt(AudioManager.MusicKey));
        Assert.Equal("", game.Playing());
        Assert.Equal((false, true), (m.MusicOn.ActiveSelf, m.MusicOff.ActiveSelf));

        m.SettingsManager.enableBackgroundMusic();
        Assert.Equal(1, game.Runtime.Preferences.GetInt(AudioManager.MusicKey));
        Assert.True(AudioManager.backgroundMusicEnabled);
        // The music is back at once, before any frame runs, while the looks still have their swap
        // ahead of them.
        Assert.Equal("m1", game.Playing());

        // The old look shrinks first, and the new one must stay hidden until the old one goes off,
        // so the two are never seen together.
        float shrink = game.SecondsUntil(() =>
        {
            if (!m.MusicOff.ActiveSelf) return true;
            Assert.False(m.MusicOn.ActiveSelf);
            return false;
        });
        Assert.Equal(Vector3.Zero, m.MusicOff.Transform.LocalScale);
        Assert.InRange(shrink, 0.1f - 2 * F, 0.1f + F);
        float last = m.MusicOn.Transform.LocalScale.X;
        // Growth runs at 1 / 0.1 = 10 units a second, so when the new look is first seen it may
        // have grown by two frames' worth at most.
        Assert.InRange(last, 0f, 2 * F / 0.1f);
        float grow = game.SecondsUntil(() =>
        {
            var s = m.MusicOn.Transform.LocalScale;
            Assert.True(s.X >= last && s == new Vector3(s.X));
            last = s.X;
            return s.X == 1f;
        });
        Assert.InRange(grow, 0.1f - 2 * F, 0.1f + F);
        Assert.True(m.MusicOn.ActiveSelf);
    }

    [Fact]
    public void Music_off_during_the_intro_stops_the_intro_and_menu_music_and_the_intro_cannot_start_it_again()
    {
        using var game = OpenSettings(playIntro: true);
        game.Menu.Intro.playMenuMusic(); // the menu's track already under the intro's tail
        Assert.Equal("m0 m1", game.Playing());

        game.Menu.SettingsManager.disableBackgroundMusic();
        Assert.Equal("", game.Playing());
        // Runs past the intro's music event while music is off, so that event does fire and must
        // start nothing.
        game.Seconds(MenuScene.MenuMusicEventAt + 0.5f);
        Assert.Equal("", game.Playing());
    }

    [Fact]
    public void Effects_off_silences_the_button_clicks_and_leaves_the_music_alone()
    {
        using var game = new FrontendGame(playIntro: false);
        var m = game.Menu;
        game.Click(m.Like);
        Assert.True(AudioManager.buttonClickSFX!.IsPlaying);
        // Stopped by hand so that this click's sound cannot turn up in a later list of what is
        // playing.
        AudioManager.buttonClickSFX.Stop();

        game.Manager.mainMenuToSettings();
        game.Frames(1);
        m.SettingsManager.disableSoundEffects();
        Assert.Equal(-1, game.Runtime.Preferences.GetInt(AudioManager.EffectsKey));
        game.Manager.callbackDisableSettingPopup();
        game.Click(m.Like);
        game.Click(m.Play);
        // Neither click added an effect. The click on Play also leads to the level select, whose
        // back button is clicked further down.
        Assert.Equal("m1", game.Playing());

        game.Manager.mainMenuToSettings();
        m.SettingsManager.enableSoundEffects();
        game.Manager.callbackDisableSettingPopup();
        game.Seconds(0.5f);
        game.Click(m.BackFromLevelSelect);
        game.Seconds(0.5f);
        game.Click(m.Like);
        Assert.Equal("m1 e5", game.Playing());
    }
}

[Collection("Game process state")]
public class PadlockTests
{
    private const float F = 1f / 60;

    // Opening ends on the padlock grown to 1.6 and faded out; a level closed again by Reset progress shows the
    // padlock anew, and it must come back at its own size, not at the size the opening left it.
    [Theory]
    [InlineData("Shut")]
    [InlineData("Unlockable")]
    public void A_padlock_that_opened_comes_back_at_its_own_size_when_its_level_closes_again(string after)
    {
        // Done before the Runtime is made, so the scene starts from the fresh values of the
        // class-wide fields.
        GameState.Reset();
        using var rt = new Runtime();
        var canvas = rt.Create("Canvas").AddComponent<Canvas>();
        var lockRect = UiKit.Rect(rt, "Lock", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 170));
        var image = lockRect.GameObject.AddComponent<Image>();
        var animator = lockRect.GameObject.AddComponent<Animator>();
        animator.Controller = MainMenuScene.LockController;
        rt.Frame(F);
        animator.SetTrigger("Unlock");
        // Sixty frames are one second, enough for the opening to reach its end; the scale of 1.6
        // confirms that there is something to undo.
        for (int i = 0; i < 60; i++) rt.Frame(F);
        Assert.Equal(1.6f, lockRect.Transform.LocalScale.X, 2);

        // The level select panel is shown again after the reset, the padlock with it.
        lockRect.GameObject.SetActive(false);
        rt.Frame(F);
        lockRect.GameObject.SetActive(true);
        // In the "Shut" case no trigger is set, so merely being shown again must bring back both
        // scale and alpha.
        if (after == "Unlockable") animator.SetTrigger("Unlockable");
        for (int i = 0; i < 30; i++) rt.Frame(F);
        Assert.Equal(Vector3.One, lockRect.Transform.LocalScale);
        Assert.Equal(1f, image.Color.A);
        GameState.Reset();
    }
}
