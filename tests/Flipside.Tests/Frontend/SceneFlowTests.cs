/*
 * Drives the front end of the game one frame at a time and checks what the player would see and
 * hear: the back key's exit notice, the changes between scenes and menu panels, and the dark
 * overlay drawn during them. Each test builds its own FrontendGame, starts something by a key, a
 * click or a GameManager routine, lets frames pass, then reads the menu, fader, volume and list of
 * loads. Times are checked within a frame or two, because the state is only looked at between
 * frames.
 */
using Flipside.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>
/// The collection keeps xUnit from running these classes at the same time: they share static state
/// such as GameManager.changingScene and IntroManager.playIntro, which one test would otherwise
/// change under another.
/// </summary>
[Collection("Game process state")]
public class BackKeyTests
{
    private const float F = FrontendGame.Frame;

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadEast)]
    public void One_back_press_on_the_main_menu_shows_the_notice_for_two_seconds(Key key)
    {
        // The bare menu: while the intro plays, back only cuts it short.
        using var game = new FrontendGame(playIntro: false);
        game.Press(key);
        Assert.True(game.Menu.ExitNotification.ActiveSelf);

        float shown = game.SecondsUntil(() => !game.Menu.ExitNotification.ActiveSelf);
        Assert.InRange(shown, 2f - F, 2f + F);
        Assert.False(game.Runtime.QuitRequested);
        // The count goes back to zero with the notice, so that a later press starts again as a
        // first one.
        Assert.Equal(0, game.Manager.androidBackButtonClickCount);
    }

    // The gap runs from one release to the next.
    [Theory]
    [InlineData(Key.Escape, Key.Escape, 1f, true)]
    [InlineData(Key.PadEast, Key.Escape, 1.9f, true)]
    [InlineData(Key.Escape, Key.Escape, 2.5f, false)] // the notice had gone: this is a first press again
    [InlineData(Key.PadEast, Key.PadEast, 2.5f, false)]
    public void A_second_back_press_quits_only_while_the_notice_shows(Key first, Key second, float gap, bool quits)
    {
        using var game = new FrontendGame(playIntro: false);
        game.Press(first);
        // The wait stops five frames short of the gap to leave time for the second press, whose
        // release ends the gap.
        game.Seconds(gap - 5 * F);
        game.Press(second);

        Assert.Equal(quits, game.Runtime.QuitRequested);
        // Holds in both cases: a quitting press leaves the notice up, and a late press brings it
        // back.
        Assert.True(game.Menu.ExitNotification.ActiveSelf);
        // A count of 1, not 2, shows that the late press was taken as a first one.
        if (!quits) Assert.Equal(1, game.Manager.androidBackButtonClickCount);
    }

    [Fact]
    public void The_back_key_is_not_the_flow_controllers_in_a_level()
    {
        using var game = new FrontendGame(startScene: 2);
        game.Press(Key.Escape);
        // On the main menu a gap this short would quit, so only being in a level can explain that
        // nothing happens.
        game.Seconds(1f);
        game.Press(Key.Escape);

        Assert.False(game.Runtime.QuitRequested);
        Assert.Equal(0, game.Manager.androidBackButtonClickCount);
    }
}

[Collection("Game process state")]
public class SceneChangeTests
{
    private const float F = FrontendGame.Frame;

    [Fact]
    public void Two_level_starts_in_quick_succession_change_the_scene_once_to_the_first()
    {
        using var game = new FrontendGame();
        game.Manager.startFranceLevel();
        // Three frames on, the first change is still running, so the second request is dropped and
        // not queued: the loads are the menu (1) and France (4), with no Egypt (2).
        game.Frames(3);
        game.Manager.startEgyptLevel();
        game.Seconds(1.5f);
        Assert.Equal(new[] { 1, 4 }, game.Loads);

        // The change is over: the next one runs.
        game.Manager.startItalyLevel();
        game.Seconds(1f);
        Assert.Equal(new[] { 1, 4, 5 }, game.Loads);
    }

    [Fact]
    public void The_loading_scene_moves_on_to_the_menu_after_its_two_seconds_and_the_half_second_fade()
    {
        using var game = new FrontendGame(startScene: 0);
        float t = game.SecondsUntil(() => game.Scene == 1);
        // The two seconds of waiting and the half-second fade make 2.5 s.
        Assert.InRange(t, 2.5f - 2 * FrontendGame.Frame, 2.5f + FrontendGame.Frame);
        Assert.Equal(new[] { 0, 1 }, game.Loads);
    }

