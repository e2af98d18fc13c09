/*
 * Plays whole attempts in a scene stepped at 60 frames a second and checks the attempt cycle:
 * start, death, save, wait, restart. The tests steer through keys, on-screen buttons or direct
 * calls to the pause control, then read the static run flags, the statistics, the UI objects and
 * the number of times a message was logged. Timing is checked in frames or in runtime seconds, so
 * the expected ranges depend on the order and length of the steps before them. The last test runs
 * the whole program headless twice and compares its reports.
 */
using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Ads;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>Attempts, deaths, pauses, the tutorial and the notices in a playable scene, driven through its controls.</summary>
[Collection("Game process state")]
public class LevelRunTests
{
    private const string Level = "EgyptLevel";

    [Fact]
    public void With_no_input_the_square_dies_at_the_first_spike_saves_and_restarts_with_attempt_2()
    {
        // Declared before the scene so that it is disposed after it: using variables are released
        // in reverse order, and the scene's statistics point into this folder.
        using var dir = new TempFolder();
        using var s = new PlayableScene();
        GameStats.dataFolder = dir.Path;
        // The first frame starts the attempt, which is why the flag and the count of 1 can be
        // checked right after it.
        s.Frames(1);
        Assert.True(LevelControl.gameRunning);
        Assert.Equal(1, GameStats.getAttempts(Level));

        int frames = s.FramesUntil(() => s.Player.dead, 600);
        // The first spike stands 4 columns into the first group, which starts just off the right edge.
        Assert.InRange(frames / 60f, (LevelScene.SpawnX + 4 - 1) / LevelManager.levelSpeed, (LevelScene.SpawnX + 5) / LevelManager.levelSpeed);
        Assert.False(LevelControl.gameRunning);
        Assert.True(File.Exists(Path.Combine(dir.Path, StatsFile.FileName)));
        Assert.Equal(MathF.Round(LevelPercentage.percentage), GameStats.getLevelCompletion(Level));

        // A first death is a new best and waits 2.5 s, so 2.6 s lands just after the restart.
        s.Seconds(2.6f);
        Assert.False(s.Player.dead);
        Assert.True(LevelControl.gameRunning);
        Assert.Equal(2, GameStats.getAttempts(Level));
        Assert.Equal("Attempt 2", s.Run.Ui.Attempts.levelAttemptsText!.Value);
        Assert.Equal(s.Player.initialPosition.X, s.Player.Transform.Position.X);
        Assert.InRange(s.Player.Transform.Position.Y, 0.84f, 0.9f);
    }

    [Fact]
    public void A_death_adds_the_run_s_collectibles_to_the_level_s_total_once()
    {
        using var s = new PlayableScene();
        GameStats.egyptCollectibles = 10;
        s.Frames(1);
        CollectablePickup.totalCollected = 3; // as if three had been taken on the way

        s.FramesUntil(() => s.Player.dead, 600);
        Assert.Equal(13, GameStats.getCollectibles(Level));

        // The next attempt starts from none taken: its death adds nothing.
        s.FramesUntil(() => !s.Player.dead, 400);
        // If the first death's 3 were still counted, this second death would raise the total to
        // 16.
        s.FramesUntil(() => s.Player.dead, 600);
        Assert.Equal(13, GameStats.getCollectibles(Level));
    }

    [Fact]
    public void Resuming_with_the_countdown_while_the_run_goes_shows_no_countdown_and_keeps_it_going()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(5);
        Assert.True(LevelControl.gameRunning);

