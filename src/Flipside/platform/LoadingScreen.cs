namespace Flipside.Platform;

/// <summary>What a loading screen showed before the game's own frames began.</summary>
public readonly record struct LoadingShown(int Frames, double FirstFrameMs);

/// <summary>
/// Paints a small runtime of its own (a loading screen) into the window while the game is still being made on
/// other threads, so a window shows something at once instead of staying blank until the game's first frame.
/// Its frames are not the game's: they run on their own runtime, by the wall clock, and the game's frame count,
/// time and input script start afterwards exactly as they would have without them.
/// </summary>
public static class LoadingScreen
{
    /// <summary>Shows <paramref name="screen"/> until <paramref name="ready"/> has ended (failed too) or the window
    /// was asked to close; at least one frame, so the window is never blank. The wait for the frame rate ends early
    /// when the game becomes ready, so its first frame is not held back.</summary>
    public static LoadingShown Show(IWindow window, Runtime screen, Task ready, IHostClock? clock = null)
    {
        clock ??= new StopwatchClock();
        int fps = Math.Max(1, screen.Time.TargetFrameRate);
        double previous = clock.Seconds;
        int frames = 0;
        double firstMs = double.NaN;
        while (true)
        {
            double frameStart = clock.Seconds;
            float delta = frames == 0 ? 1f / fps : (float)(frameStart - previous);
            previous = frameStart;
            // Nothing on this screen answers to input; the window still sees F11 and a close.
            window.PollInput(screen.Input, screen.Screen, DeviceInput.Ignore);
            if (window.CloseRequested) break;
            screen.Frame(delta, window.Present);
            if (frames++ == 0) firstMs = GameHost.SinceProcessStart();
            if (ready.IsCompleted) break;
            double left = Math.Min(frameStart + 1.0 / fps - clock.Seconds, 1.0 / fps);
            // WaitAny, not Wait: a build that failed ends the wait without throwing here; its owner reports it.
            if (left > 0 && Task.WaitAny([ready], TimeSpan.FromSeconds(left)) == 0) break;
        }
        return new LoadingShown(frames, firstMs);
    }
}
