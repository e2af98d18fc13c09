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
    /// <summary>The rest of the keyboard's letters and digits and the modifier keys, so that any of them can be
    /// bound to an action. Added at the end: stored bindings are these numbers.</summary>
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>Keys the level editor reads: erasing, scrolling, zooming, renaming and checking.</summary>
    Delete, Home, End, PageUp, PageDown, Minus, Equal, F2, F5,
    /// <summary>The gamepad's top face button.</summary>
    PadNorth,
    /// <summary>The mouse's right button, read as a key; the pointer's position is where it is.</summary>
    MouseRight,
}

/// <summary>
/// This frame's input. Positions are in logical screen pixels (1920 × 1080), origin at the bottom-left
/// corner, y up: the same space as <see cref="LogicalScreen"/>, UI rectangles and the camera's screen points.
/// A backend (window, script) writes it before each frame; the game only reads it.
///
/// <para>Something drawn over the whole game (an ad on screen) can take the input away from the game with
/// <see cref="Capture"/>: while it holds it, every reader of this state (buttons, the focus navigator, the square,
/// the key mappings, the physics steps) sees nothing held, pressed or released, and the pointer outside the picture;
/// the capture's owner reads the real input through the <see cref="InputCapture"/> it got. When the input comes
/// back, at the end of the frame the capture was let go in, a key or pointer still held then stays hidden from the
/// game until it is released, so the press that closed an ad never lands on the game too.</para>
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    private bool _realHeld;
    private Vector2 _realPosition;
    private bool _realInside = true;
    private bool _realPressed, _realReleased;
    private bool _anyKeyPressed;
    private bool _virtualHeld;
    private Vector2 _virtualPosition;

    // A press seen in a frame stays held for the physics steps until one has run: frames come at 60 Hz and steps
    // at 50 Hz, so one frame in six has no step, and a press that lasted only that frame would never reach one.
    private bool _latched;
    private Vector2 _latchedPosition;
    private bool _inFixedStep;

    // Captures: how many hold the keys and the pointer, whether one of each kind was let go this frame (the game
    // still sees nothing until the frame ends), and what stays hidden after the input came back.
    private readonly List<InputCapture> _captures = new();
    private int _keyCaptures, _pointerCaptures;
    private bool _keysComingBack, _pointerComingBack;
    private readonly bool[] _swallowed = new bool[KeyCount];
    private bool _pointerSwallowed;
    private Vector2 _frozenPointer;

    private bool KeysHidden => _keyCaptures > 0 || _keysComingBack;
    private bool PointerHidden => _pointerCaptures > 0 || _pointerComingBack;
    private bool RealHeldShown => _realHeld && !_pointerSwallowed;

    /// <summary>Whether a capture holds the keys or the pointer away from the game this frame.</summary>
    public bool IsCaptured => KeysHidden || PointerHidden;

    /// <summary>Whether the primary pointer (left mouse button or first touch) is held this frame. Keys and buttons
    /// that stand for a touch (see <see cref="HoldVirtualPointer"/>) count as a held pointer. In a physics step,
    /// a pointer held in any frame since the previous step counts as held too.</summary>
    public bool PointerHeld => !PointerHidden && (RealHeldShown || _virtualHeld || _inFixedStep && _latched);

    /// <summary>Whether the primary pointer went down this frame.</summary>
    public bool PointerPressed => !PointerHidden && _realPressed;

    /// <summary>Whether the primary pointer went up this frame.</summary>
    public bool PointerReleased => !PointerHidden && !_pointerSwallowed && _realReleased;

    /// <summary>The pointer's position in logical pixels (bottom-left origin). A real held pointer wins over a
    /// virtual one. While a capture holds the pointer, where it was when the capture began.</summary>
    public Vector2 PointerPosition =>
        PointerHidden ? _frozenPointer
        : RealHeldShown ? _realPosition
        : _virtualHeld ? _virtualPosition
        : _inFixedStep && _latched ? _latchedPosition
        : _realPosition;

    /// <summary>Called once a frame after the input was mapped: remembers a held pointer for the next physics step.</summary>
    internal void LatchForSteps()
    {
        if (PointerHidden || !(RealHeldShown || _virtualHeld)) return;
        _latched = true;
        _latchedPosition = PointerPosition;
    }

    /// <summary>Physics steps see the latched press while this is set.</summary>
    internal void EnterFixedStep(bool inStep) => _inFixedStep = inStep;

    /// <summary>A physics step has read the input: the latched press is used up.</summary>
    internal void StepsRan() => _latched = false;

    /// <summary>Whether the pointer lies over the game's picture (not in a letterbox bar or outside the window).
    /// False while a capture holds the pointer.</summary>
    public bool PointerInside => !PointerHidden && _realInside;

    public bool IsKeyHeld(Key key) => !KeysHidden && !_swallowed[(int)key] && _held[(int)key];
    public bool WasKeyPressed(Key key) => !KeysHidden && !_swallowed[(int)key] && _pressed[(int)key];

    /// <summary>Whether <paramref name="key"/> was released this frame.</summary>
    public bool WasKeyReleased(Key key) => !KeysHidden && !_swallowed[(int)key] && _released[(int)key];

    /// <summary>Whether the back key was released this frame: Escape, or the gamepad's right face button, which
    /// reads as "back" on menus (in a level it flips the square instead, so only menus ask this).</summary>
    public bool BackReleased => WasKeyReleased(Key.Escape) || WasKeyReleased(Key.PadEast);

    /// <summary>Whether the gamepad was what the player used last: set by a press of one of its buttons, the D-pad or
    /// the stick, cleared by a key of the keyboard or a press of the pointer. Hints name the gamepad's buttons while
    /// it is set. Kept while a capture holds the input, since the player's hands are where they are.</summary>
    public bool PadUsedLast { get; private set; }

    /// <summary>Whether any key went down (or was tapped) this frame: the player is on the keyboard or gamepad.</summary>
    internal bool AnyKeyPressed => !KeysHidden && _anyKeyPressed;

    /// <summary>Where the real pointer is, whatever a key holds virtually.</summary>
    internal Vector2 RealPointerPosition => PointerHidden ? _frozenPointer : _realPosition;

    /// <summary>Sets the pointer for the coming frame; press and release edges follow from the previous state.</summary>
    public void SetPointer(bool held, Vector2 position, bool inside = true)
    {
        _realPressed = held && !_realHeld;
        if (_realPressed) PadUsedLast = false;
        _realReleased = !held && _realHeld;
        _realHeld = held;
        _realPosition = position;
        _realInside = inside;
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

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters typed this frame, in order, as the keyboard layout makes them (empty while the keys
    /// are captured). Keys read as keys still see their presses too: a text field takes what it needs of both.</summary>
    public string Typed => KeysHidden || _typed.Length == 0 ? "" : _typed.ToString();

    /// <summary>Adds typed characters to this frame: the window's, or a script's.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Sets a key's held state for the coming frame; press and release edges follow.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !_held[i])
        {
            _pressed[i] = _anyKeyPressed = true;
            PadUsedLast = IsPad(key);
        }
        if (!held && _held[i]) _released[i] = true;
        _held[i] = held;
    }

    /// <summary>A key that went down and up again within this frame (a tap): pressed and released in it, so
    /// whoever acts on the press (a menu's Enter, a jump) sees it as well as whoever acts on the release (Escape,
    /// pause). A key that was already held is only let go.</summary>
    public void TapKey(Key key)
    {
        int i = (int)key;
        if (!_held[i]) _pressed[i] = true;
        _released[i] = true;
        _held[i] = false;
        _anyKeyPressed = true;
        PadUsedLast = IsPad(key);
    }

    /// <summary>Whether <paramref name="key"/> is one of the gamepad's: a button, the D-pad or the stick.</summary>
    public static bool IsPad(Key key) => key is >= Key.PadSouth and <= Key.PadStart or >= Key.PadUp and <= Key.StickRight or Key.PadNorth;

    /// <summary>How far the mouse wheel turned this frame: positive away from the player.</summary>
    public float Wheel { get; private set; }

    public void TurnWheel(float by)
    {
        if (!PointerHidden) Wheel += by;
    }

    /// <summary>Moves the pointer without pressing or letting go of it.</summary>
    public void MovePointer(Vector2 position) => _realPosition = position;

    // ---------------------------------------------------------------- captures

    /// <summary>
    /// Takes the input away from the game from now on, this frame included, until the capture is let go
    /// (<see cref="InputCapture.Release"/>). <paramref name="kind"/> says what is taken: the keys and the gamepad,
    /// the pointer, or both. Captures may overlap; the game gets a kind of input back when the last capture of it
    /// is let go. Main thread only.
    /// </summary>
    public InputCapture Capture(InputCaptureKind kind = InputCaptureKind.All)
    {
        var capture = new InputCapture(this, kind);
        if (capture.TakesPointer)
        {
            if (_pointerCaptures == 0 && !_pointerComingBack) _frozenPointer = RealPointerPosition;
            _pointerCaptures++;
            _latched = false;
        }
        if (capture.TakesKeys) _keyCaptures++;
        _captures.Add(capture);
        return capture;
    }

    internal void Release(InputCapture capture)
    {
        if (!_captures.Remove(capture)) return;
        if (capture.TakesPointer && --_pointerCaptures == 0) _pointerComingBack = true;
        if (capture.TakesKeys && --_keyCaptures == 0) _keysComingBack = true;
    }

    // What a capture reads: the real input, whatever the game is shown.
    internal bool RawHeld(Key key) => _held[(int)key];
    internal bool RawPressed(Key key) => _pressed[(int)key];
    internal bool RawReleased(Key key) => _released[(int)key];
    internal bool RawAnyKeyPressed => _anyKeyPressed;
    internal bool RawPointerHeld => _realHeld;
    internal bool RawPointerPressed => _realPressed;
    internal bool RawPointerReleased => _realReleased;
    internal Vector2 RawPointerPosition => _realPosition;
    internal bool RawPointerInside => _realInside;

    internal void EndFrame()
    {
        // Whatever was let go is no longer hidden; whatever is still held as the input comes back now is, until let go.
        for (int i = 0; i < KeyCount; i++)
            if (!_held[i]) _swallowed[i] = false;
        if (!_realHeld) _pointerSwallowed = false;
        if (_keysComingBack)
        {
            _keysComingBack = false;
            for (int i = 0; i < KeyCount; i++)
                if (_held[i]) _swallowed[i] = true;
        }
        if (_pointerComingBack)
        {
            _pointerComingBack = false;
            if (_realHeld) _pointerSwallowed = true;
        }
        for (int i = 0; i < _captures.Count; i++) _captures[i].EndFrame();

        _virtualHeld = false;
        _typed.Clear();
        Wheel = 0;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _anyKeyPressed = false;
        _realPressed = false;
        _realReleased = false;
    }
}

