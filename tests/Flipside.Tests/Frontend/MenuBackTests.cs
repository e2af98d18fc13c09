using Flipside.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>Escape and the gamepad's B on the shipped main menu: back one step at a time, and the two-press quit
/// only on the bare menu.</summary>
[Collection("Game process state")]
public class MenuBackTests
{
    public enum Panel { LevelSelect, Settings, Achievements, Credits, LockedPopup, StatsPopup }

    private static GameObject Open(RealMenu menu, Panel panel)
    {
        var o = menu.Objects;
        switch (panel)
        {
            case Panel.LevelSelect: menu.Click(o.Play); break;
            case Panel.Settings: menu.Click(o.SettingsButton); break;
            case Panel.Achievements: menu.Click(o.AchievementsButton); break;
            case Panel.Credits: menu.Click(o.CreditsButton); break;
            case Panel.LockedPopup:
            case Panel.StatsPopup:
                menu.Click(o.Play);
                menu.Seconds(0.5f);
                menu.Click(panel == Panel.LockedPopup ? o.LevelButtons[1] : o.InfoButtons[0]);
                break;
        }
        menu.Seconds(0.5f);
        var shown = panel switch
        {
            Panel.LevelSelect => o.LevelSelect,
            Panel.Settings => o.Settings,
            Panel.Achievements => o.Achievements,
            Panel.Credits => o.Credits,
            Panel.LockedPopup => o.LockedPopup,
            _ => o.StatsPopup,
        };
        Assert.True(shown.ActiveSelf, $"{panel} did not open");
        return shown;
    }

    [Theory]
    [InlineData(Panel.LevelSelect, Key.Escape)]
    [InlineData(Panel.Settings, Key.Escape)]
    [InlineData(Panel.Achievements, Key.Escape)]
    [InlineData(Panel.Credits, Key.Escape)]
    [InlineData(Panel.LockedPopup, Key.Escape)]
    [InlineData(Panel.StatsPopup, Key.Escape)]
    [InlineData(Panel.Settings, Key.PadEast)]
    [InlineData(Panel.Credits, Key.PadEast)]
    public void Back_closes_the_open_panel_and_only_then_counts_towards_quitting(Panel panel, Key key)
    {
        // The first arrival: the intro plays out, then the menu is the player's.
        using var menu = new RealMenu(intro: true);
        menu.Seconds(6.5f);
        var shown = Open(menu, panel);
        menu.Tap(key, thenFrames: 40);
        Assert.False(shown.ActiveSelf, $"{panel} is still open");
        Assert.False(menu.Objects.ExitNotice.ActiveSelf);
        Assert.False(menu.QuitAsked);
        bool underLevelSelect = panel is Panel.LockedPopup or Panel.StatsPopup;
        if (underLevelSelect)
        {
            Assert.True(menu.Objects.LevelSelect.ActiveSelf, "one step back, not two");
            menu.Tap(key, thenFrames: 40);
            Assert.False(menu.Objects.LevelSelect.ActiveSelf);
            Assert.False(menu.Objects.ExitNotice.ActiveSelf);
        }
        Assert.True(menu.Objects.StartMenu.ActiveSelf);
        // The bare menu: the notice, then the quit.
        menu.Tap(key, thenFrames: 10);
        Assert.True(menu.Objects.ExitNotice.ActiveSelf);
        Assert.False(menu.QuitAsked);
        menu.Tap(key);
        Assert.True(menu.QuitAsked);
    }

    [Fact]
    public void In_settings_back_closes_the_reset_question_first_then_the_settings()
    {
        // The first arrival: the intro plays out, then the menu is the player's.
        using var menu = new RealMenu(intro: true);
        menu.Seconds(6.5f);
        var settings = Open(menu, Panel.Settings);
        var s = menu.Objects.SettingsControls;
        menu.Click(s.ScreenTab);
        menu.Click(s.ResetProgress);
        Assert.True(s.ResetQuestion.ActiveSelf);
        menu.Tap(Key.Escape, thenFrames: 10);
        Assert.False(s.ResetQuestion.ActiveSelf);
        Assert.True(settings.ActiveSelf);
        Assert.Equal("Nothing was reset.", s.Message.Value);
        menu.Tap(Key.Escape, thenFrames: 30);
        Assert.False(settings.ActiveSelf);
        Assert.False(menu.Objects.ExitNotice.ActiveSelf);
        Assert.False(menu.QuitAsked);
    }

    [Fact]
    public void A_back_press_counted_before_a_trip_into_a_level_is_forgotten_on_the_way_back()
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(7f);
        Assert.False(IntroManager.Playing);
        // The notice is up, and the player goes off into Egypt and straight back before it runs out.
        menu.Tap(Key.Escape, thenFrames: 2);
        Assert.True(menu.Objects.ExitNotice.ActiveSelf);
        menu.Tap(Key.Enter, thenFrames: 12);
        Assert.True(menu.Objects.LevelSelect.ActiveSelf);
        menu.Tap(Key.Enter);
        int frames = 0;
        while (menu.Runtime.Scenes.ActiveIndex != (int)Scenes.EgyptLevel && frames++ < 120) menu.Frames(1);
        Assert.Equal((int)Scenes.EgyptLevel, menu.Runtime.Scenes.ActiveIndex);
        menu.Flow.toMainMenuButton!.OnClick.Invoke();
        frames = 0;
        while (!(menu.Runtime.Scenes.ActiveIndex == (int)Scenes.MainMenu && menu.Objects.LevelSelect.ActiveSelf) && frames++ < 120) menu.Frames(1);
        // A new stay on the menu, on level select: back to the bare menu, then the first press there only shows
        // the notice.
        menu.Tap(Key.Escape, thenFrames: 12);
        Assert.True(menu.Objects.StartMenu.ActiveSelf);
        menu.Tap(Key.Escape, thenFrames: 2);
        Assert.False(menu.QuitAsked);
        Assert.True(menu.Objects.ExitNotice.ActiveSelf);
    }
}
