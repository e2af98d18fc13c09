using System.Numerics;

namespace Flipside.Platform;

/// <summary>Keys the game reads. Escape is the back key (with the gamepad's right face button, see
/// <see cref="InputState.BackReleased"/>).</summary>
public enum Key
{
    Escape, Space, Enter, Up, Down, Left, Right, W, A, S, D, P, R, M, LeftShift, RightShift, F11, Backspace,
    /// <summary>Gamepad buttons, read as keys: the bottom, right and left face buttons and start.</summary>
    PadSouth, PadEast, PadWest, PadStart,
    Tab,
    /// <summary>The gamepad's D-pad.</summary>
    PadUp, PadDown, PadLeft, PadRight,
    /// <summary>The gamepad's left stick pushed past its deadzone, one direction at a time (the stronger axis).</summary>
    StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>
/// This frame's input. Positions are in logical screen pixels (1920 × 1080), origin at the bottom-left
/// corner, y up: the same space as <see cref="LogicalScreen"/>, UI rectangles and the camera's screen points.
/// A backend (window, script) writes it before each frame; the game only reads it.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    private bool _realHeld;
    private Vector2 _realPosition;
    private bool _virtualHeld;
    private Vector2 _virtualPosition;

    // A press seen in a frame stays held for the physics steps until one has run: frames come at 60 Hz and steps
    // at 50 Hz, so one frame in six has no step, and a press that lasted only that frame would never reach one.
    private bool _latched;
    private Vector2 _latchedPosition;
    private bool _inFixedStep;

    /// <summary>Whether the primary pointer (left mouse button or first touch) is held this frame. Keys and buttons
    /// that stand for a touch (see <see cref="HoldVirtualPointer"/>) count as a held pointer. In a physics step,
    /// a pointer held in any frame since the previous step counts as held too.</summary>
    public bool PointerHeld => _realHeld || _virtualHeld || _inFixedStep && _latched;

    /// <summary>Whether the primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Whether the primary pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer's position in logical pixels (bottom-left origin). A real held pointer wins over a
    /// virtual one.</summary>
    public Vector2 PointerPosition =>
        _realHeld ? _realPosition
        : _virtualHeld ? _virtualPosition
        : _inFixedStep && _latched ? _latchedPosition
        : _realPosition;

    /// <summary>Called once a frame after the input was mapped: remembers a held pointer for the next physics step.</summary>
    internal void LatchForSteps()
    {
        if (!(_realHeld || _virtualHeld)) return;
        _latched = true;
        _latchedPosition = PointerPosition;
    }

    /// <summary>Physics steps see the latched press while this is set.</summary>
    internal void EnterFixedStep(bool inStep) => _inFixedStep = inStep;

    /// <summary>A physics step has read the input: the latched press is used up.</summary>
    internal void StepsRan() => _latched = false;

    /// <summary>Whether the pointer lies over the game's picture (not in a letterbox bar or outside the window).</summary>
    public bool PointerInside { get; private set; } = true;

    public bool IsKeyHeld(Key key) => _held[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    /// <summary>Whether <paramref name="key"/> was released this frame.</summary>
    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>Whether the back key was released this frame: Escape, or the gamepad's right face button, which
    /// reads as "back" on menus (in a level it flips the square instead, so only menus ask this).</summary>
    public bool BackReleased => WasKeyReleased(Key.Escape) || WasKeyReleased(Key.PadEast);

    /// <summary>Whether any key went down (or was tapped) this frame: the player is on the keyboard or gamepad.</summary>
    internal bool AnyKeyPressed { get; private set; }

    /// <summary>Where the real pointer is, whatever a key holds virtually.</summary>
    internal Vector2 RealPointerPosition => _realPosition;

    /// <summary>Sets the pointer for the coming frame; press and release edges follow from the previous state.</summary>
    public void SetPointer(bool held, Vector2 position, bool inside = true)
    {
        PointerPressed = held && !_realHeld;
        PointerReleased = !held && _realHeld;
        _realHeld = held;
        _realPosition = position;
        PointerInside = inside;
    }

    /// <summary>
    /// Holds a virtual pointer at <paramref name="position"/> for this frame only: a key or gamepad button that
    /// stands for a touch in some area of the screen, so that every kind of input goes through the same code.
    /// It has no press or release edges (UI buttons do not see it) and is dropped at the end of the frame.
    /// </summary>
    public void HoldVirtualPointer(Vector2 position)
    {
        _virtualHeld = true;
        _virtualPosition = position;
    }

    /// <summary>Sets a key's held state for the coming frame; press and release edges follow.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !_held[i]) _pressed[i] = AnyKeyPressed = true;
        if (!held && _held[i]) _released[i] = true;
        _held[i] = held;
    }

    /// <summary>Marks a key as released this frame (a tap), whatever its held state.</summary>
    public void TapKey(Key key)
    {
        _released[(int)key] = true;
        _held[(int)key] = false;
        AnyKeyPressed = true;
    }

    internal void EndFrame()
    {
        _virtualHeld = false;
        Array.Clear(_pressed);
        Array.Clear(_released);
        AnyKeyPressed = false;
        PointerPressed = false;
        PointerReleased = false;
    }
}
