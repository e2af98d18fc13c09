namespace Flipside.Platform;

/// <summary>
/// A real window: paints draw lists and reads the mouse and keyboard. Only the window backend implements it;
/// headless runs have none, and nothing else in the game touches the graphics library.
/// </summary>
public interface IWindow : IDisposable
{
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Takes back a close the game puts off (it asks the player first): <see cref="CloseRequested"/> is false
    /// again until the next press of the close button.</summary>
    void KeepOpen();

    /// <summary>Tells <paramref name="screen"/> the window's current size and, when <paramref name="devices"/> says
    /// so, reads this frame's pointer and keys into <paramref name="input"/> (pointer mapped to logical pixels through
    /// <paramref name="screen"/>). F11 toggles full screen here either way.</summary>
    void PollInput(InputState input, LogicalScreen screen, DeviceInput devices);

    /// <summary>Paints <paramref name="list"/> into the logical 1920 × 1080 picture, scales it into the window with
    /// letterbox bars, and shows it.</summary>
    void Present(DrawList list);

    /// <summary>What painting the last presented frame took (nothing for a window that does not count).</summary>
    DrawStats LastDraw => default;

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false when the system refused it.</summary>
    bool CopyToClipboard(string text);

    /// <summary>The text on the system clipboard, or null when it holds none (or the window cannot read it).</summary>
    string? ReadClipboard() => null;

    /// <summary>Saves the last presented picture (logical resolution) as a PNG. False, with a message, on failure.</summary>
    bool SaveScreenshot(string path, out string? error);

    /// <summary>True while the window has the keyboard focus (as of the last <see cref="PollInput"/>).</summary>
    bool Focused => true;

    /// <summary>The window's place, size and full-screen flag now, to open it the same way next time; null when
    /// the window cannot tell.</summary>
    WindowState? State => null;

    /// <summary>Puts the window back where <paramref name="saved"/> says, if that still fits a monitor; otherwise
    /// it stays where it opened.</summary>
    void Restore(WindowState saved) { }

    /// <summary>The picture the desktop shows for the window (task bar, window list).</summary>
    void SetIcon(Pixmap picture) { }
}

/// <summary>The window's settings the game may change while it runs. Both apply at once.</summary>
public interface IDisplayControl
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);
    bool Vsync { get; }
    void SetVsync(bool on);
}

/// <summary>Whether the window's own mouse, touch, keyboard and gamepad write the game's input.</summary>
public enum DeviceInput
{
    /// <summary>Someone plays: the devices write the pointer, its edges and the keys.</summary>
    Read,

    /// <summary>An input script owns the pointer and the keys. The window writes nothing into the input: its view
    /// of a mouse resting up would take back the script's press and release edges every frame, and a stray key
    /// or mouse would change a replay that must match the headless run.</summary>
    Ignore,
}