/// <summary>What an <see cref="InputState.Capture"/> takes from the game.</summary>
[Flags]
public enum InputCaptureKind
{
    /// <summary>The keyboard and the gamepad.</summary>
    Keys = 1,
    /// <summary>The pointer (mouse or touch), and the keys that stand for a touch.</summary>
    Pointer = 2,
    All = Keys | Pointer,
}

/// <summary>
/// The input held away from the game by <see cref="InputState.Capture"/>, as its owner reads it: the real pointer,
/// keys and gamepad. A key or pointer already held when the capture began belongs to what was there before: the
/// capture sees it neither held nor released until it has been let go once.
/// </summary>
public sealed class InputCapture
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly InputState _input;
    private readonly bool[] _ignored = new bool[KeyCount];
    private bool _pointerIgnored;

    internal InputCapture(InputState input, InputCaptureKind kind)
    {
        _input = input;
        Kind = kind;
        for (int i = 0; i < KeyCount; i++) _ignored[i] = input.RawHeld((Key)i);
        _pointerIgnored = input.RawPointerHeld;
        Active = true;
    }

    public InputCaptureKind Kind { get; }

    /// <summary>True until <see cref="Release"/>.</summary>
    public bool Active { get; private set; }

    internal bool TakesKeys => (Kind & InputCaptureKind.Keys) != 0;
    internal bool TakesPointer => (Kind & InputCaptureKind.Pointer) != 0;

    private bool Sees(Key key) => Active && TakesKeys && !_ignored[(int)key];
    private bool SeesPointer => Active && TakesPointer;

    public bool IsKeyHeld(Key key) => Sees(key) && _input.RawHeld(key);
    public bool WasKeyPressed(Key key) => Sees(key) && _input.RawPressed(key);
    public bool WasKeyReleased(Key key) => Sees(key) && _input.RawReleased(key);

    /// <summary>Escape or the gamepad's right face button released this frame.</summary>
    public bool BackReleased => WasKeyReleased(Key.Escape) || WasKeyReleased(Key.PadEast);

    /// <summary>Any key or gamepad button went down this frame.</summary>
    public bool AnyKeyPressed => Active && TakesKeys && _input.RawAnyKeyPressed;

    public bool PointerHeld => SeesPointer && !_pointerIgnored && _input.RawPointerHeld;
    public bool PointerPressed => SeesPointer && _input.RawPointerPressed;
    public bool PointerReleased => SeesPointer && !_pointerIgnored && _input.RawPointerReleased;
    public Vector2 PointerPosition => _input.RawPointerPosition;
    public bool PointerInside => SeesPointer && _input.RawPointerInside;

    /// <summary>Gives the input back to the game at the end of this frame. A second call does nothing.</summary>
    public void Release()
    {
        if (!Active) return;
        Active = false;
        _input.Release(this);
    }

    internal void EndFrame()
    {
        for (int i = 0; i < KeyCount; i++)
            if (_ignored[i] && !_input.RawHeld((Key)i)) _ignored[i] = false;
        if (_pointerIgnored && !_input.RawPointerHeld) _pointerIgnored = false;
    }
}
