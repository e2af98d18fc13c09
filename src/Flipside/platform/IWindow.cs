namespace Flipside.Platform;

/// <summary>
/// A real window: paints draw lists and reads the mouse and keyboard. Only the window backend implements it;
/// headless runs have none, and nothing else in the game touches the graphics library.
/// </summary>
public interface IWindow : IDisposable
{
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads this frame's pointer and keys into <paramref name="input"/> (pointer mapped to logical pixels
    /// through <paramref name="screen"/>) and tells <paramref name="screen"/> the window's current size. F11 toggles
    /// full screen here.</summary>
    void PollInput(InputState input, LogicalScreen screen);

    /// <summary>Paints <paramref name="list"/> into the logical 1920 × 1080 picture, scales it into the window with
    /// letterbox bars, and shows it.</summary>
    void Present(DrawList list);

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false when the system refused it.</summary>
    bool CopyToClipboard(string text);

    /// <summary>Saves the last presented picture (logical resolution) as a PNG. False, with a message, on failure.</summary>
    bool SaveScreenshot(string path, out string? error);
}