        s.Control.resume(true);
        Assert.Equal(1, s.Count("Resuming the game."));
        // 150 frames are 2.5 s, longer than the 2 s countdown, so one started by mistake would
        // show, stop the run or log a second resume within the loop.
        for (int i = 0; i < 150; i++)
        {
            Assert.True(LevelControl.gameRunning);
            Assert.False(LevelControl.gamePaused);
            Assert.False(s.Run.Pause.Countdown.GameObject.ActiveSelf, $"the countdown showed at frame {i}");
            s.Frames(1);
        }
        Assert.Equal(1, s.Count("Resuming the game."));
    }

    /// <summary>
    /// A stored best of 0 is beaten by any progress, so the notice shows and the wait is 2.5 s, or
    /// 150 frames. A stored 99 is not beaten by a death at the first spike, so the wait is 1.5 s,
    /// or 90 frames, and the notice keeps its initial "0 %".
    /// </summary>
    [Theory]
    [InlineData(0f, true, 2.5f)]
    [InlineData(99f, false, 1.5f)]
    public void A_death_waits_longer_when_it_shows_a_new_best(float storedBest, bool shows, float wait)
    {
        using var s = new PlayableScene();
        GameStats.egyptComplete = storedBest;
        s.Frames(1);
        s.FramesUntil(() => s.Player.dead, 600);
        // Taken at the moment of death, before the restart can change the percentage.
        string expected = NoticeFade.Percent(LevelPercentage.percentage);
        int restartAt = s.FramesUntil(() => s.Count("Restarting the game.") > 0, 400);
        Assert.InRange(restartAt, (int)(wait * 60) - 1, (int)(wait * 60) + 2);
        var text = s.Run.Ui.NewBest.newBestText!;
        Assert.Equal(shows ? expected : "0 %", text.Value);
        Assert.EndsWith(" %", text.Value);
    }

    [Fact]
    public void The_tutorial_holds_the_course_for_7_seconds_on_the_first_run_only()
    {
        using var s = new PlayableScene(tutorialDone: false);
        s.Frames(1);
        var group = s.Objects.Level.obstacles[0].Transform;
        // Vector3 is a struct, so this keeps the starting value even if the group moves later.
        var start = group.Position;
        Assert.True(TutorialManager.tutorialActive);
        s.Seconds(1f);
        Assert.True(s.Run.Ui.LeftHighlight.ActiveSelf && s.Run.Ui.LeftIndicator.ActiveSelf);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
        // About 4.5 s have now passed, which is inside the second highlight; each one lasts 3.5 s.
        s.Seconds(3.5f);
        Assert.True(s.Run.Ui.RightHighlight.ActiveSelf && s.Run.Ui.RightIndicator.ActiveSelf);
        Assert.Equal(start, group.Position);
        // The attempt is not counted while the tutorial holds the course, only when the run really
        // starts.
        Assert.Equal(0, GameStats.getAttempts(Level));

        s.FramesUntil(() => LevelControl.gameRunning, 200);
        Assert.InRange(s.Runtime.Time.Time, 6.95f, 7.1f);
        Assert.Equal(1, GameStats.getAttempts(Level));
        // This stored flag is what makes the restart below skip the tutorial.
        Assert.Equal(1, s.Runtime.Preferences.GetInt(TutorialManager.TutorialPreference));

        // Killed and restarted: no tutorial this time.
        s.FramesUntil(() => s.Player.dead, 600);
        s.FramesUntil(() => s.Count("Restarting the game.") > 0, 400);
        s.Frames(1);
        Assert.True(LevelControl.gameRunning);
        Assert.False(TutorialManager.tutorialActive);
    }

    [Fact]
    public void Pausing_during_the_countdown_hides_it_and_puts_back_3()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(10);
        s.Tap(Key.P);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        Assert.False(s.Run.Pause.Countdown.GameObject.ActiveSelf);

        // Escape takes the route with the countdown, so the panel goes but the run stays stopped.
        s.Tap(Key.Escape); // resumes after the countdown
        Assert.True(s.Run.Pause.Countdown.GameObject.ActiveSelf);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
        s.Seconds(1f);
        Assert.Equal("2", s.Run.Pause.Countdown.Value);
        Assert.False(LevelControl.gameRunning);

        Assert.True(s.Run.Pause.PauseButton.GameObject.ActiveSelf, "the pause button stays while counting");
        // The game is not running at this point, yet pausing must still work: it has to cancel the
        // countdown and not just stop a run.
        s.Control.pause();
        s.Frames(1);
        Assert.False(s.Run.Pause.Countdown.GameObject.ActiveSelf);
        Assert.Equal("3", s.Run.Pause.Countdown.Value);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        // The cancelled countdown had about 1 s left. Waiting 2 s shows that it does not finish
        // behind the panel and start the run.
        s.Seconds(2f);
        Assert.False(LevelControl.gameRunning);

        s.Control.resume(true);
        // 1.9 s and then 0.2 s bracket the 2 s countdown, and show that it starts from the
        // beginning and not from where it was cut off.
        s.Seconds(1.9f);
        Assert.False(LevelControl.gameRunning);
        s.Seconds(0.2f);
        Assert.True(LevelControl.gameRunning);
        Assert.False(s.Run.Pause.Countdown.GameObject.ActiveSelf);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
    }

    [Fact]
    public void Pausing_during_the_tutorial_and_resuming_at_once_carries_on_with_the_tutorial_and_counts_the_attempt()
    {
        using var s = new PlayableScene(tutorialDone: false);
        s.Seconds(1f);
        s.Tap(Key.P);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        s.Seconds(2f);
        // Resuming without the countdown lifts the pause only. The tutorial has its own hold, so
        // the run flag stays false until that ends as well.
        s.Control.resume(false);
        s.Frames(1);
        Assert.False(LevelControl.gameRunning, "the tutorial still holds the course");
        Assert.True(TutorialManager.tutorialActive);
        Assert.Equal(0, GameStats.getAttempts(Level));

        // The 2 s of the pause do not count toward the tutorial's 7.
        int frames = s.FramesUntil(() => LevelControl.gameRunning, 600);
        // 1 s of tutorial, 2 s of pause and the remaining 6 s of tutorial make 9 s.
        Assert.InRange(s.Runtime.Time.Time, 8.95f, 9.15f);
        Assert.Equal(1, GameStats.getAttempts(Level));
        // Resuming must not start the run a second time, which would also count a second attempt.
        Assert.Equal(1, s.Count("Starting the game."));
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_death_while_paused_saves_at_once_and_restarts_only_after_the_resume()
    {
        using var dir = new TempFolder();
        using var s = new PlayableScene();
        GameStats.dataFolder = dir.Path;
        s.Frames(1);
        // Paused in the air just before the first spike: the square falls onto it while the course stands still.
        s.FramesUntil(() => s.Objects.Level.obstacles[0].Transform.Position.X + 4.5f < 0.9f, 600);
        // A short hold lifts the square off the ground, so that it is still falling when the pause
        // stops the course.
        s.Key(Key.Space, true);
        s.Frames(3);
        s.Key(Key.Space, false);
        s.Control.pause();
        s.Frames(1);
        var spike = s.Objects.Level.obstacles[0].GameObject.GetComponentsInChildren<Collider2D>(includeInactive: false)
            .First(c => c.GameObject.Tag == "Spike").Transform;
        // The course no longer moves, so the spike is put under the square by hand, keeping its
        // own height.
        spike.Position = new Vector3(0, spike.Position.Y, 0);
        s.FramesUntil(() => s.Player.dead, 120);
        Assert.True(File.Exists(Path.Combine(dir.Path, StatsFile.FileName)));
        // 4 s is longer than the longest death wait of 2.5 s, so only the pause can be holding the
        // restart back.
        s.Seconds(4f);
        Assert.True(s.Player.dead);
        Assert.Equal(0, s.Count("Restarting the game."));

        s.Control.resume(false);
        s.Frames(2);
        Assert.Equal(1, s.Count("Restarting the game."));
        Assert.False(s.Player.dead);
        Assert.Equal(2, GameStats.getAttempts(Level));
    }

    [Fact]
    public void The_unlock_notice_slides_in_1_5_seconds_into_an_attempt_and_away_3_seconds_later()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        // The total is set exactly to the requirement, the lowest value that should count as
        // unlocked.
        GameStats.egyptCollectibles = GameStats.getLevelUnlockRequiremenets(Level);
        var rect = s.Run.Ui.Unlock.GameObject.GetRequiredComponent<RectTransform>();
        s.Frames(1);
        Assert.Equal(LevelRunUi.UnlockHidden, rect.AnchoredPosition);
        // With the frame above this makes about 1.47 s, just short of the 1.5 s start. The later
        // checks fall at about 1.97 s and 4.97 s, leaving almost half a second for each slide to
        // end.
        s.Seconds(1.45f);
        Assert.Equal(LevelRunUi.UnlockHidden, rect.AnchoredPosition);
        s.Seconds(0.5f);
        Assert.Equal(LevelRunUi.UnlockShown, rect.AnchoredPosition);
        s.Seconds(3f);
        Assert.Equal(LevelRunUi.UnlockHidden, rect.AnchoredPosition);
    }

    [Fact]
    public void The_ad_close_that_restarts_the_level_runs_exactly_once()
    {
        using var s = new PlayableScene(before: rt => rt.Batch(() =>
        {
            // Both intervals are 0, so no waiting time keeps the ad from showing at the first
            // death.
            var data = new AdsDataSO { _interstitialAdInterval = 0, _minDelayBetweenInterstitial = 0 };
            var (_, provider) = AdsGame.MakeManager(rt, data, withProvider: true);
            provider!.Report = CloseReport.TwiceOneSecondLater;
        }));
        s.Frames(1);
        s.FramesUntil(() => s.Player.dead, 600);
        // 2.5 s of death (a first death is a new best), then the ad, closed after a second and reported closed
        // again half a second later.
        int frames = s.FramesUntil(() => s.Count("Restarting the game.") > 0, 600);
        // 150 frames of death wait and 60 of the ad make 210, with two frames of slack each way.
        Assert.InRange(frames, 208, 212);
        // This second spans the repeated close report, which must not restart the level again or
        // count a third attempt.
        s.Seconds(1f);
        Assert.Equal(1, s.Count("Restarting the game."));
        Assert.Equal(2, GameStats.getAttempts(Level));
    }

    [Fact]
    public void The_pause_panel_buttons_resume_with_and_without_the_countdown()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(5);
        Click(s, s.Run.Pause.PauseButton);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        Assert.False(s.Run.Pause.PauseButton.GameObject.ActiveSelf);
        Click(s, s.Run.Pause.ResumeButton);
        Assert.True(LevelControl.gameRunning);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);

        // This click also shows that the pause button came back after the resume, as it was hidden
        // while paused.
        Click(s, s.Run.Pause.PauseButton);
        Click(s, s.Run.Pause.CountdownButton);
        Assert.True(s.Run.Pause.Countdown.GameObject.ActiveSelf);
        s.Seconds(2.1f);
        Assert.True(LevelControl.gameRunning);

        // A bare level scene has no flow controller to go back to the menu with: its menu button quits.
        Click(s, s.Run.Pause.PauseButton);
        Click(s, s.Run.Pause.MenuButton);
        Assert.True(s.Runtime.QuitRequested);
    }

    /// <summary>
    /// Presses and releases at the button's centre with a frame for each, so the input code sees
    /// both states. A click therefore costs two frames of game time.
    /// </summary>
    private static void Click(PlayableScene s, Button button)
    {
        var at = button.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
        s.Runtime.Input.SetPointer(true, at);
        s.Frames(1);
        s.Runtime.Input.SetPointer(false, at);
        s.Frames(1);
    }

    [Fact]
    public void The_same_input_gives_the_same_report()
    {
        using var dir = new TempFolder();
        var script = Path.Combine(dir.Path, "run.input");
        File.WriteAllText(script, "100-112 hold Space\n200 hold S\n201 up S\n400-420 hold W\n1200 quit\n");
        // Does one full run and returns its report. Each run gets its own data folder, so
        // statistics saved by the first cannot change the second.
        string Run(string name)
        {
            var data = Path.Combine(dir.Path, name);
            var report = Path.Combine(dir.Path, name + ".json");
            // Console.Error belongs to the whole process, so it is put back in the finally block
            // even when the run fails.
            var saved = Console.Error;
            Console.SetError(TextWriter.Null);
            try
            {
                Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--level-file", TestCourseScene.CoursePath, "--level", Level,
                    "--data-dir", data, "--input", script, "--report", report }, Flipside.App.RunGame, TextWriter.Null));
            }
            finally { Console.SetError(saved); }
            // Static state outlives a run. Clearing it here gives the second run the same start as
            // the first, which the call before the first run sets up.
            GameState.Reset();
            return File.ReadAllText(report);
        }
        GameState.Reset();
        var first = Run("a");
        var second = Run("b");
        Assert.Equal(first, second);
        using var json = System.Text.Json.JsonDocument.Parse(first);
        var root = json.RootElement;
        // The script quits at frame 1200 and frames are counted from 0, so the report holds 1201.
        Assert.Equal(1200, root.GetProperty("frames").GetInt32() - 1);
        Assert.True(root.GetProperty("jumps").GetInt32() > 0);
        Assert.Equal(1, root.GetProperty("teleports").GetInt32());
        int deaths = root.GetProperty("deaths").GetArrayLength();
        Assert.True(deaths > 0);
        // The script can quit during the wait after a death, when attempts equal deaths, or during
        // the next attempt, when there is one more.
        Assert.InRange(root.GetProperty("attempts").GetInt32(), deaths, deaths + 1);
        Assert.False(root.GetProperty("completed").GetBoolean());
    }
}
