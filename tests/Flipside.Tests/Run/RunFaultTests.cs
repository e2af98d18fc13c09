/*
 * Drives a playable scene through pauses, deaths and key presses at awkward moments, checking the
 * game state after chosen frames. AssertExplained is called on each frame of a wait to catch a
 * course that has stopped without a visible reason, while Standing and Press give the jump tests a
 * common start and a common measurement. Frames run at 60 a second and physics at 50 steps a
 * second, so some frames have no step, which is what the tap and drawing tests exercise. Running
 * state, speed and stats are static, so the tests share a collection that keeps them from running
 * in parallel.
 */
using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>What a player meets in the first minutes: pauses at awkward moments, short and long presses, and how
/// the square moves on screen between physics steps.</summary>
[Collection("Game process state")]
public class RunFaultTests
{
    private const string Level = "EgyptLevel";

    /// <summary>Nothing may leave the course standing still with nothing on screen to say why.</summary>
    private static void AssertExplained(PlayableScene s, string when)
    {
        // Any one of these is enough. RunEnded covers the gap between reaching the finish and the
        // popup, when nothing else here need be true.
        bool explained = LevelControl.gameRunning || TutorialManager.tutorialActive || s.Run.Pause.Panel.ActiveSelf
            || s.Run.Pause.Countdown.GameObject.ActiveSelf || s.Player.dead || s.Objects.Hud.Popup.ActiveSelf
            || s.Control.RunEnded;
        Assert.True(explained, $"the course stands still with no tutorial, pause panel or countdown ({when})");
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void A_pause_just_after_the_finish_is_refused_and_the_completion_is_stored(string how)
    {
        // Declared before the scene, so it is disposed after it and the folder outlasts anything
        // the scene writes.
        using var dir = new TempFolder();
        using var s = new PlayableScene(course: PlayableScene.Empty);
        GameStats.dataFolder = dir.Path;
        s.Frames(1);
        s.FramesUntil(() => s.Control.RunEnded, 1500);
        // Inside the 0.1 s before the completion stores anything.
        if (how == "key") s.Tap(Key.P);
        else
        {
            // Calls the pause method directly, because the button itself is hidden once the run
            // has ended.
            s.Control.pause();
            s.Frames(1);
        }
        Assert.False(LevelControl.gamePaused);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
        Assert.False(s.Run.Pause.PauseButton.GameObject.ActiveSelf, "no pause button once the level is over");
        // Runs well past the 0.1 s delay, so the completion would be missing below if the refused
        // pause had stopped it.
        s.Seconds(1f);
        Assert.True(s.Objects.Hud.Popup.ActiveSelf);
        Assert.Equal(100f, GameStats.getLevelCompletion(Level));
        Assert.Equal(0, s.Count("Pausing the game."));
        // Reads the file back, since the value in memory alone would not show that it was saved.
        StatsFile.Read(Path.Combine(dir.Path, StatsFile.FileName), out var stored, out _);
        Assert.Equal(100f, stored!.egyptComplete);
    }

    [Fact]
    public void A_pause_during_the_first_run_tutorial_holds_it_and_one_press_resumes_it_to_a_counted_attempt()
    {
        using var s = new PlayableScene(tutorialDone: false);
        var group = s.Objects.Level.obstacles[0].Transform;
        var start = group.Position;
        s.Seconds(1f);
        s.Tap(Key.P);
        Assert.True(s.Run.Pause.Panel.ActiveSelf, "the pause panel says why everything stands still");
        // Ten seconds, longer than the whole 7 s tutorial: one that kept running under the pause
        // would be over by the end of the loop.
        for (int i = 0; i < 600; i++)
        {
            s.Frames(1);
            AssertExplained(s, $"paused, frame {i}");
        }
        Assert.True(TutorialManager.tutorialActive, "the tutorial waits for the pause to end");
        Assert.True(s.Run.Ui.LeftHighlight.ActiveSelf, "and comes back on the highlight it was showing");

        s.Tap(Key.P); // one press: resume after the countdown
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
        int framesToRun = 0;
        // The cap of 900 frames ends the loop if the run never starts, and the range check below
        // then reports it as 15 s.
        while (!LevelControl.gameRunning && framesToRun < 900)
        {
            s.Frames(1);
            framesToRun++;
            AssertExplained(s, $"resumed, frame {framesToRun}");
        }
        // The countdown, then what was left of the tutorial (6 of its 7 s).
        Assert.InRange(framesToRun / 60f, 7.8f, 8.2f);
        // The resume and the tutorial's end both lead towards a start, but only one start and one
        // attempt may come of them.
        Assert.Equal(1, GameStats.getAttempts(Level));
        Assert.Equal(1, s.Count("Starting the game."));
        Assert.Equal(1, s.Runtime.Preferences.GetInt(TutorialManager.TutorialPreference));
        s.Seconds(0.5f);
        Assert.True(group.Position.X < start.X, "the course runs");
    }

    [Fact]
    public void A_pause_and_resume_during_a_death_leaves_the_course_still_until_the_restart()
    {
        using var s = new PlayableScene();
        s.Frames(1);
        s.FramesUntil(() => s.Player.dead, 600);
        s.Control.pause();
        s.Frames(10);
        // The death is still pending, so ending the pause must not set the course going; the
        // restart does that.
        s.Control.resume(false);
        s.Frames(1);
        Assert.False(LevelControl.gameRunning);

        float percent = LevelPercentage.percentage;
        var group = s.Objects.Level.obstacles[0].Transform.Position;
        int jumps = GameStats.getJumps(Level), teleports = GameStats.getTeleports(Level);
        // Both controls held while the death routine waits out its last second and a half.
        s.Key(Key.Space, true);
        s.Key(Key.S, true);
        // The log line marks the restart. Each pass checks the state before running the next
        // frame, so a single frame of movement, or a jump or side change counted from the held
        // keys, fails the test.
        for (int frame = 0; s.Count("Restarting the game.") == 0; frame++)
        {
            Assert.True(frame < 300, "the death routine restarts the level");
            Assert.False(LevelControl.gameRunning);
            Assert.Equal(percent, LevelPercentage.percentage);
            Assert.Equal(group, s.Objects.Level.obstacles[0].Transform.Position);
            Assert.Equal(jumps, GameStats.getJumps(Level));
            Assert.Equal(teleports, GameStats.getTeleports(Level));
            s.Frames(1);
        }
        s.Key(Key.Space, false);
        s.Key(Key.S, false);
        s.Frames(1);
        Assert.True(LevelControl.gameRunning);
        Assert.False(s.Player.dead);
        // The first start and the restart after the death; the pause and resume in between add
        // none.
        Assert.Equal(2, GameStats.getAttempts(Level));
    }

    /// <summary>The square standing on the track with the course running and nothing ahead for a while.</summary>
    private static PlayableScene Standing()
    {
        // The caller disposes the returned scene. Thirty frames let the run start and the square
        // settle, and the assertions stop a test from measuring a jump begun in the air.
        var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(30);
        Assert.True(LevelControl.gameRunning);
        Assert.True(s.Player.isTouchingGround());
        return s;
    }

    /// <summary>
    /// Returns the jumps added by one press and the highest centre seen on any frame. The 60 frames
    /// after the release leave time to land, as a jump lasts about 25, and would also reveal a
    /// second take-off. Counting the difference keeps jumps made earlier out of the result.
    /// </summary>
    private static (int Jumps, float Top) Press(PlayableScene s, int frames)
    {
        int before = GameStats.getJumps(Level);
        float top = s.Player.Transform.Position.Y;
        s.Key(Key.Space, true);
        for (int i = 0; i < frames; i++)
        {
            s.Frames(1);
            top = MathF.Max(top, s.Player.Transform.Position.Y);
        }
        s.Key(Key.Space, false);
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            top = MathF.Max(top, s.Player.Transform.Position.Y);
        }
        return (GameStats.getJumps(Level) - before, top);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_press_of_any_length_gives_one_jump_of_one_height(int frames)
    {
        // The lengths run from one frame, which may fall between two physics steps, to twenty,
        // which covers most of the flight.
        using var s = Standing();
        var (jumps, top) = Press(s, frames);
        Assert.Equal(1, jumps);
        // 24.5 units/s against gravity 9.81 × 12, stepped at 50 Hz, lifts the centre about 2.3 above where it stood;
        // a second take-off on the way up used to make it 2.75.
        Assert.Equal(Player.StartHeight + 2.32f, top, 0.05f);

        using var tap = Standing();
        Assert.Equal(Press(tap, 1).Top, top, 0.01f);
    }

    [Fact]
    public void A_one_frame_tap_jumps_at_every_frame_offset()
    {
        using var s = Standing();
        LevelManager.levelSpeed = 0; // a minute of taps on a course that stays where it is
        var lost = new List<int>();
        for (int offset = 0; offset < 60; offset++)
        {
            // 61 frames apart: each tap falls one frame later in the 60-frame window than the one before.
            int before = GameStats.getJumps(Level);
            s.Key(Key.Space, true);
            s.Frames(1);
            s.Key(Key.Space, false);
            s.Frames(60);
            // Failures are collected rather than asserted at once, so the message lists every bad
            // offset. A double jump is listed too, since the count must rise by exactly one.
            if (GameStats.getJumps(Level) != before + 1) lost.Add(offset);
            Assert.True(s.Player.isTouchingGround(), "landed before the next tap");
        }
        Assert.True(lost.Count == 0, "lost at offsets " + string.Join(", ", lost));
    }

    [Fact]
    public void The_square_is_drawn_at_a_new_height_every_frame_of_a_jump_while_its_collider_keeps_the_stepped_one()
    {
        using var s = Standing();
        var sprite = s.Player.GameObject.GetRequiredComponent<SpriteRenderer>();
        s.Key(Key.Space, true);
        s.Frames(1);
        s.Key(Key.Space, false);
        float last = sprite.DrawnPosition.Y;
        int stalls = 0, offStep = 0;
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            float drawn = sprite.DrawnPosition.Y;
            // At 50 steps to 60 frames, about one frame in six has no step. A square drawn at its
            // stepped height would repeat the last height there and count as a stall.
            if (MathF.Abs(drawn - last) < 1e-4f) stalls++;
            // The transform holds the stepped height, so a difference shows that the drawn one
            // lies elsewhere.
            if (MathF.Abs(drawn - s.Player.Transform.Position.Y) > 1e-4f) offStep++;
            last = drawn;
        }
        Assert.Equal(0, stalls);
        Assert.True(offStep > 0, "drawn between steps, not at the stepped height");
    }

