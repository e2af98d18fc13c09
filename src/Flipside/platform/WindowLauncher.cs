namespace Flipside.Platform;

/// <summary>Opens the window and the sound device. Kept apart so that a headless run never loads the graphics library.</summary>
public static class WindowLauncher
{
    /// <summary>What the player is told when no window can be opened: why, and how to play without one.</summary>
    public static void TellNoWindow(TextWriter err, string? why)
    {
        err.WriteLine($"flipside: could not open a window. {why}");
        err.WriteLine("To run without a display, add --headless.");
        err.Flush();
    }

    public static bool TryOpenWindow(bool fullscreen, out IWindow? window, out string? error)
    {
        bool ok = Window.RaylibWindow.TryOpen(new Window.WindowOptions { Fullscreen = fullscreen }, out var w, out error);
        window = w;
        return ok;
    }

    /// <summary>Readies a texture for the window's upload; safe from any thread, and before the window is open.</summary>
    public static void PrepareTexture(Texture texture) => Window.RaylibTextureCache.Prepare(texture);

    public static IAudioOutput? TryOpenAudio(out string? reason)
    {
        return Window.RaylibAudioOutput.TryOpen(out var output, out reason) ? output : null;
    }
}
