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
        s.Seconds(3f);
        Assert.True(LevelControl.gamePaused);
        Assert.True(s.Run.Pause.Panel.ActiveSelf);
        // The pause is logged once: neither the focus coming back nor the seconds after it pause
        // the game again.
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
        s.Frames(30);
        // Makes sure the focus is lost in the middle of the countdown, not before or after it.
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
            // The one-line script matters only by being there: with `Input` set, the unfocused
            // window must not pause the run.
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
    /// Jumps straight to the requested time without sleeping, and never backwards: at 2.0, waiting
    /// until 1.5 leaves 2.0.
    /// </summary>
    public void WaitUntil(double seconds) => Seconds = Math.Max(Seconds, seconds);
}