    [Fact]
    public void A_square_placed_by_code_is_drawn_where_it_was_placed()
    {
        using var s = Standing();
        var sprite = s.Player.GameObject.GetRequiredComponent<SpriteRenderer>();
        s.Key(Key.Space, true);
        s.Frames(3);
        s.Key(Key.Space, false);
        // Moves the square in mid-jump, and the drawn height is read with no frame in between.
        // Blending from the old height would show a place the square has left.
        s.Player.resetPlayer();
        Assert.Equal(s.Player.initialPosition.Y, sprite.DrawnPosition.Y, 4);
    }

    [Fact]
    public void The_pause_panel_works_from_the_keyboard_and_the_key_that_resumes_does_not_also_jump()
    {
        using var s = Standing();
        s.Tap(Key.P);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        // Space acts on whatever has the focus, so the next step depends on Resume having it as
        // soon as the panel opens.
        Assert.Same(s.Run.Pause.ResumeButton, s.Runtime.Focus.Focused);
        int jumps = GameStats.getJumps(Level);

        // Space presses the focused Resume and is still held as the run goes on: no jump until it is let go.
        s.Key(Key.Space, true);
        s.Frames(20);
        Assert.True(LevelControl.gameRunning);
        Assert.Equal(jumps, GameStats.getJumps(Level));
        s.Key(Key.Space, false);
        s.Frames(2);
        // The two frames after the release let the game see the key up; this fresh press must then
        // give exactly one jump.
        s.Key(Key.Space, true);
        s.Frames(4);
        s.Key(Key.Space, false);
        s.Frames(2);
        Assert.Equal(jumps + 1, GameStats.getJumps(Level));

        // Down twice reaches Restart, which reloads the level.
        s.Tap(Key.P);
        // Each press is released for a frame before the next, so the two count separately. Only
        // the focus is checked afterwards; Restart is not pressed.
        foreach (var key in new[] { Key.Down, Key.Down })
        {
            s.Key(key, true);
            s.Frames(4);
            s.Key(key, false);
            s.Frames(1);
        }
        Assert.Same(s.Run.Pause.RestartButton, s.Runtime.Focus.Focused);
    }
}
