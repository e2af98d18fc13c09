/*
 * Runs the course editor's input and view state: Update turns keys, pad and pointer into edits on
 * the session's course, then adjusts the cursor and scroll to match. Awake builds the bar of
 * actions from the session, so session has to be set before it runs; without one, Update does
 * nothing and Start leaves the scene. Within a frame the order is fixed: an open dialog takes all
 * input, then the check panel, then the pointer, then the bar or the grid keys. Cursor, tool, zoom
 * and scroll live in the session, while drags, key repeat and bar focus are fields here. Edits go
 * through Course, and most are followed by ClampCursor and Follow, which put the cursor back on an
 * existing cell and that cell back in view.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The editor on screen: a bar of actions along the top, the course as a grid (the track across the middle, its
/// rows above and below, each group's edge and name), the palette and the status line at the foot. It draws in the
/// GUI pass and reads the input itself: the grid is one control with a cursor, not hundreds of buttons.
///
/// <para>Every action has a key, a button and a way on the gamepad: the D-pad moves the cursor, the bottom face
/// button places, the left one erases, the top one takes the next element, and start (or Tab) moves into the bar
/// of actions, where the D-pad goes from one to the next.</para>
/// </summary>
public sealed partial class EditorView : Component
{
    /// <summary>
    /// Has to be set before Awake. The methods below use it without a null test, relying on Update
    /// having returned early when it is null.
    /// </summary>
    public EditorSession? session;

    /// <summary>The status line as last shown, for tests and the log.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The modal question open, if any ("Leave", "Quit", "Rename").</summary>
    public string? Dialog => _dialog?.Kind;

    /// <summary>
    /// The name hides System.Action inside this class, which is why the delegate type is written
    /// out in full here and in Moved.
    /// </summary>
    private sealed record Action(string Label, string Keys, System.Action Run, Func<bool>? Enabled = null)
    {
        /// <summary>
        /// Asked afresh at each read, so a button follows the course and cursor as they change; a
        /// button with no condition is on.
        /// </summary>
        public bool On => Enabled?.Invoke() ?? true;
    }

    /// <summary>
    /// Filled in Awake. Update divides by its count to wrap the focus, so it must hold at least one
    /// button whenever the bar can take input.
    /// </summary>
    private List<Action> _bar = new();
    private Modal? _dialog;
    // The question open came from the window's close button: leaving quits.
    private bool _quitting;
    private string? _message;
    /// <summary>
    /// In unscaled time, the same clock as the key repeat, so both must be compared with
    /// UnscaledTime.
    /// </summary>
    private double _messageUntil;
    // The bar has the keyboard and the pad (Tab or start), and which of its buttons.
    private bool _inBar;
    /// <summary>
    /// Index into _bar, kept when the bar is left, so coming back lands on the same button.
    /// </summary>
    private int _barFocus;
    // A drag of the pointer over the grid: which button paints, and the last cell it did.
    private bool _painting, _erasing;
    /// <summary>
    /// Stops a pointer resting on one cell from painting it again each frame; null at the start of
    /// a stroke, so the first cell is done.
    /// </summary>
    private GridPlace? _lastPainted;
    /// <summary>
    /// The label of the bar button the pointer went down on. It runs at release, and only if the
    /// pointer is still on it.
    /// </summary>
    private string? _pressedOn;
    // Held arrows repeat after a moment, as text cursors do.
    private Key _repeatKey;
    /// <summary>
    /// One key repeats at a time: the pair holds the last key pressed and when it next fires.
    /// </summary>
    private double _repeatAt;

    private EditedCourse Course => session!.Course;

    protected internal override void Awake()
    {
        if (session == null) return;
        // A message left in the session is taken over and cleared, so it shows once. It stays 10
        // seconds, against 4 for those from Say.
        _message = session.Message;
        _messageUntil = Runtime.Time.UnscaledTime + 10;
        session.Message = null;
        // Entries pair with BarLabels by index, so a new action must take the same position in
        // both. The lambdas read the cursor when they run, not when the bar is built.
        _bar = new List<Action>
        {
            new(BarLabels[0], "Ctrl+S", Save),
            new(BarLabels[1], "Ctrl+Z", Undo, () => Course.CanUndo),
            new(BarLabels[2], "Ctrl+Y", Redo, () => Course.CanRedo),
            new(BarLabels[3], "F5", () => Play(0)),
            new(BarLabels[4], "Shift+F5", () => Play(session.Cursor.Group)),
            new(BarLabels[5], "Ctrl+K", StartCheck),
            new(BarLabels[6], "Ctrl+G", () => Moved(() => Course.AddGroup(session.Cursor.Group))),
            new(BarLabels[7], "Ctrl+D", () => Moved(() => Course.DuplicateGroup(session.Cursor.Group))),
            new(BarLabels[8], "Ctrl+Del", () => Moved(() => Course.DeleteGroup(session.Cursor.Group)), () => Course.Groups.Length > 1),
            new(BarLabels[9], "Alt+Left", () => MoveGroup(-1), () => session.Cursor.Group > 0),
            new(BarLabels[10], "Alt+Right", () => MoveGroup(1), () => session.Cursor.Group < Course.Groups.Length - 1),
            new(BarLabels[11], "F2", OpenRename),
            new(BarLabels[12], "Ctrl+Right", () => Resize(1)),
            new(BarLabels[13], "Ctrl+Left", () => Resize(-1), () => Course.Groups[session.Cursor.Group].Width > 1),
            new(BarLabels[14], "-", () => ZoomBy(-1), () => session.Zoom > 0),
            new(BarLabels[15], "+", () => ZoomBy(1), () => session.Zoom < EditorScene.Zooms.Length - 1),
            new(BarLabels[16], "Esc", AskLeave),
        };
        // The session brings its own cursor, which is fitted to the course before anything indexes
        // a group with it.
        ClampCursor();
        if (session.AskToQuit)
        {
            // Cleared before asking, so the request raises the question once and not again at the
            // next Awake.
            session.AskToQuit = false;
            AskLeave(quit: true);
        }
    }

    // A scene loaded with no course to show (nothing opened it) is left for the main menu at once.
    protected internal override void Start()
    {
        if (session == null) Runtime.Scenes.Load((int)Scenes.MainMenu);
    }

    // ---------------------------------------------------------------- frame

    protected internal override void Update()
    {
        if (session == null) return;
        // Comes before the returns below, so it runs every frame even while a dialog or the check
        // panel holds the input.
        UpdateCheck();
        var input = Runtime.Input;
        if (_dialog != null) { UpdateDialog(input); return; }
        if (_checkPanel) { UpdateCheckPanel(input); return; }
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        bool alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);

        UpdatePointer(input);

        if (input.WasKeyReleased(Key.Escape) || input.WasKeyReleased(Key.PadEast))
        {
            // The first Escape only leaves the bar; a second one, with the bar closed, asks to
            // leave the editor.
            if (_inBar) _inBar = false;
            else AskLeave();
            return;
        }
        if (input.WasKeyPressed(Key.Tab) || input.WasKeyPressed(Key.PadStart))
        {
            _inBar = !_inBar;
            return;
        }
        if (_inBar)
        {
            // Adding the count before taking one away keeps the remainder from going negative:
            // with 17 buttons, focus 0 moves to 16 % 17 = 16, the last one.
            if (Pressed(input, Key.Left) || Pressed(input, Key.PadLeft) || Pressed(input, Key.StickLeft)) _barFocus = (_barFocus + _bar.Count - 1) % _bar.Count;
            if (Pressed(input, Key.Right) || Pressed(input, Key.PadRight) || Pressed(input, Key.StickRight)) _barFocus = (_barFocus + 1) % _bar.Count;
            if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.PadSouth))
            {
                var a = _bar[_barFocus];
                if (a.On) a.Run();
            }
            // Returning here keeps the arrows and Enter from also moving the cursor or placing an
            // element while the bar has them.
            return;
        }

        // Choosing: the number keys, or the pad's top button for the next element.
        for (int i = 0; i < Palette.Length; i++)
            if (input.WasKeyPressed(Key.D1 + i) && !ctrl) Choose(Palette[i].Tool);
        // Relies on the palette being in the order of EditorTool's values, as Choose does; the
        // last tool wraps round to the first.
        if (input.WasKeyPressed(Key.PadNorth)) Choose(Palette[((int)session.Tool + 1) % Palette.Length].Tool);

        // Control is tested before Alt, so with both held the Control shortcuts win. These call
        // the edits directly, without the Enabled conditions of the bar's buttons.
        if (ctrl)
        {
            if (input.WasKeyPressed(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (input.WasKeyPressed(Key.Y)) Redo();
            if (input.WasKeyPressed(Key.S)) Save();
            if (input.WasKeyPressed(Key.K)) StartCheck();
            if (input.WasKeyPressed(Key.G)) Moved(() => Course.AddGroup(session.Cursor.Group));
            if (input.WasKeyPressed(Key.D)) Moved(() => Course.DuplicateGroup(session.Cursor.Group));
            if (input.WasKeyPressed(Key.Delete)) Moved(() => Course.DeleteGroup(session.Cursor.Group));
            if (Pressed(input, Key.Right)) Resize(1);
            if (Pressed(input, Key.Left)) Resize(-1);
        }
        else if (alt)
        {
            if (input.WasKeyPressed(Key.Left)) MoveGroup(-1);
            if (input.WasKeyPressed(Key.Right)) MoveGroup(1);
        }
        else
        {
            // Opposite directions pressed together cancel out. Up adds to the lane, so rows above
            // the track have positive lanes and those below negative ones.
            int dx = 0, dy = 0;
            if (Pressed(input, Key.Left) || Pressed(input, Key.PadLeft) || Pressed(input, Key.StickLeft)) dx--;
            if (Pressed(input, Key.Right) || Pressed(input, Key.PadRight) || Pressed(input, Key.StickRight)) dx++;
            if (Pressed(input, Key.Up) || Pressed(input, Key.PadUp) || Pressed(input, Key.StickUp)) dy++;
            if (Pressed(input, Key.Down) || Pressed(input, Key.PadDown) || Pressed(input, Key.StickDown)) dy--;
            if (dx != 0 || dy != 0)
            {
                // With Shift, a sideways step goes by whole groups and a vertical one in the same
                // frame is dropped; Shift with only up or down still moves by one row.
                if (shift && dx != 0) JumpGroup(dx);
                else MoveCursor(dx, dy);
            }
            if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.PadSouth)) PlaceAt(session.Cursor);
            if (input.WasKeyPressed(Key.Delete) || input.WasKeyPressed(Key.Backspace) || input.WasKeyPressed(Key.PadWest)) EraseAt(session.Cursor);
            if (input.WasKeyPressed(Key.F2)) OpenRename();
            if (input.WasKeyPressed(Key.F5)) Play(shift ? session.Cursor.Group : 0);
            if (input.WasKeyPressed(Key.Minus)) ZoomBy(-1);
            if (input.WasKeyPressed(Key.Equal)) ZoomBy(1);
            // Moves the view and leaves the cursor where it is. A fifth of the view carries over:
            // with 20 columns showing, it scrolls by 16.
            if (input.WasKeyPressed(Key.PageDown)) ScrollBy(VisibleColumns * 0.8f);
            if (input.WasKeyPressed(Key.PageUp)) ScrollBy(-VisibleColumns * 0.8f);
            if (input.WasKeyPressed(Key.Home)) { session.Cursor = session.Cursor with { Group = 0, Column = 0 }; Follow(); }
            if (input.WasKeyPressed(Key.End))
            {
                int last = Course.Groups.Length - 1;
                session.Cursor = session.Cursor with { Group = last, Column = Course.Groups[last].Width - 1 };
                Follow();
            }
        }
        if (input.Wheel != 0)
        {
            if (ctrl) ZoomBy(input.Wheel > 0 ? 1 : -1);
            else ScrollBy(-input.Wheel * 3);
        }
    }

    // A press, or a key held long enough to repeat.
    private bool Pressed(InputState input, Key key)
    {
        // Calling this changes state, since a press starts the repeat clock. A key pressed at 1.00
        // s answers true then, again from 1.40 s, and every 0.06 s or so after that, at most once
        // a frame. Pressing another key that is asked about here takes the repeat over, and the
        // first stops repeating though still held.
        double now = Runtime.Time.UnscaledTime;
        if (input.WasKeyPressed(key))
        {
            _repeatKey = key;
            _repeatAt = now + 0.4;
            return true;
        }
        if (_repeatKey == key && input.IsKeyHeld(key) && now >= _repeatAt)
        {
            _repeatAt = now + 0.06;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A press is tried on the bar first, then the palette, then the grid, and only the first hit
    /// counts. A press on the grid only opens the stroke; the shared block below paints the first
    /// cell in the same frame.
    /// </summary>
    private void UpdatePointer(InputState input)
    {
        var at = input.PointerPosition;
        bool rightDown = input.WasKeyPressed(Key.MouseRight), rightHeld = input.IsKeyHeld(Key.MouseRight);
        if (input.PointerPressed)
        {
            _pressedOn = HitButton(at);
            if (_pressedOn == null)
            {
                if (HitPalette(at) is EditorTool tool) Choose(tool);
                else if (CellAt(at) is GridPlace cell)
                {
                    _inBar = false;
                    _painting = true;
                    _lastPainted = null;
                    Course.BeginStroke();
                    session!.Cursor = cell;
                }
            }
        }
        if (rightDown && CellAt(at) is GridPlace erased)
        {
            _inBar = false;
            _erasing = true;
            _lastPainted = null;
            Course.BeginStroke();
            session!.Cursor = erased;
        }
        if (_painting || _erasing)
        {
            // Off the grid CellAt gives null: nothing is painted, but the stroke stays open and
            // goes on when the pointer returns.
            if (CellAt(at) is GridPlace cell && cell != _lastPainted)
            {
                session!.Cursor = cell;
                _lastPainted = cell;
                // Quiet, because a drag over cells that refuse the tool would otherwise rewrite
                // the status line at each of them.
                if (_painting) PlaceAt(cell, quiet: true);
                else EraseAt(cell);
            }
        }
        // Ends the stroke opened by BeginStroke, wherever the pointer is when its button comes up.
        if (_painting && !input.PointerHeld || _erasing && !rightHeld)
        {
            Course.EndStroke(_painting ? "Paint" : "Erase");
            _painting = _erasing = false;
        }
        if (input.PointerReleased && _pressedOn != null)
        {
            var a = _bar.Find(b => b.Label == _pressedOn);
            // Sliding off the button before letting go cancels it, and the condition is checked
            // now, not at the press.
            if (a != null && a.On && HitButton(at) == _pressedOn) a.Run();
            _pressedOn = null;
        }
        // A click on a group's name takes the cursor there; a click on the name of the group it is in names it anew.
        if (input.PointerPressed && GroupNameAt(at) is int named)
        {
            // Read before the cursor is replaced on the next line, since it must tell where the
            // cursor was before this click.
            bool again = session!.Cursor.Group == named;
            session.Cursor = new GridPlace(named, again ? session.Cursor.Column : 0, session.Cursor.Lane);
            if (again) OpenRename();
            else Follow();
        }
    }

    // ---------------------------------------------------------------- actions

    private void Choose(EditorTool tool)
    {
        session!.Tool = tool;
        Say($"{Palette[(int)tool].Name} chosen");
    }

    private void PlaceAt(GridPlace at, bool quiet = false)
    {
        var tool = session!.Tool;
        // The finish goes on the track's own lane whichever row was pointed at; the cursor itself
        // stays put.
        var place = tool == EditorTool.Finish ? at with { Lane = 0 } : at;
        if (!Course.Place(place, tool, out var why) && why != null && !quiet) Say(why);
    }

    private void EraseAt(GridPlace at) => Course.Erase(at);

    private void Undo()
    {
        // A null place leaves cursor and view alone. Otherwise the cursor goes to the place handed
        // back, clamped in case that cell is not in the course now.
        if (Course.Undo() is GridPlace p) { session!.Cursor = p; ClampCursor(); Follow(); }
    }

    private void Redo()
    {
        if (Course.Redo() is GridPlace p) { session!.Cursor = p; ClampCursor(); Follow(); }
    }

    /// <summary>
    /// Runs an edit that changes the groups. A changed Version is the sign that it took effect, and
    /// only then does the cursor go to the edit's place, keeping its own lane; a refused edit
    /// leaves it where it was.
    /// </summary>
    private void Moved(System.Action change)
    {
        int before = Course.Version;
        change();
        if (Course.Version != before) session!.Cursor = Course.LastPlace with { Lane = session.Cursor.Lane };
        ClampCursor();
        Follow();
    }

    private void MoveGroup(int by) => Moved(() => Course.MoveGroup(session!.Cursor.Group, by));

    private void Resize(int by)
    {
        int g = session!.Cursor.Group;
        // Puts the cursor on the group's new last column, where the change shows: a group widened
        // from 5 to 6 columns gets column 5.
        if (Course.Resize(g, by)) session.Cursor = session.Cursor with { Column = Course.Groups[g].Width - 1 };
        ClampCursor();
        Follow();
    }

    private void Save()
    {
        if (Course.Save(session!.Path, out var why))
        {
            // Cleared only when the file was written; a failed save keeps the list.
            session.OpenedWithProblems = [];
            Say($"Saved {Path.GetFileName(session.Path)}");
            Runtime.Log.Info($"Editor: saved {session.Path}.");
        }
        else
        {
            Say(why!);
            Runtime.Log.Info($"Editor: {why}");
        }
    }

    private void Play(int fromGroup)
    {
        if (!EditorScene.StartPlaytest(Runtime, session!, fromGroup, out var why)) Say(why!);
    }

    private void ZoomBy(int by)
    {
        // Zoom is an index into EditorScene.Zooms, and clamping it here lets keys and wheel call
        // this at either end. Another cell size changes how many columns fit, hence the Follow.
        session!.Zoom = Math.Clamp(session.Zoom + by, 0, EditorScene.Zooms.Length - 1);
        Follow();
    }

    private void Say(string message)
    {
        _message = message;
        _messageUntil = Runtime.Time.UnscaledTime + 4;
    }

    // ---------------------------------------------------------------- cursor and view

    private float Cell => EditorScene.Zooms[session!.Zoom];
    /// <summary>
    /// A fraction, since the last column may be cut: a grid 1000 wide with cells of 48 shows about
    /// 20.8.
    /// </summary>
    private float VisibleColumns => GridRect.Width / Cell;

    /// <summary>
    /// Counts columns from the course's start across all groups: with widths 5 and 8, column 2 of
    /// group 1 is 5 + 2 = 7. PlaceOfColumn is the way back.
    /// </summary>
    private int ColumnOf(GridPlace p)
    {
        int c = 0;
        for (int g = 0; g < p.Group; g++) c += Course.Groups[g].Width;
        return c + p.Column;
    }

    private int TotalColumns
    {
        get
        {
            int c = 0;
            foreach (var g in Course.Groups) c += g.Width;
            return c;
        }
    }

    /// <summary>
    /// The reverse of ColumnOf, taking off each group's width in turn. With widths 5 and 8, column
    /// 7 becomes column 2 of group 1, while -1 and 13 lie outside the course and give null.
    /// </summary>
    private GridPlace? PlaceOfColumn(int column, int lane)
    {
        if (column < 0) return null;
        for (int g = 0; g < Course.Groups.Length; g++)
        {
            int w = Course.Groups[g].Width;
            if (column < w) return new GridPlace(g, column, lane);
            column -= w;
        }
        return null;
    }

    /// <summary>
    /// Steps in whole-course columns, so the cursor crosses from one group into the next. Needs at
    /// least one column in the course, since Math.Clamp throws when its upper limit is below the
    /// lower.
    /// </summary>
    private void MoveCursor(int dx, int dy)
    {
        var c = session!.Cursor;
        int lane = Math.Clamp(c.Lane + dy, -LevelFormat.MaxRows, LevelFormat.MaxRows);
        int column = Math.Clamp(ColumnOf(c) + dx, 0, TotalColumns - 1);
        session.Cursor = PlaceOfColumn(column, lane) ?? c;
        Follow();
    }

    /// <summary>
    /// Lands on the first column of the neighbouring group. At either end of the course the group
    /// stays the same and the cursor goes to that group's first column.
    /// </summary>
    private void JumpGroup(int by)
    {
        var c = session!.Cursor;
        int g = Math.Clamp(c.Group + by, 0, Course.Groups.Length - 1);
        session.Cursor = new GridPlace(g, 0, c.Lane);
        Follow();
    }

    private void ClampCursor()
    {
        var c = session!.Cursor;
        // The group is settled first because the column's limit is that group's width. Both clamps
        // need a course with at least one group, none of them empty.
        int g = Math.Clamp(c.Group, 0, Course.Groups.Length - 1);
        int col = Math.Clamp(c.Column, 0, Course.Groups[g].Width - 1);
        session.Cursor = new GridPlace(g, col, Math.Clamp(c.Lane, -LevelFormat.MaxRows, LevelFormat.MaxRows));
    }

    private void ScrollBy(float columns)
    {
        // Allows two empty columns past the end: 40 columns with 30 visible scroll from 0 to 12. A
        // course that fits with those two to spare stays at 0.
        session!.Scroll = Math.Clamp(session.Scroll + columns, 0, Math.Max(0, TotalColumns - VisibleColumns + 2));
    }

    /// <summary>Scrolls so the cursor is in view, with a little room either side.</summary>
    private void Follow()
    {
        float col = ColumnOf(session!.Cursor);
        // Three columns of margin, or a quarter of a narrow view, so the two margins never take
        // more than half of it.
        float room = Math.Min(3, VisibleColumns / 4);
        if (col < session.Scroll + room) session.Scroll = col - room;
        // With 30 columns visible, scroll 0 and the cursor on column 29, 30 exceeds 27, so the
        // scroll becomes 29 + 1 - 30 + 3 = 3.
        if (col + 1 > session.Scroll + VisibleColumns - room) session.Scroll = col + 1 - VisibleColumns + room;
        // Moves nothing by itself; it clamps the scroll set above, which near the course's start
        // can be negative.
        ScrollBy(0);
    }
}
