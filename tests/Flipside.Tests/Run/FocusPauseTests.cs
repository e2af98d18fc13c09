using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>A window that loses the focus pauses the run, as the pause button does, and leaves it paused.</summary>
[Collection("Game process state")]
public class FocusPauseTests
{
    [Fact]
    public void Losing_the_focus_pauses_the_run_and_getting_it_back_leaves_it_paused()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(30);
        Assert.True(LevelControl.gameRunning);

        s.Runtime.System.SetFocused(false);
        s.Frames(1);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);

        s.Runtime.System.SetFocused(true);
        // Long enough for a resume countdown to run out, so a run that had wrongly begun to resume
        // would show here.
        s.Seconds(3f);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        // The frames after the focus returns must not log a second pause.
        Assert.Equal(1, s.Count("Pausing the game."));
    }

    [Fact]
    public void Losing_the_focus_during_the_resume_countdown_pauses_again()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(30);
        s.Runtime.System.SetFocused(false);
        s.Frames(1);
        s.Runtime.System.SetFocused(true);
        s.Tap(Key.P); // resume after the countdown
        // Half a second in, the countdown is still on screen, so the next loss of focus interrupts
        // it.
        s.Frames(30);
        Assert.True(s.Run.Pause.Countdown.GameObject.ActiveSelf);

        s.Runtime.System.SetFocused(false);
        s.Seconds(3f);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
    }

    [Fact]
    public void The_host_passes_on_the_window_s_focus_but_not_while_a_script_plays()
    {
        foreach (bool scripted in new[] { false, true })
        {
            using var s = new PlayableScene(course: PlayableScene.Empty);
            var window = new StandInWindow { Focused = false };
            // The script only releases at frame 0; its presence, not its content, is what
            // separates the two passes.
            var options = new HostOptions { Frames = 30, HandleSignals = false, FixedStep = true, Clock = new InstantClock(), Input = scripted ? InputScript.Parse("0 release\n", "focus", out _) : null };
            new GameHost(s.Runtime, window, options).Run();
            Assert.Equal(!scripted, s.Control.PausedByPlayer);
        }
    }
}

internal sealed class InstantClock : IHostClock
{
    public double Seconds { get; private set; }
    /// <summary>
    /// Jumps straight to the requested time, so the host never really waits. Max keeps time from
    /// running back: at 2.0, waiting until 1.5 leaves 2.0.
    /// </summary>
    public void WaitUntil(double seconds) => Seconds = Math.Max(Seconds, seconds);
}

/// <summary>The window losing the focus while an interstitial holds the screen after a death.</summary>
[Collection("Game process state")]
public class FocusDuringAdTests
{
    private static PlayableScene WithAd(out Flipside.Tests.Ads.FakeAds provider)
    {
        // Filled in by the callback, which the scene's constructor runs before it builds the
        // level; hence the null-forgiving use below.
        Flipside.Tests.Ads.FakeAds? made = null;
        var s = new PlayableScene(before: rt => rt.Batch(() =>
        {
            var data = new AdsDataSO { _interstitialAdInterval = 0, _minDelayBetweenInterstitial = 0 };
            (_, made) = Flipside.Tests.Ads.AdsGame.MakeManager(rt, data, withProvider: true);
        }));
        provider = made!;
        s.Frames(1);
        // With no input the square dies on the default course; 600 frames allow it 10 s.
        s.FramesUntil(() => s.Player.dead, 600);
        s.FramesUntil(() => AdsManager.InterstitialShowing, 600);
        return s;
    }

    [Fact]
    public void Focus_lost_while_an_ad_is_up_pauses_the_restarted_run_and_nothing_runs_behind_the_panel()
    {
        using var s = WithAd(out _);
        // Read while the ad is up, before the restart counts, so exactly one more proves a single
        // restart.
        int attempts = GameStats.getAttempts(GameStats.EgyptLevel);
        s.Runtime.System.SetFocused(false);
        s.Frames(1);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
        // The ad closes after its second; the level starts again and waits, paused, for the player.
        s.Seconds(30f);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        Assert.True(LevelControl.gamePaused);
        Assert.False(LevelControl.gameRunning);
        Assert.Equal(attempts + 1, GameStats.getAttempts(GameStats.EgyptLevel));
        Assert.False(s.Player.dead);

        s.Runtime.System.SetFocused(true);
        s.Tap(Key.P);
        s.Seconds(2.5f);
        Assert.True(LevelControl.gameRunning);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
    }

    [Fact]
    public void Focus_back_before_the_ad_closes_lets_the_restarted_run_go_on()
    {
        using var s = WithAd(out _);
        s.Runtime.System.SetFocused(false);
        s.Frames(10);
        // The ad must still be showing here; otherwise the restarted run would meet an unfocused
        // window and pause.
        s.Runtime.System.SetFocused(true);
        s.FramesUntil(() => !AdsManager.InterstitialShowing, 600);
        s.Frames(5);
        Assert.True(LevelControl.gameRunning);
        Assert.False(s.Run.Pause.Panel.ActiveSelf);
    }
}