    [Fact]
    public void A_level_whose_reference_table_is_short_still_loads_and_wires_what_it_has()
    {
        using var game = new FrontendGame();
        // Takes the place of Japan's scene with one whose table holds a single entry, the menu
        // button in place 0.
        game.Runtime.Scenes.Register(3, rt =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            var menuButton = FrontendGame.MakeButton(rt, "Menu", canvas, 0, 0);
            var scripts = rt.Create("Level Scripts");
            scripts.Tag = GameManager.LevelScriptsTag;
            scripts.AddComponent<LevelInfo>().levelObjectReferences = new[] { menuButton.GameObject };
        });
        int calls = 0;
        game.Manager.callbackAfterSceneTransition = () => calls++;
        game.Manager.startJapanLevel();
        game.Seconds(1f);

        Assert.Equal(3, game.Scene);
        Assert.Equal(1, calls);
        Assert.Equal(1, game.Manager.toMainMenuButton!.OnClick.ListenerCount);
        // The table ends before this button's place, so the reference stays null instead of
        // stopping the load.
        Assert.Null(game.Manager.levelCompleteButton);
        // The listener count alone does not show that the button works; the click has to lead back
        // to the menu.
        game.Click(game.Manager.toMainMenuButton);
        game.Seconds(1f);
        Assert.Equal(1, game.Scene);
    }

    [Fact]
    public void A_scene_the_build_lacks_does_not_block_every_later_change()
    {
        using var game = new FrontendGame();
        // No scene 8 is registered, so the load cannot succeed. The flag must still come down,
        // since every later change is refused while it is up.
        game.Manager.StartRoutine(game.Manager.sceneTransition(8));
        game.Seconds(1f);
        Assert.False(GameManager.changingScene);

        game.Manager.startEgyptLevel();
        game.Seconds(1f);
        Assert.Equal(2, game.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_way_back_from_a_level_darkens_then_loads_the_menu_without_its_intro_and_opens_the_level_select(bool fromLevelComplete)
    {
        using var game = new FrontendGame();
        game.Manager.startEgyptLevel();
        // Long enough for the level's fade-in to end, so the way back starts from a clear overlay
        // and full volume.
        game.Seconds(1.5f);
        Assert.Equal(2, game.Scene);
        Assert.Equal("m2", game.Playing());
        Assert.Equal(0f, game.Fader.alpha);
        Assert.Equal(1f, game.Volume);

        game.Click(fromLevelComplete ? game.Level.LevelComplete : game.Level.ToMainMenu);
        // Already off at the click, before the menu is loaded, so the menu finds it off when it
        // starts.
        Assert.False(IntroManager.playIntro);

        // Darkening while the volume falls, until the menu loads.
        float t = 0, alpha = game.Fader.alpha, volume = game.Volume;
        while (true)
        {
            game.Frames(1);
            t += F;
            Assert.True(game.Fader.alpha > alpha, $"at {t} s: alpha {game.Fader.alpha}");
            alpha = game.Fader.alpha;
            if (game.Scene == 1) break; // the load, at the end of the frame, has begun to raise the volume again
            Assert.True(game.Volume <= volume, $"at {t} s: volume {game.Volume}");
            volume = game.Volume;
            // Ends the loop with a failure if the menu never loads.
            Assert.True(t < 1f);
        }
        Assert.InRange(t, 0.5f - 2 * F, 0.5f + F);
        Assert.Equal(0f, volume);
        // The overlay darkens by about 1 alpha a second here, so the load comes when it is only
        // half dark.
        Assert.InRange(game.Fader.alpha, 0.5f - 2 * F, 0.5f + F);
        Assert.Equal("", game.Playing()); // the level's music stopped with the change

        // The menu: no intro, its music at once, the volume back up over 0.5 s while the level select panel opens
        // behind a panel change that began with the load.
        var menu = game.Menu;
        // -1 means not seen yet; each variable keeps the first time its event was observed,
        // counted from the load.
        float swap = -1, peakAt = -1, clearAt = -1, fullVolumeAt = -1;
        for (t = F; t <= 1f; t += F)
        {
            game.Frames(1);
            Assert.True(game.Volume >= volume);
            volume = game.Volume;
            if (fullVolumeAt < 0 && volume == 1f) fullVolumeAt = t;
            if (swap < 0 && menu.LevelSelect.ActiveSelf)
            {
                swap = t;
                Assert.False(menu.Start.ActiveSelf);
                Assert.Equal("0 %", menu["EgyptLevel"].Percentage); // refreshed by the panel change's callback
            }
            if (swap < 0) Assert.True(menu.Start.ActiveSelf);
            // The overlay starts near 0.5 and the panel change darkens it at 5 alpha a second, so
            // it is full after (1 - 0.5) / 5 = 0.1 s. Clearing begins at 0.3 s and takes 1 / 5 =
            // 0.2 s, which gives the 0.5 s expected of clearAt.
            if (peakAt < 0 && game.Fader.alpha == 1f) peakAt = t;
            if (peakAt > 0 && clearAt < 0 && game.Fader.alpha == 0f) clearAt = t;
        }
        Assert.False(menu.IntroAnimator.IsInState("Intro"));
        Assert.False(menu.SkipIntro.GameObject.ActiveSelf);
        Assert.Equal("m1", game.Playing());
        Assert.InRange(fullVolumeAt, 0.5f - 2 * F, 0.5f + 2 * F);
        Assert.InRange(swap, 0.15f - F, 0.15f + F);
        Assert.InRange(peakAt, 0.1f - F, 0.15f);
        Assert.InRange(clearAt, 0.5f - F, 0.5f + 2 * F);
        Assert.True(menu.LevelSelect.ActiveSelf);
        // The callback that opened the level select is used once; left in place, it would run
        // again after the next scene change.
        Assert.Null(game.Manager.callbackAfterSceneTransition);
    }

    [Fact]
    public void A_panel_change_calls_back_after_the_swap_under_a_dark_overlay_then_clears()
    {
        using var game = new FrontendGame();
        game.Seconds(1.5f);
        Assert.Equal(0f, game.Fader.alpha);
        var menu = game.Menu;
        var seen = new List<(bool Start, bool Credits)>();

        // The callback records which panels are active at the moment it runs, so (false, true)
        // proves that the swap came first.
        game.Manager.StartRoutine(game.Manager.menuTransition(menu.Start, menu.Credits, () => seen.Add((menu.Start.ActiveSelf, menu.Credits.ActiveSelf))));
        float calledAt = game.SecondsUntil(() => seen.Count > 0);
        Assert.InRange(calledAt, 0.15f - F, 0.15f + F);
        Assert.Equal(new[] { (false, true) }, seen);

        // Moves on to one frame before 0.3 s. Full darkness takes 0.2 s from a clear overlay, so
        // it has been reached by then.
        game.Seconds(0.3f - calledAt - F);
        Assert.Equal(1f, game.Fader.alpha); // dark at 5 alpha a second, until the clearing begins at 0.3 s
        float clear = game.SecondsUntil(() => game.Fader.alpha == 0f);
        Assert.InRange(clear, 0.2f - F, 0.2f + 2 * F);
        Assert.Single(seen);
    }

    [Fact]
    public void A_scene_loaded_step_for_the_loading_scene_touches_neither_the_overlay_nor_any_button()
    {
        var buttons = new List<Button>();
        using var game = new FrontendGame(loadingScene: rt =>
        {
            var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
            // Filled with real buttons, so a step that wrongly read this table would find
            // something to wire.
            var refs = new GameObject[18];
            for (int i = 0; i < refs.Length; i++)
            {
                var b = FrontendGame.MakeButton(rt, $"Button {i}", canvas, -800 + 90 * i, 0);
                buttons.Add(b);
                refs[i] = b.GameObject;
            }
            var scripts = rt.Create("Level Scripts");
            scripts.Tag = GameManager.LevelScriptsTag;
            scripts.AddComponent<LevelInfo>().levelObjectReferences = refs;
        });
        game.Seconds(1f);
        // Sets a direction and speed that the step must leave as they are; a fade begun by it
        // would replace them.
        game.Fader.BeginFade(1, 0.25f);
        game.Fader.alpha = 0.25f;
        int calls = 0;
        game.Manager.callbackAfterSceneTransition = () => calls++;

        game.Runtime.Scenes.Load(0);
        // The load is carried out at the end of a frame, so one frame must pass before the scene
        // has changed.
        game.Frames(1);
        Assert.Equal(0, game.Scene);
        Assert.Equal(1, calls);
        Assert.Null(game.Manager.callbackAfterSceneTransition);
        Assert.Equal(1, game.Fader.fadeDir);
        Assert.Equal(0.25f, game.Fader.fadeSpeed);
        Assert.Equal(18, buttons.Count);
        Assert.All(buttons, b => Assert.Equal(0, b.OnClick.ListenerCount));
        Assert.NotSame(buttons[4], game.Manager.playButton);

        Assert.True(game.Volume < 0.1f); // the step raises it again from silence
        // Covers the half-second rise of the volume but ends before the loading scene's two
        // seconds are up, so no second scene change can add a call.
        game.Seconds(0.6f);
        Assert.Equal(1f, game.Volume);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_main_menu_references_are_taken_in_the_table_order_and_three_buttons_wired()
    {
        using var game = new FrontendGame();
        var m = game.Manager;
        var menu = game.Menu;
        // Compared place by place, so two references swapped in the table fail here even though
        // both are set.
        Assert.Equal(new object?[] { menu.Start, menu.LevelSelect, menu.Settings, menu.Credits, menu.ExitNotification },
            new object?[] { m.startMenu, m.levelSelectMenu, m.settingsMenu, m.creditsMenu, m.exitNotification });
        Assert.Equal(new object?[] { menu.Play, menu.Like, menu.Achievements, menu.RateUs, menu.MoreGames, menu.BackFromLevelSelect,
                menu.Entries[0].Button, menu.Entries[1].Button, menu.Entries[2].Button, menu.Entries[3].Button, menu.Entries[4].Button,
                menu.CreditsButton, menu.BackFromCredits },
            new object?[] { m.playButton, m.likeButton, m.achievementsButton, m.rateUsButton, m.moreGamesButton, m.backButtonLevelSelect,
                m.egyptLevelButton, m.japanLevelButton, m.franceLevelButton, m.italyLevelButton, m.britainLevelButton,
                m.creditsButton, m.backButtonCredits });

        int shown = 0;
        game.Runtime.System.AchievementsScreen = () => shown++;
        game.Click(menu.Achievements);
        Assert.Equal(1, shown);

        game.OpenLevelSelect();
        game.Click(menu.BackFromLevelSelect);
        // The panels swap about 0.15 s into a change, so half a second is enough.
        game.Seconds(0.5f);
        Assert.True(menu.Start.ActiveSelf);
        Assert.False(menu.LevelSelect.ActiveSelf);
    }
}

[Collection("Game process state")]
public class OverlayTests
{
    /// <summary>Draws a texture in the GUI pass at depth 0, after the overlay has drawn.</summary>
    private sealed class GuiMark : Component
    {
        public static readonly Texture Mark = new(1, 1, p => p.Fill(Color.White)) { Name = "mark" };

        protected internal override void OnGUI()
        {
            Runtime.Gui.Depth = 0;
            Runtime.Gui.DrawTexture(new RectF(10, 10, 50, 50), Mark);
        }
    }

    /// <summary>
    /// The first row would reach 0.9 + 1/3 = 1.23 without a limit and must stop at 1. The huge
    /// speeds overshoot in a single ordinary frame, in both directions.
    /// </summary>
    [Theory]
    [InlineData(1, 0.9f, 1f, 1f / 3, 1f)]
    [InlineData(-1, 0.1f, 5f, 100f, 0f)]    // a frame far longer than the longest the clock lets through
    [InlineData(1, 0f, 1e30f, 1f / 64, 1f)]
    [InlineData(-1, 1f, 1e30f, 1f / 64, 0f)]
    public void The_overlay_alpha_stays_within_0_and_1_and_it_is_drawn_over_everything(int direction, float from, float speed, float frame, float expected)
    {
        using var game = new FrontendGame();
        // Gives the overlay a rival in the same GUI pass; with nothing else drawn there, being
        // last would prove little.
        game.Runtime.Batch(() => game.Runtime.Create("Mark").AddComponent<GuiMark>());
        game.Seconds(1f);
        game.Fader.alpha = from;
        game.Fader.BeginFade(direction, speed);

        DrawCommand last = default;
        // The last command in the list is drawn on top of the others.
        game.Runtime.Frame(frame, list => last = list[list.Count - 1]);

        Assert.Equal(expected, game.Fader.alpha);
        Assert.Same(game.OverlayTexture, last.Texture);
        // The drawn tint carries the limited alpha of this same frame. In the rows that end at 0
        // the overlay is still drawn, fully transparent.
        Assert.Equal(expected, last.Tint.A);
        Assert.Equal(new System.Numerics.Vector2(LogicalScreen.Width, LogicalScreen.Height), last.Size);
    }
}
