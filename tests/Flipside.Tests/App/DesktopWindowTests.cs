using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.App;

/// <summary>Where the window opens and comes back, and that the game's picture works in a small one.</summary>
public class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(800, 600, 533, 299)]
    [InlineData(1280, 1024, 853, 479)]
    // An ultrawide screen: two thirds of its width would be taller than two thirds of its height.
    [InlineData(3440, 1440, 1706, 960)]
    // Smaller than the smallest window the game allows: the window is the minimum, not larger.
    [InlineData(400, 240, 320, 180)]
    public void The_first_window_is_two_thirds_of_the_monitor_at_16_9_centred(int mw, int mh, int w, int h)
    {
        var monitor = new ScreenRect(100, 50, mw, mh);
        var r = WindowPlacement.Initial(monitor);
        Assert.Equal((w, h), (r.Width, r.Height));
        Assert.True(monitor.Contains(r), $"{r} is not inside {monitor}");
        Assert.InRange(r.X - monitor.X - (monitor.X + monitor.Width - r.X - r.Width), -1, 1);
    }

    public static TheoryData<ScreenRect, ScreenRect?> Saved => new()
    {
        // Still fits where it was: kept as it is.
        { new ScreenRect(200, 100, 1000, 600), new ScreenRect(200, 100, 1000, 600) },
        // Hanging off the right and bottom edges: moved back inside, same size.
        { new ScreenRect(1500, 900, 1000, 600), new ScreenRect(920, 480, 1000, 600) },
        // Left on a second monitor that is now gone (far to the left): moved onto the one there is.
        { new ScreenRect(-2500, 100, 1000, 600), new ScreenRect(0, 100, 1000, 600) },
        // Larger than the monitor now is: not restored.
        { new ScreenRect(0, 0, 2560, 1440), null },
        // A size the game never makes (a broken preference): not restored.
        { new ScreenRect(0, 0, 10, 10), null },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_window_comes_back_only_inside_a_monitor(ScreenRect saved, ScreenRect? expected)
    {
        var monitors = new[] { new ScreenRect(0, 0, 1920, 1080) };
        Assert.Equal(expected, WindowPlacement.Restore(saved, monitors));
    }

    [Fact]
    public void A_window_on_the_second_monitor_stays_on_it()
    {
        var monitors = new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 1024) };
        Assert.Equal(new ScreenRect(2000, 300, 1000, 600), WindowPlacement.Restore(new ScreenRect(2000, 300, 1000, 600), monitors));
        // Too large for the monitor it is on, though it would fit the other: the player's layout has changed.
        Assert.Null(WindowPlacement.Restore(new ScreenRect(1950, 0, 1800, 1000), monitors));
    }

    [Fact]
    public void The_window_state_survives_a_restart_of_the_preference_store()
    {
        using var dir = new TempFolder();
        var state = new WindowState(new ScreenRect(-40, 30, 1111, 625), Fullscreen: true);
        Assert.Null(WindowPlacement.Load(new Preferences(dir.Path, null)));
        WindowPlacement.Save(new Preferences(dir.Path, null), state);
        Assert.Equal(state, WindowPlacement.Load(new Preferences(dir.Path, null)));
    }
}

[Collection("Game process state")]
public class SmallWindowTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(320, 180)]
    public void On_a_small_monitor_the_hud_is_on_screen_and_the_pause_button_takes_a_click(int mw, int mh)
    {
        var window = WindowPlacement.Initial(new ScreenRect(0, 0, mw, mh));
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(5);
        s.Runtime.Screen.SetWindowSize(window.Width, window.Height);

        foreach (var rect in new[] { s.Run.Pause.PauseButton.GameObject.GetRequiredComponent<RectTransform>(),
                     s.Objects.Hud.PercentageText.GameObject.GetRequiredComponent<RectTransform>() })
        {
            var r = rect.ScreenRect;
            foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height) })
            {
                var at = s.Runtime.Screen.LogicalToWindow(corner);
                Assert.InRange(at.X, 0, window.Width);
                Assert.InRange(at.Y, 0, window.Height);
            }
        }

        // A click where the pause button shows in the window, read back the way the window reads the mouse.
        var centre = s.Runtime.Screen.LogicalToWindow(s.Run.Pause.PauseButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center);
        var logical = s.Runtime.Screen.WindowToLogical(centre, out bool inside);
        Assert.True(inside);
        s.Runtime.Input.SetPointer(true, logical);
        s.Frames(4);
        s.Runtime.Input.SetPointer(false, logical);
        s.Frames(1);
        Assert.True(s.Control.PausedByPlayer);
    }
}

/// <summary>The window state as the game keeps it from one run to the next, with a stand-in window.</summary>
[Collection("Game process state")]
public class WindowStateRunTests
{
    private sealed class PlacedWindow : IWindow
    {
        public WindowState Now { get; set; }
        public List<WindowState> Restored { get; } = new();
        public Pixmap? Icon { get; private set; }

        public bool CloseRequested => false;
        public void KeepOpen() { }
        public void PollInput(InputState input, LogicalScreen screen, DeviceInput devices) => screen.SetWindowSize(Now.Windowed.Width, Now.Windowed.Height);
        public void Present(DrawList list) { }
        public bool CopyToClipboard(string text) => true;
        public bool SaveScreenshot(string path, out string? error) { error = "none"; return false; }
        public WindowState? State => Now;
        public void Restore(WindowState saved) => Restored.Add(saved);
        public void SetIcon(Pixmap picture) => Icon = picture;
        public void Dispose() { }
    }

    private static void Run(string dataDir, PlacedWindow window, params string[] extra)
    {
        var devices = new AppDevices
        {
            OpenWindow = (bool _, out IWindow? w, out string? error) => { w = window; error = null; return true; },
            OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
            Clock = new InstantClock(),
        };
        var args = new List<string> { "--fixed-step", "--frames", "5", "--data-dir", dataDir };
        args.AddRange(extra);
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        try { Assert.Equal(0, AppCommandLine.Invoke(args.ToArray(), o => Flipside.App.RunGame(o, devices), TextWriter.Null)); }
        finally
        {
            Console.SetError(err);
            GameState.Reset();
        }
    }

    [Fact]
    public void The_window_left_at_quit_is_handed_back_at_the_next_start_and_fullscreen_from_the_command_line_is_not_kept()
    {
        using var dir = new TempFolder();
        var first = new PlacedWindow { Now = new WindowState(new ScreenRect(70, 40, 1000, 563), Fullscreen: false) };
        Run(dir.Path, first);
        Assert.Empty(first.Restored); // nothing kept yet: the window stays as it opened
        Assert.NotNull(first.Icon);

        var second = new PlacedWindow { Now = new WindowState(new ScreenRect(10, 10, 800, 450), Fullscreen: true) };
        Run(dir.Path, second, "--fullscreen");
        Assert.Equal(new[] { first.Now with { Fullscreen = true } }, second.Restored);

        // That run was full screen because it was asked to be, not because the player chose it.
        var third = new PlacedWindow { Now = new WindowState(new ScreenRect(10, 10, 800, 450), Fullscreen: false) };
        Run(dir.Path, third);
        Assert.Equal(new[] { second.Now with { Fullscreen = false } }, third.Restored);
    }
}
