/*
 * Runs the main menu with its intro on and checks what input does while the intro plays and just
 * after it ends. Each test starts its own RealMenu, moves time on by set amounts and reads
 * IntroManager.Playing to tell whether the intro is over. The untouched run shows the intro still
 * going at 5.5 seconds, so the other tests, which see it over in less than half that time, prove
 * that their input cut it short.
 */
using Flipside.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>The intro of the first arrival on the menu, played with keys, the gamepad and the mouse.</summary>
[Collection("Game process state")]
public class MenuIntroInputTests
{
    public enum Poke { Enter, Space, PadA, Escape, PadB, ClickOnPlay, ClickAnywhere }

    /// <summary>
    /// Poke has no default case here, so a new value without its own case would send nothing. The
    /// test would then fail because the intro was still playing.
    /// </summary>
    private static void Do(RealMenu menu, Poke poke)
    {
        switch (poke)
        {
            case Poke.Enter: menu.Tap(Key.Enter); break;
            case Poke.Space: menu.Press(Key.Space); break;
            case Poke.PadA: menu.Press(Key.PadSouth); break;
            case Poke.Escape: menu.Tap(Key.Escape); break;
            case Poke.PadB: menu.Press(Key.PadEast); break;
            case Poke.ClickOnPlay: menu.Click(menu.Objects.Play); break;
            case Poke.ClickAnywhere: menu.ClickAt(new System.Numerics.Vector2(300, 700)); break;
        }
    }

    [Theory]
    [InlineData(Poke.Enter)]
    [InlineData(Poke.Space)]
    [InlineData(Poke.PadA)]
    [InlineData(Poke.Escape)]
    [InlineData(Poke.PadB)]
    [InlineData(Poke.ClickOnPlay)]
    [InlineData(Poke.ClickAnywhere)]
    public void During_the_intro_a_menu_key_or_a_click_only_skips_it(Poke poke)
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(1.4f);
        Assert.True(IntroManager.Playing);
        Do(menu, poke);
        // Half a second gives level select or the exit notice time to appear, so their absence
        // below means something.
        menu.Seconds(0.5f);
        Assert.False(menu.Objects.LevelSelect.ActiveSelf, "the hidden Play opened level select");
        Assert.False(menu.Objects.ExitNotice.ActiveSelf);
        Assert.False(menu.QuitAsked);
        // Cut short: the rest of the six seconds passes ten times faster.
        menu.Seconds(0.6f);
        Assert.False(IntroManager.Playing);
        Assert.True(menu.Objects.StartMenu.ActiveSelf);
        // Then the menu is the player's.
        menu.Press(Key.Enter);
        if (!menu.Objects.LevelSelect.ActiveSelf) menu.Press(Key.Enter); // after the mouse, the first key shows the ring
        menu.Seconds(0.5f);
        Assert.True(menu.Objects.LevelSelect.ActiveSelf);
    }

    [Fact]
    public void Skip_is_what_the_keys_reach_while_the_intro_plays()
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(0.5f);
        // No ring over the intro, and none on the hidden Play.
        Assert.Null(menu.Runtime.Focus.Focused);
        // The top of the focus stack is Skip's parent, so the Tab below lands on Skip and not on
        // the hidden Play.
        Assert.Same(menu.Objects.SkipButton.GameObject.Transform.Parent!.GameObject, menu.Runtime.Focus.Top!.GameObject);
        menu.Tap(Key.Tab);
        Assert.Same(menu.Objects.SkipButton, menu.Runtime.Focus.Focused);
        Assert.False(menu.Objects.LevelSelect.ActiveSelf);
        // Only about 1.3 seconds have passed by the next check, so the Tab that focused Skip also
        // cut the intro short. The ring then moves to Play without another key.
        menu.Seconds(0.8f);
        Assert.False(IntroManager.Playing);
        Assert.Same(menu.Objects.Play, menu.Runtime.Focus.Focused);
    }

    [Fact]
    public void Untouched_the_intro_runs_its_six_seconds_and_the_menu_takes_keys_after_it()
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(5.5f);
        Assert.True(IntroManager.Playing);
        // Together with the check at 5.5 seconds, this places the intro's end between 5.5 and 6.2
        // seconds.
        menu.Seconds(0.7f);
        Assert.False(IntroManager.Playing);
        menu.Tap(Key.Enter, thenFrames: 30);
        Assert.True(menu.Objects.LevelSelect.ActiveSelf);
    }
}
