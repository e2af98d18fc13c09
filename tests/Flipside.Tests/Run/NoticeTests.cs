/*
 * Checks the tutorial and the three in-run notices apart from any level, each on a bare Runtime
 * holding just the objects it needs. A test creates those objects in a batch, runs a frame,
 * triggers the behaviour and then steps time to read colours, active flags or sounds. Both classes
 * reset the static game state in their constructors; xUnit creates a new instance for each test,
 * so no test sees flags left by another. The tutorial class also lends its Frames helper to the
 * notice tests.
 */
using Flipside.Platform;

namespace Flipside.Tests.Run;

[Collection("Game process state")]
public class TutorialTests
{
    public TutorialTests() => GameState.Reset();

    /// <summary>
    /// Builds a manager with its four highlight objects, all inactive, so a later active flag can
    /// only come from the tutorial. A stored value of 0 is not written at all, which leaves the
    /// preference missing as on a first start.
    /// </summary>
    private static (Runtime rt, TutorialManager tm) Build(int stored)
    {
        var rt = new Runtime();
        if (stored != 0) rt.Preferences.SetInt("Tutorial", stored);
        TutorialManager tm = null!;
        rt.Batch(() =>
        {
            tm = rt.Create("Tutorial").AddComponent<TutorialManager>();
            tm.leftTutorialBG = Inactive(rt, "left bg");
            tm.leftTutorialIndicator = Inactive(rt, "left arrow");
            tm.rightTutorialBG = Inactive(rt, "right bg");
            tm.rightTutorialIndicator = Inactive(rt, "right arrow");
        });
        rt.Frame(1f / 60);
        return (rt, tm);
    }

