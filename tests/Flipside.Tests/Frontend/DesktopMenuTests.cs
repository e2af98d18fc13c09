using Flipside.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>The shipped main menu with the game's persistent objects, as a desktop player meets it: the intro on
/// the first arrival, keys tapped within one frame, Escape and the gamepad's B going back one step at a time.</summary>
internal sealed class RealMenu : IDisposable
{
    public const float F = 1f / 60;

    public RealMenu(bool intro = true, Preferences? prefs = null)
    {
        GameState.Reset();
        IntroManager.playIntro = intro;
        Runtime = new Runtime(new RuntimeOptions { Preferences = prefs ?? new Preferences(null, null) });
        GameContent.Register(Runtime, GameContent.ShippedCourses(out _));
        Runtime.Batch(() => GameContent.CreatePersistent(Runtime));
        Runtime.Scenes.Register((int)Scenes.MainMenu, r => Objects = MainMenuScene.Make(r));
        Runtime.Scenes.LoadNow((int)Scenes.MainMenu);
        Frames(2);
    }

    public Runtime Runtime { get; }
    public MainMenuObjects Objects { get; private set; } = null!;
    public GameManager Flow => GameManager.current!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(F);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / F));

    /// <summary>A key down and up again within one frame, as a quick finger does it.</summary>
    public void Tap(Key key, int thenFrames = 1)
    {
        Runtime.Input.TapKey(key);
        Frames(thenFrames);
    }

    /// <summary>A press of four frames, then the release.</summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Frames(4);
        Runtime.Input.SetKey(key, false);
        Frames(1);
    }

    public void Click(Button b) => ClickAt(b.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center);

    public void ClickAt(System.Numerics.Vector2 at)
    {
        Runtime.Input.SetPointer(true, at);
        Frames(4);
        Runtime.Input.SetPointer(false, at);
        Frames(1);
    }

    public bool QuitAsked => Runtime.QuitRequested;

    public void Dispose()
    {
        Runtime.Dispose();
        GameState.Reset();
    }
}

[Collection("Game process state")]
public class DesktopMenuTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadSouth)]
    public void A_key_tapped_within_one_frame_presses_the_focused_control(Key key)
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(6.5f);
        Assert.Same(menu.Objects.Play, menu.Runtime.Focus.Focused);
        menu.Tap(key, thenFrames: 30);
        Assert.True(menu.Objects.LevelSelect.ActiveSelf);
        // And a tapped arrow moves the focus on the cards.
        Assert.Same(menu.Objects.LevelButtons[0], menu.Runtime.Focus.Focused);
        menu.Tap(Key.Right);
        Assert.Same(menu.Objects.LevelButtons[1], menu.Runtime.Focus.Focused);
    }

    [Fact]
    public void Enter_on_a_settings_switch_keeps_the_focus_on_that_switch_and_settings_reopen_on_it()
    {
        using var menu = new RealMenu(intro: true);
        menu.Seconds(6.5f);
        var s = menu.Objects.SettingsControls;
        Assert.True(menu.Runtime.Focus.Focus(menu.Objects.SettingsButton));
        menu.Tap(Key.Enter, thenFrames: 20);
        Assert.Same(s.MusicOn, menu.Runtime.Focus.Focused);
        menu.Tap(Key.Enter, thenFrames: 20);
        Assert.False(AudioManager.backgroundMusicEnabled);
        Assert.Same(s.MusicOff, menu.Runtime.Focus.Focused);
        Assert.True(menu.Runtime.Focus.RingVisible);
        menu.Tap(Key.Enter, thenFrames: 20);
        Assert.Same(s.MusicOn, menu.Runtime.Focus.Focused);
        // Off again, closed, and opened anew: the focus starts on the switch as it now shows.
        menu.Tap(Key.Enter, thenFrames: 20);
        menu.Tap(Key.Escape, thenFrames: 30);
        Assert.False(menu.Objects.Settings.ActiveSelf);
        Assert.Same(menu.Objects.SettingsButton, menu.Runtime.Focus.Focused);
        menu.Tap(Key.Enter, thenFrames: 20);
        Assert.Same(s.MusicOff, menu.Runtime.Focus.Focused);
    }
}
