using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Moves a focus between the buttons of the open <see cref="FocusScope"/> with the keyboard and the gamepad,
/// and presses the focused one. It runs once a frame after the physics steps and before the updates, so a press
/// reaches the button in the same frame's update, as a click does; after the late updates it settles on scopes
/// opened or closed during the frame, so the ring is drawn where the focus now is.
///
/// <para>Only the scope on top (the one opened last among the active ones) can be reached. With no scope open the
/// navigator does nothing at all: in a running level the arrows and Space belong to the square.</para>
///
/// <list type="bullet">
/// <item>Arrows, the D-pad and the left stick move to the nearest control that way (see <see cref="Nearest"/>);
/// Tab and Shift+Tab go through the controls in reading order and wrap. Held, a move repeats after
/// <see cref="RepeatDelay"/>, then every <see cref="RepeatInterval"/>.</item>
/// <item>Enter, Space and the bottom face button press the focused control, once per press.</item>
/// <item>The pointer: pressing a control moves the focus onto it, and any use of the pointer hides the ring, so
/// a mouse player never sees a second highlight. The next key brings the ring back where the focus is and does
/// nothing else, so no key ever acts on a control the player cannot see.</item>
/// </list>
/// The back button is left to the game (<see cref="InputState.BackReleased"/>): what "back" means is the screen's.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Seconds a held direction waits before it repeats, unscaled.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between repeats after the first, unscaled.</summary>
    public const float RepeatInterval = 0.12f;

    // A step to the side counts this much more than a step ahead when no control lies straight ahead.
    private const float SideWeight = 2f;

    private static readonly Key[] UpKeys = { Key.Up, Key.PadUp, Key.StickUp };
    private static readonly Key[] DownKeys = { Key.Down, Key.PadDown, Key.StickDown };
    private static readonly Key[] LeftKeys = { Key.Left, Key.PadLeft, Key.StickLeft };
    private static readonly Key[] RightKeys = { Key.Right, Key.PadRight, Key.StickRight };
    private static readonly Key[] TabKeys = { Key.Tab };
    private static readonly Key[] SubmitKeys = { Key.Enter, Key.Space, Key.PadSouth };
    private static readonly Key[][] Channels = { UpKeys, DownKeys, LeftKeys, RightKeys, TabKeys };

    private readonly Runtime _runtime;
    private readonly List<FocusScope> _scopes = new();
    private readonly FocusRing _ring = new();
    private Button? _focused;
    private Canvas? _ringCanvas;
    private double _focusedSince;

    // Ring shown or hidden by the pointer.
    private bool _hidden;
    private bool _pointerWasInside;
    private Vector2 _lastPointer;

    // The held move: its channel (index into Channels, -1 none), how long it has been held, when it fires next.
    private int _channel = -1;
    private double _heldFor;
    private double _nextRepeat;

    // The top scope's usable controls, gathered when a move needs them, with their screen rectangles.
    private readonly List<Button> _controls = new();
    private RectF[] _rects = new RectF[16];
    private int[] _order = new int[16];

    internal FocusNavigator(Runtime runtime) => _runtime = runtime;

    /// <summary>The focused control, or null (no scope open, or the open one has the focus on nothing).</summary>
    public Button? Focused => _focused;

    /// <summary>The scope that owns the focus: the one opened last among the active ones.</summary>
    public FocusScope? Top => _scopes.Count > 0 ? _scopes[^1] : null;

    /// <summary>Whether the pointer has been used since the last key: the player is on the mouse, so no ring shows.</summary>
    internal bool PointerInUse => _hidden;

    /// <summary>Whether the focus ring shows: a control is focused and the pointer has not been used since the last key.</summary>
    public bool RingVisible => _focused != null && !_hidden;

    /// <summary>Moves the focus to <paramref name="control"/>, which must be usable and in the top scope; false
    /// (and the focus left where it is) otherwise. For screens that choose where the focus starts at run time.</summary>
    public bool Focus(Button control)
    {
        Resolve();
        var top = Top;
        if (top == null || !Reachable(control, top)) return false;
        top.Current = control;
        SetFocused(control);
        return true;
    }

    internal void Open(FocusScope scope)
    {
        _scopes.Remove(scope);
        _scopes.Add(scope);
    }

    internal void Close(FocusScope scope) => _scopes.Remove(scope);

    // ---------------------------------------------------------------- per frame

    /// <summary>After the physics steps, before the updates: the pointer, then moves, then a press.</summary>
    internal void Navigate()
    {
        var input = _runtime.Input;
        bool wasHidden = _hidden;
        var at = input.RealPointerPosition;
        // Moving counts only from one place over the picture to another: a window reports its first pointer
        // position a frame after it opens, and that jump is nobody's hand.
        bool moved = _pointerWasInside && input.PointerInside && Vector2.DistanceSquared(at, _lastPointer) > 4f;
        _lastPointer = at;
        _pointerWasInside = input.PointerInside;
        if (input.PointerPressed || moved) _hidden = true;
        if (input.AnyKeyPressed) _hidden = false;

        if (_scopes.Count == 0)
        {
            _channel = -1;
            SetFocused(null);
            return;
        }
        Resolve();
        var top = _scopes[^1];
        if (input.PointerPressed)
        {
            var under = _runtime.Ui.ButtonUnderPointer(_runtime);
            if (under != null && under != _focused && Reachable(under, top))
            {
                top.Current = under;
                SetFocused(under);
            }
        }

        var move = ReadMove(input);
        // A key that brings the ring back only shows it; with nothing focused there is nothing to show, so it acts.
        bool act = !wasHidden || _focused == null;
        if (wasHidden && !_hidden) _focusedSince = _runtime.Time.UnscaledSeconds;
        if (!act) return;
        if (move is Direction.Left or Direction.Right && _focused?.OnAdjust is Action<int> adjust) adjust(move == Direction.Left ? -1 : 1);
        else if (move != Direction.None) MoveIn(top, move);
        if (_focused != null && AnyPressed(input, SubmitKeys)) _focused.Submit();
    }

    /// <summary>After the late updates: scopes opened or closed in the frame take the focus now, for the ring.</summary>
    internal void Settle()
    {
        if (_scopes.Count == 0) SetFocused(null);
        else Resolve();
        _ringCanvas = _focused != null ? CanvasOf(_focused) : null;
    }

    /// <summary>Called by each canvas after its own drawing: the canvas that draws the focused control draws the
    /// ring over it, so pop-ups on higher canvases still lie over the ring.</summary>
    internal void DrawRing(Canvas canvas, DrawList list)
    {
        if (canvas != _ringCanvas || _focused == null || _hidden || !_focused.IsActiveAndEnabled) return;
        double now = _runtime.Time.UnscaledSeconds;
        _ring.Draw(list, _focused, now, now - _focusedSince);
    }

    // The top scope's focus, made good: a scope that just opened takes its first control, and a focused control
    // that went away (hidden, made unusable, moved out) hands the focus to the first one.
    private void Resolve()
    {
        if (_scopes.Count == 0)
        {
            SetFocused(null);
            return;
        }
        var top = _scopes[^1];
        if (top.Fresh)
        {
            top.Current = top.startUnfocused ? null : FirstOf(top);
            // A pop-up may show its buttons a frame after itself: keep looking until one is there.
            top.Fresh = !top.startUnfocused && top.Current == null;
        }
        else if (top.Current != null && !Reachable(top.Current, top))
        {
            top.Current = FirstOf(top);
            top.Fresh = top.Current == null;
        }
        SetFocused(top.Current);
    }

    private void SetFocused(Button? control)
    {
        if (control == _focused) return;
        _focused = control;
        _focusedSince = _runtime.Time.UnscaledSeconds;
    }

    // ---------------------------------------------------------------- keys

    private enum Direction { None, Up, Down, Left, Right, Next, Previous }

    // A press moves at once; a held key repeats after the delay, then at the interval, at most once a frame.
    private Direction ReadMove(InputState input)
    {
        int pressed = -1;
        for (int c = 0; c < Channels.Length && pressed < 0; c++)
            if (AnyPressed(input, Channels[c])) pressed = c;
        if (pressed >= 0)
        {
            _channel = pressed;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            return DirectionOf(pressed, input);
        }
        if (_channel < 0) return Direction.None;
        if (!AnyHeld(input, Channels[_channel]))
        {
            _channel = -1;
            return Direction.None;
        }
        _heldFor += _runtime.Time.UnscaledDeltaTime;
        // A hair of slack: frame times summed in floats land a little either side of the schedule.
        if (_heldFor + 1e-4 < _nextRepeat) return Direction.None;
        _nextRepeat += RepeatInterval;
        // After a hitch, carry on from now rather than firing the missed repeats one a frame.
        if (_nextRepeat <= _heldFor) _nextRepeat = _heldFor + RepeatInterval;
        return DirectionOf(_channel, input);
    }

    private static Direction DirectionOf(int channel, InputState input) => channel switch
    {
        0 => Direction.Up,
        1 => Direction.Down,
        2 => Direction.Left,
        3 => Direction.Right,
        _ => input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift) ? Direction.Previous : Direction.Next,
    };

    private static bool AnyPressed(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.WasKeyPressed(keys[i])) return true;
        return false;
    }

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.IsKeyHeld(keys[i])) return true;
        return false;
    }

    // ---------------------------------------------------------------- moves

    private void MoveIn(FocusScope scope, Direction move)
    {
        Gather(scope);
        int n = _controls.Count;
        if (n == 0) return;
        int at = _focused != null ? _controls.IndexOf(_focused) : -1;
        int to;
        if (move is Direction.Next or Direction.Previous)
        {
            SortReadingOrder(n);
            int pos = -1;
            for (int i = 0; i < n && at >= 0; i++)
                if (_order[i] == at) pos = i;
            bool forward = move == Direction.Next;
            pos = pos < 0 ? (forward ? 0 : n - 1) : (pos + (forward ? 1 : n - 1)) % n;
            to = _order[pos];
        }
        else to = Nearest(at, move, n);
        var control = to >= 0 ? _controls[to] : null;
        _controls.Clear();
        if (control == null) return;
        scope.Current = control;
        SetFocused(control);
    }

    /// <summary>
    /// The control to move to from the one at <paramref name="at"/> (or, with nothing focused, from the middle of
    /// all of them), by rectangle centres in screen space. A control counts as lying that way when its centre is
    /// ahead and its near edge is past the starting centre, so a neighbour in the same row standing a few pixels
    /// higher is not "up". Controls straight ahead (overlapping the start across the move) come first, nearest
    /// ahead winning; failing those, the smallest distance ahead plus <see cref="SideWeight"/> times the distance
    /// to the side. Nothing that way: no move (with nothing focused, the control nearest the middle).
    /// </summary>
    private int Nearest(int at, Direction move, int n)
    {
        RectF from;
        if (at >= 0) from = _rects[at];
        else
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                min = Vector2.Min(min, new Vector2(_rects[i].X, _rects[i].Y));
                max = Vector2.Max(max, new Vector2(_rects[i].XMax, _rects[i].YMax));
            }
            from = RectF.FromCenter((min + max) / 2, Vector2.One);
        }
        bool horizontal = move is Direction.Left or Direction.Right;
        float sign = move is Direction.Right or Direction.Up ? 1 : -1;
        var start = from.Center;

        int best = -1;
        bool bestAhead = false;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == at) continue;
            var r = _rects[i];
            var c = r.Center;
            float along = sign * (horizontal ? c.X - start.X : c.Y - start.Y);
            if (along <= 0.5f) continue;
            float near = horizontal ? (sign > 0 ? r.X : r.XMax) : (sign > 0 ? r.Y : r.YMax);
            if (sign * (near - (horizontal ? start.X : start.Y)) < -0.5f) continue;
            float side = MathF.Abs(horizontal ? c.Y - start.Y : c.X - start.X);
            float overlap = horizontal
                ? MathF.Min(r.YMax, from.YMax) - MathF.Max(r.Y, from.Y)
                : MathF.Min(r.XMax, from.XMax) - MathF.Max(r.X, from.X);
            bool ahead = overlap > 0;
            float score = ahead ? along + side * 1e-3f : along + SideWeight * side;
            if (ahead && !bestAhead || ahead == bestAhead && score < bestScore)
            {
                best = i;
                bestAhead = ahead;
                bestScore = score;
            }
        }
        if (best >= 0 || at >= 0) return best;

        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(_rects[i].Center, start);
            if (d < nearest) { nearest = d; best = i; }
        }
        return best;
    }

    /// <summary>Top to bottom, then left to right. Controls whose centres lie within the height of the highest
    /// one of a row share that row, so a row of slightly uneven buttons still reads left to right.</summary>
    private void SortReadingOrder(int n)
    {
        for (int i = 0; i < n; i++) _order[i] = i;
        for (int i = 1; i < n; i++)
        {
            int k = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(k, _order[j], byRow: false)) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = k;
        }
        for (int start = 0; start < n;)
        {
            float bottom = _rects[_order[start]].Y;
            int end = start + 1;
            while (end < n && _rects[_order[end]].Center.Y >= bottom) end++;
            for (int i = start + 1; i < end; i++)
            {
                int k = _order[i];
                int j = i - 1;
                while (j >= start && Before(k, _order[j], byRow: true)) { _order[j + 1] = _order[j]; j--; }
                _order[j + 1] = k;
            }
            start = end;
        }
    }

    private bool Before(int a, int b, bool byRow)
    {
        var ca = _rects[a].Center;
        var cb = _rects[b].Center;
        if (!byRow && ca.Y != cb.Y) return ca.Y > cb.Y;
        return ca.X < cb.X;
    }

    // ---------------------------------------------------------------- which controls

    private FocusScope? _gathering;

    /// <summary>The scope's usable controls in hierarchy order, with their screen rectangles.</summary>
    private void Gather(FocusScope scope)
    {
        _controls.Clear();
        _gathering = scope;
        GatherFrom(scope.Transform, CanvasAbove(scope.Transform));
        _gathering = null;
        int n = _controls.Count;
        if (_rects.Length < n)
        {
            _rects = new RectF[n * 2];
            _order = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
            _rects[i] = _controls[i].GameObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    private void GatherFrom(Transform t, Canvas? canvas)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A nested scope keeps its controls to itself.
            if (c is FocusScope s && s != _gathering && s.IsActiveAndEnabled) return;
            if (c is Canvas cv && !cv.IsDestroyed) canvas = cv;
        }
        if (canvas != null && canvas.IsActiveAndEnabled)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && Usable(b)) _controls.Add(b);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) GatherFrom(kids[i], canvas);
    }

    private Button? FirstOf(FocusScope scope)
    {
        if (scope.first != null && Reachable(scope.first, scope)) return scope.first;
        Gather(scope);
        int n = _controls.Count;
        if (n == 0) return null;
        SortReadingOrder(n);
        var first = _controls[_order[0]];
        _controls.Clear();
        return first;
    }

    private static bool Usable(Button b) =>
        b.IsActiveAndEnabled && b.Interactable && b.GameObject.GetComponent<RectTransform>() != null;

    /// <summary>Whether <paramref name="b"/> can hold the focus in <paramref name="scope"/>: usable, drawn by an
    /// active canvas, and its nearest enabled scope is that one.</summary>
    private static bool Reachable(Button b, FocusScope scope)
    {
        if (b.IsDestroyed || !Usable(b)) return false;
        FocusScope? owner = null;
        Canvas? canvas = null;
        for (var t = b.Transform; t != null && (owner == null || canvas == null); t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (owner == null && comps[i] is FocusScope s && s.IsActiveAndEnabled) owner = s;
                if (canvas == null && comps[i] is Canvas c && !c.IsDestroyed) canvas = c;
            }
        }
        return owner == scope && canvas != null && canvas.IsActiveAndEnabled;
    }

    private static Canvas? CanvasOf(Button b) => CanvasAbove(b.Transform);

    private static Canvas? CanvasAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