    private static GameObject Inactive(Runtime rt, string name)
    {
        var go = rt.Create(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void The_first_run_holds_the_course_for_two_highlights_then_records_it()
    {
        var (rt, tm) = Build(0);
        tm.startTutorial();
        // The pause has to be set during the call itself; if it waited for the next frame, the
        // course could move once before being held.
        Assert.True(LevelControl.gamePaused); // before startTutorial returned
        Assert.True(TutorialManager.tutorialActive);
        rt.Frame(1f / 60);
        Assert.True(tm.leftTutorialBG!.ActiveSelf && tm.leftTutorialIndicator!.ActiveSelf);
        Assert.False(tm.rightTutorialBG!.ActiveSelf);

        Frames(rt, 3.5f);
        Assert.False(tm.leftTutorialBG.ActiveSelf);
        Assert.True(tm.rightTutorialBG.ActiveSelf && tm.rightTutorialIndicator!.ActiveSelf);
        // Halfway through nothing is recorded yet: the preference is written only once the second
        // highlight has ended.
        Assert.Equal(0, rt.Preferences.GetInt("Tutorial"));

        Frames(rt, 3.5f);
        Assert.False(tm.rightTutorialBG.ActiveSelf || tm.rightTutorialIndicator.ActiveSelf);
        Assert.Equal(1, rt.Preferences.GetInt("Tutorial"));
        Assert.False(LevelControl.gamePaused);
        Assert.False(TutorialManager.tutorialActive);
    }

    [Fact]
    public void A_completed_tutorial_does_nothing()
    {
        var (rt, tm) = Build(1);
        tm.startTutorial();
        Assert.False(LevelControl.gamePaused);
        Assert.False(TutorialManager.tutorialActive);
        // No routine was started either, so nothing can pause the game in a later frame.
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// Steps whole frames at 60 a second. Rounding comes before the cast because a product just
    /// under a whole number would otherwise lose a frame; 3.5 s gives 210.
    /// </summary>
    internal static void Frames(Runtime rt, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) rt.Frame(1f / 60);
    }
}

[Collection("Game process state")]
public class NoticeTests
{
    public NoticeTests() => GameState.Reset();

    [Fact]
    public void The_attempt_notice_shows_the_count_and_fades_in_holds_and_fades_out()
    {
        var rt = new Runtime();
        LevelControl.currentLevel = "EgyptLevel";
        // increaseAttempts works on the current level, so the level has to be set before this
        // loop.
        for (int i = 0; i < 12; i++) GameStats.increaseAttempts();
        UIAttempts notice = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("Attempts");
            go.Tag = "UIAttempts";
            go.AddComponent<RectTransform>();
            go.AddComponent<Text>();
            notice = go.AddComponent<UIAttempts>();
        });
        rt.Frame(1f / 60);
        notice.showCurrentAttempt();
        Assert.Equal("Attempt 12", notice.levelAttemptsText!.Value);
        var seen = new List<float>();
        // 90 frames are 1.5 s, enough for the fade-in, the hold and the fade-out, so the last
        // reading must be 0 and the routine must be gone.
        for (int i = 0; i < 90; i++)
        {
            rt.Frame(1f / 60);
            seen.Add(notice.levelAttemptsText.Color.A);
        }
        Assert.Equal(1f, seen[14]); // fully in after a quarter second
        Assert.Equal(new Color(1, 1, 1, 1), new Color(seen[40], seen[40], seen[40], seen[40]));
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// The first two rows settle the rounding: 57.5 goes up to 58 and 56.5 down to 56, each to the
    /// even neighbour. Rounding halves up would give 57 for the second.
    /// </summary>
    [Theory]
    [InlineData(57.5f, "58 %")]
    [InlineData(56.5f, "56 %")]
    [InlineData(100f, "100 %")]
    [InlineData(99.6f, "100 %")]
    [InlineData(0f, "0 %")]
    public void The_new_best_notice_rounds_halves_to_even(float percentage, string shown)
    {
        var rt = new Runtime();
        UINewBest best = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("New Best");
            best = go.AddComponent<UINewBest>();
            best.newBestImage = rt.Create("badge", go.Transform).AddComponent<Image>();
            best.newBestText = rt.Create("label", go.Transform).AddComponent<Text>();
        });
        rt.Frame(1f / 60);
        LevelPercentage.percentage = percentage;
        best.showNewBest();
        Assert.Equal(shown, best.newBestText!.Value);
        // In, two seconds held, out: gone after about 2.5 s.
        TutorialTests.Frames(rt, 2.4f);
        Assert.True(best.newBestImage!.Color.A > 0);
        TutorialTests.Frames(rt, 0.2f);
        Assert.Equal(Color.Clear, best.newBestImage.Color);
        Assert.Equal(Color.Clear, best.newBestText.Color);
    }

    [Fact]
    public void A_frame_longer_than_a_fade_jumps_straight_to_full_then_to_nothing()
    {
        var rt = new Runtime();
        UIAttempts notice = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("Attempts");
            go.AddComponent<Text>();
            notice = go.AddComponent<UIAttempts>();
        });
        rt.Frame(1f / 60);
        // Sets the last frame time to 0.3 s, which the routine uses for the first step it takes as
        // it starts. That is longer than the quarter-second fade, so alpha is 1 before another
        // frame runs; unclamped it would be 1.2.
        rt.Frame(0.3f);
        notice.showCurrentAttempt();
        Assert.Equal(1f, notice.levelAttemptsText!.Color.A);
        rt.Frame(0.3f); // the fade-in is over; the hold begins
        rt.Frame(0.3f);
        rt.Frame(0.3f);
        rt.Frame(0.3f); // hold over: one pass of the fade-out
        Assert.Equal(0f, notice.levelAttemptsText.Color.A);
    }

    [Fact]
    public void A_second_unlock_notice_before_the_first_was_taken_plays_no_second_sound()
    {
        var rt = new Runtime();
        AudioSource bell = null!;
        Animator anim = null!;
        rt.Batch(() =>
        {
            var effects = rt.Create("effects");
            var manager = rt.Create("audio").AddComponent<AudioManager>();
            var music = rt.Create("music");
            for (int i = 0; i < 7; i++) music.AddComponent<AudioSource>(); // taken by position: music comes first
            manager.audioBackground = music;
            manager.audioEffects = effects;
            // Each pass overwrites bell, so it ends up as the eighth source. The clips last one
            // second (44100 samples at 44100 Hz), so a started sound is still playing when it is
            // checked.
            for (int i = 0; i < 8; i++)
            {
                var s = effects.AddComponent<AudioSource>();
                s.Clip = new AudioClip("tick", 44100, 1, new float[44100]);
                bell = s; // the notification is the last of the eight
            }
            var note = rt.Create("notification");
            anim = note.AddComponent<Animator>();
            var ctl = new AnimatorController();
            ctl.AddState("Hidden");
            anim.Controller = ctl; // no transitions: the trigger stays set until taken
            note.AddComponent<UINotificationLevelUnlock>();
        });
        rt.Frame(1f / 60);
        UINotificationLevelUnlock.showLevelUnlockNotification();
        Assert.True(bell.IsPlaying);
        Assert.True(anim.IsTriggerSet(UINotificationLevelUnlock.showNotificationAnimHash));
        // Stopped by hand so that a sound heard after the second call could only have been started
        // by that call.
        bell.Stop();
        UINotificationLevelUnlock.showLevelUnlockNotification();
        // The trigger from the first call is still set, and that is what keeps the second call
        // silent.
        Assert.False(bell.IsPlaying);
        Assert.True(anim.IsTriggerSet(UINotificationLevelUnlock.showNotificationAnimHash));
    }
}
